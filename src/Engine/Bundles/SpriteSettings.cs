/*
 * Reads a sprite's settings from its JSON properties, keeping the default for a setting that is
 * absent and throwing FormatException for one of the wrong shape.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace HotBag.Engine.Bundles;

/// <summary>A sprite's index settings: <c>"pixelsPerUnit"</c> (default 100) and <c>"pivot": [x, y]</c> (default the centre).</summary>
internal readonly record struct SpriteSettings(float PixelsPerUnit, Vector2 Pivot)
{
    public static SpriteSettings Read(JsonObject properties)
    {
        var ppu = 100f;
        // An explicit JSON null also reads as a C# null here, so it keeps the default just as a
        // missing key does.
        if (properties["pixelsPerUnit"] is { } p)
        {
            ppu = p.GetValueKind() == JsonValueKind.Number ? p.GetValue<float>() : throw new FormatException("\"pixelsPerUnit\" must be a number");
            // Written as a negated test so that NaN fails too; a number too large for a float,
            // such as 1e39, arrives as infinity.
            if (!(ppu > 0) || float.IsInfinity(ppu))
            {
                throw new FormatException("\"pixelsPerUnit\" must be above 0");
            }
        }

        var pivot = new Vector2(0.5f, 0.5f);
        if (properties["pivot"] is { } v)
        {
            // Null elements are ruled out here, which is what lets the reads below use the
            // null-forgiving operator.
            if (v is not JsonArray { Count: 2 } a || a.Any(n => n is null || n.GetValueKind() != JsonValueKind.Number))
            {
                throw new FormatException("\"pivot\" must be two numbers");
            }

            pivot = new Vector2(a[0]!.GetValue<float>(), a[1]!.GetValue<float>());
        }

        return new SpriteSettings(ppu, pivot);
    }
}
