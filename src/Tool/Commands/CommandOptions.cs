using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using HotBag.Engine.Platform;
using HotBag.Tool.Build;
using HotBag.Tool.Serve;

namespace HotBag.Tool.Commands;

/// <summary>
/// Options that several commands share, checked while the command line is read: a bad value stops the command
/// with one line and the usage before any work starts.
/// </summary>
internal static class CommandOptions
{
    public static Option<int> Port(string description, int defaultPort, bool allowZero)
    {
        var min = allowZero ? 0 : 1;
        return new Option<int>("--port")
        {
            Description = description,
            DefaultValueFactory = _ => defaultPort,
            CustomParser = result => Whole(result, min, 65535, allowZero ? " (0 picks a free port)" : string.Empty) ?? defaultPort,
        };
    }

    /// <summary>A port that may be left out.</summary>
    public static Option<int?> OptionalPort(string description) => new("--port")
    {
        Description = description,
        CustomParser = result => Whole(result, 1, 65535, string.Empty),
    };

    /// <summary>The debug service's port of a run; by default moved with the resource server's port.</summary>
    public static Option<int?> DebugPort() => new("--debug-port")
    {
        Description = "Port of the player's debug service (default: 56000 for resource port 8006, moved alike for other ports)",
        CustomParser = result => Whole(result, 1, 65535, string.Empty),
    };

    /// <summary>Null when the run's debug port is free and not its resource server's, otherwise why not.</summary>
    public static string? DebugPortProblem(RunFolders folders) =>
        folders.DebugPort == folders.Port
            ? $"the debug port {folders.DebugPort} is the resource server's port; choose another with --debug-port"
            : DevServer.PortProblem(folders.DebugPort) is { } busy ? $"debug service: {busy.Replace("--port", "--debug-port", StringComparison.Ordinal)}" : null;

    public static Option<int?> Frames(string description) => new("--frames")
    {
        Description = description,
        CustomParser = result => Whole(result, 1, int.MaxValue, string.Empty),
    };

    /// <summary>The signed manifest's content version; left out, the build counts on from the server folder's previous one.</summary>
    public static Option<long?> ContentVersion() => new("--content-version")
    {
        Description = "Content version of the signed manifest (default: the server folder's previous one, plus one when the manifest changed; 1 in an empty folder)",
        CustomParser = result => Whole(result, 1, int.MaxValue, string.Empty),
    };

    /// <summary>A window size for this run only; without it the player keeps the size the window had last time.</summary>
    public static Option<ScreenSize?> Size() => new("--size")
    {
        Description = "Window size as WxH (default: as the window was last time)",
        CustomParser = result =>
        {
            var text = result.Tokens.Count == 1 ? result.Tokens[0].Value : string.Empty;
            if (ScreenSize.TryParse(text, out var size))
            {
                return size;
            }

            result.AddError($"--size must be {ScreenSize.Expected}, not '{text}'");
            return default;
        },
    };

    /// <summary>The build's private signing key; <see cref="SigningKey.Choose"/> says where it is when left out.</summary>
    public static Option<string?> Key() => new("--key")
    {
        Description = $"Private signing key (PEM); default ${SigningKey.EnvironmentVariable} or {SigningKey.DefaultPath()}; created when missing",
    };

    private static int? Whole(ArgumentResult result, int min, int max, string note)
    {
        var name = (result.Parent as OptionResult)?.Option.Name ?? result.Argument.Name;
        var text = result.Tokens.Count == 1 ? result.Tokens[0].Value : string.Empty;
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value) && value >= min && value <= max)
        {
            return value;
        }

        var range = max == int.MaxValue ? $"{min} or more" : $"from {min} to {max}";
        result.AddError($"{name} must be a whole number, {range}{note}, not '{text}'");
        return null;
    }
}
