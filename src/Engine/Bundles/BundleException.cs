namespace HotBag.Engine.Bundles;

/// <summary>A file that is not a loadable bundle: the message says what is wrong with it.</summary>
public sealed class BundleException : Exception
{
    public BundleException(string message)
        : base(message)
    {
    }

    public BundleException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
