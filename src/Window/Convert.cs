/*
 * Turns engine float colours into raylib byte colours, rounded and clamped: 0.5 gives 128, 2 gives
 * 255.
 */
using Raylib_cs;

namespace HotBag.Window;

internal static class Convert
{
    public static Color ToRaylib(Engine.Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    private static byte ToByte(float v) => (byte)Math.Clamp((int)((v * 255f) + 0.5f), 0, 255);
}
