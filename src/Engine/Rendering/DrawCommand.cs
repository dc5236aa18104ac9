using System.Numerics;
using HotBag.Engine.Assets;
using HotBag.Engine.UI;

namespace HotBag.Engine.Rendering;

/// <summary>
/// One thing to draw, in screen pixels (origin top left, y down). The rectangle is placed so that its point
/// <see cref="Origin"/> (pixels from its top-left corner) lies at <see cref="Position"/>, and it turns
/// <see cref="Rotation"/> degrees clockwise around that point.
/// </summary>
public struct DrawCommand
{
    public DrawKind Kind;
    public Vector2 Position;
    public Vector2 Size;
    public Vector2 Origin;
    public float Rotation;
    public Color Color;

    /// <summary>For sprites: the texture and the part of it, flipped as asked.</summary>
    public Texture2D? Texture;
    public RectPixels Source;
    public bool FlipX;
    public bool FlipY;

    /// <summary>For sprites: the renderer's material, or null for the built-in sprite shader without properties.</summary>
    public Material? Material;

    /// <summary>The built-in sprite shader's hit look: "_BeAttack" is 1.</summary>
    public bool Flash;

    /// <summary>For text: the text, its line height in pixels, alignment, wrapping and what happens to lines that do not fit.</summary>
    public string? Text;
    public float FontSize;
    public TextAlignment Alignment;
    public bool Wrap;
    public TextOverflow Overflow;

    /// <summary>When set, nothing of the command is drawn outside this rectangle (screen pixels).</summary>
    public ScreenRect? Clip;

    /// <summary>The scene object that asked for it, for tests and diagnostics.</summary>
    public GameObject? Owner;

    /// <summary>Part of the world (drawn under the camera) rather than of the UI.</summary>
    public bool World;
}
