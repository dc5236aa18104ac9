using HotBag.Engine;
using HotBag.Engine.Hosting;
using HotBag.Engine.Input;

namespace HotBag.Player;

/// <summary>Lays scripted clicks and key presses over a backend's real input.</summary>
internal sealed class ScriptedInput(IFrameBackend inner, IReadOnlyList<ScriptedClick> clicks, IReadOnlyList<ScriptedKey> keys) : IFrameBackend
{
    public void PollInput(Game game)
    {
        inner.PollInput(game);
        Apply(clicks, keys, game.Time.FrameCount, game.Input);
    }

    public void Draw(Game game) => inner.Draw(game);

    /// <summary>
    /// Writes what the script holds for frame <paramref name="frame"/> over whatever the devices reported: each
    /// click or key is pressed on its frame and released on the next.
    /// </summary>
    public static void Apply(IReadOnlyList<ScriptedClick> clicks, IReadOnlyList<ScriptedKey> keys, long frame, InputState input)
    {
        foreach (var click in clicks)
        {
            if (frame == click.Frame || frame == click.Frame + 1)
            {
                input.SetMousePosition(click.Position);
                input.SetMouseButton(MouseButton.Left, frame == click.Frame);
            }
        }

        foreach (var key in keys)
        {
            if (frame == key.Frame || frame == key.Frame + 1)
            {
                input.SetKey(key.Key, frame == key.Frame);
            }
        }
    }
}
