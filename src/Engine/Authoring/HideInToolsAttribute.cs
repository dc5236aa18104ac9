namespace HotBag.Engine.Authoring;

/// <summary>A public field that the authoring tools neither show nor store in templates.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = false)]
public sealed class HideInToolsAttribute : Attribute
{
}
