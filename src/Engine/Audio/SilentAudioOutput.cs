using HotBag.Engine.Assets;
using HotBag.Engine.Logging;

namespace HotBag.Engine.Audio;

/// <summary>No sound device: clips "play" silently, and the first one says so in one log line.</summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    private readonly Log _log;
    private readonly string _reason;
    private bool _told;

    public SilentAudioOutput(Log log, string reason)
    {
        _log = log;
        _reason = reason;
    }

    public bool IsAvailable => false;

    public int Play(AudioClip clip, float volume)
    {
        if (!_told)
        {
            _told = true;
            _log.Info($"audio: {_reason}; sounds play silently");
        }

        return 0;
    }

    public void Stop(int handle)
    {
    }

    public bool IsPlaying(int handle) => false;
}
