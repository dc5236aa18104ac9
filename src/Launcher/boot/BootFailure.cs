using System.Numerics;
using HotBag.Engine;
using HotBag.Engine.UI;

namespace HotBag.Launcher.Boot;

/// <summary>
/// Where a boot that cannot go on leaves the player: one short line of what went wrong under the status line,
/// and a button that starts the player again as a fresh start would. The status line itself keeps the text the
/// failed step left there.
/// </summary>
public sealed class BootFailure : Component
{
    public const string ObjectName = "BootFailure";
    public const string RetryText = "重试 Retry";

    // Long addresses and error texts would run off the view; the log keeps the whole text.
    internal const int MaxDetailLength = 72;

    public Label? Detail { get; private set; }

    public Button? Retry { get; private set; }

    /// <summary>Shows the failure (once: a second failure only replaces the line) and logs it once.</summary>
    public static BootFailure Show(Game game, string detail)
    {
        ArgumentNullException.ThrowIfNull(game);
        game.Log.Error("the boot stopped: " + detail);
        var failure = game.Find(ObjectName)?.GetComponent<BootFailure>() ?? Create(game);
        failure.Detail!.Text = Shorten(detail);
        return failure;
    }

    internal static string Shorten(string detail)
    {
        var line = detail.ReplaceLineEndings(" ").Trim();
        return line.Length <= MaxDetailLength ? line : string.Concat(line.AsSpan(0, MaxDetailLength - 1), "…");
    }

    private static BootFailure Create(Game game)
    {
        var ui = game.Find("UI") ?? throw new InvalidOperationException("the scene has no \"UI\" object");
        var root = new GameObject(game, ObjectName, ui.Transform);
        // Below the welcome view's status bar, inside the view's 600 × 300 design size.
        root.Transform.LocalPosition = new Vector3(0, -120, 0);
        root.AddComponent<RectView>().Size = new Vector2(560, 80);
        var failure = root.AddComponent<BootFailure>();

        var detail = new GameObject(game, "Detail", root.Transform);
        detail.Transform.LocalPosition = new Vector3(0, 12, 0);
        detail.AddComponent<RectView>().Size = new Vector2(560, 24);
        var label = detail.AddComponent<Label>();
        label.FontSize = 16;
        label.Wrap = false;
        label.Alignment = TextAlignment.MiddleCenter;
        label.Color = new Color(1f, 0.72f, 0.66f);
        failure.Detail = label;

        var retry = new GameObject(game, "Retry", root.Transform);
        retry.Transform.LocalPosition = new Vector3(0, -22, 0);
        retry.AddComponent<RectView>().Size = new Vector2(160, 32);
        retry.AddComponent<Image>().Color = new Color(0.23f, 0.43f, 0.65f);
        var button = retry.AddComponent<Button>();
        button.Interactable = game.Application.CanRestart;
        button.OnClick.AddListener(game.Application.Restart);
        failure.Retry = button;

        var caption = new GameObject(game, "Text", retry.Transform);
        caption.AddComponent<RectView>().Size = new Vector2(160, 32);
        var text = caption.AddComponent<Label>();
        text.Text = RetryText;
        text.FontSize = 18;
        text.Wrap = false;
        text.Alignment = TextAlignment.MiddleCenter;
        text.Color = Color.White;
        return failure;
    }
}
