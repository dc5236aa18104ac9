using HotBag.Engine.Assets;

namespace HotBag.Engine.Audio;

/// <summary>Where sounds go: the window backend's sound device, or nowhere.</summary>
public interface IAudioOutput
{
    /// <summary>False when sounds play silently (no device).</summary>
    bool IsAvailable { get; }

    /// <summary>Starts the clip; returns a handle for <see cref="Stop"/>.</summary>
    int Play(AudioClip clip, float volume);

    void Stop(int handle);

    bool IsPlaying(int handle);
}
