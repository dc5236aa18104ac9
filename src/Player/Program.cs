using System.CommandLine;
using HotBag.Engine.Platform;
using HotBag.Player;

var package = new Option<string>("--package") { Description = "The package folder (StreamingAssets/, Resources/, Scenes/, settings.json); by default the package beside the player, else content", DefaultValueFactory = _ => PlayerOptions.DefaultPackage() };
var platform = new Option<string>("--platform") { Description = "editor, android, ios or desktop", DefaultValueFactory = _ => "desktop" };
var size = new Option<string?>("--size") { Description = "Window size as WxH (default: as the window was last time, first 1280x720)" };
var headless = new Option<bool>("--headless") { Description = "Run without a window" };
var frames = new Option<int?>("--frames") { Description = "Stop after this many frames" };
var screenshot = new Option<string?>("--screenshot") { Description = "Write a PNG of the window to this file" };
var atFrame = new Option<int?>("--at-frame") { Description = "Frame at which the screenshot is taken" };
var scene = new Option<string?>("--scene") { Description = "Open this scene of the package instead of the first one" };
var click = new Option<string[]>("--click") { Description = "Click the left button at X,Y on frame F, written X,Y@F (repeatable)", AllowMultipleArgumentsPerToken = false };
var key = new Option<string[]>("--key") { Description = "Press a key on frame F, written KEY@F with the engine's key name, e.g. F11@30 (repeatable)", AllowMultipleArgumentsPerToken = false };
var sdkOutcomes = new Option<string?>("--sdk-outcomes") { Description = "JSON file with the outcomes the desktop SDK stand-ins give (docs/sdk-outcomes.md)" };
var bagType = new Option<int?>("--bagtype") { Description = "Build kind instead of the package's: 1 developer (server picker), 2 release" };
var fixedStep = new Option<bool>("--fixed-step") { Description = "Count every window frame as 1/60 s, so a recorded run repeats exactly" };
var verbose = new Option<bool>("--verbose") { Description = "Show every log line on the console, not only warnings and errors (the log file has them all)" };

var root = new RootCommand("hotbag-player: runs the HotBag game")
{
    package, platform, size, headless, frames, screenshot, atFrame, scene, click, key, fixedStep, sdkOutcomes, bagType, verbose,
};
root.SetAction(result =>
{
    if (!Enum.TryParse<RuntimePlatform>(result.GetValue(platform), ignoreCase: true, out var chosen))
    {
        Console.Error.WriteLine($"hotbag-player: unknown platform '{result.GetValue(platform)}' (editor, android, ios or desktop)");
        return 2;
    }

    var sizeText = result.GetValue(size) ?? "1280x720";
    var parts = sizeText.Split('x', 'X');
    if (parts.Length != 2 || !int.TryParse(parts[0], out var w) || !int.TryParse(parts[1], out var h) || w <= 0 || h <= 0)
    {
        Console.Error.WriteLine($"hotbag-player: --size must look like 1280x720, not '{sizeText}'");
        return 2;
    }

    if (ParseAll(result.GetValue(click), ScriptedClick.Parse, "--click", "640,600@30") is not { } clicks
        || ParseAll(result.GetValue(key), ScriptedKey.Parse, "--key", "F11@30 with a key name of the engine") is not { } keys)
    {
        return 2;
    }

    var options = new PlayerOptions
    {
        PackageFolder = result.GetValue(package)!,
        Platform = chosen,
        Width = w,
        Height = h,
        RememberPlacement = result.GetValue(size) is null,
        Headless = result.GetValue(headless),
        Frames = result.GetValue(frames),
        Screenshot = result.GetValue(screenshot),
        ScreenshotFrame = result.GetValue(atFrame),
        Scene = result.GetValue(scene),
        Clicks = clicks,
        Keys = keys,
        FixedStep = result.GetValue(fixedStep),
        SdkOutcomes = result.GetValue(sdkOutcomes),
        BagType = result.GetValue(bagType),
        Verbose = result.GetValue(verbose),
    };
    if (options.Headless && options.Screenshot is not null)
    {
        Console.Error.WriteLine("hotbag-player: --screenshot needs the window; leave out --headless");
        return 2;
    }

    ComponentAssemblies.LoadAll();
    return options.Headless ? HeadlessRun.Run(options, Console.Out) : WindowRun.Run(options, Console.Out, Console.Error);
});
return root.Parse(args).Invoke();

// Reads every use of a repeatable option; null after saying which one is wrong.
static List<T>? ParseAll<T>(string[]? texts, Func<string, T?> parse, string option, string shape)
    where T : class
{
    var parsed = new List<T>();
    foreach (var text in texts ?? [])
    {
        if (parse(text) is not { } one)
        {
            Console.Error.WriteLine($"hotbag-player: {option} must look like {shape}, not '{text}'");
            return null;
        }

        parsed.Add(one);
    }

    return parsed;
}
