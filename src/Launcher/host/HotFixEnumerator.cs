namespace HotBag.Launcher.Host;

/// <summary>
/// Host-side wrapper of a hot-fix enumerator. Each method is looked up on the instance's type by name, once, on
/// first use; a miss is remembered as well and gives the neutral answer (no value, end, nothing to do).
/// </summary>
public sealed class HotFixEnumerator : IEnumerator<object?>
{
    private readonly HotFixDomain _domain;
    private readonly HotFixType _type;
    private Lookup _current;
    private Lookup _moveNext;
    private Lookup _reset;
    private Lookup _dispose;
    private Lookup _toString;

    internal HotFixEnumerator(HotFixDomain domain, object instance)
    {
        _domain = domain;
        Instance = instance;
        var type = instance.GetType();
        _type = domain.LoadedTypes.TryGetValue(type.FullName ?? string.Empty, out var known) && known.ReflectionType == type
            ? known
            : new HotFixType(domain, type);
    }

    public object Instance { get; }

    public HotFixDomain Domain => _domain;

    public object? Current => Resolve(ref _current, "get_Current", "System.Collections.IEnumerator.get_Current")?.Invoke(Instance);

    public bool MoveNext() => Resolve(ref _moveNext, "MoveNext") is { } m && m.Invoke(Instance) is true;

    public void Reset() => Resolve(ref _reset, "Reset")?.Invoke(Instance);

    public void Dispose() => Resolve(ref _dispose, "Dispose", "System.IDisposable.Dispose")?.Invoke(Instance);

    public override string ToString()
    {
        var own = Resolve(ref _toString, "ToString");
        return own is not null && own.Method.DeclaringType == Instance.GetType()
            ? own.Invoke(Instance) as string ?? string.Empty
            : Instance.GetType().FullName ?? Instance.GetType().Name;
    }

    private HotFixMethod? Resolve(ref Lookup slot, string name, string? qualifiedName = null)
    {
        if (!slot.Done)
        {
            slot.Method = _type.GetMethod(name, 0) ?? (qualifiedName is null ? null : _type.GetMethod(qualifiedName, 0));
            slot.Done = true;
        }

        return slot.Method;
    }

    private struct Lookup
    {
        public bool Done;
        public HotFixMethod? Method;
    }
}
