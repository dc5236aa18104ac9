using HotBag.Engine.Assets;
using HotBag.Engine.Rendering;

namespace HotBag.Engine.UI;

/// <summary>Fills its rectangle with a sprite tinted by the colour, or with the flat colour when it has no sprite.</summary>
[ContentComponent]
public sealed class Image : Graphic
{
    private string? _spriteFile;

    public Sprite? Sprite { get; set; }

    /// <summary>A PNG of the package, relative to its folder, loaded into <see cref="Sprite"/>.</summary>
    public string? SpriteFile
    {
        get => _spriteFile;
        set
        {
            _spriteFile = value;
            Sprite = string.IsNullOrEmpty(value) ? null : PackageSprites.Load(Game, value);
        }
    }
}
