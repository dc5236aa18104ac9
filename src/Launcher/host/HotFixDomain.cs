using System.Collections.Concurrent;
using System.Collections.Frozen;
using System.Reflection;
using System.Runtime.Loader;

namespace HotBag.Launcher.Host;

/// <summary>
/// Holds the loaded hot-fix assemblies in their own load context, their types by full name, the cross-binding
/// adaptors, the delegate converters and the direct-call bindings. One per load; a reload makes a new one and
/// leaves an unloadable one to the collector once nothing refers to it.
/// </summary>
public sealed class HotFixDomain
{
    private static int _serial;

    private readonly HotFixLoadContext _context;
    private readonly List<ICrossBindingAdaptor> _adaptors = [];
    private readonly ConcurrentDictionary<(string Type, string Method, int Count, bool Static), HotFixMethod?> _byName = new();
    private FrozenDictionary<string, HotFixType> _types = FrozenDictionary<string, HotFixType>.Empty;
    private Assembly[] _assemblies = [];
    private int _running;

    /// <param name="unloadable">
    /// False loads the logic for the rest of the process. Code in an unloadable (collectible) context reaches each
    /// of its statics through a runtime helper call, so a logic that is never replaced runs faster without.
    /// </param>
    public HotFixDomain(bool unloadable = true)
    {
        _context = new HotFixLoadContext("hotfix-" + Interlocked.Increment(ref _serial), unloadable);
    }

    public string Name => _context.Name ?? "hotfix";

    /// <summary>Whether <see cref="Unload"/> frees the domain's code; otherwise it stays loaded until the process ends.</summary>
    public bool IsUnloadable => _context.IsCollectible;

    /// <summary>The loaded types by full name; indexing with a name that is not there raises <see cref="KeyNotFoundException"/>.</summary>
    public IReadOnlyDictionary<string, HotFixType> LoadedTypes => _types;

    public IReadOnlyList<Assembly> Assemblies => _assemblies;

    public DelegateManager DelegateManager { get; } = new();

    public BindingTable Bindings { get; } = new();

    public IReadOnlyList<ICrossBindingAdaptor> Adaptors => _adaptors;

    /// <summary>How many invocation contexts are open (calls through handles on the stack) at the moment.</summary>
    public int RunningInvocations => _running;

    /// <summary>Loads an assembly image; a bad image raises. The symbol stream, when given, must be a portable PDB.</summary>
    public Assembly LoadAssembly(Stream image, Stream? symbols = null)
    {
        ArgumentNullException.ThrowIfNull(image);
        var assembly = symbols is null ? _context.LoadFromStream(image) : _context.LoadFromStream(image, symbols);

        // Every type must resolve now: a hot-fix image built against another launcher fails here, not mid-game.
        var types = assembly.GetTypes();
        var table = new Dictionary<string, HotFixType>(_types, StringComparer.Ordinal);
        foreach (var t in types)
        {
            if (t.FullName is { } full)
            {
                table[full] = new HotFixType(this, t);
            }
        }

        _types = table.ToFrozenDictionary(StringComparer.Ordinal);
        _assemblies = [.. _assemblies, assembly];
        _byName.Clear();
        return assembly;
    }

    /// <summary>The method of that name and parameter count, or none.</summary>
    public HotFixMethod? GetMethod(HotFixType type, string name, int parameterCount) => type.GetMethod(name, parameterCount);

    /// <summary>
    /// Calls a method by type and method name, static unless an instance is given; the result is ignored. A type
    /// or method that is not there makes the call do nothing; an argument of the wrong type raises.
    /// Safe from any thread: platform SDKs report from their own.
    /// </summary>
    public void Invoke(string typeName, string methodName, object? instance, params object?[]? args)
    {
        var method = FindMethod(typeName, methodName, args?.Length ?? 0, instance is null);
        method?.Invoke(instance, args);
    }

    /// <summary>The method that <see cref="Invoke"/> would call, or none. Cached, misses too.</summary>
    public HotFixMethod? FindMethod(string typeName, string methodName, int parameterCount, bool isStatic = true) =>
        _byName.GetOrAdd((typeName, methodName, parameterCount, isStatic), static (key, types) =>
            types.TryGetValue(key.Type, out var type) && type.GetMethod(key.Method, key.Count) is { } m && m.IsStatic == key.Static ? m : null,
            _types);

    /// <summary>Opens an invocation context for a method handle; dispose it to release it.</summary>
    public InvocationContext BeginInvoke(HotFixMethod method)
    {
        ArgumentNullException.ThrowIfNull(method);
        _running++;
        return new InvocationContext(this, method);
    }

    public void RegisterCrossBindingAdaptor(ICrossBindingAdaptor adaptor)
    {
        ArgumentNullException.ThrowIfNull(adaptor);
        _adaptors.Add(adaptor);
    }

    /// <summary>True when the object's type comes from this domain's hot-fix code.</summary>
    public bool Owns(object? value) => value is not null && Owns(value.GetType());

    /// <summary>True when the type is one of this domain's hot-fix types.</summary>
    public bool Owns(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return AssemblyLoadContext.GetLoadContext(type.Assembly) == _context;
    }

    /// <summary>True when any part of the delegate runs this domain's code or is bound to one of its objects.</summary>
    public bool OwnsDelegate(Delegate? value)
    {
        if (value is null)
        {
            return false;
        }

        foreach (var part in value.GetInvocationList())
        {
            if ((part.Method.DeclaringType is { } declaring && Owns(declaring)) || Owns(part.Target) || (part.Target is HotFixEnumerator e && e.Domain == this))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Whether the domain's context has been asked to unload.</summary>
    public bool IsUnloading { get; private set; }

    /// <summary>
    /// Lets the collector take the context once nothing refers to its code or objects any more (an unloadable
    /// domain's only; the code of another stays loaded). The domain is of no use afterwards; the host makes a new
    /// one for the next load.
    /// </summary>
    public void Unload()
    {
        if (IsUnloading)
        {
            return;
        }

        IsUnloading = true;
        _byName.Clear();
        _types = FrozenDictionary<string, HotFixType>.Empty;
        _assemblies = [];
        _adaptors.Clear();
        if (IsUnloadable)
        {
            _context.Unload();
        }
    }

    /// <summary>
    /// Makes a hot-fix object usable where the host expects <typeparamref name="T"/>, through the first adaptor
    /// registered for it; host objects and objects without an adaptor pass through unchanged.
    /// </summary>
    public T Adapt<T>(T value)
        where T : class
    {
        if (!Owns(value))
        {
            return value;
        }

        foreach (var adaptor in _adaptors)
        {
            if (adaptor.HostType == typeof(T) && adaptor.CanAdapt(value))
            {
                return (T)adaptor.CreateWrapper(this, value);
            }
        }

        return value;
    }

    internal void EndInvoke() => _running--;
}
