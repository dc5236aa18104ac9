using System.Reflection;
using System.Runtime.Loader;

namespace HotBag.Launcher.Host;

/// <summary>
/// The load context behind one hot-fix domain, collectible when the logic may be replaced in the same process.
/// Launcher and engine assemblies always come from the default context, so a hot-fix component deriving from
/// <see cref="HotBag.Engine.Component"/> really is one and the engine can drive it.
/// </summary>
internal sealed class HotFixLoadContext : AssemblyLoadContext
{
    public HotFixLoadContext(string name, bool collectible)
        : base(name, collectible)
    {
    }

    protected override Assembly? Load(AssemblyName assemblyName)
    {
        if (IsHostAssembly(assemblyName.Name))
        {
            return Default.LoadFromAssemblyName(assemblyName);
        }

        // Hot-fix assemblies of the same load may reference each other.
        foreach (var loaded in Assemblies)
        {
            if (AssemblyName.ReferenceMatchesDefinition(assemblyName, loaded.GetName()))
            {
                return loaded;
            }
        }

        // Everything else (HotBag, the framework) resolves from the default context.
        return null;
    }

    public static bool IsHostAssembly(string? name) =>
        name is not null && (name.StartsWith("HotBag.", StringComparison.Ordinal) || name is "hotbag" or "hotbag-player");
}
