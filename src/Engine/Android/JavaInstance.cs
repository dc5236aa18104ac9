using System.Collections.Concurrent;

namespace HotBag.Engine.Android;

/// <summary>
/// An object on the Java side: its class name and the methods it answers by name. Implementations of Java
/// classes (the SDK stand-ins) build these; scripts reach them through <see cref="AndroidJavaObject"/>.
/// </summary>
public sealed class JavaInstance
{
    private readonly ConcurrentDictionary<string, JavaMethod> _methods = new(StringComparer.Ordinal);

    public JavaInstance(string className)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        ClassName = className;
    }

    public string ClassName { get; }

    public JavaInstance Method(string name, JavaMethod body)
    {
        _methods[name] = body;
        return this;
    }

    public object? Invoke(string method, object?[] args) =>
        _methods.TryGetValue(method, out var body)
            ? body(args)
            : throw new AndroidJavaException($"java.lang.NoSuchMethodError: no method with name='{method}' in class {ClassName}");

    public override string ToString() => ClassName;
}
