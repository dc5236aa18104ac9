namespace HotBag.Engine.Hosting;

/// <summary>What sits under the engine loop: a window, or the headless recorder.</summary>
public interface IFrameBackend
{
    /// <summary>Step 1 of the frame: write the current keys, pointer, focus and screen size into the game.</summary>
    void PollInput(Game game);

    /// <summary>Step 6 of the frame: draw the scene as it stands.</summary>
    void Draw(Game game);
}
