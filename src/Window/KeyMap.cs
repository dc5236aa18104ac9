/*
 * Pairs each engine key with the raylib key polled for it, in one table built when the class is
 * first used. WindowBackend.PollInput walks it once per poll and copies each key's state into the
 * game's input.
 */
using HotBag.Engine.Input;
using Raylib_cs;

namespace HotBag.Window;

/// <summary>The engine's keys and the keyboard keys raylib reports for them.</summary>
internal static class KeyMap
{
    public static readonly (Key Key, KeyboardKey Raylib)[] Keys = Build();

    private static (Key, KeyboardKey)[] Build()
    {
        var map = new List<(Key, KeyboardKey)>
        {
            (Key.Escape, KeyboardKey.Escape),
            (Key.Enter, KeyboardKey.Enter),
            (Key.Space, KeyboardKey.Space),
            (Key.Tab, KeyboardKey.Tab),
            (Key.Backspace, KeyboardKey.Backspace),
            (Key.Left, KeyboardKey.Left),
            (Key.Right, KeyboardKey.Right),
            (Key.Up, KeyboardKey.Up),
            (Key.Down, KeyboardKey.Down),
            (Key.LeftShift, KeyboardKey.LeftShift),
            (Key.LeftControl, KeyboardKey.LeftControl),
        };
        // Adding i relies on both enums numbering their letters consecutively: i = 0 pairs A with
        // A, i = 25 pairs Z with Z.
        for (var i = 0; i < 26; i++)
        {
            map.Add((Key.A + i, KeyboardKey.A + i));
        }

        for (var i = 0; i < 10; i++)
        {
            map.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
        }

        for (var i = 0; i < 12; i++)
        {
            map.Add((Key.F1 + i, KeyboardKey.F1 + i));
        }

        return [.. map];
    }
}
