/*
 * Builds the walking, flapping and casting frames as small canvases, ready to be saved as sprites.
 * Most are letter pictures: a palette turns rows of letters into pixels, the result is laid on a
 * canvas of fixed size, and Ink is drawn around it last. The golem is built from ellipses and
 * rectangles instead, and gets its volume from Shade. A letter without a palette entry throws
 * while drawing, so rows and palette must change together. Ink and Shade are also used by the item
 * and icon drawing, so changing them alters those pictures too.
 */
namespace HotBag.ArtGen;

/// <summary>The hero and the monsters, drawn letter by letter and outlined.</summary>
internal static class Characters
{
    public static readonly Rgba Ink = Rgba.Hex("#1a1020");

    /// <summary>
    /// Keys are case-sensitive: 'h' and 'H' are two shades of the same cloth. The legs in HeroLegs
    /// use this palette as well.
    /// </summary>
    private static readonly Dictionary<char, Rgba> HeroColours = new()
    {
        ['h'] = Rgba.Hex("#2b4a6b"),
        ['H'] = Rgba.Hex("#3f6f9a"),
        ['I'] = Rgba.Hex("#6aa3d4"),
        ['s'] = Rgba.Hex("#f0c39a"),
        ['S'] = Rgba.Hex("#c98f6a"),
        ['e'] = Rgba.Hex("#1a1020"),
        ['c'] = Rgba.Hex("#7e2f2a"),
        ['C'] = Rgba.Hex("#b8473a"),
        ['D'] = Rgba.Hex("#e07a52"),
        ['b'] = Rgba.Hex("#5a3a22"),
        ['y'] = Rgba.Hex("#f2c14e"),
        ['p'] = Rgba.Hex("#3b2f4a"),
        ['k'] = Rgba.Hex("#4a2e1e"),
        ['l'] = Rgba.Hex("#6b5a3a"),
        ['L'] = Rgba.Hex("#ffd45a"),
        ['Y'] = Rgba.Hex("#fff6c0"),
    };

    /// <summary>
    /// Thirteen rows, the first one blank. Hero relies on both facts when it lifts the body, so
    /// adding or removing a row means changing the slice there.
    /// </summary>
    private static readonly string[] HeroTop =
    [
        "................",
        ".....hhhhh......",
        "....hHHHHIh.....",
        "...hHHHHHHIh....",
        "...hHHHsssss....",
        "...hHHsssesS....",
        "...hhHsssssS....",
        "....hCCCCCCc....",
        "...cCDDCCCCCc...",
        "...cCDCCCCCCclL.",
        "...cCCbbybbCclYL",
        "...ccCCCCCCCclL.",
        "....cCCCCCCCc...",
    ];

    /// <summary>
    /// One entry per frame, feet on the same row in all four so the hero does not sink. Entries 1
    /// and 3 are equal: the legs pass each other twice in a full stride.
    /// </summary>
    private static readonly string[][] HeroLegs =
    [
        [".....pp...pp....", ".....kk...kk....", "....kkk...kkk...", "................"],
        ["......pp.pp.....", "......kk.kk.....", ".....kkk.kkk....", "................"],
        ["....pp.....pp...", "....kk.....kk...", "...kkk.....kkk..", "................"],
        ["......pp.pp.....", "......kk.kk.....", ".....kkk.kkk....", "................"],
    ];

    /// <summary>Four walking frames, facing right; frames 1 and 3 carry the body a pixel higher.</summary>
    public static Canvas[] Hero()
    {
        var frames = new Canvas[4];
        for (var i = 0; i < 4; i++)
        {
            string[] rows = [.. HeroTop, .. HeroLegs[i]];
            if (i % 2 == 1)
            {
                // Dropping the blank top row moves the body up by one, and repeating row 12, the
                // hem of the coat, fills the gap this leaves above the legs. The total stays 13 +
                // 4 = 17 rows, so the feet do not move.
                rows = [.. rows[1..13], rows[12], .. HeroLegs[i]];
            }

            // The 16-wide art sits one pixel in, which leaves room for the outline: the lantern's
            // 'L' in column 15 lands on x = 16 and its ring on x = 17. In the lifted frames the
            // hair starts at y = 1 and its ring takes y = 0.
            var frame = new Canvas(18, 18);
            frame.Draw(Canvas.FromRows(rows, HeroColours), 1, 1);
            frame.Outline(Ink);
            frames[i] = frame;
        }

        return frames;
    }

    // Drawn in greys so the template's colour gives the slime its hue (and a new release can change it).
    private static readonly Dictionary<char, Rgba> SlimeColours = new()
    {
        ['G'] = Rgba.Hex("#e4e4e4"),
        ['g'] = Rgba.Hex("#a8a8a8"),
        ['W'] = Rgba.Hex("#ffffff"),
        ['e'] = Rgba.Hex("#242424"),
    };

