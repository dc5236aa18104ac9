using HotBag.Engine;
using HotBag.Engine.Rendering;
using HotBag.Engine.UI;

namespace HotBag.Launcher.Tools;

/// <summary>
/// Test scene for the hit flash of the sprite shader: a click on <see cref="btn"/> turns "_BeAttack" on for
/// both sprites for 0.1 s of frame time; a click during the flash starts the 0.1 s again.
/// </summary>
#pragma warning disable IDE1006 // The field names are wired up by name in the scene.
public sealed class TestShader : Component
{
    public const string FlashProperty = "_BeAttack";

    public Button? btn;

    public SpriteRenderer? sr;

    public SpriteRenderer? player;

    private float cd;

    protected override void Start()
    {
        if (btn is null)
        {
            throw new InvalidOperationException($"TestShader on '{Name}': btn is not set");
        }

        btn.OnClick.AddListener(OnClick);
    }

    protected override void Update()
    {
        if (cd > 0)
        {
            cd -= Time.DeltaTime;
            if (cd <= 0)
            {
                sr!.Material.SetInt(FlashProperty, 0);
                player!.Material.SetInt(FlashProperty, 0);
            }
        }
    }

    private void OnClick()
    {
        cd = 0.1f;
        sr!.Material.SetInt(FlashProperty, 1);
        player!.Material.SetInt(FlashProperty, 1);
    }
}
#pragma warning restore IDE1006
