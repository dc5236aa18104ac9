namespace HotBag.Launcher.Host;

/// <summary>
/// A light invocation of one method handle: no argument list, nothing allocated. While it is open the domain
/// counts it as running; disposing releases it, also when the call raised.
/// </summary>
public ref struct InvocationContext
{
    private readonly HotFixDomain _domain;
    private bool _released;

    internal InvocationContext(HotFixDomain domain, HotFixMethod method)
    {
        _domain = domain;
        Method = method;
    }

    public HotFixMethod Method { get; }

    public readonly void Invoke() => Method.InvokeStatic();

    public void Dispose()
    {
        if (!_released)
        {
            _released = true;
            _domain.EndInvoke();
        }
    }
}
