namespace HotBag.Launcher.Host;

/// <summary>
/// A light invocation of one method handle: no argument list, nothing allocated. While it is open the domain
/// names the running method (the debug service shows it); disposing releases it, also when the call raised.
/// </summary>
public ref struct InvocationContext
{
    private readonly HotFixDomain _domain;
    private readonly HotFixMethod? _previous;
    private bool _released;

    internal InvocationContext(HotFixDomain domain, HotFixMethod method, HotFixMethod? previous)
    {
        _domain = domain;
        Method = method;
        _previous = previous;
    }

    public HotFixMethod Method { get; }

    public readonly void Invoke() => Method.InvokeStatic();

    public void Dispose()
    {
        if (!_released)
        {
            _released = true;
            _domain.EndInvoke(_previous);
        }
    }
}
