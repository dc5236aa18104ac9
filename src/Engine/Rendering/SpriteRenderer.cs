using HotBag.Engine.Assets;

namespace HotBag.Engine.Rendering;

/// <summary>
/// Draws a sprite in the world at the object's position, rotation and scale. Renderers draw by
/// <see cref="SortingOrder"/> (higher on top), equal orders in tree order.
/// </summary>
[ContentComponent]
public sealed class SpriteRenderer : Component
{
    private Material? _shared;
    private Material? _own;
    private string? _spriteFile;

    public Sprite? Sprite { get; set; }

    /// <summary>A PNG of the package, relative to its folder; loaded into <see cref="Sprite"/> when set in a running game.</summary>
    public string? SpriteFile
    {
        get => _spriteFile;
        set
        {
            _spriteFile = value;
            Sprite = string.IsNullOrEmpty(value) ? null : PackageSprites.Load(Game, value);
        }
    }

    /// <summary>Multiplies the sprite's pixels.</summary>
    public Color Color { get; set; } = Color.White;

    public bool FlipX { get; set; }

    public bool FlipY { get; set; }

    public int SortingOrder { get; set; }

    /// <summary>The material as assigned, possibly shared with other renderers; null draws with the built-in sprite shader.</summary>
    public Material? SharedMaterial
    {
        get => _own ?? _shared;
        set
        {
            _shared = value;
            _own = null;
        }
    }

    /// <summary>
    /// This renderer's own material: on first use a copy of the shared one (or of the built-in sprite material)
    /// is made, so property changes touch this renderer only.
    /// </summary>
    public Material Material
    {
        get => _own ??= _shared is null ? new Material("Sprite (Instance)", Shader.Sprite) : new Material(_shared);
        set => _own = value;
    }

    internal Material? MaterialForDrawing => _own ?? _shared;
}
