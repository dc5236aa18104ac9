/*
 * Makes the small assets and bundles the tests load. Sample returns a writer that is not yet
 * turned into bytes, so a test can add entries of its own before calling ToArray.
 */
using System.Text;
using System.Text.Json.Nodes;
using HotBag.Engine.Assets;
using HotBag.Engine.Bundles;

namespace HotBag.Engine.Tests;

/// <summary>Small real bundles for tests, packed by the same writer the content build uses.</summary>
internal static class TestBundles
{
    public static byte[] Png(int width, int height, Color color) =>
        PngEncoder.Encode(width, height, Texture2D.Solid("p", width, height, color).Pixels);

    public static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    public static BundleWriter Sample()
    {
        var writer = new BundleWriter();
        // Hero is added again below as a template; entries of different kinds may share a name,
        // and tests rely on that.
        writer.Add("Hero", AssetKind.Sprite, Png(4, 2, Color.Red), "sprites/Hero.png", new JsonObject { ["pixelsPerUnit"] = 2, ["pivot"] = new JsonArray(0.5, 0) });
        writer.Add("Coin", AssetKind.Sprite, Png(1, 1, Color.Green), "sprites/Coin.png");
        // The text starts with a byte order mark, so reading it back also exercises how the mark
        // is handled.
        writer.Add("Levels", AssetKind.Text, Utf8("\uFEFFlevel 1"), "tables/levels.txt");
        writer.Add("Flash", AssetKind.Shader, Utf8("void main() {}"), "shaders/flash.frag");
        writer.Add("Hit", AssetKind.Material, Utf8("""{ "shader": "Flash", "ints": { "_BeAttack": 1 }, "floats": { "_Speed": 2.5 }, "colors": { "_Color": "#FF000080" } }"""), "materials/hit.json");
        writer.Add("Beep", AssetKind.Audio, Wav(), "audio/beep.wav");
        writer.Add("Hero", AssetKind.Template, Utf8("""{ "roots": [ { "name": "Hero" } ] }"""), "templates/Hero.json");
        return writer;
    }

    /// <summary>
    /// Writes only the RIFF tag at byte 0 and the WAVE and fmt tags from byte 8. The other bytes
    /// stay zero, so it has a recognisable header but no sound.
    /// </summary>
    public static byte[] Wav()
    {
        var bytes = new byte[44];
        "RIFF"u8.CopyTo(bytes);
        "WAVEfmt "u8.CopyTo(bytes.AsSpan(8));
        return bytes;
    }
}
