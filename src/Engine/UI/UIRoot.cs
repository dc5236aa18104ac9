namespace HotBag.Engine.UI;

/// <summary>
/// The top of a UI tree. Its rectangle is the screen; <see cref="ScaleFactor"/> screen pixels make one UI unit,
/// so the root is screen size / scale factor units large. Widgets under it draw on top of the world, in tree
/// order. Pointer presses and releases reach the widgets once a frame, before the components' frame steps.
/// </summary>
public sealed class UIRoot : Component
{
    public float ScaleFactor { get; set; } = 1f;

    /// <summary>The root's size in UI units.</summary>
    public System.Numerics.Vector2 Size => ScaleFactor > 0
        ? new(Application.ScreenWidth / ScaleFactor, Application.ScreenHeight / ScaleFactor)
        : System.Numerics.Vector2.Zero;

    protected override void Start() => UIPointer.For(Game);
}
