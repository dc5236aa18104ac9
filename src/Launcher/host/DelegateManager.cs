namespace HotBag.Launcher.Host;

/// <summary>
/// Turns hot-fix delegates into the host's callback kinds. Each kind has one converter, registered by the host;
/// converting to a kind without one raises, so a missing registration shows at the call that needs it.
/// </summary>
public sealed class DelegateManager
{
    private readonly Dictionary<Type, Func<Delegate, Delegate>> _converters = [];
    private readonly List<Type> _order = [];

    /// <summary>The callback kinds that have a converter, in the order they were registered.</summary>
    public IReadOnlyList<Type> ConverterKinds => _order;

    public void RegisterDelegateConvertor<TCallback>(Func<Delegate, TCallback> convert)
        where TCallback : Delegate
    {
        ArgumentNullException.ThrowIfNull(convert);
        if (!_converters.ContainsKey(typeof(TCallback)))
        {
            _order.Add(typeof(TCallback));
        }

        _converters[typeof(TCallback)] = convert;
    }

    public TCallback Convert<TCallback>(Delegate hotFixDelegate)
        where TCallback : Delegate
    {
        ArgumentNullException.ThrowIfNull(hotFixDelegate);
        if (hotFixDelegate is TCallback already)
        {
            return already;
        }

        return _converters.TryGetValue(typeof(TCallback), out var convert)
            ? (TCallback)convert(hotFixDelegate)
            : throw new InvalidOperationException($"no delegate converter is registered for {typeof(TCallback).FullName}");
    }
}
