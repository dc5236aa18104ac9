/*
 * Starts the player in a real window, lets it close after a few frames, and judges it by its
 * console output, the size of its screenshot and the window.json it leaves behind. Save plants a
 * remembered window before a start, Run starts the player with its config folder pointed inside
 * the test's own folder, and Saved and Size read the results. The file on disk is the only thing
 * carried from one start to the next, so the order of Save and Run within a test matters.
 */
using System.Globalization;
using System.Text.Json.Nodes;

namespace HotBag.Window.Tests;

/// <summary>
/// The window's title, full screen and its place between starts, in a real window under Xvfb (one 1280×720
/// monitor, no window manager, so the window lands exactly where it is put).
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WindowPlacementTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test and each theory row, so a case begins with no
    /// saved window unless it writes one.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("hotbag-placement-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Has to stay under the "config" folder that Run passes as XDG_CONFIG_HOME, or the tests would
    /// read a different file from the player's.
    /// </summary>
    private string SavedFile => Path.Combine(_folder, "config", "hotbag", "window.json");

    [Fact]
    public void The_window_is_named_by_the_package_and_comes_back_where_it_was()
    {
        var first = Run("--frames", "3");
        Assert.Contains("window \"Lantern Crawl\" 1280×720", first.Output, StringComparison.Ordinal);
        Assert.Equal((0, 0, 1280, 720, false), Saved());
        Assert.False(File.Exists(SavedFile + ".partial"));

        // Save writes no fullScreen, so this start also shows that a file without it opens as a
        // plain window, and that the player writes the value back as false.
        Save(100, 80, 900, 500);
        var shot = Path.Combine(_folder, "again.png");
        var again = Run("--screenshot", shot, "--at-frame", "3");

        Assert.Contains("900×500 at (100, 80)", again.Output, StringComparison.Ordinal);
        Assert.Equal((900, 500), Size(shot));
        Assert.Equal((100, 80, 900, 500, false), Saved());
    }

    /// <summary>
    /// Only the first row keeps its size: 900×500 fits the 1280×720 monitor, so it is centred at
    /// ((1280 - 900) / 2, (720 - 500) / 2) = (190, 110). A window too large for the monitor, or a
    /// file that cannot be read, falls back to 1280×720 at (0, 0).
    /// </summary>
    [Theory]
    [InlineData("""{ "x": 4000, "y": 3000, "width": 900, "height": 500 }""", "does not fit the screens", 190, 110, 900, 500)]
    [InlineData("""{ "x": 10, "y": 10, "width": 2560, "height": 1440, "fullScreen": false }""", "does not fit the screens", 0, 0, 1280, 720)]
    [InlineData("""{ "x": 10, "y": 10, "width": "wide", "height": 500 }""", "is damaged and ignored", 0, 0, 1280, 720)]
    [InlineData("""{ "x": 10, "y": 10, "width": 0, "height": 500 }""", "is damaged and ignored", 0, 0, 1280, 720)]
    [InlineData("""{ "x": 10, "y": 1""", "is damaged and ignored", 0, 0, 1280, 720)]
    public void A_saved_place_that_cannot_be_used_leaves_the_window_on_screen(string saved, string? logged, int x, int y, int w, int h)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(SavedFile)!);
        File.WriteAllText(SavedFile, saved);

        var result = Run("--frames", "3");

        Assert.True(result.ExitCode == 0, result.ToString());
        if (logged is not null)
        {
            Assert.Single(result.Output.Split('\n'), l => l.Contains(logged, StringComparison.Ordinal));
        }

        // Reading the file again shows that the unusable place was replaced by the one really
        // used, so the next start has nothing to complain about.
        Assert.Equal((x, y, w, h, false), Saved());
    }

    [Fact]
    public void F11_covers_the_screen_and_gives_the_window_back_and_full_screen_is_kept_between_starts()
    {
        Save(100, 80, 900, 500);
        var full = Path.Combine(_folder, "full.png");
        Run("--key", "F11@3", "--screenshot", full, "--at-frame", "6");
        Assert.Equal((1280, 720), Size(full));
        // The window to come back to, not the screen it covered.
        Assert.Equal((100, 80, 900, 500, true), Saved());

        var restarted = Path.Combine(_folder, "restarted.png");
        // No key is pressed here, so a 1280×720 picture can only come from the saved full screen
        // flag.
        Run("--screenshot", restarted, "--at-frame", "3");
        Assert.Equal((1280, 720), Size(restarted));

        var back = Path.Combine(_folder, "back.png");
        // The same arguments as the first start give the opposite result, because F11 toggles and
        // this start begins in full screen.
        Run("--key", "F11@3", "--screenshot", back, "--at-frame", "6");
        Assert.Equal((900, 500), Size(back));
        Assert.Equal((100, 80, 900, 500, false), Saved());
    }

    [Fact]
    public void A_size_on_the_command_line_neither_follows_nor_moves_the_saved_window()
    {
        Save(100, 80, 900, 500);
        // The raw text is compared, not the numbers: the player writes fullScreen and Save does
        // not, so even a rewrite with equal values would show.
        var before = File.ReadAllText(SavedFile);
        var shot = Path.Combine(_folder, "sized.png");

        Run("--size", "800x600", "--screenshot", shot, "--at-frame", "3");

        Assert.Equal((800, 600), Size(shot));
        Assert.Equal(before, File.ReadAllText(SavedFile));
    }

    private PlayerProcess.Result Run(params string[] args)
    {
        var environment = new Dictionary<string, string?> { ["XDG_CONFIG_HOME"] = Path.Combine(_folder, "config") };
        // --verbose: the window's lines are information, which the console shows only then.
        var result = PlayerProcess.InWindow(environment, ["--package", Repository.Content, "--scene", "TestShow", "--fixed-step", "--verbose", .. args]);
        Assert.True(result.ExitCode == 0, result.ToString());
        return result;
    }

    private void Save(int x, int y, int width, int height)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(SavedFile)!);
        File.WriteAllText(SavedFile, new JsonObject { ["x"] = x, ["y"] = y, ["width"] = width, ["height"] = height }.ToJsonString());
    }

    /// <summary>
    /// Throws when a value is missing, fullScreen included, so it can only read a file the player
    /// has written since Save.
    /// </summary>
    private (int X, int Y, int Width, int Height, bool FullScreen) Saved()
    {
        var doc = JsonNode.Parse(File.ReadAllText(SavedFile))!;
        return (Int(doc["x"]), Int(doc["y"]), Int(doc["width"]), Int(doc["height"]), doc["fullScreen"]!.GetValue<bool>());

        // Parsing the JSON text itself accepts whole numbers only; 900.5 or a quoted "900" fails
        // the test.
        static int Int(JsonNode? node) => int.Parse(node!.ToJsonString(), CultureInfo.InvariantCulture);
    }

    private static (int, int) Size(string png)
    {
        var shot = new Screenshot(png);
        return (shot.Width, shot.Height);
    }
}
