namespace HotBag.Engine.Hosting;

/// <summary>The headless backend: no window, it only counts what it was asked to draw.</summary>
public sealed class RecordingBackend : IFrameBackend
{
    public long FramesDrawn { get; private set; }

    public long LastDrawnFrame { get; private set; }

    public void PollInput(Game game)
    {
    }

    public void Draw(Game game)
    {
        FramesDrawn++;
        LastDrawnFrame = game.Time.FrameCount;
    }
}
