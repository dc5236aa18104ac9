using HotBag.Engine.Assets;

namespace HotBag.ArtGen;

/// <summary>An RGBA picture being drawn, rows from the top, written out with the engine's own PNG encoder.</summary>
internal sealed class Canvas
{
    private readonly byte[] _pixels;

    public Canvas(int width, int height)
    {
        Width = width;
        Height = height;
        _pixels = new byte[width * height * 4];
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>
    /// Draws a picture from rows of letters, each letter a colour of <paramref name="palette"/> ('.' is clear),
    /// and rings every shape with <paramref name="outline"/> where it meets clear pixels.
    /// </summary>
    public static Canvas FromRows(string[] rows, IReadOnlyDictionary<char, Rgba> palette, Rgba? outline = null)
    {
        var canvas = new Canvas(rows.Max(r => r.Length), rows.Length);
        for (var y = 0; y < rows.Length; y++)
        {
            for (var x = 0; x < rows[y].Length; x++)
            {
                var c = rows[y][x];
                if (c != '.')
                {
                    canvas.Set(x, y, palette.TryGetValue(c, out var colour) ? colour : throw new InvalidOperationException($"no colour for '{c}'"));
                }
            }
        }

        if (outline is { } o)
        {
            canvas.Outline(o);
        }

        return canvas;
    }

    public Rgba Get(int x, int y) => x < 0 || y < 0 || x >= Width || y >= Height
        ? default
        : new Rgba(_pixels[Index(x, y)], _pixels[Index(x, y) + 1], _pixels[Index(x, y) + 2], _pixels[Index(x, y) + 3]);

    public void Set(int x, int y, Rgba c)
    {
        if (x < 0 || y < 0 || x >= Width || y >= Height)
        {
            return;
        }

        var i = Index(x, y);
        _pixels[i] = c.R;
        _pixels[i + 1] = c.G;
        _pixels[i + 2] = c.B;
        _pixels[i + 3] = c.A;
    }

    /// <summary>Lays <paramref name="c"/> over what is there, by its alpha.</summary>
    public void Blend(int x, int y, Rgba c)
    {
        if (x < 0 || y < 0 || x >= Width || y >= Height || c.A == 0)
        {
            return;
        }

        var under = Get(x, y);
        var a = c.A / 255f;
        var outA = a + (under.A / 255f * (1 - a));
        if (outA <= 0)
        {
            return;
        }

        byte Mix(byte top, byte bottom) => (byte)Math.Clamp((int)MathF.Round(((top * a) + (bottom * (under.A / 255f) * (1 - a))) / outA), 0, 255);
        Set(x, y, new Rgba(Mix(c.R, under.R), Mix(c.G, under.G), Mix(c.B, under.B), (byte)Math.Clamp((int)MathF.Round(outA * 255), 0, 255)));
    }

    public void Fill(int x0, int y0, int width, int height, Rgba c)
    {
        for (var y = y0; y < y0 + height; y++)
        {
            for (var x = x0; x < x0 + width; x++)
            {
                Set(x, y, c);
            }
        }
    }

    /// <summary>A filled ellipse centred on (cx, cy), in pixels.</summary>
    public void Ellipse(float cx, float cy, float rx, float ry, Rgba c)
    {
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var dx = (x + 0.5f - cx) / rx;
                var dy = (y + 0.5f - cy) / ry;
                if ((dx * dx) + (dy * dy) <= 1)
                {
                    Blend(x, y, c);
                }
            }
        }
    }

    /// <summary>Rings every opaque shape with a colour on its clear neighbours (four-way).</summary>
    public void Outline(Rgba c)
    {
        var solid = new bool[Width, Height];
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                solid[x, y] = Get(x, y).A > 0;
            }
        }

        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                if (!solid[x, y] && (At(x - 1, y) || At(x + 1, y) || At(x, y - 1) || At(x, y + 1)))
                {
                    Set(x, y, c);
                }
            }
        }

        bool At(int x, int y) => x >= 0 && y >= 0 && x < Width && y < Height && solid[x, y];
    }

    /// <summary>Copies another picture onto this one at (x, y), blending by alpha.</summary>
    public void Draw(Canvas other, int x0, int y0)
    {
        for (var y = 0; y < other.Height; y++)
        {
            for (var x = 0; x < other.Width; x++)
            {
                Blend(x0 + x, y0 + y, other.Get(x, y));
            }
        }
    }

    /// <summary>
    /// A copy with a clear pixel around it. Sprites drawn between screen pixels sample a little of the opposite
    /// edge; a clear border keeps that from showing as a line.
    /// </summary>
    public Canvas Padded()
    {
        var copy = new Canvas(Width + 2, Height + 2);
        copy.Draw(this, 1, 1);
        return copy;
    }

    public Canvas FlippedX()
    {
        var copy = new Canvas(Width, Height);
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                copy.Set(Width - 1 - x, y, Get(x, y));
            }
        }

        return copy;
    }

    public void Save(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, PngEncoder.Encode(Width, Height, _pixels));
    }

    private int Index(int x, int y) => ((y * Width) + x) * 4;
}