    /// <summary>
    /// The second frame is the squashed one: 9 rows high and 14 wide against 10 and 12. Both rest
    /// on row 14, so the slime flattens against the floor instead of hopping.
    /// </summary>
    public static Canvas[] Slime() =>
    [
        Framed(SlimeColours, 16, 16,
        [
            "................",
            "................",
            "................",
            "................",
            "................",
            "......GGGG......",
            "....GGGGGGGG....",
            "...GWWGGGGGGG...",
            "..GGWGGGGGGGGG..",
            "..GGGGeGGGeGGG..",
            "..GGGGeGGGeGGG..",
            "..GGGGGGGGGGGG..",
            "..gGGGGGGGGGGg..",
            "..ggGGGGGGGGgg..",
            "...gggggggggg...",
            "................",
        ]),
        Framed(SlimeColours, 16, 16,
        [
            "................",
            "................",
            "................",
            "................",
            "................",
            "................",
            ".......GG.......",
            ".....GGGGGG.....",
            "...GGWWGGGGGG...",
            "..GGGWGGGGGGGG..",
            ".GGGGGeGGGeGGGG.",
            ".GGGGGeGGGeGGGG.",
            ".GGGGGGGGGGGGGG.",
            ".gGGGGGGGGGGGGg.",
            "..gggggggggggg..",
            "................",
        ]),
    ];

    private static readonly Dictionary<char, Rgba> BatColours = new()
    {
        ['b'] = Rgba.Hex("#3c2450"),
        ['B'] = Rgba.Hex("#6e4a8a"),
        ['W'] = Rgba.Hex("#4e3366"),
        ['V'] = Rgba.Hex("#7a5a9a"),
        ['e'] = Rgba.Hex("#ff5a5a"),
    };

    /// <summary>
    /// Wings up, then wings down. The body spans rows 3 to 10 in both frames, so only the wings
    /// seem to move.
    /// </summary>
    public static Canvas[] Bat() =>
    [
        Framed(BatColours, 16, 16,
        [
            "................",
            ".W............W.",
            ".WW..........WW.",
            ".WVW..b..b..WVW.",
            ".WVVW.bbbb.WVVW.",
            "..WVWbBBBBbWVW..",
            "..WWWBeBBeBWWW..",
            "...WWBBBBBBWW...",
            "....WBBBBBBW....",
            "......BBBB......",
            "......b..b......",
            "................",
            "................",
            "................",
            "................",
            "................",
        ]),
        Framed(BatColours, 16, 16,
        [
            "................",
            "................",
            "................",
            "......b..b......",
            "......bbbb......",
            ".....bBBBBb.....",
            "....WBeBBeBW....",
            "..WWWBBBBBBWWW..",
            ".WVVWWBBBBWWVVW.",
            ".WVVW.BBBB.WVVW.",
            ".WVW..b..b..WVW.",
            ".WW..........WW.",
            ".W............W.",
            "................",
            "................",
            "................",
        ]),
    ];

    private static readonly Dictionary<char, Rgba> MageColours = new()
    {
        ['r'] = Rgba.Hex("#33244f"),
        ['R'] = Rgba.Hex("#553a86"),
        ['Q'] = Rgba.Hex("#7d5ab8"),
        ['k'] = Rgba.Hex("#ece4d2"),
        ['K'] = Rgba.Hex("#b4a992"),
        ['e'] = Rgba.Hex("#6affd0"),
        ['s'] = Rgba.Hex("#7a5a3a"),
        ['o'] = Rgba.Hex("#9a5aff"),
        ['O'] = Rgba.Hex("#e6d2ff"),
    };

    /// <summary>
    /// Shared by both of the mage's frames; Mage finds the orb by its row numbers, 1 and 2, so a
    /// row added above it must be matched there.
    /// </summary>
    private static readonly string[] MageBody =
    [
        "................",
        "......rrr..oo...",
        ".....rRRRr.OOo..",
        "....rRRRRRr.s...",
        "....rkkkkkr.s...",
        "....kkekkek.s...",
        "....kKkkkKk.s...",
        ".....kKKKk..s...",
        "....rRRRRRrks...",
        "...rRRQRRRRRs...",
        "...rRRQRRRRrs...",
        "...rRRRRRRRrs...",
        "...rRRRRRRRRr...",
        "..rRRRRRRRRRRr..",
        "..rrrrrrrrrrrr..",
        "................",
    ];

