using System.Numerics;

namespace HotBag.Engine.Assets;

/// <summary>A rectangle of a texture drawn as one picture, with a pivot and a size in world units.</summary>
public sealed class Sprite : Asset
{
    public Sprite(string name, Texture2D texture, float pixelsPerUnit = 100f)
        : this(name, texture, new RectPixels(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), pixelsPerUnit)
    {
    }

    public Sprite(string name, Texture2D texture, RectPixels rect, Vector2 pivot, float pixelsPerUnit = 100f)
        : base(name)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit > 0 ? pixelsPerUnit : throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit));
    }

    public Texture2D Texture { get; }

    /// <summary>The part of the texture, in pixels from the top-left corner.</summary>
    public RectPixels Rect { get; }

    /// <summary>Where the sprite's origin lies, 0..1 from its bottom-left corner.</summary>
    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    /// <summary>Size in world units.</summary>
    public Vector2 Size => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);
}
