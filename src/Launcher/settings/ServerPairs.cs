using System.Globalization;

namespace HotBag.Launcher.Settings;

/// <summary>
/// The three development server pairs of the picker. Pair 2 is the default of the global settings. Hosts come
/// from the package settings ("servers": { "internetHost", "localHost" }); both default to this machine.
/// </summary>
public sealed class ServerPairs
{
    public ServerPairs(string internetHost, string localHost)
    {
        InternetHost = internetHost;
        LocalHost = localHost;
    }

    public static ServerPairs Current => new(
        PackageSettings.Current.Get("servers", "internetHost") ?? PackageSettings.Current.DevelopmentHost,
        PackageSettings.Current.Get("servers", "localHost") ?? PackageSettings.Current.DevelopmentHost);

    public string InternetHost { get; }

    public string LocalHost { get; }

    public string Server(int pair) => pair switch
    {
        1 => Url(InternetHost, 5001, "/gs"),
        2 => Url(LocalHost, 5101, "/gs"),
        3 => Url(InternetHost, 5003, "/gs"),
        _ => throw new ArgumentOutOfRangeException(nameof(pair)),
    };

    public string Res(int pair) => pair switch
    {
        1 => Url(InternetHost, 5002, "/"),
        2 or 3 => Url(LocalHost, 8006, "/"),
        _ => throw new ArgumentOutOfRangeException(nameof(pair)),
    };

    private static string Url(string host, int port, string path) => string.Create(CultureInfo.InvariantCulture, $"http://{host}:{port}{path}");
}
