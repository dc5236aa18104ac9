using HotBag.Engine;
using HotBag.Engine.Hosting;

namespace HotBag.Player;

/// <summary>Lays scripted clicks over a backend's real input.</summary>
internal sealed class ScriptedInput(IFrameBackend inner, IReadOnlyList<ScriptedClick> clicks) : IFrameBackend
{
    public void PollInput(Game game)
    {
        inner.PollInput(game);
        ScriptedClick.Apply(clicks, game.Time.FrameCount, game.Input);
    }

    public void Draw(Game game) => inner.Draw(game);
}
