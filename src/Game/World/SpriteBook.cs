using HotBag.Engine.Assets;
using HotBag.Launcher.Update;

namespace hotfix.World;

/// <summary>The sprites of the game's bundles by name, each bundle's list loaded once; animation frames are NAME_0, NAME_1, …</summary>
public sealed class SpriteBook
{
    private readonly Dictionary<string, Dictionary<string, Sprite>> _bundles = new(StringComparer.Ordinal);

    public Sprite? Get(string bundle, string name) => Of(bundle).GetValueOrDefault(name);

    public Sprite Require(string bundle, string name) =>
        Get(bundle, name) ?? throw new InvalidOperationException($"the bundle {bundle} has no sprite {name}");

    /// <summary>NAME_0, NAME_1 and so on, as far as they go; empty when there is none.</summary>
    public Sprite[] Frames(string bundle, string name)
    {
        var sprites = Of(bundle);
        var frames = new List<Sprite>();
        while (sprites.TryGetValue($"{name}_{frames.Count}", out var frame))
        {
            frames.Add(frame);
        }

        return [.. frames];
    }

    private Dictionary<string, Sprite> Of(string bundle)
    {
        if (!_bundles.TryGetValue(bundle, out var sprites))
        {
            sprites = (RES.LoadSpriteList(bundle) ?? []).ToDictionary(s => s.Name, StringComparer.OrdinalIgnoreCase);
            _bundles[bundle] = sprites;
        }

        return sprites;
    }
}
