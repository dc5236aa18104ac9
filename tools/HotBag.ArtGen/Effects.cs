/*
 * Computes the glow and vignette pixel by pixel from the distance to the centre, and builds the
 * shadow, spark and HUD icons from simple shapes and letter rows. Each call returns a new canvas
 * that the caller may change or save. Only the HUD icons get the characters' ink outline; the
 * light and shadow shapes keep bare edges.
 */
namespace HotBag.ArtGen;

/// <summary>Soft shapes for light, shadow and particles, and the HUD's icons.</summary>
internal static class Effects
{
    /// <summary>A white disc fading out from its centre: the lantern's light, tinted by its renderer.</summary>
    public static Canvas Glow(int size)
    {
        var c = new Canvas(size, size);
        var r = size / 2f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Measured from the pixel's centre and scaled so that 1 is the rim; the corners
                // lie beyond it and stay clear.
                var d = MathF.Sqrt(MathF.Pow(x + 0.5f - r, 2) + MathF.Pow(y + 0.5f - r, 2)) / r;
                if (d < 1)
                {
                    // Squaring makes the light fall off fast and end without a visible rim:
                    // halfway out the alpha is 0.25, not 0.5.
                    var a = (1 - d) * (1 - d);
                    c.Set(x, y, new Rgba(255, 255, 255).WithAlpha(a));
                }
            }
        }

        return c;
    }

    /// <summary>Clear in the middle, dark towards the edges: laid over the whole screen.</summary>
    public static Canvas Vignette(int size)
    {
        var c = new Canvas(size, size);
        var r = size / 2f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var d = MathF.Sqrt(MathF.Pow((x + 0.5f - r) / r, 2) + MathF.Pow((y + 0.5f - r) / r, 2));
                // The distance is 1 at the middle of a side and about 1.41 in a corner. Darkening
                // starts at 0.7 and is complete at 1.2, so only the corners reach the full 0.6.
                var t = Math.Clamp((d - 0.7f) / 0.5f, 0, 1);
                // The smoothstep curve eases both ends of the ramp. At the middle of a side t is
                // 0.6, giving 0.648 × 0.6, an alpha of about 0.39.
                c.Set(x, y, new Rgba(8, 4, 14).WithAlpha(t * t * (3 - (2 * t)) * 0.6f));
            }
        }

        return c;
    }

    public static Canvas Shadow()
    {
        var c = new Canvas(14, 6);
        c.Ellipse(7, 3, 6.5f, 2.5f, new Rgba(0, 0, 0).WithAlpha(0.35f));
        return c;
    }

    /// <summary>A small soft square for particles.</summary>
    public static Canvas Spark()
    {
        var c = new Canvas(4, 4);
        // Two crossing bars leave just the four corner pixels clear, which rounds the square.
        c.Fill(1, 0, 2, 4, new Rgba(255, 255, 255));
        c.Fill(0, 1, 4, 2, new Rgba(255, 255, 255));
        return c;
    }

    private static readonly string[] HeartRows =
    [
        "..rrr...rrr..",
        ".rRRRr.rRRRr.",
        "rRWRRRrRRRRRr",
        "rRRRRRRRRRRRr",
        "rRRRRRRRRRRRr",
        ".rRRRRRRRRRr.",
        "..rRRRRRRRr..",
        "...rRRRRRr...",
        "....rRRRr....",
        ".....rRr.....",
        "......r......",
    ];

    /// <summary>The HUD's heart: full, half (left half filled) and empty.</summary>
    public static IEnumerable<(string Name, Canvas Icon)> Hearts()
    {
        var red = new Dictionary<char, Rgba> { ['r'] = Rgba.Hex("#a0202e"), ['R'] = Rgba.Hex("#e8404f"), ['W'] = Rgba.Hex("#ffc0c8") };
        // 'W' has the same colour as 'R' here, so the shine disappears from an empty heart.
        var empty = new Dictionary<char, Rgba> { ['r'] = Rgba.Hex("#3a2a38"), ['R'] = Rgba.Hex("#5a4456"), ['W'] = Rgba.Hex("#5a4456") };
        yield return ("HeartFull", Heart(red, null));
        yield return ("HeartHalf", Heart(red, empty));
        yield return ("HeartEmpty", Heart(empty, null));
    }

    public static Canvas CoinIcon()
    {
        var c = new Canvas(16, 16);
        c.Ellipse(8, 8, 6.5f, 6.5f, Rgba.Hex("#f2c14e"));
        c.Ellipse(8, 8, 4.5f, 4.5f, Rgba.Hex("#d89a2a"));
        c.Fill(7, 5, 2, 6, Rgba.Hex("#f2c14e"));
        c.Set(5, 4, Rgba.Hex("#fff1a8"));
        c.Set(4, 5, Rgba.Hex("#fff1a8"));
        c.Outline(Characters.Ink);
        return c;
    }

    private static Canvas Heart(Dictionary<char, Rgba> left, Dictionary<char, Rgba>? right)
    {
        // The 13×11 heart plus one pixel on each side for the outline.
        var c = new Canvas(15, 13);
        var full = Canvas.FromRows(HeartRows, left);
        var other = right is null ? full : Canvas.FromRows(HeartRows, right);
        for (var y = 0; y < full.Height; y++)
        {
            for (var x = 0; x < full.Width; x++)
            {
                // The heart is 13 columns wide, so the left part takes columns 0 to 6, the middle
                // one included, and the right part the remaining six.
                c.Set(x + 1, y + 1, x < 7 ? full.Get(x, y) : other.Get(x, y));
            }
        }

        c.Outline(Characters.Ink);
        return c;
    }
}
