/*
 * Turns a stored dependency manifest into pairs of bundle and direct dependencies plus a list of
 * variant names, from which BundleManifest.Parse builds the manifest. Read walks the root object
 * and lends its reader by ref to ReadBundles and ReadNames. Each is called on a property name and
 * returns on the last token of its value, so the caller's next Read finds the following member.
 * The limit here counts listed lines only; names met just as a dependency or variant are counted
 * later, in BundleManifest.Check.
 */
using System.Text.Json;

namespace HotBag.Engine.Bundles;

/// <summary>
/// Reads a stored dependency manifest forward only, so a huge one costs one pass and is refused as soon as it
/// lists more bundles than it may, before the rest is read. Members other than "bundles" and "variants" are
/// skipped; a missing "dependencies" or "variants" list is empty.
/// </summary>
internal static class ManifestReader
{
    public static (List<KeyValuePair<string, string[]>> Bundles, List<string> Variants) Read(string name, byte[] json, int maxBundles)
    {
        try
        {
            // Nesting deeper than this makes the reader throw a JsonException, in skipped members
            // too, which leaves here as InvalidDataException.
            var reader = new Utf8JsonReader(json, new JsonReaderOptions { MaxDepth = 16 });
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                throw new InvalidDataException($"manifest \"{name}\" is not a JSON object");
            }

            // Null marks a list that never appeared, which is refused at the end; a list that is
            // present but empty is accepted.
            List<KeyValuePair<string, string[]>>? bundles = null;
            var variants = new List<string>();
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                if (reader.ValueTextEquals("bundles"u8))
                {
                    bundles = ReadBundles(ref reader, maxBundles);
                }
                else if (reader.ValueTextEquals("variants"u8))
                {
                    variants = ReadNames(ref reader, "variants");
                }
                else
                {
                    reader.Read();
                    reader.Skip();
                }
            }

            return (bundles ?? throw new InvalidDataException("the manifest has no \"bundles\" list"), variants);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"manifest \"{name}\" is not valid JSON: {e.Message}", e);
        }
    }

    private static List<KeyValuePair<string, string[]>> ReadBundles(ref Utf8JsonReader reader, int maxBundles)
    {
        // Unlike the name lists, "bundles" may not be null.
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartArray)
        {
            throw new InvalidDataException("the manifest has no \"bundles\" list");
        }

        var bundles = new List<KeyValuePair<string, string[]>>();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            // Tested before the line is read: with a limit of 2, two lines pass and the third
            // throws. Repeated names count as well, although BundleManifest keeps only the first
            // of them.
            if (bundles.Count == maxBundles)
            {
                throw new InvalidDataException($"the manifest lists more than the {maxBundles} bundles it may hold");
            }

            if (reader.TokenType != JsonTokenType.StartObject)
            {
                throw new InvalidDataException("a manifest line is not an object");
            }

            string? bundle = null;
            List<string> dependencies = [];
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                if (reader.ValueTextEquals("name"u8))
                {
                    reader.Read();
                    // A name that is not a string counts as missing and is refused once the line
                    // ends.
                    bundle = reader.TokenType == JsonTokenType.String ? reader.GetString() : null;
                }
                else if (reader.ValueTextEquals("dependencies"u8))
                {
                    // The message can name the bundle only if "name" came before "dependencies" in
                    // the line.
                    dependencies = ReadNames(ref reader, $"dependencies of {bundle ?? "a bundle"}");
                }
                else
                {
                    reader.Read();
                    reader.Skip();
                }
            }

            bundles.Add(new(bundle ?? throw new InvalidDataException("a manifest line has no \"name\""), [.. dependencies]));
        }

        return bundles;
    }

    // A list of names, or null for none.
    private static List<string> ReadNames(ref Utf8JsonReader reader, string what)
    {
        // Steps from the property name onto its value.
        reader.Read();
        var names = new List<string>();
        if (reader.TokenType == JsonTokenType.Null)
        {
            return names;
        }

        if (reader.TokenType != JsonTokenType.StartArray)
        {
            throw new InvalidDataException($"{what} must be a list");
        }

        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            // Null may replace the whole list but not a name in it: [null] is refused, as is [1].
            names.Add(reader.TokenType == JsonTokenType.String ? reader.GetString()! : throw new InvalidDataException($"{what}: each name must be a text"));
        }

        return names;
    }
}
