/*
 * Draws the room objects and projectiles, each call returning fresh canvases. Chests and spikes
 * come from letter rows through Framed; coins, rocks, bolts and orbs are stacked ellipses, and the
 * portal is computed pixel by pixel. Later shapes cover earlier ones, so the order of the drawing
 * calls decides what is visible. Where there is an ink outline it is drawn last, because it rings
 * whatever is solid at that moment.
 */
namespace HotBag.ArtGen;

/// <summary>Things placed in rooms and picked up: chests, coins, hearts, spikes, rocks, door bars, the portal, projectiles.</summary>
internal static class Items
{
    private static readonly Dictionary<char, Rgba> ChestColours = new()
    {
        ['w'] = Rgba.Hex("#5e3318"),
        ['W'] = Rgba.Hex("#95542a"),
        ['V'] = Rgba.Hex("#c27a3e"),
        ['g'] = Rgba.Hex("#f2c14e"),
        ['G'] = Rgba.Hex("#b8862a"),
        ['k'] = Rgba.Hex("#2a1a10"),
        ['Y'] = Rgba.Hex("#fff1a8"),
    };

    public static Canvas ChestClosed() => Framed(ChestColours, 16, 16,
    [
        "................",
        "................",
        "................",
        "..WWWWWWWWWWWW..",
        ".WVVVVVVVVVVVVW.",
        ".WWWWWWWWWWWWWW.",
        ".GgggggGGgggggG.",
        ".WWWWWWgkWWWWWW.",
        ".WWWWWWGGWWWWWW.",
        ".wWWWWWWWWWWWWw.",
        ".wWWWWWWWWWWWWw.",
        ".GggggggggggggG.",
        ".wwwwwwwwwwwwww.",
        "................",
        "................",
        "................",
    ]);

    /// <summary>
    /// From row 6 down the rows equal those of the closed chest, so the box stays still when the
    /// pictures are exchanged. The clear row 3 under the lid does not stay clear: the outline fills
    /// it with ink, which separates the lid from the dark inside.
    /// </summary>
    public static Canvas ChestOpen() => Framed(ChestColours, 16, 16,
    [
        "..WWWWWWWWWWWW..",
        ".WVVVVVVVVVVVVW.",
        ".wwwwwwwwwwwwww.",
        "................",
        ".kkkkkkkkkkkkkk.",
        ".kgYgYggYgYgYgk.",
        ".GgggggGGgggggG.",
        ".WWWWWWgkWWWWWW.",
        ".WWWWWWGGWWWWWW.",
        ".wWWWWWWWWWWWWw.",
        ".wWWWWWWWWWWWWw.",
        ".GggggggggggggG.",
        ".wwwwwwwwwwwwww.",
        "................",
        "................",
        "................",
    ]);

    /// <summary>A coin turning: four frames, narrowing to its edge and back.</summary>
    public static Canvas[] Coin()
    {
        var gold = Rgba.Hex("#f2c14e");
        // Half-widths of the four frames. The second and fourth are equal, so played in a loop the
        // coin narrows and widens evenly.
        float[] widths = [3.5f, 2.4f, 1.0f, 2.4f];
        return [.. widths.Select(w =>
        {
            var c = new Canvas(10, 10);
            c.Ellipse(5, 5, w, 3.6f, gold);
            // The edge-on frame, 1.0, stays plain gold: it is two pixels wide, with no room for an
            // inner face, and w - 1.3 would be negative.
            if (w > 2)
            {
                c.Ellipse(5, 5, w - 1.3f, 2.3f, Rgba.Hex("#d89a2a"));
                c.Set(4, 3, Rgba.Hex("#fff1a8"));
            }

            c.Outline(Characters.Ink);
            return c;
        })];
    }

    /// <summary>
    /// Has no darker rim letter, unlike the HUD's heart; the ink outline alone gives it an edge.
    /// </summary>
    private static readonly string[] HeartRows =
    [
        ".RR.RR.",
        "RWRRRRR",
        "RRRRRRR",
        "RRRRRRR",
        ".RRRRR.",
        "..RRR..",
        "...R...",
    ];

