namespace HotBag.Window;

/// <summary>GPU copies of the engine's textures, made on first draw and kept until the backend closes.</summary>
internal sealed class TextureCache : IDisposable
{
    private readonly Dictionary<Engine.Assets.Texture2D, NativeTexture> _textures = new(ReferenceEqualityComparer.Instance);
    private Engine.Assets.Texture2D? _lastKey;
    private NativeTexture? _lastValue;

    public int Count => _textures.Count;

    public NativeTexture Get(Engine.Assets.Texture2D texture)
    {
        // Sprites of one texture usually come in runs; skip the lookup for those.
        if (ReferenceEquals(texture, _lastKey) && _lastValue!.Version == texture.Version)
        {
            return _lastValue!;
        }

        if (!_textures.TryGetValue(texture, out var native))
        {
            native = NativeTexture.Upload(texture);
            _textures[texture] = native;
        }
        else
        {
            native.Refresh(texture);
        }

        _lastKey = texture;
        _lastValue = native;
        return native;
    }

    public void Dispose()
    {
        foreach (var t in _textures.Values)
        {
            t.Dispose();
        }

        _textures.Clear();
        _lastKey = null;
        _lastValue = null;
    }
}
