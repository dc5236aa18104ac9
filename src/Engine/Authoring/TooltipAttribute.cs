namespace HotBag.Engine.Authoring;

/// <summary>The hover text of a field in the authoring tools.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = false)]
public sealed class TooltipAttribute(string tooltip) : Attribute
{
    public string Tooltip { get; } = tooltip;
}
