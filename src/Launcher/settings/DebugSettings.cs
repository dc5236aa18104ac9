using System.Text.Json.Nodes;

namespace HotBag.Launcher.Settings;

/// <summary>
/// The package settings' "debug" section: the debug service's port, and whether a release build may open the
/// service at all. The remote configuration's openDebug alone never opens it in a release build: whoever
/// controls that document (or the network path to it) would otherwise control the game.
/// </summary>
public sealed record DebugSettings
{
    public const string Section = "debug";

    public const int DefaultPort = 56000;

    /// <summary>TCP port of the debug service; 0 lets the system choose a free one.</summary>
    public int Port { get; init; } = DefaultPort;

    /// <summary>True lets openDebug open the service in a release build (bagtype 2) too.</summary>
    public bool AllowInRelease { get; init; }

    public static DebugSettings FromJson(JsonObject raw)
    {
        if (SettingValues.Section(raw, Section) is not { } section)
        {
            return new DebugSettings();
        }

        return new DebugSettings
        {
            Port = (int)(SettingValues.Integer(section, Section, "port", 0, 65535, " (0 picks a free port)") ?? DefaultPort),
            AllowInRelease = SettingValues.Flag(section, Section, "allowInRelease") ?? false,
        };
    }
}
