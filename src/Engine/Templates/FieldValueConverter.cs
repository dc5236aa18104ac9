/*
 * Converts stored JSON by testing the target type in a fixed order of cases, and recurses for the
 * elements of arrays and lists. Both Convert overloads end in ConvertCore; the internal one also
 * deals with null and nullable types and turns parse failures into a TemplateException that names
 * the place. Asset and scene references need an IReferenceContext, which TemplatePlan supplies:
 * once to check a template, and again for the fields that point inside the copy. The class itself
 * keeps no state.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using HotBag.Engine.Assets;

namespace HotBag.Engine.Templates;

/// <summary>
/// Turns a stored JSON value into a value of a field's type: numbers, bools, texts, enums, vectors, colours,
/// lists and arrays, asset references (<c>{ "bundle": "fx/common", "asset": "spark" }</c>, the bundle left out
/// for the template's own) and references inside the template (<c>{ "ref": "Effects/Fire" }</c>).
/// </summary>
public static class FieldValueConverter
{
    /// <summary>
    /// Passes no reference context, so plain values convert but a written reference throws, even
    /// inside a list. TemplateDocument comes this way for a position or scale that is not three
    /// plain numbers.
    /// </summary>
    public static object? Convert(JsonNode? value, Type target, string where) => Convert(value, target, where, null);

    internal static object? Convert(JsonNode? value, Type target, string where, IReferenceContext? references)
    {
        var nullable = Nullable.GetUnderlyingType(target);
        if (value is null)
        {
            // An int? or a class takes null; a plain int or Vector3 has no value for it and is
            // refused.
            if (target.IsValueType && nullable is null)
            {
                throw new TemplateException($"{where}: null cannot be stored in a {target.Name}");
            }

            return null;
        }

        // From here int? is handled as int, since the exact type comparisons in ConvertCore would
        // not match the nullable wrapper.
        target = nullable ?? target;
        try
        {
            return ConvertCore(value, target, where, references);
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException or OverflowException or JsonException)
        {
            // Parse and range failures end here, such as 1.5 for an int (FormatException) or 300
            // for a byte (OverflowException). A TemplateException from a nested element is not in
            // the filter, so it passes through with its more exact location.
            throw new TemplateException($"{where}: {Describe(value)} is not a valid {Describe(target)}", e);
        }
    }

    /// <summary>Scene objects, transforms and components: what a reference inside the template can point at.</summary>
    internal static bool IsSceneType(Type t) => typeof(Component).IsAssignableFrom(t) || t == typeof(GameObject) || t == typeof(Transform);

    /// <summary>
    /// Expects a non-null value and a target already stripped of Nullable. A case that matches the
    /// target returns or throws, except that an array or list target also needs a JSON list;
    /// without one it falls to the last throw.
    /// </summary>
    private static object? ConvertCore(JsonNode value, Type target, string where, IReferenceContext? references)
    {
        var kind = value.GetValueKind();
        if (typeof(Asset).IsAssignableFrom(target))
        {
            return ReadAssetReference(value, target, where, references);
        }

        if (IsSceneType(target))
        {
            // The object must hold "ref" and nothing else, so a stray second key is refused
            // instead of being ignored.
            if (value is not JsonObject { Count: 1 } o || o["ref"] is not JsonValue r || r.GetValueKind() != JsonValueKind.String)
            {
                throw new TemplateException($"{where}: a reference inside the template is written {{ \"ref\": \"Child/Name\" }}, not {Describe(value)}");
            }

            return references is null
                ? throw new TemplateException($"{where}: references inside a template can only be made while the template is copied")
                : references.ResolveInner(r.GetValue<string>(), target, where);
        }

        if (target == typeof(string))
        {
            return kind == JsonValueKind.String ? value.GetValue<string>() : throw Mismatch(value, target, where);
        }

        if (target == typeof(bool))
        {
            return kind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Mismatch(value, target, where),
            };
        }

        if (target.IsEnum)
        {
            // A text must match a member name including its case; a number is taken as the
            // underlying value.
            return kind switch
            {
                JsonValueKind.String => Enum.Parse(target, value.GetValue<string>(), ignoreCase: false),
                JsonValueKind.Number => Enum.ToObject(target, value.GetValue<long>()),
                _ => throw Mismatch(value, target, where),
            };
        }

        if (IsNumber(target))
        {
            if (kind != JsonValueKind.Number)
            {
                throw Mismatch(value, target, where);
            }

            // Works on the number as written: for an int, 2.0 and 1e3 are refused because the
            // integer style allows only a sign and digits, while a float takes both. ChangeType
            // then checks the range of the narrower integer types.
            var raw = value.ToJsonString();
            return target == typeof(float) || target == typeof(double) || target == typeof(decimal)
                ? System.Convert.ChangeType(double.Parse(raw, NumberStyles.Float, CultureInfo.InvariantCulture), target, CultureInfo.InvariantCulture)
                : System.Convert.ChangeType(long.Parse(raw, NumberStyles.Integer, CultureInfo.InvariantCulture), target, CultureInfo.InvariantCulture);
        }

        if (target == typeof(Vector2) || target == typeof(Vector3))
        {
            var parts = Floats(value, where, target == typeof(Vector2) ? 2 : 3);
            return target == typeof(Vector2) ? new Vector2(parts[0], parts[1]) : new Vector3(parts[0], parts[1], parts[2]);
        }

        if (target == typeof(Color))
        {
            if (kind == JsonValueKind.String)
            {
                return Color.FromHex(value.GetValue<string>());
            }

            var c = Floats(value, where, 4);
            return new Color(c[0], c[1], c[2], c[3]);
        }

        if (target.IsArray && value is JsonArray array)
        {
            var element = target.GetElementType()!;
            var result = Array.CreateInstance(element, array.Count);
            for (var i = 0; i < array.Count; i++)
            {
                // The index joins the location, so a bad third element of Items is reported at
                // "Items[2]". Null elements follow the same rule as null fields.
                result.SetValue(Convert(array[i], element, $"{where}[{i}]", references), i);
            }

            return result;
        }

        if (target.IsGenericType && target.GetGenericTypeDefinition() == typeof(List<>) && value is JsonArray items)
        {
            var element = target.GetGenericArguments()[0];
            // The element type is known only at run time, so the list is filled through the
            // non-generic IList.
            var list = (IList)Activator.CreateInstance(target)!;
            for (var i = 0; i < items.Count; i++)
            {
                list.Add(Convert(items[i], element, $"{where}[{i}]", references));
            }

            return list;
        }

        throw new TemplateException($"{where}: fields of type {Describe(target)} cannot be stored in a template");
    }

    private static object? ReadAssetReference(JsonNode value, Type target, string where, IReferenceContext? references)
    {
        // Only these two keys may appear: a misspelt "bundel" would otherwise pass unnoticed and
        // the asset would be sought in the template's own bundle.
        if (value is not JsonObject o || o["asset"] is not JsonValue a || a.GetValueKind() != JsonValueKind.String
            || o.Any(p => p.Key is not ("asset" or "bundle")))
        {
            throw new TemplateException($"{where}: an asset is written {{ \"bundle\": \"name\", \"asset\": \"name\" }}, not {Describe(value)}");
        }

        string? bundle = null;
        // A missing "bundle" and one written as null both leave the name null, which means the
        // template's own bundle.
        if (o["bundle"] is { } b)
        {
            bundle = b.GetValueKind() == JsonValueKind.String ? b.GetValue<string>() : throw new TemplateException($"{where}: \"bundle\" must be a text");
        }

        return references is null
            ? throw new TemplateException($"{where}: asset references can only be resolved while the template is copied")
            : references.ResolveAsset(bundle, a.GetValue<string>(), target, where);
    }

    /// <summary>
    /// Returns exactly count floats, read from a list or from an object with named parts: 2 or 3
    /// for vectors, 4 for a colour.
    /// </summary>
    private static float[] Floats(JsonNode value, string where, int count)
    {
        var result = new float[count];
        if (count == 4)
        {
            // Alpha starts at 1, so the colour [1, 0, 0] becomes (1, 0, 0, 1); a written alpha
            // overwrites it.
            result[3] = 1f;
        }

        switch (value)
        {
            // The lower bound is 2 for a Vector2 and 3 otherwise, so only a colour may leave out
            // its last number.
            case JsonArray a when a.Count >= Math.Min(count, 3) && a.Count <= count:
                for (var i = 0; i < a.Count; i++)
                {
                    result[i] = a[i] is { } n && n.GetValueKind() == JsonValueKind.Number
                        ? n.GetValue<float>()
                        : throw new TemplateException($"{where}: element {i} must be a number");
                }

                return result;
            case JsonArray when count == 2 && value.AsArray().Count == 2:
                return result;
            case JsonObject o:
                string[] keys = count == 4 ? ["r", "g", "b", "a"] : ["x", "y", "z"];
                // The smaller count stops a Vector2 before "z". A part that is missing or null
                // keeps its start value: { "y": 5 } gives (0, 5).
                for (var i = 0; i < Math.Min(count, keys.Length); i++)
                {
                    if (o[keys[i]] is { } n)
                    {
                        result[i] = n.GetValue<float>();
                    }
                }

                return result;
            default:
                throw new TemplateException($"{where}: {Describe(value)} must be a list of {count} numbers");
        }
    }

    private static bool IsNumber(Type t) =>
        t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(uint)
        || t == typeof(ulong) || t == typeof(ushort) || t == typeof(sbyte) || t == typeof(float) || t == typeof(double) || t == typeof(decimal);

    private static TemplateException Mismatch(JsonNode value, Type target, string where) =>
        new($"{where}: {Describe(value)} is not a valid {Describe(target)}");

    private static string Describe(JsonNode value)
    {
        // Messages quote at most 40 characters of the value, so a large list or object does not
        // flood them.
        var text = value.ToJsonString();
        return text.Length > 40 ? text[..40] + "…" : text;
    }

    /// <summary>
    /// Cuts the arity mark off the runtime name, so List`1 of int reads List&lt;Int32&gt;; type
    /// arguments are described the same way.
    /// </summary>
    private static string Describe(Type t) => t.IsGenericType ? $"{t.Name[..t.Name.IndexOf('`', StringComparison.Ordinal)]}<{string.Join(",", t.GetGenericArguments().Select(Describe))}>" : t.Name;
}
