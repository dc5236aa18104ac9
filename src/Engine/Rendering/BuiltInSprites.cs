using System.Numerics;
using HotBag.Engine.Assets;

namespace HotBag.Engine.Rendering;

/// <summary>Sprites every game has without loading anything.</summary>
public static class BuiltInSprites
{
    /// <summary>A white square one world unit wide, tinted by the renderer's colour.</summary>
    public static Sprite White { get; } = new("White", Texture2D.Solid("White", 4, 4, Color.White), new RectPixels(0, 0, 4, 4), new Vector2(0.5f, 0.5f), 4f);
}
