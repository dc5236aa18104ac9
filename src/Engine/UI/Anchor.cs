namespace HotBag.Engine.UI;

/// <summary>How a view rectangle sits in its parent's.</summary>
public enum Anchor
{
    /// <summary>Its own size, centred on the parent's centre plus the local position.</summary>
    Center,

    /// <summary>The parent's size, moved by the local position.</summary>
    Stretch,
}
