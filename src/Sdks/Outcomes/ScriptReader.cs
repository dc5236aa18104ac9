using System.Text.Json;
using System.Text.Json.Nodes;
using HotBag.Engine.Platform.Sdk;
using HotBag.Sdks.Ads;

namespace HotBag.Sdks.Outcomes;

/// <summary>Reads one object of an outcome script; every error names the member's path.</summary>
internal sealed class ScriptReader
{
    private readonly JsonObject? _obj;
    private readonly string _path;

    public ScriptReader(JsonObject? obj, string path)
    {
        _obj = obj;
        _path = path;
    }

    public void Only(params string[] members)
    {
        foreach (var (key, _) in _obj ?? [])
        {
            if (!members.Contains(key, StringComparer.Ordinal))
            {
                throw new InvalidDataException($"unknown member {Path(key)} (known: {string.Join(", ", members)})");
            }
        }
    }

    public ScriptReader Section(string name, params string[] members)
    {
        var node = _obj?[name];
        if (node is not null and not JsonObject)
        {
            throw new InvalidDataException($"{Path(name)} must be an object");
        }

        var section = new ScriptReader(node as JsonObject, Path(name));
        section.Only(members);
        return section;
    }

    /// <summary>One answer, or a list of answers given in turn.</summary>
    public OutcomeSequence<T>? Sequence<T>(string name, Func<JsonNode?, string, T> read)
    {
        if (_obj is null || !_obj.ContainsKey(name))
        {
            return null;
        }

        var node = _obj[name];
        var path = Path(name);
        if (node is JsonArray array)
        {
            if (array.Count == 0)
            {
                throw new InvalidDataException($"{path} must not be an empty list");
            }

            return new OutcomeSequence<T>([.. array.Select((item, i) => read(item, $"{path}[{i}]"))]);
        }

        return new OutcomeSequence<T>(read(node, path));
    }

    public IReadOnlyList<T>? List<T>(string name, Func<JsonNode?, string, T> read)
    {
        if (_obj is null || !_obj.ContainsKey(name))
        {
            return null;
        }

        var path = Path(name);
        return _obj[name] is JsonArray array
            ? [.. array.Select((item, i) => read(item, $"{path}[{i}]"))]
            : throw new InvalidDataException($"{path} must be a list");
    }

    public bool Has(string name) => _obj?.ContainsKey(name) == true;

    public T Value<T>(string name, Func<JsonNode?, string, T> read, T fallback) =>
        _obj is not null && _obj.ContainsKey(name) ? read(_obj[name], Path(name)) : fallback;

    public static int Int(JsonNode? node, string path) =>
        node is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue<int>(out var n)
            ? n
            : throw new InvalidDataException($"{path} must be a 32-bit integer");

    public static bool Bool(JsonNode? node, string path) =>
        node is JsonValue v && v.GetValueKind() is JsonValueKind.True or JsonValueKind.False
            ? v.GetValue<bool>()
            : throw new InvalidDataException($"{path} must be true or false");

    public static string Text(JsonNode? node, string path) =>
        node is JsonValue v && v.GetValueKind() == JsonValueKind.String
            ? v.GetValue<string>()
            : throw new InvalidDataException($"{path} must be a text");

    public static bool Allow(JsonNode? node, string path) => Text(node, path) switch
    {
        "allow" => true,
        "refuse" => false,
        var other => throw new InvalidDataException($"{path} must be \"allow\" or \"refuse\", not \"{other}\""),
    };

    public static ScriptedError? OkOrError(JsonNode? node, string path) =>
        node is JsonValue v && v.GetValueKind() == JsonValueKind.String && v.GetValue<string>() == "ok"
            ? null
            : Error(node, path);

    public static StoreUser Account(JsonNode? node, string path)
    {
        var r = Object(node, path, "objectId", "nickname");
        var id = r.Value("objectId", Text, string.Empty);
        return string.IsNullOrWhiteSpace(id)
            ? throw new InvalidDataException($"{path}.objectId must be given")
            : new StoreUser(id, r.Value("nickname", Text, id));
    }

