using System.Text.Json;
using System.Text.Json.Nodes;
using HotBag.Engine.Bundles;

namespace HotBag.Launcher.Settings;

/// <summary>
/// The package settings' "bundles" section: how much a downloaded bundle may ask for once it is walked or
/// decoded: "maxBundles" and "maxDependencyDepth" for the dependency manifest, "maxImageSide" and
/// "maxDecodedBytes" for sprites, "maxTemplateNodes" for templates. Absent members keep the engine's
/// defaults; a member that is not a whole number above 0 is an error that names it.
/// </summary>
public static class BundleSettings
{
    public const string Section = "bundles";

    public static BundleLimits Read(JsonNode? section)
    {
        if (section is null)
        {
            return BundleLimits.Default;
        }

        if (section is not JsonObject members)
        {
            throw new InvalidDataException($"\"{Section}\" must be an object");
        }

        var d = BundleLimits.Default;
        return new BundleLimits
        {
            MaxBundles = (int)Number(members, "maxBundles", d.MaxBundles, int.MaxValue),
            MaxDependencyDepth = (int)Number(members, "maxDependencyDepth", d.MaxDependencyDepth, int.MaxValue),
            MaxImageSide = (int)Number(members, "maxImageSide", d.MaxImageSide, int.MaxValue),
            MaxDecodedBytes = Number(members, "maxDecodedBytes", d.MaxDecodedBytes, long.MaxValue),
            MaxTemplateNodes = (int)Number(members, "maxTemplateNodes", d.MaxTemplateNodes, int.MaxValue),
        };
    }

    private static long Number(JsonObject members, string key, long fallback, long max)
    {
        if (members[key] is not { } node)
        {
            return fallback;
        }

        if (node is JsonValue value && value.GetValueKind() == JsonValueKind.Number && value.TryGetValue(out long n) && n is > 0 && n <= max)
        {
            return n;
        }

        throw new InvalidDataException($"\"{Section}.{key}\" must be a whole number from 1 to {max}, not {node.ToJsonString()}");
    }
}
