using System.Text.Json.Nodes;
using HotBag.Launcher.Settings;

namespace HotBag.Tool.Build;

/// <summary>
/// Moves a package to another port of the local resource server: the package settings' local resource port
/// (pairs 2 and 3 of the picker), and every address of info.json and of the remote configuration that named
/// the local resource server on its old port. Addresses of other servers stay as they are.
/// </summary>
public static class ResourceServerPort
{
    /// <summary>The configuration's member that names the resource server.</summary>
    public const string ConfigMember = "resUrl";

    private static readonly string[] InfoMembers = ["AndroidUrl", "IOSUrl"];

    /// <summary>Rewrites the three documents in place for <paramref name="port"/>.</summary>
    public static void Apply(JsonObject settings, JsonObject info, JsonObject config, int port)
    {
        var developmentHost = settings["developmentHost"]?.GetValue<string>() ?? PackageSettings.DefaultDevelopmentHost;
        var authored = ServerPairs.FromJson(settings, developmentHost);
        if (settings[ServerPairs.Section] is not JsonObject servers)
        {
            servers = [];
            settings[ServerPairs.Section] = servers;
        }

        servers["localResPort"] = port;
        foreach (var member in InfoMembers)
        {
            Move(info, member, authored, port);
        }

        Move(config, ConfigMember, authored, port);
    }

    private static void Move(JsonObject document, string member, ServerPairs authored, int port)
    {
        if (document[member]?.GetValueKind() != System.Text.Json.JsonValueKind.String
            || !Uri.TryCreate(document[member]!.GetValue<string>(), UriKind.Absolute, out var url)
            || !string.Equals(url.Host, authored.LocalHost, StringComparison.OrdinalIgnoreCase)
            || url.Port != authored.LocalResPort)
        {
            return;
        }

        document[member] = new UriBuilder(url) { Port = port }.Uri.ToString();
    }

    /// <summary>The debug service's port for a run on <paramref name="serverPort"/>: 56000 for 8006, and moved alike for others.</summary>
    public static int DebugPortFor(int serverPort)
    {
        const int low = 1024;
        var moved = DebugSettings.DefaultPort + (serverPort - ServerPairs.DefaultLocalResPort) - low;
        var span = 65536 - low;
        return low + (((moved % span) + span) % span);
    }
}
