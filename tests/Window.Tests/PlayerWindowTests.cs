/*
 * Runs the built player as a child process through PlayerProcess and judges it by its exit code,
 * its two output streams and its log file. Cases that must stop before a window matters use
 * Direct; the others use InWindow, which supplies a virtual display. The temporary folder is the
 * player's package in the font case and its per-user home in the cases that pass UserFolders.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace HotBag.Window.Tests;

/// <summary>
/// xUnit runs the tests of one collection one after another, so these never open a window at the
/// same time as BootScreenshotTests, which names the same collection.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class PlayerWindowTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("hotbag-player-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Without_a_display_the_player_says_so_in_one_line_and_fails()
    {
        // A null value makes PlayerProcess remove the variable, so the display of a developer's
        // own desktop is not inherited. Both must go, or the player could still find one.
        var result = PlayerProcess.Direct(
            new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null },
            "--package", Repository.Content, "--scene", "TestShow");

        Assert.NotEqual(0, result.ExitCode);
        var lines = result.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains("no display", lines[0], StringComparison.Ordinal);
    }

    /// <summary>
    /// The rows cover an unknown key, a missing frame, frame 0, a number as key and two keys at
    /// once. Enum.TryParse accepts text such as 5 or A,B, so a parser resting on it alone would let
    /// the last two through.
    /// </summary>
    [Theory]
    [InlineData("F13@3")]
    [InlineData("F11")]
    [InlineData("F11@0")]
    [InlineData("5@3")]
    [InlineData("A,B@3")]
    public void A_key_script_that_names_no_key_or_frame_stops_in_one_line(string key)
    {
        var result = PlayerProcess.Direct(new Dictionary<string, string?>(), "--package", Repository.Content, "--key", key);

        Assert.Equal(2, result.ExitCode);
        // Trim drops the final line break, which would otherwise add an empty third element.
        Assert.Equal(
            [$"hotbag-player: --key must look like F11@30 with a key name of the engine, not '{key}'", "usage: hotbag-player [options] (hotbag-player --help lists them)"],
            result.Errors.Trim().Split('\n'));
    }

    [Fact]
    public void A_font_that_cannot_be_loaded_stops_the_player_instead_of_drawing_boxes()
    {
        Directory.CreateDirectory(Path.Combine(_folder, "Scenes"));
        Directory.CreateDirectory(Path.Combine(_folder, "fonts"));
        // The scene is a real one, so the font is the only broken part of this package.
        File.Copy(Path.Combine(Repository.Content, "Scenes", "TestShow.json"), Path.Combine(_folder, "Scenes", "TestShow.json"));
        // The file exists but is only eight bytes long, so the player finds a font and fails while
        // loading it, which is a different case from a missing file.
        File.WriteAllBytes(Path.Combine(_folder, "fonts", "wqy-microhei-subset.ttf"), [0x00, 0x01, 0x00, 0x00, 0x42, 0x42, 0x42, 0x42]);

        var result = PlayerProcess.InWindow("--package", _folder, "--scene", "TestShow", "--frames", "3");

        Assert.Equal(5, result.ExitCode);
        Assert.Contains("could not be loaded", result.Errors, StringComparison.Ordinal);
    }

    [Fact]
    public void The_window_runs_the_asked_frames_grows_the_font_for_new_texts_and_logs_no_error()
    {
        // Each click shows a line with characters the atlas has not had yet ("第", "次", digits).
        var result = PlayerProcess.InWindow(UserFolders(), "--package", Repository.Content, "--scene", "TestShow", "--frames", "30", "--fixed-step",
            "--click", "640,660@10", "--click", "640,660@20", "--verbose");

        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.Contains("ran 30 frames", result.Output, StringComparison.Ordinal);
        // Info and debug lines reach standard output here because of --verbose; without it the
        // console stays quiet, as a later test checks.
        Assert.Contains("[info] font atlas grown", result.Output, StringComparison.Ordinal);
        Assert.Contains("[debug] raylib: ", result.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("[error]", result.Errors, StringComparison.Ordinal);
    }

    [Fact]
    public void The_welcome_view_rasterises_its_font_once_before_the_first_frame()
    {
        // The first frame's status line brings Chinese characters; an atlas made before it would be made again.
        var result = PlayerProcess.InWindow(UserFolders(), "--package", Repository.Content, "--frames", "1", "--verbose");

        Assert.True(result.ExitCode == 0, result.ToString());
        // Counts raylib's own message for each font load, so a second rasterising shows as 2.
        var builds = Lines(result.Output).Count(l => l.Contains("raylib: FONT: Data loaded successfully", StringComparison.Ordinal));
        Assert.Equal(1, builds);
        Assert.Contains("[debug] window: first frame shown", result.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void The_first_frame_counts_none_of_the_time_the_window_took_to_open_as_game_time()
    {
        // The scene is made while the window opens, which takes a tenth of a second and more under a virtual
        // display; counted, it would pass as game time and cut the welcome view's minimum short.
        var result = PlayerProcess.InWindow(UserFolders(), "--package", Repository.Content, "--scene", "TestShow", "--frames", "1");

        Assert.True(result.ExitCode == 0, result.ToString());
        var ran = Regex.Match(Assert.Single(Lines(result.Output)), @"^ran 1 frames \((\d+\.\d+) s of game time\)");
        Assert.True(ran.Success, result.Output);
        // The limit lies between one ordinary frame and the opening time: 0.017 s passes, while
        // 0.1 s of opening counted as game time fails.
        Assert.True(double.Parse(ran.Groups[1].Value, CultureInfo.InvariantCulture) < 0.05, result.Output);
    }

    [Fact]
    public void The_console_shows_only_warnings_and_errors_and_the_log_file_has_everything_after_its_header()
    {
        var result = PlayerProcess.InWindow(UserFolders(), "--package", Repository.Content, "--scene", "TestShow", "--frames", "3");

        Assert.True(result.ExitCode == 0, result.ToString());
        // Without --verbose the closing summary is the only line allowed on standard output.
        Assert.StartsWith("ran 3 frames", Assert.Single(Lines(result.Output)), StringComparison.Ordinal);
        // A machine without a sound device says so in one line; ALSA's own lines stay out of the console.
        var errors = Lines(result.Errors);
        // Zero or one line is accepted, since machines differ in having a sound device; Assert.All
        // below passes on an empty array.
        Assert.InRange(errors.Length, 0, 1);
        Assert.All(errors, l => Assert.StartsWith("[warning] audio: no sound device could be opened", l, StringComparison.Ordinal));

        var log = File.ReadAllLines(Path.Combine(_folder, "data", "HotBag", "player.log"));
        Assert.Matches(@"^==== \d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} [+-]\d\d:\d\d hotbag-player \S+ started ====$", log[0]);
        Assert.StartsWith("  version: ", log[1], StringComparison.Ordinal);
        Assert.Matches("^  commit: ([0-9a-f]{7,}|unknown)$", log[2]);
        Assert.StartsWith("  platform: Desktop; ", log[3], StringComparison.Ordinal);
        Assert.Equal("  package: " + Repository.Content, log[4]);
        Assert.Equal("  data folder: " + Path.Combine(_folder, "data", "HotBag", "hotbag") + "/", log[5]);
        // Every line after the header must carry its own timestamp and level, so a message spread
        // over several lines would fail here.
        Assert.All(log[6..], l => Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} \[(debug|info|warning|error)\] ", l));
        // Debug and info entries must be in the file although the console left them out. The text
        // names the raylib version, so an upgrade changes it.
        Assert.Contains(log, l => l.EndsWith("[debug] raylib: Initializing raylib 5.5", StringComparison.Ordinal));
        Assert.Contains(log, l => l.EndsWith("[info] scene loaded: TestShow", StringComparison.Ordinal));
    }

    /// <summary>
    /// These replace the home that PlayerProcess makes and deletes before it returns; without them
    /// the log would be gone before a test could read it.
    /// </summary>
    private Dictionary<string, string?> UserFolders() => new()
    {
        ["XDG_DATA_HOME"] = Path.Combine(_folder, "data"),
        ["XDG_CONFIG_HOME"] = Path.Combine(_folder, "config"),
    };

    /// <summary>
    /// Empty entries are dropped, so the line break at the end does not count as a line.
    /// </summary>
    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
}
