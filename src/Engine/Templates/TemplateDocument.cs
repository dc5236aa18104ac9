using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace HotBag.Engine.Templates;

/// <summary>
/// A stored object tree: a scene, a built-in resource or an object template. JSON of the form
/// <c>{ "name": "...", "roots": [ node, ... ] }</c>, where a node is
/// <c>{ "name", "active", "position": [x,y,z], "scale": [x,y,z], "rotation", "components": [ { "type", "fields": { } } ], "children": [ ] }</c>.
/// </summary>
public sealed class TemplateDocument
{
    /// <summary>Objects a template may hold unless told otherwise, its roots and all their descendants.</summary>
    public const int DefaultMaxNodes = 100_000;

    private static readonly JsonDocumentOptions DocumentOptions = new() { MaxDepth = 256, CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    public TemplateDocument(string name) => Name = name;

    public string Name { get; }

    /// <summary>Where it was read from, for messages.</summary>
    public string? Source { get; init; }

    /// <summary>A template from a bundle may name only content components; see <see cref="ComponentTypeRegistry.IsContent"/>.</summary>
    public TemplateOrigin Origin { get; init; }

    public List<TemplateNode> Roots { get; } = [];

    /// <summary>
    /// Checks the template as a copy would: component types, field names and values, assets and inner
    /// references. Throws a <see cref="TemplateException"/> naming the file, node and field of the first fault.
    /// </summary>
    public void Validate(ComponentTypeRegistry types, IAssetResolver? assets) => TemplatePlan.Build(types, this, assets);

    public static TemplateDocument Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new TemplateException($"{path}: cannot read the template: {e.Message}", e);
        }

