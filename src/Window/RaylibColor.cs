using Raylib_cs;

namespace HotBag.Window;

/// <summary>Engine colours (0..1 floats) as raylib colours (bytes), rounded.</summary>
internal static class RaylibColor
{
    public static Color From(Engine.Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    private static byte ToByte(float v) => (byte)Math.Clamp((int)((v * 255f) + 0.5f), 0, 255);
}