    public static LoginAnswer Login(JsonNode? node, string path)
    {
        if (node is JsonValue)
        {
            return Text(node, path) switch
            {
                "choose" => LoginAnswer.ChooseFirst,
                "cancel" => LoginAnswer.Cancel,
                var other => throw new InvalidDataException($"{path} must be \"choose\", \"cancel\", {{\"choose\": n}} or an error, not \"{other}\""),
            };
        }

        if (node is JsonObject obj && obj.ContainsKey("choose"))
        {
            Object(node, path, "choose");
            var index = Int(obj["choose"], path + ".choose");
            return index >= 0 ? new LoginAnswer { AccountIndex = index } : throw new InvalidDataException($"{path}.choose must not be negative");
        }

        return new LoginAnswer { Error = Error(node, path) };
    }

    public static AgeChoice Choice(JsonNode? node, string path)
    {
        var r = Object(node, path, "label", "code");
        var label = r.Value("label", Text, string.Empty);
        return string.IsNullOrWhiteSpace(label) || !r.Has("code")
            ? throw new InvalidDataException($"{path} must give a label and a code")
            : new AgeChoice(label, r.Value("code", Int, 0));
    }

    public static (int Code, string Message) Notification(JsonNode? node, string path)
    {
        var r = Object(node, path, "code", "message");
        return (r.Value("code", Int, 0), r.Value("message", Text, string.Empty));
    }

    public static AdLoadOutcome AdLoad(JsonNode? node, string path)
    {
        if (node is JsonValue)
        {
            return Text(node, path) switch
            {
                "cached" => AdLoadOutcome.Cached,
                "loaded" => AdLoadOutcome.LoadedOnly,
                var other => throw new InvalidDataException($"{path} must be \"cached\", \"loaded\" or an error, not \"{other}\""),
            };
        }

        return new AdLoadOutcome { Error = Error(node, path) };
    }

    public static AdPlayOutcome AdPlay(JsonNode? node, string path)
    {
        if (node is JsonValue)
        {
            return Text(node, path) switch
            {
                "watch" => AdPlayOutcome.Watch,
                "skip" => new AdPlayOutcome { Playback = new RewardVideoPlayback(Completed: false, Clicked: false) },
                "click" => new AdPlayOutcome { Playback = new RewardVideoPlayback(Completed: true, Clicked: true) },
                var other => throw new InvalidDataException($"{path} must be \"watch\", \"skip\", \"click\" or {{\"events\": [...]}}, not \"{other}\""),
            };
        }

        var r = Object(node, path, "events");
        return new AdPlayOutcome { Events = r.List("events", PlayEvent) ?? throw new InvalidDataException($"{path}.events must be given") };
    }

    private static AdPlayEvent PlayEvent(JsonNode? node, string path)
    {
        if (node is JsonValue)
        {
            var name = Text(node, path);
            return name switch
            {
                "show" or "click" or "complete" or "skip" or "close" or "verifyFail" => new AdPlayEvent(name),
                _ => throw new InvalidDataException($"{path}: \"{name}\" is not a play notification without details ({string.Join(", ", AdPlayEvent.Names)})"),
            };
        }

        if (node is not JsonObject obj || obj.Count != 1)
        {
            throw new InvalidDataException($"{path} must be a notification name or an object with one member");
        }

        var (key, value) = obj.First();
        var inner = $"{path}.{key}";
        return key switch
        {
            "verify" => new AdPlayEvent(key, Verified: Bool(value, inner)),
            "fillFail" => new AdPlayEvent(key, Message: Text(value, inner)),
            "renderFail" or "videoError" or "showFailed" => Error(value, inner) is { } e ? new AdPlayEvent(key, e.Code, e.Message) : throw new InvalidDataException($"{inner} must be an error"),
            _ => throw new InvalidDataException($"{path}: unknown play notification \"{key}\" ({string.Join(", ", AdPlayEvent.Names)})"),
        };
    }

    private static ScriptedError Error(JsonNode? node, string path)
    {
        var r = Object(node, path, "error", "message");
        return new ScriptedError(
            r.Value("error", Int, int.MinValue) is var code && code != int.MinValue ? code : throw new InvalidDataException($"{path}.error must give the error code"),
            r.Value("message", Text, "scripted failure"));
    }

    private static ScriptReader Object(JsonNode? node, string path, params string[] members)
    {
        var r = new ScriptReader(node as JsonObject ?? throw new InvalidDataException($"{path} must be an object"), path);
        r.Only(members);
        return r;
    }

    private string Path(string key) => _path.Length == 0 ? key : _path + "." + key;
}
