namespace HotBag.Engine.Android;

/// <summary>A handle on a Java class, for its static methods and fields. An unknown class fails at creation.</summary>
public sealed class AndroidJavaClass : AndroidJavaObject
{
    public AndroidJavaClass(string className)
        : this(AndroidBridge.Current, className)
    {
    }

    public AndroidJavaClass(AndroidBridge bridge, string className)
        : base(bridge, bridge.Resolve(className).Name)
    {
    }
}
