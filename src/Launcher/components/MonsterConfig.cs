using HotBag.Engine;
using HotBag.Engine.Authoring;

namespace HotBag.Launcher.Components;

/// <summary>Tuning values on monster templates, read by the game logic.</summary>
[ContentComponent]
public sealed class MonsterConfig : Component
{
    [Header("怪物一些数据信息")]
    [Tooltip("怪物攻击距离")]
    public float AtkSize;

    [Tooltip("怪物自身大小，用于怪物之间的碰撞使用")]
    public float Size;

    [Header("备用数据")]
    public float V1;

    public float V2;

    public float V3;

    public float V4;

    public float V5;

    /// <summary>Free for the game logic; never stored in templates.</summary>
    [HideInTools]
    public object? obj;
}
