using System.Numerics;

namespace HotBag.Engine.UI;

/// <summary>
/// The top of a UI tree. Its rectangle is the screen; <see cref="ScaleFactor"/> screen pixels make one UI unit,
/// so the root is screen size / scale factor units large. Widgets under it draw on top of the world, in tree
/// order. Pointer presses and releases reach the widgets once a frame, before the components' frame steps.
/// </summary>
[ContentComponent]
public sealed class UIRoot : Component
{
    public float ScaleFactor { get; set; } = 1f;

    /// <summary>
    /// When above 0, the scale factor follows the screen: screen height / this, so a layout made for this height
    /// fills any screen. At 0 (the default) <see cref="ScaleFactor"/> stays as set.
    /// </summary>
    public float ReferenceHeight { get; set; }

    /// <summary>
    /// Like <see cref="ReferenceHeight"/> for the width. With both set, the smaller of the two ratios holds, so a
    /// layout made for that width and height fits whole on any screen, landscape or portrait.
    /// </summary>
    public float ReferenceWidth { get; set; }

    /// <summary>The scale in force at the current screen size.</summary>
    public float EffectiveScale
    {
        get
        {
            var byHeight = ReferenceHeight > 0 && Application.ScreenHeight > 0 ? Application.ScreenHeight / ReferenceHeight : float.PositiveInfinity;
            var byWidth = ReferenceWidth > 0 && Application.ScreenWidth > 0 ? Application.ScreenWidth / ReferenceWidth : float.PositiveInfinity;
            var scale = MathF.Min(byHeight, byWidth);
            return float.IsPositiveInfinity(scale) ? ScaleFactor : scale;
        }
    }

    /// <summary>The root's size in UI units.</summary>
    public Vector2 Size => EffectiveScale > 0
        ? new(Application.ScreenWidth / EffectiveScale, Application.ScreenHeight / EffectiveScale)
        : Vector2.Zero;

    protected override void Start() => UIPointer.For(Game);
}
