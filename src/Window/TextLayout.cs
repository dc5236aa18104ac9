namespace HotBag.Window;

/// <summary>
/// Breaks a text into lines that fit a width: "\n" always breaks; a line that would grow wider than the width
/// breaks after its last space, or before a wide (Chinese) character, or, with neither, before the character
/// that does not fit. The buffers are kept between calls.
/// </summary>
internal sealed class TextLayout
{
    private readonly List<int> _runes = [];
    private readonly List<float> _advances = [];
    private readonly List<(int Start, int End, float Width)> _lines = [];

    public IReadOnlyList<int> Runes => _runes;

    /// <summary>How far the pen moves after each rune.</summary>
    public IReadOnlyList<float> Advances => _advances;

    /// <summary>Each line as a range of <see cref="Runes"/> and its width.</summary>
    public IReadOnlyList<(int Start, int End, float Width)> Lines => _lines;

    public void Layout(string text, Func<int, float> advance, float maxWidth)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(advance);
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
            _advances.Add(r.Value == '\n' ? 0 : advance(r.Value));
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

            if (IsWide(cp) && i > lineStart)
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

    /// <summary>Chinese, Japanese and full-width characters, between any two of which a line may break.</summary>
    public static bool IsWide(int codepoint) =>
        codepoint is (>= 0x2E80 and <= 0x9FFF) or (>= 0xF900 and <= 0xFAFF) or (>= 0xFF00 and <= 0xFFEF) or (>= 0x3000 and <= 0x303F);
}
