using HotBag.Engine.Assets;
using HotBag.Engine.Logging;

namespace HotBag.Engine.Audio;

/// <summary>No sound device: clips "play" silently. Says so in one log line when made, and never fails.</summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    public SilentAudioOutput(Log log, string reason)
    {
        ArgumentNullException.ThrowIfNull(log);
        log.Warning($"audio: {reason}; sounds play silently");
    }

    public bool IsAvailable => false;

    public int Play(AudioClip clip, float volume) => -1;

    public void Stop(int handle)
    {
    }

    public bool IsPlaying(int handle) => false;
}
