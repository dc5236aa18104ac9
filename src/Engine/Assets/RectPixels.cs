namespace HotBag.Engine.Assets;

/// <summary>A rectangle in texture pixels, origin top left.</summary>
public readonly record struct RectPixels(int X, int Y, int Width, int Height);
