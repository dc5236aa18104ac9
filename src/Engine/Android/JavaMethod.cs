namespace HotBag.Engine.Android;

/// <summary>The body of a Java method as the bridge runs it: the arguments in, the result (or null for void) out.</summary>
public delegate object? JavaMethod(object?[] args);
