namespace HotBag.Engine.UI;

/// <summary>
/// A text label. "\n" breaks a line, and lines wider than the rectangle wrap (between words for Latin text,
/// between any two characters for Chinese). Chinese and Latin mix freely; the window's font has glyphs for both.
/// </summary>
[ContentComponent]
public sealed class Label : Graphic
{
    private string _text = string.Empty;

    public string Text
    {
        get => _text;
        set => _text = value ?? string.Empty;
    }

    /// <summary>Glyph size in UI units; lines step 1.2 times this.</summary>
    public float FontSize { get; set; } = 24f;

    public TextAlignment Alignment { get; set; } = TextAlignment.UpperLeft;

    public bool Wrap { get; set; } = true;

    public TextOverflow Overflow { get; set; } = TextOverflow.Visible;

    public Label() => RaycastTarget = false;
}
