using System.Numerics;
using HotBag.Engine.Rendering;
using Raylib_cs;

namespace HotBag.Window;

/// <summary>
/// Lays a label's text out in its rectangle and draws it glyph by glyph: "\n" breaks lines; a line wider than
/// the rectangle breaks after its last space or before a Chinese character; lines are aligned as asked.
/// </summary>
internal sealed class TextRenderer
{
    public const float LineSpacing = 1.2f;

    private readonly FontAtlas _font;
    private readonly List<int> _runes = [];
    private readonly List<float> _advances = [];
    private readonly List<(int Start, int End, float Width)> _lines = [];

    public TextRenderer(FontAtlas font) => _font = font;

    public void Draw(in DrawCommand cmd)
    {
        var text = cmd.Text!;
        var size = cmd.FontSize;
        if (size <= 0)
        {
            return;
        }

        _font.Ensure(text);
        Layout(text, size, cmd.Wrap ? cmd.Size.X : float.PositiveInfinity);
        var lineHeight = size * LineSpacing;
        var total = _lines.Count * lineHeight;
        var column = (int)cmd.Alignment % 3;
        var row = (int)cmd.Alignment / 3;
        var y = row switch
        {
            0 => cmd.Position.Y,
            1 => cmd.Position.Y + ((cmd.Size.Y - total) * 0.5f),
            _ => cmd.Position.Y + cmd.Size.Y - total,
        };
        var tint = Convert.ToRaylib(cmd.Color);
        var font = _font.Font;
        foreach (var (start, end, width) in _lines)
        {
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
                var cp = _runes[i];
                if (cp != ' ' && cp != '\t')
                {
                    Raylib.DrawTextCodepoint(font, cp, pen, size, tint);
                }

                pen.X += _advances[i];
            }

            y += lineHeight;
        }
    }

    private void Layout(string text, float size, float maxWidth)
    {
        _runes.Clear();
        _advances.Clear();
        _lines.Clear();
        foreach (var r in text.EnumerateRunes())
        {
            if (r.Value == '\r')
            {
                continue;
            }

            _runes.Add(r.Value);
            _advances.Add(r.Value == '\n' ? 0 : _font.Advance(r.Value, size));
        }

        var lineStart = 0;
        var width = 0f;
        var breakAt = -1;
        var widthAtBreak = 0f;
        for (var i = 0; i < _runes.Count; i++)
        {
            var cp = _runes[i];
            if (cp == '\n')
            {
                _lines.Add((lineStart, i, width));
                lineStart = i + 1;
                width = 0;
                breakAt = -1;
                continue;
            }

            if (FontAtlas.IsWide(cp) && i > lineStart)
            {
                breakAt = i;
                widthAtBreak = width;
            }

            if (width + _advances[i] > maxWidth && i > lineStart)
            {
                if (breakAt > lineStart)
                {
                    _lines.Add((lineStart, breakAt, widthAtBreak));
                    lineStart = breakAt;
                    width = 0;
                    for (var k = breakAt; k < i; k++)
                    {
                        width += _advances[k];
                    }
                }
                else
                {
                    _lines.Add((lineStart, i, width));
                    lineStart = i;
                    width = 0;
                }

                breakAt = -1;
            }

            width += _advances[i];
            if (cp == ' ')
            {
                breakAt = i + 1;
                widthAtBreak = width - _advances[i];
            }
        }

        _lines.Add((lineStart, _runes.Count, width));
    }
}
