/*
 * Turns a missing current game into an immediate exception instead of a null.
 */
using HotBag.Engine;

namespace HotBag.Launcher.Platform;

internal static class PlatformGame
{
    public static Game Require() =>
        Game.Current ?? throw new InvalidOperationException("platform adapters work inside a running game; none runs on this flow");
}
