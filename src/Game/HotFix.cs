using System.Collections;
using System.Numerics;
using HotBag.Engine;
using HotBag.Engine.Events;
using HotBag.Engine.Input;
using HotBag.Engine.Logging;
using HotBag.Engine.Rendering;
using HotBag.Engine.Routines;
using HotBag.Engine.Templates;
using HotBag.Engine.UI;
using HotBag.Launcher.Boot;
using HotBag.Launcher.Host;
using HotBag.Launcher.Platform;
using HotBag.Launcher.Update;

namespace hotfix;

/// <summary>
/// Entry type of the demo game logic; the launcher calls these by name. It builds a small scene from the demo
/// bundles: a hero to walk with the arrow keys or WASD, a HUD with the global settings, a clock driven by a
/// routine and a button that asks the ad adapter for a reward video.
/// </summary>
public static class HotFix
{
    private const float Speed = 4f;

    private static GameObject? _ui;
    private static GameObject? _scene;
    private static GameObject? _hero;
    private static Label? _clock;

    /// <summary>How many times the player pressed the reward button.</summary>
    public static int adRequests { get; private set; }

    public static void setUIRoot(GameObject ui) => _ui = ui;

    public static void setSceneRoot(GameObject scene) => _scene = scene;

    public static void start()
    {
        if (_ui is null || _scene is null)
        {
            Debug.LogError("demo: the scene has no \"UI\" or no \"gamescene\"");
            return;
        }

        var game = _scene.Game;
        if (RES.LoadTemplate("demo/hero", "Hero") is ObjectTemplate hero)
        {
            _hero = game.Instantiate(hero, _scene.Transform)[0];
        }
        else
        {
            Debug.LogError("demo: the bundle demo/hero has no template Hero");
        }

        var sprites = RES.LoadSpriteList("demo/hero") ?? [];
        var hud = new GameObject(game, "HUD", _ui.Transform);
        var rect = hud.AddComponent<RectView>();
        rect.Anchor = Anchor.Stretch;
        var title = Hud.Text(hud.Transform, "Settings", new Vector2(0, 150), new Vector2(600, 30), 20, TextAlignment.MiddleCenter);
        title.Text = $"版本 {GameCommon.version}  渠道 {GameCommon.channel}  精灵 {sprites.Length}";
        var help = Hud.Text(hud.Transform, "Help", new Vector2(0, -150), new Vector2(600, 30), 16, TextAlignment.MiddleCenter);
        help.Text = "方向键或 WASD 移动 · Arrow keys or WASD to move";
        _clock = Hud.Text(hud.Transform, "Clock", new Vector2(-230, 120), new Vector2(140, 24), 16, TextAlignment.MiddleLeft);
        SDK.Attach(Hud.Text(hud.Transform, "Report", new Vector2(0, 120), new Vector2(300, 24), 16, TextAlignment.MiddleCenter));

        var reward = Hud.Button(hud.Transform, "Reward", new Vector2(230, -120), new Vector2(130, 36), "看广告 Ad", new Color(0.23f, 0.48f, 0.84f));
        // Widget events take engine callbacks; the host's converter wraps the hot-fix delegate.
        var host = ILManager.Instance;
        Action onReward = RequestReward;
        reward.OnClick.AddListener(host?.appdomain is { } domain ? domain.DelegateManager.Convert<EngineCallback>(onReward) : RequestReward);
        host?.DoRoutine(Clock());
        Debug.Log($"demo started: hero {(_hero is null ? "missing" : "placed")}, {sprites.Length} sprites, version '{GameCommon.version}', channel {GameCommon.channel}");
    }

    public static void Update()
    {
        if (_hero is not { IsAlive: true })
        {
            return;
        }

        var input = _hero.Game.Input;
        var move = Vector2.Zero;
        if (input.GetKey(Key.Left) || input.GetKey(Key.A))
        {
            move.X -= 1;
        }

        if (input.GetKey(Key.Right) || input.GetKey(Key.D))
        {
            move.X += 1;
        }

        if (input.GetKey(Key.Up) || input.GetKey(Key.W))
        {
            move.Y += 1;
        }

        if (input.GetKey(Key.Down) || input.GetKey(Key.S))
        {
            move.Y -= 1;
        }

        if (move != Vector2.Zero)
        {
            var step = Vector2.Normalize(move) * Speed * _hero.Game.Time.DeltaTime;
            _hero.Transform.LocalPosition += new Vector3(step, 0);
            if (_hero.Transform.Find("Body")?.GameObject.GetComponent<SpriteRenderer>() is { } body && move.X != 0)
            {
                body.FlipX = move.X < 0;
            }
        }
    }

    private static void RequestReward()
    {
        adRequests++;
        SDKmanager.Instance?.SDKAD?.LoadRewardAd("demo-reward", "金币", "demo-player", 100, false);
    }

    private static IEnumerator Clock()
    {
        var seconds = 0;
        while (true)
        {
            if (_clock is not null)
            {
                _clock.Text = $"时间 {seconds} s";
            }

            yield return new WaitForSeconds(1);
            seconds++;
        }
    }
}
