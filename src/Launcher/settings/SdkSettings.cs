using HotBag.Engine.Logging;

namespace HotBag.Launcher.Settings;

/// <summary>
/// The platform ids, keys and secrets of the package settings' "sdk" section. A missing value reads as the
/// empty text and is named in the log; the values themselves are never logged.
/// </summary>
public static class SdkSettings
{
    public const string Section = "sdk";

    public static string LumetClientId => Text("lumet", "clientId");

    public static string LumetClientToken => Text("lumet", "clientToken");

    /// <summary>HTTPS base address of the game's store-cloud API server.</summary>
    public static string LumetApiServer => Text("lumet", "apiServer");

    /// <summary>The game's app id in the store: six decimal digits.</summary>
    public static string LumetAppId => Text("lumet", "appId");

    public static string OrvaneGameKey => Text("orvane", "gameKey");

    public static string ZeppaGameId => Text("zeppa", "gameId");

    public static string ZeppaDefaultPassword => Text("zeppa", "defaultPassword");

    public static string ZeppaContact => Text("zeppa", "contact");

    private static string Text(string group, string key)
    {
        var value = PackageSettings.Current.Get(Section + "." + group, key);
        if (string.IsNullOrEmpty(value))
        {
            Debug.LogError($"package settings: {Section}.{group}.{key} is missing");
            return string.Empty;
        }

        return value;
    }
}
