namespace HotBag.Engine.UI;

/// <summary>What a label does with lines that do not fit its rectangle.</summary>
public enum TextOverflow
{
    /// <summary>They are drawn past the rectangle.</summary>
    Visible,

    /// <summary>What falls outside the rectangle is cut off.</summary>
    Clip,

    /// <summary>
    /// Cut off like <see cref="Clip"/>, and once the lines are taller than the rectangle the last ones stay in
    /// view at its bottom, as in a log that keeps growing.
    /// </summary>
    ScrollToEnd,
}
