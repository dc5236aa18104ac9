namespace HotBag.Engine.Audio;

/// <summary>The sound output of each game. The window backend installs its device; without one sounds are silent.</summary>
public static class GameAudio
{
    private static readonly GameLocal<Holder> PerGame = new(static _ => new Holder());

    public static IAudioOutput OutputOf(Game game)
    {
        ArgumentNullException.ThrowIfNull(game);
        var holder = PerGame.For(game);
        return holder.Output ??= new SilentAudioOutput(game.Log, "this host has no sound output");
    }

    /// <summary>Installs a device, or with null goes back to silence.</summary>
    public static void SetOutput(Game game, IAudioOutput? output)
    {
        ArgumentNullException.ThrowIfNull(game);
        PerGame.For(game).Output = output;
    }

    private sealed class Holder
    {
        public IAudioOutput? Output { get; set; }
    }
}
