namespace HotBag.Engine;

/// <summary>
/// Marks a component that templates from downloaded bundles may name: drawing, UI, physics, sound and the
/// game's data components. Everything else of HotBag (boot, update, host, platform and test components) can
/// be placed only by the package's own scenes and resources or by code, so content cannot start them. Each
/// class carries the mark itself; a subclass of a marked class is not content until it is marked too.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class ContentComponentAttribute : Attribute
{
}
