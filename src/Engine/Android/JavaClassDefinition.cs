using System.Collections.Concurrent;

namespace HotBag.Engine.Android;

/// <summary>
/// A Java class registered with the bridge: its constructor, static methods and static fields, each by name.
/// Registration may happen while other threads call in, so the tables are concurrent.
/// </summary>
public sealed class JavaClassDefinition
{
    private readonly ConcurrentDictionary<string, JavaMethod> _staticMethods = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, Func<object?>> _staticFields = new(StringComparer.Ordinal);
    private Func<object?[], JavaInstance>? _constructor;

    public JavaClassDefinition(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
    }

    public string Name { get; }

    public JavaClassDefinition Constructor(Func<object?[], JavaInstance> body)
    {
        _constructor = body;
        return this;
    }

    public JavaClassDefinition StaticMethod(string name, JavaMethod body)
    {
        _staticMethods[name] = body;
        return this;
    }

    /// <summary>A static field read through <paramref name="read"/> each time, so it can change after registration.</summary>
    public JavaClassDefinition StaticField(string name, Func<object?> read)
    {
        _staticFields[name] = read;
        return this;
    }

    internal JavaInstance Construct(object?[] args) =>
        _constructor is null
            ? throw new AndroidJavaException($"java.lang.NoSuchMethodError: class {Name} has no public constructor")
            : _constructor(args);

    internal object? InvokeStatic(string method, object?[] args) =>
        _staticMethods.TryGetValue(method, out var body)
            ? body(args)
            : throw new AndroidJavaException($"java.lang.NoSuchMethodError: no static method with name='{method}' in class {Name}");

    internal object? ReadStatic(string field) =>
        _staticFields.TryGetValue(field, out var read)
            ? read()
            : throw new AndroidJavaException($"java.lang.NoSuchFieldError: no static field with name='{field}' in class {Name}");
}
