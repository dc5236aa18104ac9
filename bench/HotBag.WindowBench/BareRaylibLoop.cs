using System.Numerics;
using HotBag.Engine.Rendering;
using HotBag.Window;
using Raylib_cs;

namespace HotBag.WindowBench;

/// <summary>
/// The benchmarks' peer: a plain raylib frame that draws what a frame of the game drew, in the same order,
/// straight from arrays, with no scene, no draw list and no engine: sprites (flipped as drawn, the hit look
/// through a flash program), flat particles and HUD boxes, and labels through raylib's own
/// <c>DrawTextEx</c> with a font loaded for their characters, each clipped by a scissor where the game clips it.
/// Uses the window that is already open.
/// </summary>
internal sealed class BareRaylibLoop : IDisposable
{
    private readonly TextureCache _textures = new();
    private readonly Item[][] _frames;
    private readonly Color[] _background;
    private readonly NativeShader? _flash;
    private readonly Font _font;
    private readonly bool _hasFont;
    private int _next;

    /// <summary>Copies the commands of a drawn frame, to draw it again and again.</summary>
    public BareRaylibLoop(DrawList frame, string? fontPath = null)
        : this([frame], fontPath)
    {
    }

    /// <summary>
    /// Copies the commands of drawn frames, to draw them one after the other and then from the first again;
    /// <paramref name="fontPath"/> is needed when they drew text.
    /// </summary>
    public BareRaylibLoop(IReadOnlyList<DrawList> frames, string? fontPath = null)
    {
        ArgumentNullException.ThrowIfNull(frames);
        var codepoints = new SortedSet<int>(Enumerable.Range(0x20, 0x7F - 0x20));
        _frames = [.. frames.Select(f => Copy(f, codepoints))];
        _background = [.. frames.Select(f => RaylibColor.From(f.Background))];
        var items = _frames.SelectMany(f => f).ToArray();
        if (items.Any(i => i.Flash))
        {
            _flash = NativeShader.Compile("hit flash", ShaderLibrary.FlashSource);
        }

        if (items.Any(i => i.Kind == DrawKind.Text))
        {
            if (fontPath is null)
            {
                throw new ArgumentException("the frames drew text: the peer needs the font", nameof(fontPath));
            }

            var points = codepoints.ToArray();
            _font = Raylib.LoadFontFromMemory(".ttf", File.ReadAllBytes(fontPath), FontAtlas.BaseSize, points, points.Length);
            Raylib.SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
            _hasFont = true;
        }

        MeanCensus = DrawCensus.Mean(_frames.Select(Census));
    }

    /// <summary>What a frame of the peer draws, on average over its frames.</summary>
    public DrawCensus MeanCensus { get; }

    /// <summary>Sprites, flat particles, boxes and labels drawn in the first frame.</summary>
    public int Count => _frames[0].Length;

    /// <summary>The next frame drawn is the first again.</summary>
    public void Rewind() => _next = 0;

    public void DrawFrame()
    {
        var frame = _next;
        _next = (_next + 1) % _frames.Length;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(_background[frame]);
        foreach (ref readonly var item in _frames[frame].AsSpan())
        {
            if (item.Clip is { } clip)
            {
                Raylib.BeginScissorMode((int)clip.X, (int)clip.Y, (int)MathF.Ceiling(clip.Width), (int)MathF.Ceiling(clip.Height));
            }

            switch (item.Kind)
            {
                case DrawKind.Sprite when item.Flash:
                    Raylib.BeginShaderMode(_flash!.Shader);
                    Raylib.DrawTexturePro(item.Texture, item.Source, item.Dest, item.Origin, item.Rotation, item.Tint);
                    Raylib.EndShaderMode();
                    break;
                case DrawKind.Sprite:
                    Raylib.DrawTexturePro(item.Texture, item.Source, item.Dest, item.Origin, item.Rotation, item.Tint);
                    break;
                case DrawKind.Rect:
                    Raylib.DrawRectanglePro(item.Dest, item.Origin, item.Rotation, item.Tint);
                    break;
                case DrawKind.Text:
                    DrawLabel(item);
                    break;
            }

            if (item.Clip is not null)
            {
                Raylib.EndScissorMode();
            }
        }

        Raylib.EndDrawing();
    }

    public void Dispose()
    {
        _textures.Dispose();
        _flash?.Dispose();
        if (_hasFont)
        {
            Raylib.UnloadFont(_font);
        }
    }

    private Item[] Copy(DrawList frame, SortedSet<int> codepoints)
    {
        var commands = frame.Commands;
        var items = new Item[commands.Length];
        for (var i = 0; i < commands.Length; i++)
        {
            var c = commands[i];
            var s = c.Source;
            items[i] = new Item(
                c.Kind,
                c.Kind == DrawKind.Sprite ? _textures.Get(c.Texture!).Texture : default,
                new Rectangle(s.X, s.Y, c.FlipX ? -s.Width : s.Width, c.FlipY ? -s.Height : s.Height),
                new Rectangle(c.Position, c.Size),
                c.Origin,
                c.Rotation,
                RaylibColor.From(c.Color),
                c.Kind == DrawKind.Sprite && c.Flash,
                c.Text,
                c.FontSize,
                (int)c.Alignment,
                c.Clip is { } r ? new Rectangle(r.X, r.Y, r.Width, r.Height) : null);
            if (c.Kind == DrawKind.Text)
            {
                foreach (var rune in c.Text!.EnumerateRunes())
                {
                    codepoints.Add(rune.Value);
                }
            }
        }

        return items;
    }

    private static DrawCensus Census(Item[] items) => new(
        items.Count(i => i.Kind == DrawKind.Sprite),
        items.Count(i => i.Kind == DrawKind.Rect),
        items.Count(i => i.Kind == DrawKind.Text),
        items.Where(i => i.Kind == DrawKind.Text).Sum(i => DrawCensus.VisibleCharacters(i.Text!)),
        items.Where(i => i.Kind == DrawKind.Sprite).Select(i => i.Texture.Id).Distinct().Count(),
        items.Count(i => i.Flash),
        items.Count(i => i.Clip is not null));

    // As a hand-written HUD places a label: measured every frame, aligned in its box.
    private void DrawLabel(in Item item)
    {
        var size = Raylib.MeasureTextEx(_font, item.Text!, item.FontSize, 0);
        var box = item.Dest;
        var x = (item.Alignment % 3) switch
        {
            0 => box.X,
            1 => box.X + ((box.Width - size.X) * 0.5f),
            _ => box.X + box.Width - size.X,
        };
        var y = (item.Alignment / 3) switch
        {
            0 => box.Y,
            1 => box.Y + ((box.Height - size.Y) * 0.5f),
            _ => box.Y + box.Height - size.Y,
        };
        Raylib.DrawTextEx(_font, item.Text!, new Vector2(MathF.Round(x), MathF.Round(y)), item.FontSize, 0, item.Tint);
    }

    private readonly record struct Item(DrawKind Kind, Texture2D Texture, Rectangle Source, Rectangle Dest, Vector2 Origin, float Rotation, Color Tint, bool Flash, string? Text, float FontSize, int Alignment, Rectangle? Clip);
}
