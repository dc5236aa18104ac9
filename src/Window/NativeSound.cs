/*
 * Turns a clip's encoded bytes into a raylib sound and owns it until Dispose. Load goes through a
 * temporary wave and throws if decoding or the device upload fails, so an instance holds only a
 * sound that raylib reported valid.
 */
using HotBag.Engine.Assets;
using Raylib_cs;

namespace HotBag.Window;

/// <summary>One decoded clip on the sound device; freed on dispose.</summary>
internal sealed class NativeSound : IDisposable
{
    private bool _disposed;

    private NativeSound(Sound sound) => Sound = sound;

    public Sound Sound { get; }

    public static NativeSound Load(AudioClip clip)
    {
        RaylibLog.ClearWarning();
        var wave = Raylib.LoadWaveFromMemory(clip.Format == AudioFormat.Ogg ? ".ogg" : ".wav", clip.Data);
        if (!Raylib.IsWaveValid(wave))
        {
            throw new InvalidDataException(RaylibLog.Failure($"audio clip '{clip.Name}' is not a readable {clip.Format} file"));
        }

        // The sound gets its own copy of the samples, so the wave can be freed before the validity
        // check, on both outcomes.
        var sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        if (!Raylib.IsSoundValid(sound))
        {
            throw new InvalidOperationException(RaylibLog.Failure($"audio clip '{clip.Name}' could not be put on the sound device"));
        }

        return new NativeSound(sound);
    }

    public void Dispose()
    {
        if (!_disposed)
        {
            _disposed = true;
            Raylib.UnloadSound(Sound);
        }
    }
}
