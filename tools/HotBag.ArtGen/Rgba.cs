/*
 * Holds a colour, reads it from hex text and derives lighter, darker or more transparent copies,
 * leaving the source value unchanged.
 */
using System.Globalization;

namespace HotBag.ArtGen;

/// <summary>An 8-bit RGBA colour.</summary>
internal readonly record struct Rgba(byte R, byte G, byte B, byte A = 255)
{
    public static Rgba Hex(string hex)
    {
        var v = uint.Parse(hex.TrimStart('#'), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        // Eight digits mean red, green, blue, alpha; any other length is read as RRGGBB with alpha
        // 255, so "#fff" becomes 0, 15, 255.
        return hex.TrimStart('#').Length == 8
            ? new Rgba((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v)
            : new Rgba((byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }

    public Rgba WithAlpha(float a) => this with { A = (byte)Math.Clamp((int)MathF.Round(a * 255), 0, 255) };

    /// <summary>Lighter (amount above 0) or darker (below 0), by mixing with white or black.</summary>
    public Rgba Shade(float amount)
    {
        var target = amount >= 0 ? 255 : 0;
        var t = MathF.Abs(amount);
        // Shade(-0.35f) turns 100 into 100 + (0 - 100) * 0.35 = 65.
        byte Mix(byte c) => (byte)Math.Clamp((int)MathF.Round(c + ((target - c) * t)), 0, 255);
        return new Rgba(Mix(R), Mix(G), Mix(B), A);
    }
}
