using System.Reflection;

namespace HotBag.Engine.Android;

/// <summary>
/// A script object that implements a Java interface. Java calls it by method name through <see cref="Invoke"/>,
/// which by default runs the public instance method of that name with as many parameters as arguments arrive.
/// </summary>
public abstract class AndroidJavaProxy
{
    protected AndroidJavaProxy(string javaInterface)
    {
        ArgumentException.ThrowIfNullOrEmpty(javaInterface);
        JavaInterface = javaInterface;
    }

    public string JavaInterface { get; }

    public virtual object? Invoke(string methodName, object?[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var method = GetType()
            .GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .FirstOrDefault(m => m.Name == methodName && m.GetParameters().Length == args.Length && m.DeclaringType != typeof(AndroidJavaProxy))
            ?? throw new AndroidJavaException($"java.lang.NoSuchMethodError: {GetType().Name} does not implement {JavaInterface}.{methodName} with {args.Length} argument(s)");
        try
        {
            return method.Invoke(this, args);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e.InnerException);
            throw;
        }
        catch (ArgumentException e)
        {
            throw new AndroidJavaException($"java.lang.IllegalArgumentException: {JavaInterface}.{methodName}: {e.Message}", e);
        }
    }

    public override string ToString() => $"{GetType().Name} ({JavaInterface})";
}
