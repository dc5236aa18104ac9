using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace HotBag.Engine;

/// <summary>Which lifecycle steps a component type overrides, worked out once per type.</summary>
internal sealed class ComponentTypeInfo
{
    private static readonly ConcurrentDictionary<Type, ComponentTypeInfo> Cache = new();

    // Types of a collectible (hot-fix) assembly are kept weakly, so this cache never keeps one loaded.
    private static readonly ConditionalWeakTable<Type, ComponentTypeInfo> Collectible = [];

    private ComponentTypeInfo(Type type)
    {
        HasUpdate = Overrides(type, "Update");
        HasFixedUpdate = Overrides(type, "FixedUpdate");
        HasFocus = Overrides(type, "OnApplicationFocus", typeof(bool));
    }

    public bool HasUpdate { get; }

    public bool HasFixedUpdate { get; }

    public bool HasFocus { get; }

    public static ComponentTypeInfo Get(Type type) => type.Assembly.IsCollectible
        ? Collectible.GetValue(type, static t => new ComponentTypeInfo(t))
        : Cache.GetOrAdd(type, static t => new ComponentTypeInfo(t));

    private static bool Overrides(Type type, string name, params Type[] parameters)
    {
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, parameters);
        return method is not null && method.GetBaseDefinition().DeclaringType == typeof(Component) && method.DeclaringType != typeof(Component);
    }
}
