using System.Diagnostics;
using HotBag.Engine;
using HotBag.Engine.Hosting;

namespace HotBag.WindowBench;

/// <summary>
/// The game needs its backend when it is made, and the window needs the game: this slot joins them. It also
/// keeps the time and the bytes the drawing took, so that a row can show a frame's logic and drawing apart.
/// </summary>
internal sealed class BackendSlot : IFrameBackend
{
    public IFrameBackend? Inner { get; set; }

    /// <summary>Seconds spent in the backend's drawing, all frames together.</summary>
    public double DrawSeconds { get; private set; }

    /// <summary>Bytes this thread allocated while drawing, all frames together.</summary>
    public long DrawAllocated { get; private set; }

    public void PollInput(Game game) => Inner?.PollInput(game);

    public void Draw(Game game)
    {
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var start = Stopwatch.GetTimestamp();
        Inner?.Draw(game);
        DrawSeconds += Stopwatch.GetElapsedTime(start).TotalSeconds;
        DrawAllocated += GC.GetAllocatedBytesForCurrentThread() - bytes;
    }
}
