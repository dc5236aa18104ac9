using HotBag.Engine.Platform;

namespace HotBag.Player;

/// <summary>What the player was asked to do, from its command line.</summary>
internal sealed record PlayerOptions
{
    public required string PackageFolder { get; init; }

    public RuntimePlatform Platform { get; init; } = RuntimePlatform.Desktop;

    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public bool Headless { get; init; }

    public int? Frames { get; init; }

    public string? Screenshot { get; init; }

    public int? ScreenshotFrame { get; init; }

    public string? Scene { get; init; }

    /// <summary>Left clicks to make: pressed on the frame, released on the next one.</summary>
    public IReadOnlyList<ScriptedClick> Clicks { get; init; } = [];

    /// <summary>Every window frame counts as exactly 1/60 s of game time, so recorded runs repeat exactly.</summary>
    public bool FixedStep { get; init; }

    public string ScenePath => Path.Combine(PackageFolder, "Scenes", (Scene ?? "Hello") + ".json");
}
