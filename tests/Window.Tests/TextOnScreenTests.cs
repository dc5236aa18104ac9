/*
 * Checks drawn text in two ways. The title test compares screenshots of the welcome view from an
 * early and a later frame. The symbol test writes a small scene package of its own and reads the
 * player's verbose output for characters without a glyph. Both use the instance's temporary
 * folder, which is deleted after the test.
 */
using System.Text.Json.Nodes;

namespace HotBag.Window.Tests;

/// <summary>Text as the window draws it: whole glyphs from the first frame on, and characters the font lacks named in the log.</summary>
[Collection(WindowCollection.Name)]
public sealed class TextOnScreenTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("hotbag-text-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void The_welcome_title_is_whole_on_the_first_frame()
    {
        // Frame 1 is when the status line first brings Chinese characters and the font atlas grows.
        var first = Shoot("first.png", "1");
        var later = Shoot("later.png", "12");

        // "HotBag" at scale 2: the title band is 1120 × 120 pixels around (640, 240).
        Assert.True(CountYellow(later, 80, 180, 1200, 300) > 2000, "no title on the later frame");
        // Two empty pictures would be equal as well, so the count above first proves that the
        // later one has a title. The tolerance is twice the default, and beyond it not one pixel
        // may differ.
        Assert.Equal(0, first.CountDifferent(later, 80, 180, 1200, 300, tolerance: 24));
    }

    [Fact]
    public void The_font_draws_latin1_and_game_symbols_and_names_a_missing_character_once()
    {
        // Two texts share the snowman, which the font lacks; everything else is in the font.
        var package = Path.Combine(_folder, "package");
        Directory.CreateDirectory(Path.Combine(package, "Scenes"));
        // A camera and a UI root with two labels are all the scene has. The labels are 60 high and
        // 200 apart, so they do not overlap.
        File.WriteAllText(Path.Combine(package, "Scenes", "Symbols.json"), new JsonObject
        {
            ["name"] = "Symbols",
            ["roots"] = new JsonArray(
                new JsonObject { ["name"] = "Camera", ["components"] = new JsonArray(new JsonObject { ["type"] = "HotBag.Engine.Rendering.Camera" }) },
                new JsonObject
                {
                    ["name"] = "UI",
                    ["components"] = new JsonArray(new JsonObject { ["type"] = "HotBag.Engine.UI.UIRoot" }),
                    ["children"] = new JsonArray(Text("A", 100, "é·×°±½ ←↑→↓ ★☆♥♠ ①② ■▲● €™ ☃"), Text("B", -100, "☃ Café 25°C")),
                }),
        }.ToJsonString());

        var result = PlayerProcess.InWindow("--package", package, "--scene", "Symbols", "--frames", "20", "--fixed-step", "--verbose");

        Assert.True(result.ExitCode == 0, result.ToString());
        var missing = result.Output.Split('\n').Where(l => l.Contains("has no glyph", StringComparison.Ordinal)).ToArray();
        // Exactly one line means that the second label did not report the snowman again and that
        // no other character was reported on a line of its own.
        Assert.True(missing.Length == 1 && missing[0].Contains("U+2603", StringComparison.Ordinal), string.Join('\n', missing));
    }

    /// <summary>
    /// Builds new nodes on each call, since a JsonNode can have only one parent.
    /// </summary>
    private static JsonObject Text(string name, int y, string text) => new()
    {
        ["name"] = name,
        ["position"] = new JsonArray(0, y, 0),
        ["components"] = new JsonArray(
            new JsonObject { ["type"] = "HotBag.Engine.UI.RectView", ["fields"] = new JsonObject { ["Size"] = new JsonArray(1200, 60) } },
            new JsonObject { ["type"] = "HotBag.Engine.UI.Label", ["fields"] = new JsonObject { ["Text"] = text, ["FontSize"] = 40 } }),
    };

    /// <summary>
    /// No scene is named, so the player shows its welcome view. The frame is passed as text because
    /// it goes straight onto the command line.
    /// </summary>
    private Screenshot Shoot(string name, string frame)
    {
        var path = Path.Combine(_folder, name);
        var result = PlayerProcess.InWindow("--package", Repository.Content, "--fixed-step", "--size", "1280x720", "--screenshot", path, "--at-frame", frame);
        Assert.True(result.ExitCode == 0 && File.Exists(path), result.ToString());
        return new Screenshot(path);
    }

    /// <summary>
    /// Counts the title's colour; the right and bottom edges are exclusive. The band checked is
    /// 1120 × 120 = 134,400 pixels, so the 2000 asked for is about 1.5 % of it.
    /// </summary>
    private static int CountYellow(Screenshot shot, int x0, int y0, int x1, int y1)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var (r, g, b) = shot[x, y];
                if (r > 180 && g > 140 && b < 120)
                {
                    n++;
                }
            }
        }

        return n;
    }
}
