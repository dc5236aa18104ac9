using System.Collections;

namespace HotBag.Launcher.Host;

/// <summary>Lets a hot-fix enumerator run wherever the host expects one, above all as a routine.</summary>
public sealed class EnumeratorAdaptor : ICrossBindingAdaptor
{
    public Type HostType => typeof(IEnumerator);

    public bool CanAdapt(object instance) => instance is IEnumerator or IEnumerator<object>;

    public object CreateWrapper(HotFixDomain domain, object instance) => new HotFixEnumerator(domain, instance);
}
