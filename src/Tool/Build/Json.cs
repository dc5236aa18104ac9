/*
 * Reads a JSON file's root object and its text members, turning a missing file, a syntax error or
 * a wrong type into a BuildException that starts with the file's path.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace HotBag.Tool.Build;

/// <summary>Reads the build's JSON inputs; every fault names the file.</summary>
internal static class Json
{
    public static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    private static readonly JsonDocumentOptions Lenient = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    public static JsonObject ReadObject(string file)
    {
        if (!File.Exists(file))
        {
            throw new BuildException($"{file}: missing");
        }

        try
        {
            // A root that is an array, a number or the literal null fails the cast and ends in
            // this message.
            return JsonNode.Parse(File.ReadAllText(file), documentOptions: Lenient) as JsonObject
                ?? throw new BuildException($"{file}: must be a JSON object");
        }
        catch (JsonException e)
        {
            throw new BuildException($"{file}: not valid JSON: {e.Message}", e);
        }
    }

    /// <summary>
    /// A null object, a missing key and a JSON null give null alike, so callers can add a default
    /// with ??.
    /// </summary>
    public static string? OptionalText(JsonObject? obj, string key, string file) => obj?[key] switch
    {
        null => null,
        JsonValue v when v.GetValueKind() == JsonValueKind.String => v.GetValue<string>(),
        _ => throw new BuildException($"{file}: \"{key}\" must be a text"),
    };
}
