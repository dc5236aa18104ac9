using System.Numerics;

namespace HotBag.Engine.Rendering;

/// <summary>
/// The world view: centred on the object's position, showing <see cref="ViewHeight"/> world units from the
/// bottom to the top of the screen (the width follows the screen's aspect). The first active camera in tree
/// order draws the world.
/// </summary>
[ContentComponent]
public sealed class Camera : Component
{
    public const float DefaultViewHeight = 10f;

    public float ViewHeight { get; set; } = DefaultViewHeight;

    public Color BackgroundColor { get; set; } = new(0.12f, 0.14f, 0.18f);

    /// <summary>Screen pixels per world unit at the given screen height.</summary>
    public float PixelsPerUnit(int screenHeight) => ViewHeight > 0 ? screenHeight / ViewHeight : 0;

    /// <summary>A world point in screen pixels, origin top left, y down.</summary>
    public Vector2 WorldToScreen(Vector3 world, int screenWidth, int screenHeight)
    {
        var ppu = PixelsPerUnit(screenHeight);
        var p = Transform.Position;
        return new Vector2(((world.X - p.X) * ppu) + (screenWidth * 0.5f), (screenHeight * 0.5f) - ((world.Y - p.Y) * ppu));
    }

    public Vector2 ScreenToWorld(Vector2 screen, int screenWidth, int screenHeight)
    {
        var ppu = PixelsPerUnit(screenHeight);
        var p = Transform.Position;
        return ppu == 0 ? new Vector2(p.X, p.Y) : new Vector2(((screen.X - (screenWidth * 0.5f)) / ppu) + p.X, (((screenHeight * 0.5f) - screen.Y) / ppu) + p.Y);
    }
}
