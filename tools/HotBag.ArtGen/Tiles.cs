/*
 * Draws the floor and wall pictures for a theme and the small icons for the map. Floor and Wall
 * seed a Random from the variant and the theme, then take every colour change and position from it
 * in a fixed order. Adding, removing or moving a draw therefore changes all that follow in that
 * picture. Detail is painted in layers, with moss last so that it covers what lies beneath. Icons
 * use no randomness and come from rows of letters looked up in IconColours.
 */
namespace HotBag.ArtGen;

/// <summary>Floors, walls and map icons of the two levels, drawn from seeded noise so every run gives the same pixels.</summary>
internal static class Tiles
{
    public const int Tile = 16;

    /// <summary>The colours of one level.</summary>
    public sealed record Theme(string Name, Rgba Floor, Rgba Wall, Rgba? Moss);

    public static readonly Theme Forest = new("Forest", Rgba.Hex("#3b4738"), Rgba.Hex("#6e5c46"), Rgba.Hex("#4f7a3a"));

    public static readonly Theme Cave = new("Cave", Rgba.Hex("#2c3142"), Rgba.Hex("#59617a"), null);

    /// <summary>A quarter room of floor, 10 × 6 slabs, with cracks and (in the forest) moss.</summary>
    public static Canvas Floor(Theme theme, int variant)
    {
        // Only the length of the name enters the seed: variant 0 gives 1006 for Forest and 1004
        // for Cave. Renaming a theme to another length changes its pixels, and two names of equal
        // length share a pattern.
        var random = new Random(1000 + (variant * 31) + theme.Name.Length);
        var c = new Canvas(10 * Tile, 6 * Tile);
        for (var ty = 0; ty < 6; ty++)
        {
            for (var tx = 0; tx < 10; tx++)
            {
                // One draw per slab, shifting its shade by up to 6% either way, so neighbouring
                // slabs differ slightly.
                var slab = theme.Floor.Shade(((float)random.NextDouble() - 0.5f) * 0.12f);
                for (var y = 0; y < Tile; y++)
                {
                    for (var x = 0; x < Tile; x++)
                    {
                        var px = (tx * Tile) + x;
                        var py = (ty * Tile) + y;
                        var colour = slab;
                        // The joint is drawn only on the top and left of each slab; the next
                        // slab's joint closes the other sides. It uses the theme's floor colour
                        // rather than the slab's, so joints match across the room.
                        if (x == 0 || y == 0)
                        {
                            colour = theme.Floor.Shade(-0.35f);
                        }
                        else if (x == 1 || y == 1)
                        {
                            // A lighter line just inside the joint makes the slab look raised.
                            colour = slab.Shade(0.08f);
                        }
                        else if (random.Next(23) == 0)
                        {
                            colour = slab.Shade(random.Next(2) == 0 ? 0.1f : -0.12f);
                        }

                        c.Set(px, py, colour);
                    }
                }

                // About one slab in five is cracked. The start lies 3 to 10 pixels in, so the six
                // steps down end at row 15 at the latest, inside the slab.
                if (random.Next(5) == 0)
                {
                    Crack(c, random, (tx * Tile) + 3 + random.Next(8), (ty * Tile) + 3 + random.Next(8), theme.Floor.Shade(-0.3f));
                }
            }
        }

        if (theme.Moss is { } moss)
        {
            for (var patch = 0; patch < 7; patch++)
            {
                var cx = random.Next(c.Width);
                var cy = random.Next(c.Height);
                for (var i = 0; i < 40; i++)
                {
                    // Dots spread up to 6 pixels sideways and 4 up or down from the centre, so
                    // near an edge they can fall outside the canvas; this relies on Canvas.Set
                    // accepting such coordinates.
                    var x = cx + random.Next(-6, 7);
                    var y = cy + random.Next(-4, 5);
                    c.Set(x, y, moss.Shade(((float)random.NextDouble() - 0.5f) * 0.3f));
                }
            }
        }

        return c;
    }

