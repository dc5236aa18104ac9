using System.Text.Json;
using System.Text.Json.Nodes;
using HotBag.Engine.Bundles;

namespace HotBag.Launcher.Settings;

/// <summary>
/// The package's build settings (settings.json beside StreamingAssets/): build kind, server hosts, SDK ids
/// and keys, and the trust key for downloaded code. Values live here, never in code.
/// </summary>
public sealed record PackageSettings
{
    public const string FileName = "settings.json";

    /// <summary>The development servers' host when the package names none: this machine.</summary>
    public const string DefaultDevelopmentHost = "127.0.0.1";

    private static PackageSettings _current = new();

    /// <summary>The game's name when the package gives none.</summary>
    public const string DefaultTitle = "HotBag";

    /// <summary>The game's name, shown as the window's title.</summary>
    public string Title { get; init; } = DefaultTitle;

    /// <summary>1 = developer build, 2 = release build.</summary>
    public int BagType { get; init; } = 2;

    /// <summary>Host of the development game and resource servers.</summary>
    public string DevelopmentHost { get; init; } = DefaultDevelopmentHost;

    /// <summary>Public key that downloaded code must be signed with (SubjectPublicKeyInfo, base64).</summary>
    public string TrustKey { get; init; } = string.Empty;

    /// <summary>Address the debug service binds to; loopback unless a developer asks for more.</summary>
    public string DebugBindAddress { get; init; } = "127.0.0.1";

    /// <summary>The "debug" section: the service's port and whether a release build may open it.</summary>
    public DebugSettings Debug { get; init; } = new();

    /// <summary>The picker's development server pairs: the "servers" section.</summary>
    public ServerPairs Servers { get; init; } = new();

    /// <summary>The "update" section, checked when the settings are read.</summary>
    public UpdateSettings Update { get; init; } = new();

    /// <summary>How much a downloaded bundle may ask for: the "bundles" section.</summary>
    public BundleLimits Bundles { get; init; } = BundleLimits.Default;

    /// <summary>The whole document, for sections that belong to one subsystem (the SDKs, the server pairs).</summary>
    public JsonObject Raw { get; init; } = [];

    /// <summary>The settings of the running package; the player sets them at start, tests set their own.</summary>
    public static PackageSettings Current
    {
        get => _current;
        set => _current = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static PackageSettings Load(string path)
    {
        JsonObject raw;
        try
        {
            raw = JsonNode.Parse(File.ReadAllText(path)) as JsonObject
                ?? throw new InvalidDataException($"{path}: the settings must be a JSON object");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{path}: not valid JSON: {e.Message}", e);
        }

        try
        {
            return FromJson(raw);
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"{path}: {e.Message}", e);
        }
    }

    /// <summary>The settings of a document; a checked section with a bad value raises <see cref="InvalidDataException"/>.</summary>
    public static PackageSettings FromJson(JsonObject raw)
    {
        var developmentHost = raw["developmentHost"]?.GetValue<string>() ?? DefaultDevelopmentHost;
        return new()
        {
            Title = TitleOf(raw),
            BagType = raw["bagtype"]?.GetValue<int>() ?? 2,
            DevelopmentHost = developmentHost,
            Servers = ServerPairs.FromJson(raw, developmentHost),
            TrustKey = raw["trustKey"]?.GetValue<string>() ?? string.Empty,
            DebugBindAddress = raw["debugBindAddress"]?.GetValue<string>() ?? "127.0.0.1",
            Debug = DebugSettings.FromJson(raw),
            Update = UpdateSettings.FromJson(raw),
            Bundles = BundleSettings.Read(raw[BundleSettings.Section]),
            Raw = raw,
        };
    }

    private static string TitleOf(JsonObject raw) => raw["title"] switch
    {
        null => DefaultTitle,
        JsonValue v when v.GetValueKind() == JsonValueKind.String && !string.IsNullOrWhiteSpace(v.GetValue<string>()) => v.GetValue<string>().Trim(),
        _ => throw new InvalidDataException($"{FileName}: \"title\" must be the game's name as a text, not {raw["title"]!.ToJsonString()}"),
    };

    /// <summary>A text setting of a section, for example ("sdk.lumet", "clientId").</summary>
    public string? Get(string section, string key)
    {
        JsonNode? node = Raw;
        foreach (var part in section.Split('.'))
        {
            node = node?[part];
        }

        return node?[key] is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : node?[key]?.ToJsonString();
    }
}
