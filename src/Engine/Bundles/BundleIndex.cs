/*
 * Turns the index entry of an opened archive into the list of assets the bundle holds, in index
 * order. Read makes one forward pass over the JSON: Expect steps onto a token that must come next,
 * ReadAsset consumes one object of the list, and Text checks each required string. They share one
 * reader passed by ref, so ReadAsset must stop on its object's closing brace for the loop in Read
 * to land on the next element. Malformed JSON and the faults checked here surface as
 * BundleException.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace HotBag.Engine.Bundles;

/// <summary>
/// Reads and checks a bundle's index entry: <c>{ "format": 1, "assets": [ { "name", "kind", "entry", ...settings } ] }</c>.
/// </summary>
internal static class BundleIndex
{
    public const int Format = 1;

    public static List<BundleAssetInfo> Read(BundleArchive archive)
    {
        if (!archive.Contains(AssetBundle.IndexEntry))
        {
            throw new BundleException($"no {AssetBundle.IndexEntry}: not a bundle");
        }

        var indexBytes = archive.Read(AssetBundle.IndexEntry);

        try
        {
            // A forward-only reader: the index of a large bundle is read on every load, so it must cost little.
            var reader = new Utf8JsonReader(indexBytes, new JsonReaderOptions { MaxDepth = 32 });
            Expect(ref reader, JsonTokenType.StartObject, $"{AssetBundle.IndexEntry} is not a JSON object");
            double? format = null;
            List<BundleAssetInfo>? assets = null;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                if (reader.ValueTextEquals("format"u8))
                {
                    reader.Read();
                    // A format that is not a number becomes -1, which never equals Format, so
                    // "format": "1" is refused below; a missing one stays null and is reported as
                    // "none".
                    format = reader.TokenType == JsonTokenType.Number ? reader.GetDouble() : -1;
                }
                else if (reader.ValueTextEquals("assets"u8))
                {
                    Expect(ref reader, JsonTokenType.StartArray, $"{AssetBundle.IndexEntry} has no \"assets\" list");
                    assets = [];
                    while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                    {
                        assets.Add(ReadAsset(ref reader, archive));
                    }
                }
                else
                {
                    // Read steps onto the value; Skip then passes over a whole object or array and
                    // leaves a plain value where it is.
                    reader.Read();
                    reader.Skip();
                }
            }

            // Checked only after the whole object, since members may come in any order. A bad
            // asset line is therefore reported before a wrong format.
            if (format != Format)
            {
                throw new BundleException($"{AssetBundle.IndexEntry} has format {format?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "none"}; this loader reads format {Format}");
            }

            return assets ?? throw new BundleException($"{AssetBundle.IndexEntry} has no \"assets\" list");
        }
        catch (JsonException e)
        {
            throw new BundleException($"{AssetBundle.IndexEntry} is not valid JSON: {e.Message}", e);
        }
    }

    private static void Expect(ref Utf8JsonReader reader, JsonTokenType token, string message)
    {
        if (!reader.Read() || reader.TokenType != token)
        {
            throw new BundleException(message);
        }
    }

    private static BundleAssetInfo ReadAsset(ref Utf8JsonReader reader, BundleArchive archive)
    {
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            throw new BundleException("an index line is not a JSON object");
        }

        string? name = null, kindName = null, entry = null;
        JsonObject properties = [];
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            if (reader.ValueTextEquals("name"u8))
            {
                reader.Read();
                name = Text(ref reader, "name");
            }
            else if (reader.ValueTextEquals("kind"u8))
            {
                reader.Read();
                kindName = Text(ref reader, "kind");
            }
            else if (reader.ValueTextEquals("entry"u8))
            {
                reader.Read();
                entry = Text(ref reader, "entry");
            }
            else
            {
                var key = reader.GetString()!;
                reader.Read();
                // Parse starts at the current token and stops on the value's last one, so the loop
                // goes on with the next member. A repeated key keeps its last value.
                properties[key] = JsonNode.Parse(ref reader);
            }
        }

        if (name is null || kindName is null || entry is null)
        {
            throw new BundleException($"an index line has no \"{(name is null ? "name" : kindName is null ? "kind" : "entry")}\" text");
        }

        var kind = AssetKinds.FromIndexName(kindName) ?? throw new BundleException($"asset \"{name}\" has the unknown kind \"{kindName}\"");
        // The index itself cannot serve as an asset's entry, though the archive does contain it.
        if (!archive.Contains(entry) || entry == AssetBundle.IndexEntry)
        {
            throw new BundleException($"asset \"{name}\" names the missing entry \"{entry}\"");
        }

        if (kind == AssetKind.Sprite && properties.Count > 0)
        {
            try
            {
                // The result is dropped: reading the settings now refuses a bad sprite with the
                // index, not later when BundleAssetFactory reads them again to make it.
                _ = SpriteSettings.Read(properties);
            }
            catch (Exception e) when (e is FormatException or InvalidOperationException)
            {
                throw new BundleException($"sprite \"{name}\": {e.Message}", e);
            }
        }

        return new BundleAssetInfo(name, kind, entry, properties);
    }

    /// <summary>
    /// Expects the reader on the value already; an empty string is refused like a missing one.
    /// </summary>
    private static string Text(ref Utf8JsonReader reader, string key) =>
        reader.TokenType == JsonTokenType.String && reader.GetString() is { Length: > 0 } s
            ? s
            : throw new BundleException($"an index line has no \"{key}\" text");
}
