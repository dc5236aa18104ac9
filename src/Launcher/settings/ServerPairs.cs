using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace HotBag.Launcher.Settings;

/// <summary>
/// The three development server pairs of the picker, from the package settings' "servers" section. Pair 2 is
/// the default of the global settings. Pair 1 is the internet-facing host's game and resource servers, pair 2 the
/// local-network host's, and pair 3 the internet-facing game server with the local resource server; so one local
/// resource port serves pairs 2 and 3 (`hotbag run --port` sets it). Hosts default to this machine.
/// </summary>
public sealed record ServerPairs
{
    public const string Section = "servers";

    public const int DefaultPair1GamePort = 5001;
    public const int DefaultPair1ResPort = 5002;
    public const int DefaultPair2GamePort = 5101;
    public const int DefaultPair3GamePort = 5003;
    public const int DefaultLocalResPort = 8006;

    public static ServerPairs Current => PackageSettings.Current.Servers;

    public string InternetHost { get; init; } = PackageSettings.DefaultDevelopmentHost;

    public string LocalHost { get; init; } = PackageSettings.DefaultDevelopmentHost;

    public int Pair1GamePort { get; init; } = DefaultPair1GamePort;

    public int Pair1ResPort { get; init; } = DefaultPair1ResPort;

    public int Pair2GamePort { get; init; } = DefaultPair2GamePort;

    public int Pair3GamePort { get; init; } = DefaultPair3GamePort;

    /// <summary>The local-network resource server's port, of pairs 2 and 3.</summary>
    public int LocalResPort { get; init; } = DefaultLocalResPort;

    /// <summary>The section's values; hosts it leaves out are <paramref name="developmentHost"/>.</summary>
    public static ServerPairs FromJson(JsonObject raw, string developmentHost)
    {
        ArgumentNullException.ThrowIfNull(raw);
        var section = SettingValues.Section(raw, Section) ?? [];
        return new ServerPairs
        {
            InternetHost = Host(section, "internetHost") ?? developmentHost,
            LocalHost = Host(section, "localHost") ?? developmentHost,
            Pair1GamePort = Port(section, "pair1GamePort") ?? DefaultPair1GamePort,
            Pair1ResPort = Port(section, "pair1ResPort") ?? DefaultPair1ResPort,
            Pair2GamePort = Port(section, "pair2GamePort") ?? DefaultPair2GamePort,
            Pair3GamePort = Port(section, "pair3GamePort") ?? DefaultPair3GamePort,
            LocalResPort = Port(section, "localResPort") ?? DefaultLocalResPort,
        };
    }

    public string Server(int pair) => pair switch
    {
        1 => Url(InternetHost, Pair1GamePort, "/gs"),
        2 => Url(LocalHost, Pair2GamePort, "/gs"),
        3 => Url(InternetHost, Pair3GamePort, "/gs"),
        _ => throw new ArgumentOutOfRangeException(nameof(pair)),
    };

    public string Res(int pair) => pair switch
    {
        1 => Url(InternetHost, Pair1ResPort, "/"),
        2 or 3 => Url(LocalHost, LocalResPort, "/"),
        _ => throw new ArgumentOutOfRangeException(nameof(pair)),
    };

    private static int? Port(JsonObject section, string key) => (int?)SettingValues.Integer(section, Section, key, 1, 65535);

    private static string? Host(JsonObject section, string key) => section[key] switch
    {
        null => null,
        JsonValue v when v.GetValueKind() == JsonValueKind.String && !string.IsNullOrWhiteSpace(v.GetValue<string>()) => v.GetValue<string>().Trim(),
        var other => throw new InvalidDataException($"\"{Section}.{key}\" is {other.ToJsonString()}; it must be a host name or address"),
    };

    private static string Url(string host, int port, string path) => string.Create(CultureInfo.InvariantCulture, $"http://{host}:{port}{path}");
}
