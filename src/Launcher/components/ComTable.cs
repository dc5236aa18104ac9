using HotBag.Engine;
using HotBag.Engine.Authoring;

namespace HotBag.Launcher.Components;

/// <summary>On placed map objects: which data-table row the object stands for.</summary>
[ContentComponent]
public sealed class ComTable : Component
{
    [Header("编号，预制件已填好，正常不需要填写")]
    [Tooltip("对应表格中的配置编号")]
    public int TableID;

    [Header("值：需要填写，根据类型不同对应的表也不同")]
    [Tooltip("可破坏物体值为表RewardConfig编号，传送门值为表Map编号，怪物类型对应表Obstacle第二页卡的编号")]
    public int Value;
}
