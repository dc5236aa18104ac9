using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace HotBag.Launcher.Settings;

/// <summary>
/// Reads one member of a settings section and checks it against its allowed range. A value of the wrong kind
/// or out of range is an <see cref="InvalidDataException"/> that names the member and what it may be, so a
/// bad package stops at start in one line instead of failing (or quietly changing) later.
/// </summary>
internal static class SettingValues
{
    /// <summary>The section's members, or null when the section is absent.</summary>
    public static JsonObject? Section(JsonObject raw, string name) => raw[name] switch
    {
        null => null,
        JsonObject section => section,
        var other => throw new InvalidDataException($"\"{name}\" must be an object, not {other.ToJsonString()}"),
    };

    public static long? Integer(JsonObject section, string sectionName, string key, long min, long max, string? note = null)
    {
        if (section[key] is not { } node)
        {
            return null;
        }

        if (node is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue<long>(out var value) && value >= min && value <= max)
        {
            return value;
        }

        throw OutOfRange(sectionName, key, node, $"a whole number from {Text(min)} to {Text(max)}{note}");
    }

    public static double? Number(JsonObject section, string sectionName, string key, double min, double max, string? note = null)
    {
        if (section[key] is not { } node)
        {
            return null;
        }

        if (node is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue<double>(out var value) && value >= min && value <= max)
        {
            return value;
        }

        throw OutOfRange(sectionName, key, node, $"a number from {Text(min)} to {Text(max)}{note}");
    }

    public static bool? Flag(JsonObject section, string sectionName, string key)
    {
        if (section[key] is not { } node)
        {
            return null;
        }

        return node.GetValueKind() switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw OutOfRange(sectionName, key, node, "true or false"),
        };
    }

    private static InvalidDataException OutOfRange(string section, string key, JsonNode value, string allowed) =>
        new($"\"{section}.{key}\" is {value.ToJsonString()}; it must be {allowed}");

    private static string Text(double value) => value.ToString(CultureInfo.InvariantCulture);

    private static string Text(long value) => value.ToString(CultureInfo.InvariantCulture);
}
