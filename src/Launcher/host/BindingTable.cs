using System.Collections.Concurrent;

namespace HotBag.Launcher.Host;

/// <summary>
/// Direct-call stubs for host members, keyed by "Namespace.Type.Member": a typed delegate made once, so a caller
/// holding only a name (the debug service, a scripted tool) reaches the member without reflection per call.
/// </summary>
public sealed class BindingTable
{
    private readonly ConcurrentDictionary<string, Delegate> _stubs = new(StringComparer.Ordinal);

    public int Count => _stubs.Count;

    public IEnumerable<string> Names => _stubs.Keys.Order(StringComparer.Ordinal);

    public void Register(string member, Delegate stub)
    {
        ArgumentException.ThrowIfNullOrEmpty(member);
        ArgumentNullException.ThrowIfNull(stub);
        _stubs[member] = stub;
    }

    public bool TryGet<TDelegate>(string member, out TDelegate stub)
        where TDelegate : Delegate
    {
        if (_stubs.TryGetValue(member, out var d) && d is TDelegate typed)
        {
            stub = typed;
            return true;
        }

        stub = null!;
        return false;
    }

    public bool Contains(string member) => _stubs.ContainsKey(member);
}
