namespace HotBag.Engine.Platform;

/// <summary>What the host tells the engine about where it runs.</summary>
public sealed record EngineOptions
{
    public RuntimePlatform Platform { get; init; } = RuntimePlatform.Desktop;

    /// <summary>The package folder, or in editor mode the project's content folder.</summary>
    public string ApplicationDataPath { get; init; } = AppContext.BaseDirectory.TrimEnd('/', '\\');

    /// <summary>Null means the per-user data folder + "/HotBag".</summary>
    public string? PersistentDataPath { get; init; }

    /// <summary>Null means the per-user runtime folder: $XDG_RUNTIME_DIR, else the temporary folder.</summary>
    public string? RuntimePath { get; init; }

    /// <summary>Screen size in pixels, as the backend reports it.</summary>
    public int ScreenWidth { get; init; } = 1280;

    public int ScreenHeight { get; init; } = 720;

    /// <summary>Folder for the log file; null means the persistent data folder.</summary>
    public string? LogFolder { get; init; }

    /// <summary>Starts this program again as it was started; null where the host cannot.</summary>
    public Action? Restart { get; init; }

    public static string DefaultPersistentDataPath()
    {
        string root;
        if (OperatingSystem.IsWindows())
        {
            root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        }
        else if (OperatingSystem.IsMacOS())
        {
            root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Library", "Application Support");
        }
        else
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            root = string.IsNullOrEmpty(xdg)
                ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share")
                : xdg;
        }

        return Path.Combine(root, "HotBag").Replace('\\', '/');
    }

    /// <summary>
    /// The per-user configuration folder: $XDG_CONFIG_HOME, else ~/.config. Keys and tokens live here, outside
    /// the data folder that the game and its updates write.
    /// </summary>
    public static string UserConfigPath()
    {
        var config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        return string.IsNullOrEmpty(config)
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config")
            : config;
    }

    public static string DefaultRuntimePath()
    {
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return (string.IsNullOrEmpty(runtime) || !Directory.Exists(runtime) ? Path.GetTempPath() : runtime).Replace('\\', '/');
    }
}
