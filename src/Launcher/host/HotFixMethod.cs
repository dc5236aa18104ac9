using System.Reflection;
using System.Runtime.ExceptionServices;

namespace HotBag.Launcher.Host;

/// <summary>
/// A method handle of the hot-fix domain. A static method without parameters and result is called through its
/// entry point, taken once, so the per-tick call is one indirect call with nothing allocated; everything else
/// goes through a reflection invoker that is also made once.
/// </summary>
public sealed unsafe class HotFixMethod
{
    // A delegate to a static method would pass through the runtime's argument-shuffling stub on every call; the
    // entry point is the method's own (and follows it to its optimised code once the runtime recompiles it).
    // It stays valid while the method's load context lives, which this object's reference to Method ensures.
    private readonly delegate*<void> _staticEntry;
    private MethodInvoker? _invoker;

    internal HotFixMethod(HotFixType declaringType, MethodInfo method)
    {
        DeclaringType = declaringType;
        Domain = declaringType.Domain;
        Method = method;
        Parameters = [.. method.GetParameters().Select(p => p.ParameterType)];
        if (method.IsStatic && Parameters.Count == 0 && method.ReturnType == typeof(void) && !method.ContainsGenericParameters)
        {
            _staticEntry = (delegate*<void>)method.MethodHandle.GetFunctionPointer();
        }
    }

    public HotFixType DeclaringType { get; }

    /// <summary>The domain whose code this is; the tick opens its invocation context there.</summary>
    public HotFixDomain Domain { get; }

    public MethodInfo Method { get; }

    public string Name => Method.Name;

    public IReadOnlyList<Type> Parameters { get; }

    public bool IsStatic => Method.IsStatic;

    /// <summary>Calls a static method without arguments and without building an argument list.</summary>
    public void InvokeStatic()
    {
        if (_staticEntry is not null)
        {
            _staticEntry();
        }
        else
        {
            Invoke(null);
        }
    }

    /// <summary>Calls the method on <paramref name="instance"/> (none for a static one) without arguments.</summary>
    public object? Invoke(object? instance)
    {
        try
        {
            return Invoker.Invoke(instance);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            ExceptionDispatchInfo.Throw(e.InnerException);
            throw;
        }
    }

    /// <summary>Calls the method with an argument list; an argument of the wrong type raises <see cref="ArgumentException"/>.</summary>
    public object? Invoke(object? instance, object?[]? args)
    {
        var count = args?.Length ?? 0;
        if (count != Parameters.Count)
        {
            throw new TargetParameterCountException($"{DeclaringType.FullName}.{Name} takes {Parameters.Count} argument(s), not {count}");
        }

        if (count == 0)
        {
            return Invoke(instance);
        }

        try
        {
            return Invoker.Invoke(instance, args.AsSpan());
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            ExceptionDispatchInfo.Throw(e.InnerException);
            throw;
        }
    }

    public override string ToString() => $"{DeclaringType.FullName}.{Name}({string.Join(", ", Parameters.Select(p => p.Name))})";

    private MethodInvoker Invoker => _invoker ??= MethodInvoker.Create(Method);
}
