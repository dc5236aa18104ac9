using System.Collections;
using HotBag.Engine;
using HotBag.Engine.Events;
using HotBag.Engine.UI;
using HotBag.Launcher.Boot;
using HotBag.Launcher.Host;

namespace hotfix;

/// <summary>
/// Spreads the logic through the game in every way a reload must undo: objects under its two roots, a component
/// on a launcher object, routines, listeners on a launcher button (converted and direct) and a message hook.
/// </summary>
public static class Occupy
{
    public static int clicks;
    public static int messages;
    public static int ticks;

    public static void run(string launcherObject)
    {
        var host = ILManager.Instance!;
        var game = host.Game;
        var outside = game.Find(launcherObject)!;
        _ = new GameObject(game, "Logic hero", game.Find("gamescene")!.Transform).AddComponent<Spinner>();
        _ = new GameObject(game, "Logic HUD", game.Find("UI")!.Transform);
        outside.AddComponent<Spinner>();

        host.DoRoutine(Forever());
        outside.GetComponent<RectView>()!.StartRoutine(Forever());

        var button = outside.GetComponent<Button>()!;
        Action click = Click;
        button.OnClick.AddListener(host.appdomain!.DelegateManager.Convert<EngineCallback>(click));
        button.OnClick.AddListener(() => clicks++);
        GameCommon.ActionShowMsg += Message;
    }

    private static void Click() => clicks++;

    private static void Message(string text) => messages++;

    private static IEnumerator Forever()
    {
        while (true)
        {
            ticks++;
            yield return null;
        }
    }
}
