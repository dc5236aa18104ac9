namespace HotBag.Engine.Rendering;

public enum DrawKind
{
    /// <summary>A rectangle of a texture.</summary>
    Sprite,

    /// <summary>A flat-coloured rectangle.</summary>
    Rect,

    /// <summary>Lines of text laid out in a rectangle.</summary>
    Text,
}
