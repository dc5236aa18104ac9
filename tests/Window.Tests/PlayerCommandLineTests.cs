/*
 * Starts the player as a process with something wrong in its options, package, settings or
 * display, and checks that it ends with a set exit code and a single clear error. Options, a
 * missing package and bad settings end with 2, an unusable display with 4. The tests go through
 * PlayerProcess.Direct, with Environment pointing the player's data and configuration into the
 * test's own temporary folder. Messages are compared closely, so a change of wording in the player
 * has to be made here as well.
 */
namespace HotBag.Window.Tests;

/// <summary>The player as a user starts it, with a bad option, a bad package or an unusable display.</summary>
public sealed class PlayerCommandLineTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("hotbag-player-cli-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Each row gives one option, a value it must refuse and the message expected. Both a number
    /// below the range and a text that is no number must give the same kind of message.
    /// </summary>
    [Theory]
    [InlineData("--frames", "-1", "--frames must be a whole number, 1 or more, not '-1'")]
    [InlineData("--frames", "many", "--frames must be a whole number, 1 or more, not 'many'")]
    [InlineData("--bagtype", "3", "--bagtype must be 1 or 2, not '3'")]
    [InlineData("--size", "huge", "--size must be WxH, for example 1280x720, each side from 1 to 16384, not 'huge'")]
    [InlineData("--platform", "mars", "--platform must be editor, android, ios or desktop, not 'mars'")]
    [InlineData("--at-frame", "0", "--at-frame must be a whole number, 1 or more, not '0'")]
    public void A_bad_option_is_refused_at_once_with_one_line_and_the_usage(string option, string value, string error)
    {
        // Package and scene are usable, so the option under test is the only thing to complain
        // about.
        var result = Run("--headless", "--package", Repository.Content, "--scene", "Hello", option, value);

        Assert.Equal(2, result.ExitCode);
        // The whole error stream is compared, so one extra line, such as a stack trace, fails.
        // Line endings are made equal first for Windows.
        Assert.Equal($"hotbag-player: {error}\nusage: hotbag-player [options] (hotbag-player --help lists them)\n", result.Errors.ReplaceLineEndings("\n"));
        Assert.Equal(string.Empty, result.Output);
    }

    [Fact]
    public void A_missing_package_folder_is_reported_as_such()
    {
        var missing = Path.Combine(_folder, "no-such-package");

        var result = Run("--headless", "--package", missing);

        Assert.Equal(2, result.ExitCode);
        Assert.Equal($"hotbag-player: no package folder at {missing} (--package names the folder that holds Scenes/, StreamingAssets/ and settings.json)", result.Errors.Trim());
        // The message must name the missing folder itself, not the first scene file that could not
        // be found in it.
        Assert.DoesNotContain("Welcome.json", result.Errors + result.Output, StringComparison.Ordinal);
    }

    /// <summary>
    /// The rows cover a value that is a valid number but far too large, a negative one and a port
    /// above 65535. The second text stops before the upper limit, as only the start of the line is
    /// compared.
    /// </summary>
    [Theory]
    [InlineData("""{ "update": { "idleTimeoutSeconds": 1e308 } }""", "\"update.idleTimeoutSeconds\" is 1e308; it must be a number from 0 to 86400 (0 waits forever)")]
    [InlineData("""{ "update": { "maxDownloadBytes": -5 } }""", "\"update.maxDownloadBytes\" is -5; it must be a whole number from 1 to")]
    [InlineData("""{ "debug": { "port": 70000 } }""", "\"debug.port\" is 70000; it must be a whole number from 0 to 65535")]
    public void A_package_setting_out_of_range_stops_the_player_in_one_line_naming_it(string settings, string error)
    {
        var package = Path.Combine(_folder, "package");
        Directory.CreateDirectory(Path.Combine(package, "Scenes"));
        // A real scene makes the package complete apart from its settings, so a failure can only
        // come from the value under test.
        File.Copy(Path.Combine(Repository.Content, "Scenes", "Hello.json"), Path.Combine(package, "Scenes", "Hello.json"));
        File.WriteAllText(Path.Combine(package, "settings.json"), settings);

        var result = Run("--headless", "--frames", "1", "--package", package, "--scene", "Hello");

        Assert.Equal(2, result.ExitCode);
        // Both streams are joined because the player may log on either; exactly one line in them
        // may carry the player's error prefix.
        var lines = (result.Output + result.Errors).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var line = Assert.Single(lines, l => l.StartsWith("hotbag-player:", StringComparison.Ordinal));
        Assert.StartsWith($"hotbag-player: {Path.Combine(package, "settings.json")}: {error}", line, StringComparison.Ordinal);
        // Lines of a .NET stack trace begin with this text, so its absence shows that no exception
        // was printed.
        Assert.DoesNotContain("   at ", result.Output + result.Errors, StringComparison.Ordinal);
    }

    [Fact]
    public void A_display_that_cannot_be_opened_ends_in_one_line_not_a_crash()
    {
        // X displays and their socket folder are looked up the Linux way, so elsewhere the test
        // passes without checking anything.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        // A local display number that no X server has a socket for.
        var number = Enumerable.Range(4200, 100).First(n => !File.Exists($"/tmp/.X11-unix/X{n}"));
        // First throws if all hundred numbers, 4200 to 4299, are taken. WAYLAND_DISPLAY is null so
        // that a Wayland session on the developer's machine does not offer the player another
        // display.
        var result = PlayerProcess.Direct(
            Environment(new() { ["DISPLAY"] = $"unix:{number}", ["WAYLAND_DISPLAY"] = null }),
            "--package", Repository.Content, "--scene", "TestShow", "--frames", "3");

        // A display failure has its own code, apart from the 2 used for bad options and packages.
        Assert.Equal(4, result.ExitCode);
        var line = Assert.Single(result.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal($"hotbag-player: no display: the X display DISPLAY=unix:{number} cannot be opened (is its X server running, and may this user connect to it?); check DISPLAY, run under xvfb-run, or use --headless", line.Trim());
    }

    /// <summary>
    /// Each call passes a fresh dictionary, because Environment writes into the one it is given.
    /// </summary>
    private PlayerProcess.Result Run(params string[] args) => PlayerProcess.Direct(Environment(new()), args);

    // The player's data and configuration folders stay inside this test's folder.
    private Dictionary<string, string?> Environment(Dictionary<string, string?> more)
    {
        // Adds both folders to the caller's dictionary, replacing any values already under these
        // names, and returns the same instance. Without them the player could read or write the
        // developer's own data and settings.
        more["XDG_DATA_HOME"] = Path.Combine(_folder, "data");
        more["XDG_CONFIG_HOME"] = Path.Combine(_folder, "config");
        return more;
    }
}
