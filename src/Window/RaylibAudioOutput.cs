/*
 * Plays engine clips on raylib's sound device, loading each on its first Play and keeping it until
 * Dispose. Open returns this output, or a silent one when the device is not ready. Play hands out
 * a small integer per clip, which Stop and IsPlaying turn back into the loaded sound through
 * Voice.
 */
using HotBag.Engine.Assets;
using HotBag.Engine.Audio;
using HotBag.Engine.Logging;
using Raylib_cs;

namespace HotBag.Window;

/// <summary>Sounds through raylib's audio device. A clip plays on one voice: playing it again restarts it.</summary>
internal sealed class RaylibAudioOutput : IAudioOutput, IDisposable
{
    private readonly Log _log;
    /// <summary>
    /// Keyed by clip identity; a null value marks a clip that failed to load.
    /// </summary>
    private readonly Dictionary<AudioClip, NativeSound?> _sounds = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// A clip's index here is its handle: the first clip played gets 0, the second 1, and replaying
    /// the first returns 0 again.
    /// </summary>
    private readonly List<AudioClip> _byHandle = [];

    private RaylibAudioOutput(Log log) => _log = log;

    public bool IsAvailable => true;

    /// <summary>Opens the sound device, or gives a silent output (with one log line) when there is none.</summary>
    public static IAudioOutput Open(Log log)
    {
        AlsaErrors.Install();
        AlsaErrors.TakeCount();
        RaylibLog.ClearWarning();
        // Warnings are held back but still kept in LastWarning for the reason built below. The
        // flag is per thread, so the finally resets it before a pooled thread goes on to other
        // work.
        RaylibLog.Quiet = true;
        try
        {
            Raylib.InitAudioDevice();
        }
        finally
        {
            RaylibLog.Quiet = false;
        }

        var alsa = AlsaErrors.TakeCount();
        if (!Raylib.IsAudioDeviceReady())
        {
            var said = new List<string>();
            if (RaylibLog.LastWarning is { } warning)
            {
                said.Add("raylib: " + warning);
            }

            if (alsa > 0)
            {
                said.Add($"ALSA reported {alsa} errors");
            }

            var why = said.Count > 0 ? $" ({string.Join("; ", said)})" : string.Empty;
            return new SilentAudioOutput(log, "no sound device could be opened" + why);
        }

        if (alsa > 0)
        {
            log.Debug($"audio: ALSA reported {alsa} errors while the sound device opened");
        }

        return new RaylibAudioOutput(log);
    }

    public int Play(AudioClip clip, float volume)
    {
        if (!_sounds.TryGetValue(clip, out var sound))
        {
            try
            {
                sound = NativeSound.Load(clip);
            }
            catch (Exception e) when (e is InvalidDataException or InvalidOperationException)
            {
                _log.Error(e.Message);
                sound = null;
            }

            // A failure is stored too, so a broken clip is read and logged once and later plays
            // return -1 straight away.
            _sounds[clip] = sound;
        }

        if (sound is null)
        {
            return -1;
        }

        Raylib.SetSoundVolume(sound.Sound, volume);
        Raylib.PlaySound(sound.Sound);
        var handle = _byHandle.IndexOf(clip);
        if (handle < 0)
        {
            handle = _byHandle.Count;
            _byHandle.Add(clip);
        }

        return handle;
    }

    public void Stop(int handle)
    {
        if (Voice(handle) is { } s)
        {
            Raylib.StopSound(s.Sound);
        }
    }

    public bool IsPlaying(int handle) => Voice(handle) is { } s && Raylib.IsSoundPlaying(s.Sound);

    public void Dispose()
    {
        // Sounds are unloaded while the device is still open. Clearing the table then makes old
        // handles resolve to null in Voice.
        foreach (var s in _sounds.Values)
        {
            s?.Dispose();
        }

        _sounds.Clear();
        Raylib.CloseAudioDevice();
    }

    /// <summary>
    /// A handle out of range, such as the -1 of a failed Play, gives null, so Stop does nothing and
    /// IsPlaying is false.
    /// </summary>
    private NativeSound? Voice(int handle) => handle >= 0 && handle < _byHandle.Count ? _sounds.GetValueOrDefault(_byHandle[handle]) : null;
}