        return Parse(text, path, Path.GetFileNameWithoutExtension(path));
    }

    /// <summary>
    /// Reads a template. One with more than <paramref name="maxNodes"/> objects is refused while it is read,
    /// before any of it is checked or copied, so a huge tree cannot hold up the game.
    /// </summary>
    public static TemplateDocument Parse(string json, string source, string? defaultName = null, TemplateOrigin origin = TemplateOrigin.Package, int maxNodes = DefaultMaxNodes) =>
        Parse(Encoding.UTF8.GetBytes(json), source, defaultName, origin, maxNodes);

    /// <summary>Reads a template from its UTF-8 bytes, as a bundle holds it; see <see cref="Parse(string, string, string?, TemplateOrigin, int)"/>.</summary>
    public static TemplateDocument Parse(ReadOnlySpan<byte> utf8, string source, string? defaultName = null, TemplateOrigin origin = TemplateOrigin.Package, int maxNodes = DefaultMaxNodes)
    {
        // The tree is walked as read-only elements: only component fields become nodes, for the field converter.
        JsonElement root;
        try
        {
            root = JsonElement.Parse(utf8.StartsWith(Utf8Bom) ? utf8[Utf8Bom.Length..] : utf8, DocumentOptions);
        }
        catch (JsonException e)
        {
            throw new TemplateException($"{source}: not valid JSON: {e.Message}", e);
        }

        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new TemplateException($"{source}: a template must be a JSON object");
        }

        var doc = new TemplateDocument(ReadString(Get(root, "name"u8), "name", source) ?? defaultName ?? "template") { Source = source, Origin = origin };
        var room = new NodeRoom(maxNodes, source);
        foreach (var node in ReadArray(Get(root, "roots"u8), "roots", source))
        {
            doc.Roots.Add(ReadNode(node, source, "roots", room));
        }

        return doc;
    }

    private static ReadOnlySpan<byte> Utf8Bom => [0xEF, 0xBB, 0xBF];

    private static TemplateNode ReadNode(JsonElement json, string source, string where, NodeRoom room)
    {
        if (json.ValueKind != JsonValueKind.Object)
        {
            throw new TemplateException($"{source}: {where}: a node must be a JSON object");
        }

        room.Take();

        var node = new TemplateNode { Name = ReadString(Get(json, "name"u8), "name", source) ?? "GameObject" };
        var path = where + "/" + node.Name;
        if (Get(json, "active"u8) is { } active)
        {
            node.Active = active.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw new TemplateException($"{source}: {path}: \"active\" must be true or false"),
            };
        }

        node.Position = ReadVector(Get(json, "position"u8), "position", Vector3.Zero, source, path);
        node.Scale = ReadVector(Get(json, "scale"u8), "scale", Vector3.One, source, path);
        if (Get(json, "rotation"u8) is { } rotation)
        {
            node.Rotation = rotation.ValueKind == JsonValueKind.Number
                ? rotation.GetSingle()
                : throw new TemplateException($"{source}: {path}: \"rotation\" must be a number");
        }

        foreach (var c in ReadArray(Get(json, "components"u8), "components", source))
        {
            if (c.ValueKind != JsonValueKind.Object || ReadString(Get(c, "type"u8), "type", source) is not { Length: > 0 } type)
            {
                throw new TemplateException($"{source}: {path}: each component needs a \"type\"");
            }

            var component = new TemplateComponent(type);
            switch (Get(c, "fields"u8))
            {
                case { ValueKind: JsonValueKind.Object } fields:
                    foreach (var field in fields.EnumerateObject())
                    {
                        component.Fields.Add(new(field.Name, ToNode(field.Value)));
                    }

                    break;
                case not null:
                    throw new TemplateException($"{source}: {path}: \"fields\" of {type} must be an object");
            }

            node.Components.Add(component);
        }

        foreach (var child in ReadArray(Get(json, "children"u8), "children", source))
        {
            node.Children.Add(ReadNode(child, source, path, room));
        }

        return node;
    }

    // A property that is missing or null counts as not written; one written twice means its last value.
    private static JsonElement? Get(JsonElement obj, ReadOnlySpan<byte> key) =>
        obj.TryGetProperty(key, out var value) && value.ValueKind != JsonValueKind.Null ? value : null;

    private static JsonNode? ToNode(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.Object => JsonObject.Create(value),
        JsonValueKind.Array => JsonArray.Create(value),
        _ => JsonValue.Create(value),
    };

    private static string? ReadString(JsonElement? value, string key, string source) => value switch
    {
        null => null,
        { ValueKind: JsonValueKind.String } v => v.GetString(),
        _ => throw new TemplateException($"{source}: \"{key}\" must be a text"),
    };

    private static JsonElement.ArrayEnumerator ReadArray(JsonElement? value, string key, string source) => value switch
    {
        null => default,
        { ValueKind: JsonValueKind.Array } a => a.EnumerateArray(),
        _ => throw new TemplateException($"{source}: \"{key}\" must be a list"),
    };

    private static Vector3 ReadVector(JsonElement? written, string key, Vector3 fallback, string source, string path)
    {
        if (written is not { } value)
        {
            return fallback;
        }

        // Three plain numbers, as nearly every node writes them; anything else goes the converter's way.
        if (value.ValueKind == JsonValueKind.Array && value.GetArrayLength() == 3
            && value[0].ValueKind == JsonValueKind.Number && value[1].ValueKind == JsonValueKind.Number && value[2].ValueKind == JsonValueKind.Number
            && value[0].TryGetSingle(out var x) && value[1].TryGetSingle(out var y) && value[2].TryGetSingle(out var z))
        {
            return new Vector3(x, y, z);
        }

        try
        {
            return (Vector3)FieldValueConverter.Convert(ToNode(value), typeof(Vector3), key)!;
        }
        catch (TemplateException e)
        {
            throw new TemplateException($"{source}: {path}: {e.Message}", e);
        }
    }

    // Counts the objects read so far against the cap of one template.
    private sealed class NodeRoom(int max, string source)
    {
        private int _taken;

        public void Take()
        {
            if (++_taken > max)
            {
                throw new TemplateException($"{source}: more than {max} objects; a template may hold at most {max}");
            }
        }
    }
}
