/*
 * Keeps the handle of the latest Play, which IsPlaying and Stop pass back to the game's output, so
 * one tracked sound runs at a time.
 */
using HotBag.Engine.Assets;

namespace HotBag.Engine.Audio;

/// <summary>Plays an audio clip (WAV or OGG) through the game's sound output.</summary>
[ContentComponent]
public sealed class AudioSource : Component
{
    /// <summary>
    /// Negative means nothing to stop or query; the silent output's Play also returns -1.
    /// </summary>
    private int _handle = -1;

    public AudioClip? Clip { get; set; }

    /// <summary>0 to 1.</summary>
    public float Volume { get; set; } = 1f;

    public bool PlayOnStart { get; set; }

    public bool IsPlaying => _handle >= 0 && GameAudio.OutputOf(Game).IsPlaying(_handle);

    public void Play()
    {
        // Returns before Stop, so a null clip leaves the current sound running.
        if (Clip is null)
        {
            return;
        }

        Stop();
        _handle = GameAudio.OutputOf(Game).Play(Clip, Math.Clamp(Volume, 0f, 1f));
    }

    /// <summary>
    /// Drops the handle, so neither Stop nor OnDestroy ends this sound and IsPlaying ignores it.
    /// </summary>
    public void PlayOneShot(AudioClip clip) => GameAudio.OutputOf(Game).Play(clip, Math.Clamp(Volume, 0f, 1f));

    public void Stop()
    {
        if (_handle >= 0)
        {
            GameAudio.OutputOf(Game).Stop(_handle);
            _handle = -1;
        }
    }

    protected override void Start()
    {
        if (PlayOnStart)
        {
            Play();
        }
    }

    protected override void OnDestroy() => Stop();
}
