using HotBag.Engine;
using HotBag.Engine.Input;
using HotBag.Engine.UI;
using HotBag.Sdks.Screens;

namespace HotBag.Launcher.Tests.Platform;

/// <summary>Finds the open SDK screens of a world and clicks their buttons with the pointer, frame by frame.</summary>
internal static class ScreenPointer
{
    public static ScreenRoot? Find(PlatformWorld world, string screen) =>
        world.Game.Roots.Where(r => r.IsAlive && r.Name == screen).Select(r => r.GetComponent<ScreenRoot>()).FirstOrDefault(s => s is { IsClosed: false });

    /// <summary>Runs frames until the screen is up and takes the pointer.</summary>
    public static ScreenRoot WaitFor(PlatformWorld world, string screen)
    {
        world.RunUntil(() => Find(world, screen) is { IsStarted: true }, $"the screen '{screen}'");
        world.Host.RunFrame();
        return Find(world, screen)!;
    }

    public static GameObject Widget(ScreenRoot root, string path) =>
        root.Transform.Find(path)?.GameObject ?? throw new InvalidOperationException($"'{root.Name}' has no '{path}'");

    /// <summary>Presses the left button on the widget's centre in one frame and releases it in the next.</summary>
    public static void Click(PlatformWorld world, ScreenRoot root, string path)
    {
        var at = Widget(root, path).GetComponent<RectView>()!.ScreenRect.Center;
        Click(world, at);
    }

    public static void Click(PlatformWorld world, System.Numerics.Vector2 at)
    {
        var input = world.Game.Input;
        input.SetMousePosition(at);
        input.SetMouseButton(MouseButton.Left, true);
        world.Host.RunFrame();
        input.SetMouseButton(MouseButton.Left, false);
        world.Host.RunFrame();
    }
}