    /// <summary>
    /// The second frame makes the orb flicker by swapping its two colours. The swap goes through
    /// '#', as direct replacing would merge them: "OOo" becomes "OO#", "oo#" and then "ooO",
    /// whereas without the detour it would end as "ooo". '#' has no palette entry, so one left over
    /// would throw.
    /// </summary>
    public static Canvas[] Mage() =>
    [
        Framed(MageColours, 16, 16, MageBody),
        Framed(MageColours, 16, 16, [.. MageBody.Select((r, i) => i is 1 or 2 ? r.Replace('o', '#').Replace('O', 'o').Replace('#', 'O') : r)]),
    ];

    /// <summary>The boss, a stone golem twice a monster's size with glowing cracks; the second frame raises its fists.</summary>
    public static Canvas[] Golem()
    {
        var stone = Rgba.Hex("#7d7f8c");
        var frames = new Canvas[2];
        for (var f = 0; f < 2; f++)
        {
            var c = new Canvas(32, 32);
            // Raises only the fists, from a centre at y = 20 to y = 17; everything else keeps its
            // place between the frames.
            var lift = f == 0 ? 0 : 3;
            c.Ellipse(16, 19, 10, 9.5f, stone);
            c.Ellipse(16, 9, 7, 6, stone.Shade(0.08f));
            c.Ellipse(5, 20 - lift, 4, 5, stone.Shade(-0.08f));
            c.Ellipse(27, 20 - lift, 4, 5, stone.Shade(-0.08f));
            c.Fill(9, 27, 5, 4, stone.Shade(-0.2f));
            c.Fill(18, 27, 5, 4, stone.Shade(-0.2f));
            // Comes after the stone is complete and before cracks and eyes, so those keep their
            // exact glowing colours instead of being lightened or darkened with the rock.
            Shade(c);
            var glow = Rgba.Hex("#ff8a3a");
            // These points all lie inside the body. One placed outside the stone would become a
            // solid pixel of its own and be ringed by the outline.
            foreach (var (x, y) in new[] { (12, 15), (13, 16), (14, 17), (14, 18), (15, 19), (19, 21), (20, 22), (20, 23), (21, 24), (10, 22), (11, 23) })
            {
                c.Set(x, y, glow);
            }

            var eye = f == 0 ? Rgba.Hex("#ffd24a") : Rgba.Hex("#fff3b0");
            c.Fill(12, 8, 2, 2, eye);
            c.Fill(18, 8, 2, 2, eye);
            c.Outline(Ink);
            frames[f] = c;
        }

        return frames;
    }

    /// <summary>
    /// FromRows sizes its canvas by the rows it gets, so the picture is laid on one of the asked
    /// size, where anything beyond the edge is dropped. The outline cannot grow past the canvas
    /// either, which is why the art mostly keeps a clear margin.
    /// </summary>
    private static Canvas Framed(Dictionary<char, Rgba> colours, int width, int height, string[] rows)
    {
        var frame = new Canvas(width, height);
        frame.Draw(Canvas.FromRows(rows, colours), 0, 0);
        frame.Outline(Ink);
        return frame;
    }

    // Light from the top left: lighter where the pixel above-left is clear, darker where the one below-right is.
    internal static void Shade(Canvas c)
    {
        // The tests below read this snapshot, so pixels already recoloured in this pass cannot
        // influence their neighbours.
        var copy = new Rgba[c.Width, c.Height];
        for (var y = 0; y < c.Height; y++)
        {
            for (var x = 0; x < c.Width; x++)
            {
                copy[x, y] = c.Get(x, y);
            }
        }

        for (var y = 0; y < c.Height; y++)
        {
            for (var x = 0; x < c.Width; x++)
            {
                if (copy[x, y].A == 0)
                {
                    continue;
                }

                // One clear neighbour above or to the left is enough; the diagonal is not looked
                // at. The top and bottom rows of the canvas count as edges, the first and last
                // columns do not.
                var clearAbove = y == 0 || copy[x, y - 1].A == 0 || (x > 0 && copy[x - 1, y].A == 0);
                var clearBelow = y == c.Height - 1 || copy[x, y + 1].A == 0 || (x < c.Width - 1 && copy[x + 1, y].A == 0);
                // A fixed speckle for inner pixels, the same on every run: one pixel in five per
                // row, moving one to the right each row, such as (0, 0), (5, 0), then (1, 1),
                // where 7 + 13 = 20 divides by 5.
                var noise = ((x * 7) + (y * 13)) % 5 == 0 ? -0.06f : 0f;
                // Light wins over shadow: a pixel with clear space both to its left and below is
                // lightened.
                c.Set(x, y, copy[x, y].Shade(clearAbove ? 0.25f : clearBelow ? -0.3f : noise));
            }
        }

    }
}
