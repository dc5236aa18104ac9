using System.Numerics;
using HotBag.Engine.Rendering;
using HotBag.Engine.UI;

namespace HotBag.Window;

/// <summary>
/// Draws a label's text in its rectangle glyph by glyph, its lines broken by <see cref="TextLayout"/> and aligned as asked.
/// </summary>
internal sealed class TextRenderer
{
    public const float LineSpacing = 1.2f;

    private readonly FontAtlas _font;
    private readonly TextLayout _layout = new();
    private readonly Func<int, float> _advance;
    private float _size;

    public TextRenderer(FontAtlas font)
    {
        _font = font;
        _advance = cp => _font.Advance(cp, _size);
    }

    /// <summary>Grows the font atlas for every text of the frame at once, before anything of it is drawn.</summary>
    public void Prepare(ReadOnlySpan<DrawCommand> commands)
    {
        foreach (ref readonly var cmd in commands)
        {
            if (cmd.Kind == DrawKind.Text && cmd.Text is { } text)
            {
                _font.Request(text);
            }
        }

        _font.Grow();
    }

    public void Draw(in DrawCommand cmd)
    {
        var text = cmd.Text!;
        var size = cmd.FontSize;
        if (size <= 0)
        {
            return;
        }

        _size = size;
        _layout.Layout(text, _advance, cmd.Wrap ? cmd.Size.X : float.PositiveInfinity);
        var lines = _layout.Lines;
        var count = lines.Count;
        if (cmd.Overflow == TextOverflow.ScrollToEnd && count > 1 && lines[^1].Start == lines[^1].End)
        {
            // A log's lines end in a line feed; the empty line after the last one is not kept in view.
            count--;
        }

        var lineHeight = size * LineSpacing;
        var total = count * lineHeight;
        var column = (int)cmd.Alignment % 3;
        var row = (int)cmd.Alignment / 3;
        var y = row switch
        {
            _ when cmd.Overflow == TextOverflow.ScrollToEnd && total > cmd.Size.Y => cmd.Position.Y + cmd.Size.Y - total,
            0 => cmd.Position.Y,
            1 => cmd.Position.Y + ((cmd.Size.Y - total) * 0.5f),
            _ => cmd.Position.Y + cmd.Size.Y - total,
        };
        var (top, bottom) = cmd.Clip is { } clip ? (clip.Y, clip.Y + clip.Height) : (float.NegativeInfinity, float.PositiveInfinity);
        var tint = RaylibColor.From(cmd.Color);
        for (var l = 0; l < count; l++, y += lineHeight)
        {
            // A long log keeps only its last lines in view; the rest would be cut off anyway.
            if (y + lineHeight < top || y > bottom)
            {
                continue;
            }

            var (start, end, width) = lines[l];
            var x = column switch
            {
                0 => cmd.Position.X,
                1 => cmd.Position.X + ((cmd.Size.X - width) * 0.5f),
                _ => cmd.Position.X + cmd.Size.X - width,
            };
            // Whole pixels keep glyph edges crisp.
            var pen = new Vector2(MathF.Round(x), MathF.Round(y + ((lineHeight - size) * 0.5f)));
            for (var i = start; i < end; i++)
            {
                var cp = _layout.Runes[i];
                if (cp != ' ' && cp != '\t')
                {
                    _font.DrawGlyph(cp, pen, size, tint);
                }

                pen.X += _layout.Advances[i];
            }
        }
    }
}
