namespace HotBag.Engine.Authoring;

/// <summary>A text field the authoring tools show as a multi-line box.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = false)]
public sealed class MultilineAttribute : Attribute
{
}
