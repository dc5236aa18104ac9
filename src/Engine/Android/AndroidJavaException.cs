namespace HotBag.Engine.Android;

/// <summary>An error raised on the Java side of the bridge: a missing class, method or field, or a Java exception.</summary>
public sealed class AndroidJavaException : Exception
{
    public AndroidJavaException(string message)
        : base(message)
    {
    }

    public AndroidJavaException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
