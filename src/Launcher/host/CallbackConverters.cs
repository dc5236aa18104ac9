using HotBag.Engine.Events;

namespace HotBag.Launcher.Host;

/// <summary>
/// The three converters the widgets need: a hot-fix delegate with no argument, a float or a bool becomes the
/// engine's callback of that kind. The new callback calls the same target methods directly, so firing it costs
/// what firing the original would.
/// </summary>
public static class CallbackConverters
{
    public static void Register(DelegateManager manager)
    {
        ArgumentNullException.ThrowIfNull(manager);
        manager.RegisterDelegateConvertor(ToCallback);
        manager.RegisterDelegateConvertor(ToFloatCallback);
        manager.RegisterDelegateConvertor(ToBoolCallback);
    }

    public static EngineCallback ToCallback(Delegate d) => Rebind<EngineCallback>(d);

    public static EngineCallback<float> ToFloatCallback(Delegate d) => Rebind<EngineCallback<float>>(d);

    public static EngineCallback<bool> ToBoolCallback(Delegate d) => Rebind<EngineCallback<bool>>(d);

    // A multicast delegate becomes a multicast callback with the same targets in the same order.
    private static T Rebind<T>(Delegate d)
        where T : Delegate
    {
        ArgumentNullException.ThrowIfNull(d);
        Delegate? combined = null;
        foreach (var part in d.GetInvocationList())
        {
            var rebound = Delegate.CreateDelegate(typeof(T), part.Target, part.Method, throwOnBindFailure: false)
                ?? throw new ArgumentException($"a {d.GetType().Name} ({part.Method}) cannot serve as {typeof(T).Name}: the parameters differ", nameof(d));
            combined = Delegate.Combine(combined, rebound);
        }

        return (T)combined!;
    }
}
