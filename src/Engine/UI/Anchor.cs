namespace HotBag.Engine.UI;

/// <summary>
/// How a view rectangle sits in its parent's. Every anchor names a point of the parent (its centre, an edge's
/// middle or a corner) and the same point of the rectangle, and puts the one on the other, moved by the local
/// position (x right, y up). A HUD anchored to the corners of a full-screen parent stays in the corners at any
/// screen shape. The stretching anchors take the parent's width, height or both instead of their own.
/// </summary>
public enum Anchor
{
    /// <summary>Its own size, centred on the parent's centre plus the local position.</summary>
    Center,

    /// <summary>The parent's size, moved by the local position.</summary>
    Stretch,

    TopLeft,
    Top,
    TopRight,
    Left,
    Right,
    BottomLeft,
    Bottom,
    BottomRight,

    /// <summary>The parent's width and its own height, along the parent's top edge.</summary>
    TopStretch,

    /// <summary>The parent's width and its own height, along the parent's bottom edge.</summary>
    BottomStretch,

    /// <summary>Its own width and the parent's height, along the parent's left edge.</summary>
    LeftStretch,

    /// <summary>Its own width and the parent's height, along the parent's right edge.</summary>
    RightStretch,
}
