/*
 * Turns the command line into a PlayerOptions and hands it to the caller's run function. Run
 * declares the options, whose custom parsers (ParsePlatform, ParseSize, ParseAll and Whole) report
 * bad text as errors on the parse result instead of throwing. Only a result without errors is
 * invoked, which leads to the action that builds the PlayerOptions. Otherwise the errors and a
 * usage line go to standard error and Refused is returned.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using HotBag.Engine.Platform;

namespace HotBag.Player;

/// <summary>
/// The player's command line. Every option is checked while it is read, so a bad one stops the player with one
/// line and the usage before anything starts; the framework's own answer would be the whole help text.
/// </summary>
internal static class PlayerCommandLine
{
    public const string Name = "hotbag-player";

    /// <summary>The exit code of a command line that was refused, and of a package that cannot start.</summary>
    public const int Refused = 2;

    /// <summary>
    /// Used when --size is absent. The option itself stays null then, because RememberPlacement
    /// must tell "no size given" from a typed 1280x720.
    /// </summary>
    private static readonly ScreenSize DefaultSize = new(1280, 720);

    /// <summary>
    /// Returns what the run function returns, or Refused. With --help the library prints its help
    /// and the run function is not called.
    /// </summary>
    public static int Run(string[] args, Func<PlayerOptions, int> run)
    {
        var package = new Option<string>("--package") { Description = "The package folder (StreamingAssets/, Resources/, Scenes/, settings.json); by default the package beside the player, else content", DefaultValueFactory = _ => PlayerOptions.DefaultPackage() };
        var platform = new Option<RuntimePlatform>("--platform") { Description = "editor, android, ios or desktop", DefaultValueFactory = _ => RuntimePlatform.Desktop, CustomParser = ParsePlatform };
        var size = new Option<ScreenSize?>("--size") { Description = "Window size as WxH (default: as the window was last time, first 1280x720)", CustomParser = ParseSize };
        var headless = new Option<bool>("--headless") { Description = "Run without a window" };
        // The lower bound of 1 refuses --frames 0; leaving the option out gives null, which leaves
        // the choice of a limit to the run.
        var frames = new Option<int?>("--frames") { Description = "Stop after this many frames", CustomParser = r => Whole(r, 1, int.MaxValue) };
        var screenshot = new Option<string?>("--screenshot") { Description = "Write a PNG of the window to this file" };
        var atFrame = new Option<int?>("--at-frame") { Description = "Frame at which the screenshot is taken", CustomParser = r => Whole(r, 1, int.MaxValue) };
        var scene = new Option<string?>("--scene") { Description = "Open this scene of the package instead of the first one" };
        var click = new Option<ScriptedClick[]>("--click") { Description = "Click the left button at X,Y on frame F, written X,Y@F (repeatable)", AllowMultipleArgumentsPerToken = false, CustomParser = r => ParseAll(r, ScriptedClick.Parse, "640,600@30") };
        var key = new Option<ScriptedKey[]>("--key") { Description = "Press a key on frame F, written KEY@F with the engine's key name, e.g. F11@30 (repeatable)", AllowMultipleArgumentsPerToken = false, CustomParser = r => ParseAll(r, ScriptedKey.Parse, "F11@30 with a key name of the engine") };
        var sdkOutcomes = new Option<string?>("--sdk-outcomes") { Description = "JSON file with the outcomes the desktop SDK stand-ins give (docs/sdk-outcomes.md)" };
        var bagType = new Option<int?>("--bagtype") { Description = "Build kind instead of the package's: 1 developer (server picker), 2 release", CustomParser = r => Whole(r, 1, 2) };
        var fixedStep = new Option<bool>("--fixed-step") { Description = "Count every window frame as 1/60 s, so a recorded run repeats exactly" };
        var verbose = new Option<bool>("--verbose") { Description = "Show every log line on the console, not only warnings and errors (the log file has them all)" };
        var data = new Option<string?>("--data") { Description = "The per-user data folder (the data directory, the log and the SDK sessions) instead of $XDG_DATA_HOME/HotBag" };

        var root = new RootCommand($"{Name}: runs the HotBag game")
        {
            package, platform, size, headless, frames, screenshot, atFrame, scene, click, key, fixedStep, sdkOutcomes, bagType, verbose, data,
        };
        // This rule spans two options, so no single option's parser can check it. Its error joins
        // the others in parsed.Errors and stops the run in the same way.
        root.Validators.Add(result =>
        {
            if (result.GetValue(headless) && result.GetValue(screenshot) is not null)
            {
                result.AddError("--screenshot needs the window; leave out --headless");
            }
        });
        // The action runs from Invoke, after the error check below, so the values it reads have
        // passed their parsers. Clicks and keys that were not given become empty arrays, so users
        // of the options need no null check.
        root.SetAction(result => run(new PlayerOptions
        {
            PackageFolder = result.GetValue(package)!,
            Platform = result.GetValue(platform),
            Width = (result.GetValue(size) ?? DefaultSize).Width,
            Height = (result.GetValue(size) ?? DefaultSize).Height,
            // A size given on the command line is for this run only: scripted and screenshot runs never move the
            // player's own window.
            RememberPlacement = result.GetValue(size) is null,
            Headless = result.GetValue(headless),
            Frames = result.GetValue(frames),
            Screenshot = result.GetValue(screenshot),
            ScreenshotFrame = result.GetValue(atFrame),
            Scene = result.GetValue(scene),
            Clicks = result.GetValue(click) ?? [],
            Keys = result.GetValue(key) ?? [],
            FixedStep = result.GetValue(fixedStep),
            SdkOutcomes = result.GetValue(sdkOutcomes),
            BagType = result.GetValue(bagType),
            Verbose = result.GetValue(verbose),
            DataFolder = result.GetValue(data) is { } folder ? Path.GetFullPath(folder) : null,
        }));

        // Parsing alone starts nothing. Errors must be looked at before Invoke, which would
        // otherwise answer them with the library's own output.
        var parsed = root.Parse(args);
        if (parsed.Errors.Count == 0)
        {
            return parsed.Invoke();
        }

        foreach (var error in parsed.Errors)
        {
            Console.Error.WriteLine($"{Name}: {error.Message}");
        }

        Console.Error.WriteLine($"usage: {Name} [options] ({Name} --help lists them)");
        return Refused;
    }

    /// <summary>
    /// Enum.TryParse also accepts numbers, so "1" could pass as whichever member has that value.
    /// The int.TryParse test refuses such text and leaves the names, in any letter case.
    /// </summary>
    private static RuntimePlatform ParsePlatform(ArgumentResult result)
    {
        var text = Single(result);
        if (Enum.TryParse<RuntimePlatform>(text, ignoreCase: true, out var chosen) && Enum.IsDefined(chosen) && !int.TryParse(text, out _))
        {
            return chosen;
        }

        result.AddError($"--platform must be editor, android, ios or desktop, not '{text}'");
        // Only a filler: the error just added makes Run refuse before the action could read this
        // value.
        return default;
    }

    private static ScreenSize? ParseSize(ArgumentResult result)
    {
        var text = Single(result);
        if (ScreenSize.TryParse(text, out var size))
        {
            return size;
        }

        result.AddError($"--size must be {ScreenSize.Expected}, not '{text}'");
        // The default of a nullable size is null, the same as when the option is absent, so the
        // added error is what tells the two apart.
        return default;
    }

    /// <summary>
    /// Collects the values of a repeatable option in the order given. The parse function answers
    /// null for text it can't read; the loop then goes on, so each bad token gets its own error
    /// line.
    /// </summary>
    private static T[] ParseAll<T>(ArgumentResult result, Func<string, T?> parse, string shape)
        where T : class
    {
        var parsed = new List<T>();
        foreach (var token in result.Tokens)
        {
            if (parse(token.Value) is { } one)
            {
                parsed.Add(one);
            }
            else
            {
                // The option's name already starts with dashes. They are trimmed and written again
                // so that the fallback word "option" gets them too.
                result.AddError($"--{((result.Parent as OptionResult)?.Option.Name ?? "option").TrimStart('-')} must look like {shape}, not '{token.Value}'");
            }
        }

        return [.. parsed];
    }

    /// <summary>
    /// Reads a whole number from min to max, both included. A leading sign is allowed, so "-5"
    /// parses and is then refused by the range; "10.5", "1,000" and numbers too large for an int
    /// fail in TryParse.
    /// </summary>
    private static int? Whole(ArgumentResult result, int min, int max)
    {
        var text = Single(result);
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value) && value >= min && value <= max)
        {
            return value;
        }

        var option = (result.Parent as OptionResult)?.Option.Name;
        // A max of int.MaxValue means no upper limit and must not reach the second form, which
        // lists every allowed value. For 1 to 2 the range has 2 - 1 + 1 = 2 entries and reads "1
        // or 2".
        result.AddError(max == int.MaxValue
            ? $"{option} must be a whole number, {min} or more, not '{text}'"
            : $"{option} must be {string.Join(" or ", Enumerable.Range(min, max - min + 1))}, not '{text}'");
        return null;
    }

    /// <summary>
    /// Gives an empty string unless there is exactly one token. ParsePlatform and Whole can't parse
    /// that, so a wrong token count ends in their normal error message.
    /// </summary>
    private static string Single(ArgumentResult result) => result.Tokens.Count == 1 ? result.Tokens[0].Value : string.Empty;
}
