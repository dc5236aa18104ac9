using HotBag.Engine.Rendering;

namespace HotBag.WindowBench;

/// <summary>
/// What a frame draws, counted the same way on both sides of a window row, so that a note can show that the
/// peer draws what the game draws.
/// </summary>
internal readonly record struct DrawCensus(double Sprites, double Rects, double Texts, double Glyphs, double Textures, double Flashes, double Clipped)
{
    /// <summary>The census of a frame the game drew.</summary>
    public static DrawCensus Of(DrawList frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        var commands = frame.Commands.ToArray();
        return new DrawCensus(
            commands.Count(c => c.Kind == DrawKind.Sprite),
            commands.Count(c => c.Kind == DrawKind.Rect),
            commands.Count(c => c.Kind == DrawKind.Text),
            commands.Where(c => c.Kind == DrawKind.Text).Sum(c => VisibleCharacters(c.Text!)),
            commands.Where(c => c.Kind == DrawKind.Sprite).Select(c => c.Texture!).Distinct(ReferenceEqualityComparer.Instance).Count(),
            commands.Count(c => c.Kind == DrawKind.Sprite && c.Flash),
            commands.Count(c => c.Clip is not null));
    }

    /// <summary>Each count averaged over frames.</summary>
    public static DrawCensus Mean(IEnumerable<DrawCensus> frames)
    {
        var all = frames.ToArray();
        return all.Length == 0 ? default : new DrawCensus(
            all.Average(c => c.Sprites),
            all.Average(c => c.Rects),
            all.Average(c => c.Texts),
            all.Average(c => c.Glyphs),
            all.Average(c => c.Textures),
            all.Average(c => c.Flashes),
            all.Average(c => c.Clipped));
    }

    /// <summary>Characters that leave a glyph on the screen.</summary>
    public static int VisibleCharacters(string text) => text.EnumerateRunes().Count(r => r.Value is not (' ' or '\t' or '\n' or '\r'));

    public override string ToString() =>
        $"{Sprites:0.#} sprites of {Textures:0.#} textures ({Flashes:0.##} flashing), {Rects:0.#} boxes, {Texts:0.#} labels of {Glyphs:0.#} glyphs, {Clipped:0.#} clipped";
}
