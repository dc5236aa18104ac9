using System.Numerics;

namespace HotBag.Engine.UI;

/// <summary>A rectangle in screen pixels, origin top left, y down, with the pixels per UI unit it was laid out at.</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height, Vector2 Scale)
{
    public Vector2 Center => new(X + (Width * 0.5f), Y + (Height * 0.5f));

    public bool Contains(Vector2 point) => point.X >= X && point.X < X + Width && point.Y >= Y && point.Y < Y + Height;
}