    public static Canvas HeartPickup()
    {
        // Seven by seven pixels of heart, moved in by one so that the outline fits all round.
        var c = new Canvas(9, 9);
        c.Draw(Canvas.FromRows(HeartRows, new Dictionary<char, Rgba> { ['R'] = Rgba.Hex("#e8404f"), ['W'] = Rgba.Hex("#ffc0c8") }), 1, 1);
        c.Outline(Characters.Ink);
        return c;
    }

    public static Canvas SpikesDown() => Framed(SpikeColours, 16, 16,
    [
        "................",
        ".pppppppppppppp.",
        ".pPPPPPPPPPPPPp.",
        ".pPhPPhPPhPPhPp.",
        ".pPPPPPPPPPPPPp.",
        ".pPPPPPPPPPPPPp.",
        ".pPhPPhPPhPPhPp.",
        ".pPPPPPPPPPPPPp.",
        ".pPPPPPPPPPPPPp.",
        ".pPhPPhPPhPPhPp.",
        ".pPPPPPPPPPPPPp.",
        ".pPPPPPPPPPPPPp.",
        ".pPhPPhPPhPPhPp.",
        ".pPPPPPPPPPPPPp.",
        ".pppppppppppppp.",
        "................",
    ]);

    /// <summary>
    /// Spikes stand in the same columns as the holes of SpikesDown: 3, 6, 9 and 12. Each takes
    /// three rows around its hole, so the hole in row 3 is covered by rows 2 to 4. Plate and border
    /// are alike in both pictures, so only the spikes change between them.
    /// </summary>
    public static Canvas SpikesUp() => Framed(SpikeColours, 16, 16,
    [
        "................",
        ".pppppppppppppp.",
        ".pPsPPsPPsPPsPp.",
        ".pSsPSsPSsPSsPp.",
        ".pSsPSsPSsPSsPp.",
        ".pPsPPsPPsPPsPp.",
        ".pSsPSsPSsPSsPp.",
        ".pSsPSsPSsPSsPp.",
        ".pPsPPsPPsPPsPp.",
        ".pSsPSsPSsPSsPp.",
        ".pSsPSsPSsPSsPp.",
        ".pPsPPsPPsPPsPp.",
        ".pSsPSsPSsPSsPp.",
        ".pSsPSsPSsPSsPp.",
        ".pppppppppppppp.",
        "................",
    ]);

    /// <summary>
    /// Shared by both spike pictures. Static fields are set before a method here can read them, so
    /// its place below those methods does no harm.
    /// </summary>
    private static readonly Dictionary<char, Rgba> SpikeColours = new()
    {
        ['p'] = Rgba.Hex("#3e3a46"),
        ['P'] = Rgba.Hex("#5a5664"),
        ['h'] = Rgba.Hex("#24212a"),
        ['s'] = Rgba.Hex("#dfe4ee"),
        ['S'] = Rgba.Hex("#9aa2b4"),
    };

    /// <summary>A boulder that blocks walking and shots; tinted per level.</summary>
    public static Canvas Rock()
    {
        var c = new Canvas(16, 16);
        c.Ellipse(8, 9, 6.5f, 5.5f, Rgba.Hex("#c8c8c8"));
        c.Ellipse(6, 7, 3.5f, 3, Rgba.Hex("#dadada"));
        // Shading runs while the boulder is only its two ellipses; the spots set afterwards keep
        // their exact greys.
        Characters.Shade(c);
        c.Set(9, 10, Rgba.Hex("#8a8a8a"));
        c.Set(10, 11, Rgba.Hex("#8a8a8a"));
        c.Set(5, 11, Rgba.Hex("#9a9a9a"));
        c.Outline(Characters.Ink);
        return c;
    }

    /// <summary>Iron bars across a doorway while the room is locked.</summary>
    public static Canvas Bars()
    {
        var c = new Canvas(16, 16);
        var iron = Rgba.Hex("#8d93a6");
        // Uprights at x = 1, 5, 9 and 13, each two pixels wide, with the left one then repainted
        // lighter as a highlight.
        for (var x = 1; x < 16; x += 4)
        {
            c.Fill(x, 0, 2, 16, iron);
            c.Fill(x, 0, 1, 16, iron.Shade(0.3f));
        }

        // Drawn after the uprights so that the two crossbars pass in front of them.
        c.Fill(0, 3, 16, 2, iron.Shade(-0.2f));
        c.Fill(0, 11, 16, 2, iron.Shade(-0.2f));
        return c;
    }

