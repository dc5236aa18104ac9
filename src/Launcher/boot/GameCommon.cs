using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using HotBag.Engine;
using HotBag.Launcher.Settings;

namespace HotBag.Launcher.Boot;

/// <summary>
/// The launcher's process-wide settings record. The field names are a contract with the hot-fix logic and
/// with stored configuration documents, so they keep their lower-case spelling.
/// </summary>
#pragma warning disable CA2211, IDE1006 // Public mutable statics with contract names: the hot-fix logic reads and writes them.
public static class GameCommon
{
    /// <summary>Host of the development servers on the developers' machine.</summary>
    public const string DevelopmentHost = PackageSettings.DefaultDevelopmentHost;

    /// <summary>1 = developer build (server picker), 2 = release build (remote configuration).</summary>
    public static int bagtype = 2;

    public static string version = string.Empty;

    public static string server = DefaultServer;

    public static string res = DefaultRes;

    public static string newApp = string.Empty;

    public static int openDebug;

    public static int audit;

    public static int channel;

    public static JsonNode? config;

    public static Action<string>? ActionShowMsg;

    /// <summary>The game server of the package's development pair 2.</summary>
    public static string DefaultServer => ServerPairs.Current.Server(2);

    /// <summary>The resource server of the package's development pair 2.</summary>
    public static string DefaultRes => ServerPairs.Current.Res(2);

    /// <summary>
    /// Applies a remote configuration document. The document is kept first, so one that fails part-way is
    /// still reachable; fields stored before the failing key keep their new values.
    /// </summary>
    public static void setConfig(JsonNode? json)
    {
        config = json;
        if (json is not JsonObject obj)
        {
            throw new InvalidOperationException("the configuration document is not a JSON object");
        }

        if (obj.ContainsKey("version"))
        {
            version = TextOf(obj, "version");
        }

        if (obj.ContainsKey("serverUrl"))
        {
            server = TextOf(obj, "serverUrl");
        }

        if (obj.ContainsKey("resUrl"))
        {
            res = TextOf(obj, "resUrl");
        }

        if (obj.ContainsKey("newAppUrl"))
        {
            newApp = TextOf(obj, "newAppUrl");
        }

        if (obj.ContainsKey("openDebug"))
        {
            openDebug = IntOf(obj, "openDebug");
        }

        if (obj.ContainsKey("audit"))
        {
            audit = IntOf(obj, "audit");
        }

        if (obj.ContainsKey("channel"))
        {
            channel = IntOf(obj, "channel");
        }
    }

    /// <summary>Reports one progress or status text through the installed hook; without a hook it is dropped.</summary>
    public static void showmsg(string ss) => ActionShowMsg?.Invoke(ss);

    /// <summary>Binds the view's public properties to the parts of <paramref name="go"/> whose names equal the property names.</summary>
    public static void UIFormat(object view, GameObject go) => ViewBinder.Bind(view, go);

    /// <summary>Puts every setting back to its start value (see <see cref="LauncherState"/>).</summary>
    internal static void Reset()
    {
        bagtype = 2;
        version = string.Empty;
        server = DefaultServer;
        res = DefaultRes;
        newApp = string.Empty;
        openDebug = 0;
        audit = 0;
        channel = 0;
        config = null;
        ActionShowMsg = null;
    }

    // The text form of a member: a string's characters, a number's decimal text as written in the document.
    private static string TextOf(JsonObject obj, string key)
    {
        var value = obj[key] ?? throw new InvalidOperationException($"configuration member \"{key}\" is null");
        return value.GetValueKind() == JsonValueKind.String ? value.GetValue<string>() : value.ToJsonString();
    }

    private static int IntOf(JsonObject obj, string key)
    {
        var text = TextOf(obj, key);
        const NumberStyles style = NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite;
        return int.TryParse(text, style, CultureInfo.InvariantCulture, out var n)
            ? n
            : throw new FormatException($"configuration member \"{key}\" is not a 32-bit integer: {text}");
    }
}
#pragma warning restore CA2211, IDE1006
