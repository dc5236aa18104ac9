using System.Collections.Concurrent;
using System.Reflection;

namespace HotBag.Launcher.Host;

/// <summary>A type handle of the hot-fix domain. Method lookups by name and parameter count are cached, misses too.</summary>
public sealed class HotFixType
{
    private const BindingFlags AnyMethod = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.Instance | BindingFlags.DeclaredOnly;

    private readonly ConcurrentDictionary<(string Name, int Count), HotFixMethod?> _methods = new();

    internal HotFixType(HotFixDomain domain, Type type)
    {
        Domain = domain;
        ReflectionType = type;
    }

    public HotFixDomain Domain { get; }

    public Type ReflectionType { get; }

    public string FullName => ReflectionType.FullName ?? ReflectionType.Name;

    /// <summary>The method of that name with that many parameters, on this type or a base type; none when there is none.</summary>
    public HotFixMethod? GetMethod(string name, int parameterCount) =>
        _methods.GetOrAdd((name, parameterCount), static (key, self) => self.Find(key.Name, key.Count), this);

    public override string ToString() => FullName;

    private HotFixMethod? Find(string name, int count)
    {
        for (var t = ReflectionType; t is not null; t = t.BaseType)
        {
            foreach (var m in t.GetMethods(AnyMethod))
            {
                if (m.Name == name && !m.ContainsGenericParameters && m.GetParameters().Length == count)
                {
                    return new HotFixMethod(this, m);
                }
            }
        }

        return null;
    }
}
