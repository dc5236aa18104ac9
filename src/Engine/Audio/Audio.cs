namespace HotBag.Engine.Audio;

/// <summary>The sound output of each game. The window backend installs its device; until then sounds are silent.</summary>
public static class Audio
{
    private static readonly GameLocal<Holder> PerGame = new(static g => new Holder(new SilentAudioOutput(g.Log, "this host has no sound output")));

    public static IAudioOutput OutputOf(Game game) => PerGame.For(game).Output;

    public static void SetOutput(Game game, IAudioOutput output) => PerGame.For(game).Output = output;

    private sealed class Holder(IAudioOutput output)
    {
        public IAudioOutput Output { get; set; } = output;
    }
}
