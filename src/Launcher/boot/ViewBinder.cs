using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;
using HotBag.Engine;

namespace HotBag.Launcher.Boot;

/// <summary>
/// The matching behind <see cref="GameCommon.UIFormat"/>: each public property of the view's class takes the
/// first node of the object's tree (the object itself, then depth first) whose name equals the property name.
/// The property list of each view type is worked out once.
/// </summary>
internal static class ViewBinder
{
    private static readonly ConcurrentDictionary<Type, Binding[]> Bindings = new();

    // Views of a collectible (hot-fix) assembly are kept weakly, so this cache never keeps one loaded.
    private static readonly ConditionalWeakTable<Type, Binding[]> Collectible = [];

    public static void Bind(object view, GameObject go)
    {
        ArgumentNullException.ThrowIfNull(view);
        ArgumentNullException.ThrowIfNull(go);
        var nodes = new List<GameObject>();
        Collect(go, nodes);
        foreach (var binding in BindingsOf(view.GetType()))
        {
            var node = nodes.Find(n => n.Name == binding.Property.Name);
            if (node is null)
            {
                continue;
            }

            // A property that is neither an object nor a component cannot take a node: leave it alone.
            if (binding.Kind == BindingKind.Other)
            {
                continue;
            }

            object? value = binding.Kind == BindingKind.GameObject ? node : node.GetComponentExact(binding.Property.PropertyType);

            if (!binding.Property.CanWrite || binding.Property.SetMethod is not { IsPublic: true })
            {
                throw new InvalidOperationException($"{view.GetType().Name}.{binding.Property.Name} matches the node '{node.Name}' but cannot be written");
            }

            binding.Property.SetValue(binding.Property.SetMethod.IsStatic ? null : view, value);
        }
    }

    private static Binding[] BindingsOf(Type type) =>
        type.Assembly.IsCollectible ? Collectible.GetValue(type, Build) : Bindings.GetOrAdd(type, Build);

    private static void Collect(GameObject go, List<GameObject> into)
    {
        into.Add(go);
        foreach (var child in go.Transform.Children)
        {
            Collect(child.GameObject, into);
        }
    }

    private static Binding[] Build(Type viewType)
    {
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.FlattenHierarchy;
        return [.. viewType.GetProperties(flags)
            .Where(p => p.GetIndexParameters().Length == 0)
            .Select(p => new Binding(p, p.PropertyType == typeof(GameObject) ? BindingKind.GameObject
                : typeof(Component).IsAssignableFrom(p.PropertyType) ? BindingKind.Component : BindingKind.Other))];
    }

    private enum BindingKind
    {
        GameObject,
        Component,
        Other,
    }

    private sealed record Binding(PropertyInfo Property, BindingKind Kind);
}
