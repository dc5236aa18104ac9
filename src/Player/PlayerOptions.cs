using HotBag.Engine.Platform;

namespace HotBag.Player;

/// <summary>What the player was asked to do, from its command line.</summary>
internal sealed record PlayerOptions
{
    public required string PackageFolder { get; init; }

    public RuntimePlatform Platform { get; init; } = RuntimePlatform.Desktop;

    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    /// <summary>
    /// The window comes back where and as large as it was at the end of the last start, and is saved for the
    /// next; off when the command line gives a size, so scripted runs neither follow nor move the player's window.
    /// </summary>
    public bool RememberPlacement { get; init; }

    public bool Headless { get; init; }

    public int? Frames { get; init; }

    public string? Screenshot { get; init; }

    public int? ScreenshotFrame { get; init; }

    public string? Scene { get; init; }

    /// <summary>Left clicks to make: pressed on the frame, released on the next one.</summary>
    public IReadOnlyList<ScriptedClick> Clicks { get; init; } = [];

    /// <summary>Keys to press: pressed on the frame, released on the next one.</summary>
    public IReadOnlyList<ScriptedKey> Keys { get; init; } = [];

    /// <summary>Every window frame counts as exactly 1/60 s of game time, so recorded runs repeat exactly.</summary>
    public bool FixedStep { get; init; }

    /// <summary>The outcome script of the desktop SDK stand-ins, or null for their defaults.</summary>
    public string? SdkOutcomes { get; init; }

    /// <summary>Overrides the package's build kind (1 developer, 2 release).</summary>
    public int? BagType { get; init; }

    /// <summary>The console shows every log line, not only warnings and errors.</summary>
    public bool Verbose { get; init; }

    /// <summary>The per-user data folder, or null for the default one ($XDG_DATA_HOME/HotBag).</summary>
    public string? DataFolder { get; init; }

    /// <summary>The package's first scene is "Welcome".</summary>
    public string ScenePath => Path.Combine(PackageFolder, "Scenes", (Scene ?? "Welcome") + ".json");

    /// <summary>A published player's package is the folder "package" beside it; in the repository it is "content".</summary>
    public static string DefaultPackage()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "package");
        return Directory.Exists(beside) ? beside : "content";
    }
}
