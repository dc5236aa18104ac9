namespace HotBag.Launcher.Host;

/// <summary>Lets hot-fix objects stand in for a host type (an interface the host calls) through a host-side wrapper.</summary>
public interface ICrossBindingAdaptor
{
    /// <summary>The host type the wrappers implement.</summary>
    Type HostType { get; }

    bool CanAdapt(object instance);

    object CreateWrapper(HotFixDomain domain, object instance);
}
