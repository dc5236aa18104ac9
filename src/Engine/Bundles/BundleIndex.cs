using System.Text.Json;
using System.Text.Json.Nodes;
using HotBag.Engine.Assets;
using StbImageSharp;

namespace HotBag.Engine.Bundles;

/// <summary>
/// Reads and checks a bundle's index entry: <c>{ "format": 1, "assets": [ { "name", "kind", "entry", ...settings } ] }</c>.
/// Sprite headers are checked here, so an image too large to decode fails the bundle, not a later request.
/// </summary>
internal static class BundleIndex
{
    public const int Format = 1;

    public static List<BundleAssetInfo> Read(Dictionary<string, byte[]> entries)
    {
        if (!entries.TryGetValue(AssetBundle.IndexEntry, out var indexBytes))
        {
            throw new BundleException($"no {AssetBundle.IndexEntry}: not a bundle");
        }

        JsonObject index;
        try
        {
            index = JsonNode.Parse(indexBytes, documentOptions: new JsonDocumentOptions { MaxDepth = 32 }) as JsonObject
                ?? throw new BundleException($"{AssetBundle.IndexEntry} is not a JSON object");
        }
        catch (JsonException e)
        {
            throw new BundleException($"{AssetBundle.IndexEntry} is not valid JSON: {e.Message}", e);
        }

        if (index["format"] is not JsonValue f || f.GetValueKind() != JsonValueKind.Number || f.GetValue<double>() != Format)
        {
            throw new BundleException($"{AssetBundle.IndexEntry} has format {index["format"]?.ToJsonString() ?? "none"}; this loader reads format {Format}");
        }

        if (index["assets"] is not JsonArray list)
        {
            throw new BundleException($"{AssetBundle.IndexEntry} has no \"assets\" list");
        }

        var assets = new List<BundleAssetInfo>(list.Count);
        var seen = new HashSet<(AssetKind, string)>();
        foreach (var item in list)
        {
            var info = ReadAsset(item, entries);
            if (!seen.Add((info.Kind, info.Name.ToLowerInvariant())))
            {
                throw new BundleException($"{AssetKinds.IndexName(info.Kind)} \"{info.Name}\" is listed twice");
            }

            assets.Add(info);
        }

        return assets;
    }

    private static BundleAssetInfo ReadAsset(JsonNode? item, Dictionary<string, byte[]> entries)
    {
        if (item is not JsonObject o)
        {
            throw new BundleException("an index line is not a JSON object");
        }

        var name = Text(o, "name");
        var kindName = Text(o, "kind");
        var entry = Text(o, "entry");
        var kind = AssetKinds.FromIndexName(kindName) ?? throw new BundleException($"asset \"{name}\" has the unknown kind \"{kindName}\"");
        if (!entries.TryGetValue(entry, out var data) || entry == AssetBundle.IndexEntry)
        {
            throw new BundleException($"asset \"{name}\" names the missing entry \"{entry}\"");
        }

        var properties = new JsonObject();
        foreach (var (key, value) in o)
        {
            if (key is not ("name" or "kind" or "entry"))
            {
                properties[key] = value?.DeepClone();
            }
        }

        if (kind == AssetKind.Sprite)
        {
            CheckSprite(name, data, properties);
        }

        return new BundleAssetInfo(name, kind, entry, properties);
    }

    private static void CheckSprite(string name, byte[] data, JsonObject properties)
    {
        using var probe = new MemoryStream(data, writable: false);
        if (ImageInfo.FromStream(probe) is not { } image)
        {
            throw new BundleException($"sprite \"{name}\" is not an image");
        }

        if (image.Width <= 0 || image.Height <= 0 || image.Width > Texture2D.MaxSide || image.Height > Texture2D.MaxSide)
        {
            throw new BundleException($"sprite \"{name}\" is {image.Width}×{image.Height}; images may be at most {Texture2D.MaxSide} on a side");
        }

        try
        {
            _ = SpriteSettings.Read(properties);
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException)
        {
            throw new BundleException($"sprite \"{name}\": {e.Message}", e);
        }
    }

    private static string Text(JsonObject o, string key) =>
        o[key] is JsonValue v && v.GetValueKind() == JsonValueKind.String && v.GetValue<string>() is { Length: > 0 } s
            ? s
            : throw new BundleException($"an index line has no \"{key}\" text");
}
