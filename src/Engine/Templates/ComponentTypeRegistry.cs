using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.Loader;

namespace HotBag.Engine.Templates;

/// <summary>
/// Resolves component type names found in templates. Only concrete <see cref="Component"/> subclasses from
/// HotBag assemblies, or from a hot-fix assembly registered here, are accepted, so a template cannot make the
/// engine construct an arbitrary type. Templates from bundles are held to the narrower <see cref="IsContent"/>.
/// </summary>
public sealed class ComponentTypeRegistry
{
    private readonly ConcurrentDictionary<string, Type?> _cache = new(StringComparer.Ordinal);
    private Assembly[] _extra = [];

    /// <summary>Allows the components of a hot-fix assembly; a newer load of the same name replaces the older one.</summary>
    public void RegisterAssembly(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        var name = assembly.GetName().Name;
        _extra = [.. _extra.Where(a => a != assembly && a.GetName().Name != name), assembly];
        _cache.Clear();
    }

    /// <summary>
    /// Forgets a hot-fix assembly that is about to unload: templates may no longer name its components, and this
    /// registry no longer keeps its types (and so the assembly) alive.
    /// </summary>
    public void Forget(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        _extra = [.. _extra.Where(a => a != assembly)];
        _cache.Clear();
    }

    /// <summary>A HotBag assembly of the default load context; a same-named copy loaded elsewhere does not count.</summary>
    public static bool IsTrustedAssembly(Assembly assembly) =>
        assembly.GetName().Name is { } name
        && (name.StartsWith("HotBag.", StringComparison.Ordinal) || name is "hotbag" or "hotbag-player")
        && AssemblyLoadContext.GetLoadContext(assembly) == AssemblyLoadContext.Default;

    /// <summary>The component type of that full name, or null when no allowed assembly has one.</summary>
    public Type? Resolve(string fullName) => _cache.GetOrAdd(fullName, Find);

    /// <summary>
    /// Whether a template from a downloaded bundle may name the type: a HotBag component marked
    /// <see cref="ContentComponentAttribute"/>, or any component of a registered hot-fix assembly.
    /// </summary>
    public bool IsContent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return Array.IndexOf(_extra, type.Assembly) >= 0 || type.IsDefined(typeof(ContentComponentAttribute), inherit: false);
    }

    private Type? Find(string fullName)
    {
        var candidates = AppDomain.CurrentDomain.GetAssemblies().Where(IsTrustedAssembly).Concat(_extra);
        foreach (var assembly in candidates)
        {
            var type = assembly.GetType(fullName, throwOnError: false, ignoreCase: false);
            if (type is not null && typeof(Component).IsAssignableFrom(type) && !type.IsAbstract && type.GetConstructor(Type.EmptyTypes) is not null)
            {
                return type;
            }
        }

        return null;
    }
}
