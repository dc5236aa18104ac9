namespace HotBag.Engine.Android;

/// <summary>
/// A script's handle on a Java object. Methods and fields are reached by name; a Java object passed as an
/// argument or returned as a result crosses the bridge as another handle, a proxy as itself.
/// </summary>
public class AndroidJavaObject : IDisposable
{
    private readonly JavaInstance? _instance;

    /// <summary>Creates a Java object of the named class in the current game's bridge.</summary>
    public AndroidJavaObject(string className, params object?[] args)
        : this(AndroidBridge.Current, AndroidBridge.Current.Resolve(className).Construct(ToJava(args)))
    {
    }

    public AndroidJavaObject(AndroidBridge bridge, JavaInstance instance)
    {
        Bridge = bridge;
        _instance = instance;
        ClassName = instance.ClassName;
    }

    // A class handle: only the static members are reachable.
    private protected AndroidJavaObject(AndroidBridge bridge, string className)
    {
        Bridge = bridge;
        ClassName = className;
    }

    public AndroidBridge Bridge { get; }

    public string ClassName { get; }

    /// <summary>The Java object behind this handle; null for a class handle.</summary>
    public JavaInstance? Instance => _instance;

    public void Call(string methodName, params object?[] args) => CallJava(methodName, args);

    public T? Call<T>(string methodName, params object?[] args) => Convert<T>(CallJava(methodName, args), methodName);

    public void CallStatic(string methodName, params object?[] args) =>
        Bridge.Resolve(ClassName).InvokeStatic(methodName, ToJava(args));

    public T? CallStatic<T>(string methodName, params object?[] args) =>
        Convert<T>(Bridge.Resolve(ClassName).InvokeStatic(methodName, ToJava(args)), methodName);

    public T? GetStatic<T>(string fieldName) => Convert<T>(Bridge.Resolve(ClassName).ReadStatic(fieldName), fieldName);

    public virtual void Dispose() => GC.SuppressFinalize(this);

    public override string ToString() => ClassName;

    private object? CallJava(string methodName, object?[] args)
    {
        var instance = _instance ?? throw new AndroidJavaException($"java.lang.NoSuchMethodError: {ClassName} is a class; '{methodName}' needs an object");
        return instance.Invoke(methodName, ToJava(args));
    }

    private static object?[] ToJava(object?[]? args)
    {
        if (args is null)
        {
            // A single null argument arrives as a null array.
            return [null];
        }

        var java = new object?[args.Length];
        for (var i = 0; i < args.Length; i++)
        {
            java[i] = args[i] is AndroidJavaObject handle && handle._instance is not null ? handle._instance : args[i];
        }

        return java;
    }

    private T? Convert<T>(object? value, string member)
    {
        switch (value)
        {
            case null:
                return default;
            case JavaInstance instance when typeof(T) == typeof(AndroidJavaObject) || typeof(T) == typeof(object):
                return (T)(object)new AndroidJavaObject(Bridge, instance);
            case T typed:
                return typed;
            default:
                throw new AndroidJavaException($"java.lang.ClassCastException: {ClassName}.{member} gave {value.GetType().Name}, not {typeof(T).Name}");
        }
    }
}