    /// <summary>A swirling portal: four frames of turning arms.</summary>
    public static Canvas[] Portal()
    {
        var frames = new Canvas[4];
        for (var f = 0; f < 4; f++)
        {
            var c = new Canvas(32, 32);
            for (var y = 0; y < 32; y++)
            {
                for (var x = 0; x < 32; x++)
                {
                    var dx = x + 0.5f - 16;
                    // Stretching the vertical distance makes the portal wider than high: the limit
                    // of 14 is reached about 12 pixels above or below the centre. It also leaves
                    // room on the canvas for the outline.
                    var dy = (y + 0.5f - 16) * 1.15f;
                    var r = MathF.Sqrt((dx * dx) + (dy * dy));
                    if (r > 14)
                    {
                        continue;
                    }

                    // The part that grows with r bends the arms into a spiral, and the factor 3 in
                    // the next line makes three of them. They repeat every 120°, so a quarter turn
                    // per frame looks like a step of 30°, and four frames bring the pattern round
                    // to its start without a jump.
                    var angle = MathF.Atan2(dy, dx) + (r * 0.35f) + (f * MathF.PI / 2);
                    var arm = (MathF.Sin(angle * 3) + 1) * 0.5f;
                    var edge = r > 12.5f;
                    var inner = Rgba.Hex("#2a1450");
                    var bright = Rgba.Hex("#b78cff");
                    var core = Rgba.Hex("#f0e2ff");
                    // The rim is chosen before the arms, so it stays an unbroken ring; above 0.6
                    // an arm is bright, which is a little under half of each turn. The core then
                    // replaces either colour near the centre.
                    Rgba colour = edge ? Rgba.Hex("#6a3fc0") : arm > 0.6f ? bright : inner;
                    if (r < 3)
                    {
                        colour = core;
                    }

                    c.Set(x, y, colour);
                }
            }

            c.Outline(Characters.Ink);
            frames[f] = c;
        }

        return frames;
    }

    /// <summary>The hero's fire bolt: a bright core in an orange flame.</summary>
    public static Canvas Bolt()
    {
        var c = new Canvas(10, 10);
        // Only this outer layer is translucent; the opaque ellipses laid over it hide it
        // completely where they overlap.
        c.Ellipse(5, 5, 4.2f, 4.2f, Rgba.Hex("#ff7a2a").WithAlpha(0.9f));
        c.Ellipse(5, 5, 3f, 3f, Rgba.Hex("#ffc04a"));
        c.Ellipse(5, 5, 1.6f, 1.6f, Rgba.Hex("#fff6d0"));
        return c;
    }

    /// <summary>A monster's orb: violet with a pale core.</summary>
    public static Canvas Orb()
    {
        var c = new Canvas(10, 10);
        c.Ellipse(5, 5, 4.2f, 4.2f, Rgba.Hex("#7a3aff").WithAlpha(0.9f));
        c.Ellipse(5, 5, 3f, 3f, Rgba.Hex("#b07aff"));
        // The core is the 2×2 pixels in the middle. The bolt's radius of 1.6 already takes in the
        // next pixels and gives a 4×4 core without corners, so small changes here show clearly.
        c.Ellipse(5, 5, 1.5f, 1.5f, Rgba.Hex("#f0e0ff"));
        return c;
    }

    /// <summary>
    /// Works as the helper of the same name in Characters: fixed canvas size, art from the top left
    /// corner, outline last and only within the canvas.
    /// </summary>
    private static Canvas Framed(Dictionary<char, Rgba> colours, int width, int height, string[] rows)
    {
        var frame = new Canvas(width, height);
        frame.Draw(Canvas.FromRows(rows, colours), 0, 0);
        frame.Outline(Characters.Ink);
        return frame;
    }
}
