namespace HotBag.Engine.Authoring;

/// <summary>A heading shown above a field in the authoring tools; it opens a labelled group.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = false)]
public sealed class HeaderAttribute(string header) : Attribute
{
    public string Header { get; } = header;
}
