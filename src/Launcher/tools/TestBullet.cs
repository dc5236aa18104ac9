using HotBag.Engine;
using HotBag.Engine.UI;
using HotBag.Launcher.Components;

namespace HotBag.Launcher.Tools;

/// <summary>
/// Test scene for the end of a projectile: it flies to the right, and a click on <see cref="btn"/> calls
/// <see cref="BulletConfig.BulletDestroy"/>, so its kept effects stay behind, stop emitting and fade out.
/// </summary>
#pragma warning disable IDE1006 // The field names are wired up by name in the scene.
public sealed class TestBullet : Component
{
    public Button? btn;

    public BulletConfig? bullet;

    /// <summary>World units per second.</summary>
    public float speed = 1.5f;

    protected override void Start()
    {
        if (btn is null || bullet is null)
        {
            throw new InvalidOperationException($"TestBullet on '{Name}': btn and bullet must be set");
        }

        btn.OnClick.AddListener(OnClick);
    }

    protected override void Update()
    {
        if (bullet is { IsAlive: true })
        {
            bullet.Transform.LocalPosition += new System.Numerics.Vector3(speed * Time.DeltaTime, 0, 0);
        }
    }

    private void OnClick()
    {
        if (bullet is { IsAlive: true })
        {
            bullet.BulletDestroy();
        }
    }
}
#pragma warning restore IDE1006
