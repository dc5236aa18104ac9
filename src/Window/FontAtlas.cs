using System.Numerics;
using System.Text;
using HotBag.Engine.Logging;
using Raylib_cs;

namespace HotBag.Window;

/// <summary>
/// The game's font on the GPU. raylib rasterises only the characters it is given, so the atlas starts with
/// ASCII and grows: texts bring their characters with <see cref="Request"/>, and <see cref="Grow"/> loads the
/// font again with all of them added. The old atlas texture is freed on a reload, so a frame must grow the
/// atlas before it draws any text: glyphs already batched from the old texture would show as garbage. The first
/// build waits for the first frame's texts, so a start rasterises its first characters once, not twice.
/// A font that cannot be loaded is an error here, never raylib's silent switch to its built-in Latin font,
/// which would draw every Chinese text as "?". A character the font lacks is logged once and drawn as "?".
/// </summary>
internal sealed class FontAtlas : IDisposable
{
    /// <summary>Glyphs are rasterised at this pixel size and scaled when drawn.</summary>
    public const int BaseSize = 48;

    private readonly byte[] _fontFile;
    private readonly string _fileType;
    private readonly string _path;
    private readonly Log _log;
    private readonly SortedSet<int> _codepoints = [];
    private readonly HashSet<string> _seenTexts = new(StringComparer.Ordinal);

    // raylib finds a glyph by walking all of them; with thousands of Chinese glyphs that adds up per character.
    private readonly Dictionary<int, int> _glyphIndex = [];
    // Characters the font has no glyph for, each logged once and never asked of raylib again.
    private readonly HashSet<int> _missing = [];
    private bool _loaded;
    private bool _pending;

    public FontAtlas(string path, Log log)
    {
        _path = path;
        _log = log;
        try
        {
            _fontFile = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new FileNotFoundException($"the game's font cannot be read from {path}: {e.Message}", path, e);
        }

        _fileType = Path.GetExtension(path).ToLowerInvariant();
        if (_fileType is not (".ttf" or ".otf"))
        {
            throw new InvalidDataException($"the game's font must be a .ttf or .otf file, not {_fileType}: {path}");
        }

        if (FontFileCheck.Problem(_fontFile) is { } problem)
        {
            throw new InvalidDataException($"the font {path} could not be loaded: {problem}");
        }

        for (var c = 0x20; c < 0x7F; c++)
        {
            _codepoints.Add(c);
        }

        _pending = true;
    }

    public Font Font { get; private set; }

    public int GlyphCount => _codepoints.Count;

    /// <summary>Times the atlas was built, the first load included.</summary>
    public int Builds { get; private set; }

    /// <summary>Notes the characters of <paramref name="text"/> that the atlas lacks; <see cref="Grow"/> adds them.</summary>
    public void Request(string text)
    {
        if (_seenTexts.Contains(text))
        {
            return;
        }

        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value >= 0x20 && !_missing.Contains(rune.Value) && _codepoints.Add(rune.Value))
            {
                _pending = true;
            }
        }

        // The check cache is bounded: a counter on screen makes a new text every frame.
        if (_seenTexts.Count > 4096)
        {
            _seenTexts.Clear();
        }

        _seenTexts.Add(text);
    }

    /// <summary>Builds the atlas, or rebuilds it once if requested texts brought new characters.</summary>
    public void Grow()
    {
        if (_pending)
        {
            Reload();
        }
    }

    public void Dispose()
    {
        if (_loaded)
        {
            Raylib.UnloadFont(Font);
            _loaded = false;
        }
    }

    private void Reload()
    {
        var codepoints = _codepoints.ToArray();
        RaylibLog.ClearWarning();
        var font = Raylib.LoadFontFromMemory(_fileType, _fontFile, BaseSize, codepoints, codepoints.Length);
        var fallback = Raylib.GetFontDefault();
        if (!Raylib.IsFontValid(font) || font.Texture.Id == fallback.Texture.Id || font.GlyphCount != codepoints.Length)
        {
            throw new InvalidOperationException(RaylibLog.Failure($"the font {_path} could not be loaded with {codepoints.Length} characters (raylib would fall back to its built-in font)"));
        }

        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        if (_loaded)
        {
            Raylib.UnloadFont(Font);
        }

        Font = font;
        _loaded = true;
        _pending = false;
        IndexGlyphs();
        Builds++;
        if (Builds > 1)
        {
            _log.Info($"font atlas grown to {_glyphIndex.Count} characters ({font.Texture.Width}×{font.Texture.Height})");
        }
    }

    /// <summary>How far the pen moves after a character, in pixels at <paramref name="fontSize"/>.</summary>
    public unsafe float Advance(int codepoint, float fontSize)
    {
        var index = IndexOf(codepoint);
        float advance = Font.Glyphs[index].AdvanceX;
        if (advance == 0)
        {
            advance = Font.Recs[index].Width;
        }

        return advance * (fontSize / BaseSize);
    }

    /// <summary>Draws one character with its top-left pen position at <paramref name="pen"/>, as raylib's own text drawing places it.</summary>
    public unsafe void DrawGlyph(int codepoint, Vector2 pen, float fontSize, Color tint)
    {
        var index = IndexOf(codepoint);
        var scale = fontSize / BaseSize;
        var glyph = Font.Glyphs[index];
        var rec = Font.Recs[index];
        float pad = Font.GlyphPadding;
        var source = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + (2 * pad), rec.Height + (2 * pad));
        var dest = new Rectangle(pen.X + ((glyph.OffsetX - pad) * scale), pen.Y + ((glyph.OffsetY - pad) * scale), source.Width * scale, source.Height * scale);
        Raylib.DrawTexturePro(Font.Texture, source, dest, Vector2.Zero, 0, tint);
    }

    private int IndexOf(int codepoint) =>
        _glyphIndex.TryGetValue(codepoint, out var i) ? i : _glyphIndex.GetValueOrDefault('?');

    private unsafe void IndexGlyphs()
    {
        _glyphIndex.Clear();
        for (var i = 0; i < Font.GlyphCount; i++)
        {
            var cp = Font.Glyphs[i].Value;
            // raylib gives a character the font lacks an empty glyph that does not move the pen; it would vanish.
            if (Font.Glyphs[i].AdvanceX == 0 && Font.Recs[i].Width == 0 && !Rune.IsWhiteSpace(new Rune(cp)))
            {
                NoteMissing(cp);
                continue;
            }

            _glyphIndex[cp] = i;
        }
    }

    private void NoteMissing(int codepoint)
    {
        _codepoints.Remove(codepoint);
        if (_missing.Add(codepoint))
        {
            _log.Info($"font: {Path.GetFileName(_path)} has no glyph for U+{codepoint:X4} '{char.ConvertFromUtf32(codepoint)}'; it is drawn as '?'");
        }
    }
}
