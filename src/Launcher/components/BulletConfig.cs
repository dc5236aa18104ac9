using HotBag.Engine;
using HotBag.Engine.Authoring;
using HotBag.Engine.Rendering;

namespace HotBag.Launcher.Components;

/// <summary>
/// Tuning values on projectile templates, read by the game logic, and the projectile's end: the effects named in
/// <see cref="ps1"/> and <see cref="ps2"/> outlive it for two seconds so their trails do not vanish mid-air.
/// </summary>
[ContentComponent]
public sealed class BulletConfig : Component
{
    public const double EffectLingerSeconds = 2;

    [Header("子弹的一些配置信息")]
    [Tooltip("使用的特效")]
    public int useEffect;

    [Tooltip("子弹形态变换时使用的预制件名称")]
    public string changeName = string.Empty;

    [Header("碰撞设置")]
    public bool MWall;

    public bool MBorder;

    public bool MWater;

    public bool MCamera;

    public int MType;

    [Header("可能需要的颜色值")]
    public Color color1;

    public Color color2;

    [Header("可能需要的数值")]
    public float V1;

    public float V2;

    public float V3;

    public float V4;

    public float V5;

    [Header("可能需要的字符串")]
    public string S1 = string.Empty;

    public string S2 = string.Empty;

    public string S3 = string.Empty;

    [Header("需要保留的粒子系统")]
    public ParticleSystem? ps1;

    public ParticleSystem? ps2;

    /// <summary>
    /// Ends the projectile at the end of this frame. When <see cref="ps1"/> is set, it (and <see cref="ps2"/>, if set)
    /// stops emitting, moves to the projectile's parent where it stands and is destroyed two seconds later.
    /// </summary>
    public void BulletDestroy()
    {
        if (IsLive(ps1))
        {
            var parent = Transform.Parent;
            if (IsLive(ps2))
            {
                Detach(ps2, parent);
            }

            Detach(ps1, parent);
        }

        Game.Destroy(GameObject);
    }

    private static bool IsLive([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] ParticleSystem? effect) =>
        effect is not null && effect.IsAlive && effect.GameObject.IsAlive;

    private static void Detach(ParticleSystem effect, Transform? parent)
    {
        effect.Stop();
        effect.Transform.SetParent(parent, worldPositionStays: true);
        effect.Game.Destroy(effect.GameObject, EffectLingerSeconds);
    }
}