    /// <summary>A raised block of wall: lit top and left edges, shaded bottom and right, brick lines.</summary>
    public static Canvas Wall(Theme theme, int variant)
    {
        var random = new Random(2000 + (variant * 17) + theme.Name.Length);
        var c = new Canvas(Tile, Tile);
        for (var y = 0; y < Tile; y++)
        {
            for (var x = 0; x < Tile; x++)
            {
                // Drawn for every pixel, even those recoloured below, so changing the brick or
                // edge rules does not disturb the noise or the moss.
                var colour = theme.Wall.Shade(((float)random.NextDouble() - 0.5f) * 0.08f);
                var brickRow = y / 5;
                var offset = brickRow % 2 == 0 ? 0 : 4;
                // Mortar fills every fifth row, and upright joints alternate: x = 7 and 15 in even
                // brick rows, x = 3 and 11 in odd ones, where the offset is 4.
                if (y % 5 == 4 || (x + offset) % 8 == 7)
                {
                    colour = theme.Wall.Shade(-0.28f);
                }

                // The edges override the brick pattern, and the lit side is tested first, so the
                // top right and bottom left corners are light.
                if (y == 0 || x == 0)
                {
                    colour = theme.Wall.Shade(0.3f);
                }
                else if (y >= Tile - 2 || x == Tile - 1)
                {
                    colour = theme.Wall.Shade(-0.45f);
                }

                c.Set(x, y, colour);
            }
        }

        if (theme.Moss is { } moss)
        {
            // Higher variants are mossier: 6 dots for variant 0, 12 for variant 2. They stay in
            // the top three rows and may land on one another.
            for (var i = 0; i < 6 + (variant * 3); i++)
            {
                c.Set(random.Next(Tile), random.Next(3), moss.Shade(((float)random.NextDouble() - 0.5f) * 0.3f));
            }
        }

        return c;
    }

    /// <summary>
    /// Draws six pixels, one per row downwards, drifting at most one column a step. A crack that
    /// starts near a slab's left side can run up to two pixels past it.
    /// </summary>
    private static void Crack(Canvas c, Random random, int x, int y, Rgba colour)
    {
        for (var i = 0; i < 6; i++)
        {
            c.Set(x, y, colour);
            x += random.Next(-1, 2);
            y += 1;
        }
    }

    /// <summary>
    /// The letters used in the icon rows; '.' has no entry here, so it is left to Canvas.FromRows
    /// to treat as background.
    /// </summary>
    private static readonly Dictionary<char, Rgba> IconColours = new()
    {
        ['w'] = Rgba.Hex("#f4ecd8"),
        ['g'] = Rgba.Hex("#f2c14e"),
        ['r'] = Rgba.Hex("#e8404f"),
        ['v'] = Rgba.Hex("#b78cff"),
        ['b'] = Rgba.Hex("#7a4a2a"),
    };

    /// <summary>Map icons of the room kinds, shown on the map in the corner.</summary>
    public static IEnumerable<(string Name, Canvas Icon)> Icons()
    {
        // Each icon is seven rows of seven characters, the size that Icon expects.
        yield return ("IconStart", Icon(["...g...", "..ggg..", ".ggggg.", "ggggggg", ".g...g.", ".g.b.g.", ".g.b.g."]));
        yield return ("IconFight", Icon(["......w", ".....w.", "....w..", "w..w...", ".ww....", ".ww....", "w..w..."]));
        yield return ("IconChest", Icon([".......", ".bbbbb.", "bgggggb", "bbbgbbb", "bbbbbbb", "bbbbbbb", "......."]));
        yield return ("IconPortal", Icon(["..vvv..", ".v...v.", "v..v..v", "v.v.v.v", "v..v..v", ".v...v.", "..vvv.."]));
        yield return ("IconBoss", Icon([".wwwww.", "wwwwwww", "w.w.w.w", "wwwwwww", ".wwwww.", ".w.w.w.", "......."]));
    }

    private static Canvas Icon(string[] rows)
    {
        // The 7 × 7 picture sits at 1, 1 in a 9 × 9 canvas, leaving a free pixel on each side for
        // the outline, which is added after the drawing because it depends on the shape.
        var c = new Canvas(9, 9);
        c.Draw(Canvas.FromRows(rows, IconColours), 1, 1);
        c.Outline(Characters.Ink);
        return c;
    }
}
