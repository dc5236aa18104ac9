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

    // The store adapter takes its ids when its class is first touched, which may be long before the store starts
    // (a reset of the launcher's state touches it too); it names a missing one when it starts the store.
    internal static string LumetClientIdUnlogged => Text("lumet", "clientId", logMissing: false);

    internal static string LumetClientTokenUnlogged => Text("lumet", "clientToken", logMissing: false);

    /// <summary>Names in the log each of the store's ids that the settings lack.</summary>
    internal static void NameMissingLumetIds()
    {
        _ = LumetClientId;
        _ = LumetClientToken;
    }

    private static string Text(string group, string key, bool logMissing = true)
    {
        var value = PackageSettings.Current.Get(Section + "." + group, key);
        if (string.IsNullOrEmpty(value))
        {
            if (logMissing)
            {
                Debug.LogError($"package settings: {Section}.{group}.{key} is missing");
            }

            return string.Empty;
        }

        return value;
    }
}
