using System.Reflection;
using System.Runtime.InteropServices;
using HotBag.Engine;
using HotBag.Engine.Logging;
using HotBag.Launcher.Update;

namespace HotBag.Player;

/// <summary>
/// Where a player's log goes: every line to the file of this start (which begins with a header saying which
/// player runs what, where), and to the console the warnings and errors, or everything with --verbose.
/// </summary>
internal static class PlayerLog
{
    /// <summary>Opens this start's log; a folder that cannot take one is a warning, and the player goes on without.</summary>
    public static void Start(Game game, PlayerOptions options)
    {
        StartConsole(game, options);
        StartFile(game, options);
    }

    /// <summary>The console's share: every line from now on, or the warnings and errors.</summary>
    public static void StartConsole(Game game, PlayerOptions options) =>
        game.Log.AddSink(new ConsoleLogSink(options.Verbose ? LogLevel.Debug : LogLevel.Warning));

    /// <summary>The file's share, which takes some milliseconds to open: a caller may open it beside other work while the log holds its lines.</summary>
    public static void StartFile(Game game, PlayerOptions options)
    {
        var (version, commit) = Version();
        try
        {
            var file = game.EnableFileLog($"hotbag-player {version} started", [
                $"version: {version}",
                $"commit: {commit}",
                $"platform: {options.Platform}; {RuntimeInformation.OSDescription} ({RuntimeInformation.RuntimeIdentifier}); {RuntimeInformation.FrameworkDescription}",
                $"package: {Path.GetFullPath(options.PackageFolder)}",
                $"data folder: {HotBagConfig.DataPath}",
            ]);
            game.Log.Info($"log file {file}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            game.Log.Warning($"no log file: {e.Message}");
        }
    }

    /// <summary>The player's version and the commit it was built from, as the build stamped them.</summary>
    private static (string Version, string Commit) Version()
    {
        var stamped = typeof(PlayerLog).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";
        var plus = stamped.IndexOf('+', StringComparison.Ordinal);
        return plus < 0 ? (stamped, "unknown") : (stamped[..plus], stamped[(plus + 1)..]);
    }
}
