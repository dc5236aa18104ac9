using HotBag.Engine.Logging;
using Raylib_cs;

namespace HotBag.Window;

/// <summary>
/// The game's font on the GPU. raylib rasterises only the characters it is given, so the atlas starts with
/// ASCII and grows: when a text brings characters it has not seen, the font is loaded again with them added.
/// A font that cannot be loaded is an error here, never raylib's silent switch to its built-in Latin font,
/// which would draw every Chinese text as "?".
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
    private bool _loaded;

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

        Reload();
    }

    public Font Font { get; private set; }

    public int GlyphCount => _codepoints.Count;

    /// <summary>Times the atlas was built, the first load included.</summary>
    public int Builds { get; private set; }

    /// <summary>Makes sure every character of <paramref name="text"/> has a glyph, growing the atlas if needed.</summary>
    public void Ensure(string text)
    {
        if (_seenTexts.Contains(text))
        {
            return;
        }

        var added = false;
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value >= 0x20 && _codepoints.Add(rune.Value))
            {
                added = true;
            }
        }

        // The check cache is bounded: a counter on screen makes a new text every frame.
        if (_seenTexts.Count > 4096)
        {
            _seenTexts.Clear();
        }

        _seenTexts.Add(text);
        if (added)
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
        Builds++;
        if (Builds > 1)
        {
            _log.Info($"font atlas grown to {codepoints.Length} characters ({font.Texture.Width}×{font.Texture.Height})");
        }
    }

    /// <summary>How far the pen moves after a character, in pixels at <paramref name="fontSize"/>.</summary>
    public float Advance(int codepoint, float fontSize)
    {
        var glyph = Raylib.GetGlyphInfo(Font, codepoint);
        float advance = glyph.AdvanceX;
        if (advance == 0)
        {
            advance = GlyphWidth(codepoint);
        }

        return advance * (fontSize / BaseSize);
    }

    private unsafe float GlyphWidth(int codepoint)
    {
        var index = Raylib.GetGlyphIndex(Font, codepoint);
        return Font.Recs[index].Width;
    }
}
