/*
 * Describes component types as lines of text, using reflection. Find turns a name into a type, and
 * Describe takes a type and yields its lines. For the lines, Members picks and orders what is
 * shown, Fresh makes one instance to read starting values from, and ValueText and TypeName put
 * values and types into words. No state is kept between calls.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using HotBag.Engine;
using HotBag.Engine.Assets;
using HotBag.Engine.Authoring;
using HotBag.Engine.Templates;
using HotBag.Launcher.Tools;

namespace HotBag.Tool.Maps;

/// <summary>
/// What an editor's inspector shows of a component type: its stored fields in declared order (base classes
/// first), the headings that open groups, the hover texts, multi-line boxes and the values a new one starts with.
/// Fields marked <see cref="HideInToolsAttribute"/> are left out, as templates do not store them.
/// </summary>
public static class ComponentFields
{
    /// <summary>The HotBag component type of that full name or, when only one has it, short name.</summary>
    public static Type Find(string name)
    {
        // GetAssemblies lists only assemblies that are already loaded, so naming a launcher type
        // here brings its assembly in before the search.
        _ = typeof(MapTools1).Assembly; // the launcher's components are HotBag ones
        // Abstract types and those without a public parameterless constructor are left out, so
        // Fresh can try to create whatever Find returns.
        var all = AppDomain.CurrentDomain.GetAssemblies()
            .Where(ComponentTypeRegistry.IsTrustedAssembly)
            .SelectMany(a => a.GetExportedTypes())
            .Where(t => typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && t.GetConstructor(Type.EmptyTypes) is not null)
            .ToList();
        // Three rounds, each run only when the one before found nothing: full name, exact short
        // name, short name in any case. "maptools1" therefore finds MapTools1 in the last round,
        // while an exact match is never made ambiguous by a name that differs only in case.
        var hits = all.Where(t => t.FullName == name).ToList();
        if (hits.Count == 0)
        {
            hits = [.. all.Where(t => t.Name == name)];
        }

        if (hits.Count == 0)
        {
            hits = [.. all.Where(t => string.Equals(t.Name, name, StringComparison.OrdinalIgnoreCase))];
        }

        return hits.Count switch
        {
            1 => hits[0],
            0 => throw new ArgumentException($"no HotBag component type is named \"{name}\""),
            _ => throw new ArgumentException($"\"{name}\" is ambiguous: {string.Join(", ", hits.Select(t => t.FullName).Order(StringComparer.Ordinal))}"),
        };
    }

    /// <summary>
    /// An iterator: nothing runs until the caller enumerates, and the instance is created only once
    /// the heading lines have been taken.
    /// </summary>
    public static IEnumerable<string> Describe(Type type)
    {
        yield return $"{type.Name} ({type.FullName})";
        if (type.GetCustomAttribute<RunInEditModeAttribute>() is not null)
        {
            yield return "an authoring tool: it works on a saved layout without the game running";
        }

        // Null when the constructor throws; the fields are then listed without starting values.
        var fresh = Fresh(type);
        var any = false;
        foreach (var member in Members(type))
        {
            any = true;
            if (member.GetCustomAttribute<HeaderAttribute>() is { } header)
            {
                yield return string.Empty;
                yield return $"[{header.Header}]";
            }

            // Members yields nothing but fields and properties, so the cast holds.
            var memberType = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
            var line = $"{member.Name}: {TypeName(memberType)}";
            if (member.GetCustomAttribute<MultilineAttribute>() is not null)
            {
                line += ", multi-line";
            }

            // A float field speed that starts at 1.5 gives "speed: float = 1.5". When ValueText
            // returns null the line ends after the type.
            if (fresh is not null && ValueText(member, fresh) is { } value)
            {
                line += " = " + value;
            }

            yield return line;
            if (member.GetCustomAttribute<TooltipAttribute>() is { } tooltip)
            {
                yield return "    " + tooltip.Tooltip;
            }
        }

        if (!any)
        {
            yield return "(no fields)";
        }
    }

    // What templates store: public writable instance fields and properties, the base class's before the type's.
    private static IEnumerable<MemberInfo> Members(Type type)
    {
        // Inserting at the front while climbing puts the base first: for C derived from B derived
        // from Component the chain is B, C. Component's own members are not listed.
        var chain = new List<Type>();
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            chain.Insert(0, t);
        }

        // DeclaredOnly makes each step of the chain return just its own members; without it
        // inherited ones would be listed again for every derived class.
        const BindingFlags declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly;
        foreach (var t in chain)
        {
            // Reflection promises no order, so the metadata token stands for the declared one.
            // Within one class all fields come before the properties, even where the source mixes
            // them.
            var fields = t.GetFields(declared).Where(f => !f.IsInitOnly).OrderBy(f => f.MetadataToken);
            var properties = t.GetProperties(declared).Where(p => p.SetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0).OrderBy(p => p.MetadataToken);
            foreach (var member in fields.Cast<MemberInfo>().Concat(properties))
            {
                if (member.GetCustomAttribute<HideInToolsAttribute>() is null)
                {
                    yield return member;
                }
            }
        }
    }

    /// <summary>
    /// Reflection wraps an exception from the constructor in TargetInvocationException, so catching
    /// that type lets a component that cannot be created this way still be described.
    /// </summary>
    private static object? Fresh(Type type)
    {
        try
        {
            return Activator.CreateInstance(type);
        }
        catch (TargetInvocationException)
        {
            return null;
        }
    }

    /// <summary>
    /// Returns null for "show no value": a null value, a getter that throws, a collection with
    /// items, or a type without an arm below.
    /// </summary>
    private static string? ValueText(MemberInfo member, object instance)
    {
        object? value;
        try
        {
            value = member is FieldInfo f ? f.GetValue(instance) : ((PropertyInfo)member).GetValue(instance);
        }
        catch (TargetInvocationException)
        {
            return null;
        }

        // Float and double come before the general number arm so that they get the round-trip
        // format. A Vector2 of 0.5 and 2 becomes "(0.5, 2)".
        return value switch
        {
            null => null,
            string s => "\"" + s + "\"",
            bool b => b ? "true" : "false",
            float n => n.ToString("R", CultureInfo.InvariantCulture),
            double n => n.ToString("R", CultureInfo.InvariantCulture),
            Enum e => e.ToString(),
            IFormattable n when value.GetType().IsPrimitive => n.ToString(null, CultureInfo.InvariantCulture),
            Color c => $"({Number(c.R)}, {Number(c.G)}, {Number(c.B)}, {Number(c.A)})",
            Vector2 v => $"({Number(v.X)}, {Number(v.Y)})",
            Vector3 v => $"({Number(v.X)}, {Number(v.Y)}, {Number(v.Z)})",
            System.Collections.ICollection { Count: 0 } => "empty",
            _ => null,
        };
    }

    /// <summary>
    /// The invariant culture keeps the decimal sign a point, so a comma only separates components.
    /// </summary>
    private static string Number(float n) => n.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>
    /// Works from the outside in by calling itself: int?[] is an array of int?, which is a nullable
    /// int, and comes out as "int?[]".
    /// </summary>
    private static string TypeName(Type t)
    {
        if (Nullable.GetUnderlyingType(t) is { } inner)
        {
            return TypeName(inner) + "?";
        }

        if (t.IsGenericType)
        {
            // The runtime name of a generic type ends in a backtick and a count, as in List`1;
            // cutting there and adding the arguments gives "List<int>".
            return $"{t.Name[..t.Name.IndexOf('`', StringComparison.Ordinal)]}<{string.Join(", ", t.GetGenericArguments().Select(TypeName))}>";
        }

        if (t.IsArray)
        {
            return TypeName(t.GetElementType()!) + "[]";
        }

        var plain = Type.GetTypeCode(t) switch
        {
            TypeCode.Int32 => "int",
            TypeCode.Int64 => "long",
            TypeCode.Single => "float",
            TypeCode.Double => "double",
            TypeCode.Boolean => "bool",
            TypeCode.String => "string",
            _ => null,
        };
        // GetTypeCode reports an enum as its underlying number type, so without the enum test an
        // enum would be shown as "int".
        if (plain is not null && !t.IsEnum)
        {
            return plain;
        }

        if (t == typeof(object))
        {
            return "object";
        }

        // The suffix marks fields that point to another object or asset rather than hold a value
        // of their own.
        var isReference = typeof(Component).IsAssignableFrom(t) || t == typeof(GameObject) || t == typeof(Transform) || typeof(Asset).IsAssignableFrom(t);
        return isReference ? t.Name + " reference" : t.Name;
    }
}
