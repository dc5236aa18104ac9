namespace HotBag.Engine.Authoring;

/// <summary>An authoring component that works on a saved layout without the game running.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = false)]
public sealed class RunInEditModeAttribute : Attribute
{
}
