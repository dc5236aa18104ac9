using HotBag.Engine;
using HotBag.Engine.Assets;
using HotBag.Engine.Audio;
using HotBag.Launcher.Update;

namespace hotfix.Audio;

/// <summary>The game's sound effects from the bundle game/sfx, played through one source on the game's scene object.</summary>
public sealed class Sounds
{
    public const string Bundle = "game/sfx";

    private readonly AudioSource _source;
    private readonly Dictionary<string, AudioClip?> _clips = new(StringComparer.Ordinal);

    public Sounds(GameObject owner)
    {
        _source = owner.AddComponent<AudioSource>();
        _source.Volume = 0.6f;
    }

    public void Play(string name)
    {
        if (!_clips.TryGetValue(name, out var clip))
        {
            clip = RES.LoadAudio(Bundle, name);
            _clips[name] = clip;
        }

        if (clip is not null && _source.IsAlive)
        {
            _source.PlayOneShot(clip);
        }
    }
}
