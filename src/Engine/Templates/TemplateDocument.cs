using System.Numerics;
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
    public static TemplateDocument Parse(string json, string source, string? defaultName = null, TemplateOrigin origin = TemplateOrigin.Package, int maxNodes = DefaultMaxNodes)
    {
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { MaxDepth = 256, CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new TemplateException($"{source}: not valid JSON: {e.Message}", e);
        }

        if (root is not JsonObject obj)
        {
            throw new TemplateException($"{source}: a template must be a JSON object");
        }

        var doc = new TemplateDocument(ReadString(obj, "name", source) ?? defaultName ?? "template") { Source = source, Origin = origin };
        var room = new NodeRoom(maxNodes, source);
        foreach (var node in ReadArray(obj, "roots", source))
        {
            doc.Roots.Add(ReadNode(node, source, "roots", room));
        }

        return doc;
    }

    private static TemplateNode ReadNode(JsonNode? json, string source, string where, NodeRoom room)
    {
        if (json is not JsonObject obj)
        {
            throw new TemplateException($"{source}: {where}: a node must be a JSON object");
        }

        room.Take();

        var node = new TemplateNode { Name = ReadString(obj, "name", source) ?? "GameObject" };
        var path = where + "/" + node.Name;
        if (obj["active"] is { } active)
        {
            node.Active = active.GetValueKind() switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw new TemplateException($"{source}: {path}: \"active\" must be true or false"),
            };
        }

        node.Position = ReadVector(obj, "position", Vector3.Zero, source, path);
        node.Scale = ReadVector(obj, "scale", Vector3.One, source, path);
        if (obj["rotation"] is { } rotation)
        {
            node.Rotation = rotation.GetValueKind() == JsonValueKind.Number
                ? rotation.GetValue<float>()
                : throw new TemplateException($"{source}: {path}: \"rotation\" must be a number");
        }

        foreach (var c in ReadArray(obj, "components", source))
        {
            if (c is not JsonObject co || ReadString(co, "type", source) is not { Length: > 0 } type)
            {
                throw new TemplateException($"{source}: {path}: each component needs a \"type\"");
            }

            var component = new TemplateComponent(type);
            if (co["fields"] is JsonObject fields)
            {
                foreach (var (key, value) in fields)
                {
                    component.Fields.Add(new(key, value));
                }
            }
            else if (co["fields"] is not null)
            {
                throw new TemplateException($"{source}: {path}: \"fields\" of {type} must be an object");
            }

            node.Components.Add(component);
        }

        foreach (var child in ReadArray(obj, "children", source))
        {
            node.Children.Add(ReadNode(child, source, path, room));
        }

        return node;
    }

    private static string? ReadString(JsonObject obj, string key, string source) => obj[key] switch
    {
        null => null,
        JsonValue v when v.GetValueKind() == JsonValueKind.String => v.GetValue<string>(),
        _ => throw new TemplateException($"{source}: \"{key}\" must be a text"),
    };

    private static IEnumerable<JsonNode?> ReadArray(JsonObject obj, string key, string source) => obj[key] switch
    {
        null => [],
        JsonArray a => a,
        _ => throw new TemplateException($"{source}: \"{key}\" must be a list"),
    };

    private static Vector3 ReadVector(JsonObject obj, string key, Vector3 fallback, string source, string path)
    {
        if (obj[key] is not { } value)
        {
            return fallback;
        }

        try
        {
            return (Vector3)FieldValueConverter.Convert(value, typeof(Vector3), key)!;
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
