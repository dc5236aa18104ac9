using System.Text.Json;
using System.Text.Json.Nodes;

namespace HotBag.Tool.Commands;

/// <summary>The remote configuration in a built server folder, changed for one run (the authored one stays as it is).</summary>
internal static class ServedConfiguration
{
    public const string FileName = "config.json";

    /// <summary>Writes the distribution channel into the server folder's config.json.</summary>
    public static void SetChannel(string serverFolder, int channel)
    {
        var path = Path.Combine(serverFolder, FileName);
        var document = JsonNode.Parse(File.ReadAllText(path)) as JsonObject
            ?? throw new InvalidDataException($"{path}: the configuration is not a JSON object");
        document["channel"] = channel;
        var temporary = path + ".partial";
        File.WriteAllText(temporary, document.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        File.Move(temporary, path, overwrite: true);
    }
}
