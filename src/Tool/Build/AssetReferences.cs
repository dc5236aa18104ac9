/*
 * Reads a JSON file and walks its whole tree for objects that name both an asset and a bundle.
 * BundleSource adds the bundles found, normalised, to its dependencies.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace HotBag.Tool.Build;

/// <summary>Finds the bundles a template or material names in its asset references, so dependencies need not be listed by hand.</summary>
internal static class AssetReferences
{
    public static IEnumerable<string> BundlesNamedIn(string file)
    {
        // The set drops duplicates and keeps ordinal order.
        var found = new SortedSet<string>(StringComparer.Ordinal);
        Walk(Json.ReadObject(file), found);
        return found;
    }

    private static void Walk(JsonNode? node, SortedSet<string> found)
    {
        switch (node)
        {
            case JsonObject o:
                // An object with "asset": "hero" and "bundle": "units" adds units; with either one
                // missing or not text it adds nothing, but its values are still searched.
                if (o["asset"] is JsonValue a && a.GetValueKind() == JsonValueKind.String
                    && o["bundle"] is JsonValue b && b.GetValueKind() == JsonValueKind.String)
                {
                    found.Add(b.GetValue<string>());
                }

                foreach (var (_, value) in o)
                {
                    Walk(value, found);
                }

                break;
            case JsonArray list:
                foreach (var item in list)
                {
                    Walk(item, found);
                }

                break;
        }
    }
}
