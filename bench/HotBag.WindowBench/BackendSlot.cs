using HotBag.Engine;
using HotBag.Engine.Hosting;

namespace HotBag.WindowBench;

/// <summary>The game needs its backend when it is made, and the window needs the game: this slot joins them.</summary>
internal sealed class BackendSlot : IFrameBackend
{
    public IFrameBackend? Inner { get; set; }

    public void PollInput(Game game) => Inner?.PollInput(game);

    public void Draw(Game game) => Inner?.Draw(game);
}
