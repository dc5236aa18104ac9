using HotBag.Engine.Rendering;

namespace HotBag.Engine.Hosting;

/// <summary>The headless backend: no window; it builds each frame's draw list and keeps the last one for tests.</summary>
public sealed class RecordingBackend : IFrameBackend
{
    private readonly DrawListBuilder _builder = new();

    public long FramesDrawn { get; private set; }

    public long LastDrawnFrame { get; private set; }

    /// <summary>What the last frame would have drawn.</summary>
    public DrawList LastDrawList { get; } = new();

    /// <summary>Build the draw list each frame (on by default); a benchmark of the update loop alone turns it off.</summary>
    public bool Record { get; set; } = true;

    public void PollInput(Game game)
    {
    }

    public void Draw(Game game)
    {
        FramesDrawn++;
        LastDrawnFrame = game.Time.FrameCount;
        if (Record)
        {
            _builder.Build(game, LastDrawList);
        }
    }
}
