using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using HotBag.Engine.Assets;
using HotBag.Engine.Templates;

namespace HotBag.Engine.Bundles;

/// <summary>Makes one asset of a bundle from its entry's bytes. Throws when the bytes are not what the kind needs.</summary>
internal static class BundleAssetFactory
{
    public static Asset Make(AssetBundle bundle, BundleAssetInfo info, byte[] data) => info.Kind switch
    {
        AssetKind.Template => new ObjectTemplate(info.Name, ParseTemplate(bundle, info, data), bundle),
        AssetKind.Text => new TextAsset(info.Name, data),
        AssetKind.Sprite => MakeSprite(bundle, info, data),
        AssetKind.Material => MakeMaterial(bundle, info, data),
        AssetKind.Shader => new Shader(info.Name, Encoding.UTF8.GetString(data)),
        AssetKind.Audio => new AudioClip(info.Name, AudioFormatOf(data), data),
        AssetKind.Manifest => BundleManifest.Parse(info.Name, data, bundle.Limits),
        _ => throw new InvalidDataException($"unknown kind {info.Kind}"),
    };

    // Downloaded templates may name only content components, and may not be bigger than the bundle allows.
    private static TemplateDocument ParseTemplate(AssetBundle bundle, BundleAssetInfo info, byte[] data) =>
        TemplateDocument.Parse(data, $"{bundle.Name}/{info.Entry}", info.Name, TemplateOrigin.Bundle, bundle.Limits.MaxTemplateNodes);

    /// <summary>Whether the kind's costly part, decoding pixels or parsing a tree, may run on another thread; see <see cref="Decode"/>.</summary>
    public static bool DecodesApart(AssetKind kind) => kind is AssetKind.Sprite or AssetKind.Template;

    /// <summary>
    /// The first, cheap step of an asset that decodes apart, on the bundle's thread: a sprite's settings are
    /// read and its decoded size, which its header declares, checked against the limits and booked against the
    /// bundle's budget before any pixel is decoded.
    /// </summary>
    public static PendingAsset Prepare(AssetBundle bundle, BundleAssetInfo info, byte[] data)
    {
        if (info.Kind != AssetKind.Sprite)
        {
            return new PendingAsset(info, data, default, null);
        }

        var settings = SpriteSettings.Read(info.Properties);
        var (width, height) = Texture2D.ReadSize(info.Name, data);
        var side = bundle.Limits.MaxImageSide;
        if (width > side || height > side)
        {
            throw new InvalidDataException($"it is {width}×{height}; a sprite may be at most {side} on a side");
        }

        return new PendingAsset(info, data, settings, bundle.ReserveDecoded(4L * width * height));
    }

    /// <summary>
    /// The costly step, on any thread: it touches nothing but the pending asset. A sprite gives its texture, or
    /// null when it does not decode (<see cref="Finish"/> decodes it again for the reason: the image library
    /// keeps its last failure's reason in one place for all threads); a template gives its document or the
    /// exception that refused it.
    /// </summary>
    public static object? Decode(AssetBundle bundle, PendingAsset pending)
    {
        try
        {
            return pending.Info.Kind == AssetKind.Sprite
                ? Texture2D.FromPng(pending.Info.Name, pending.Data)
                : ParseTemplate(bundle, pending.Info, pending.Data);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return pending.Info.Kind == AssetKind.Sprite ? null : e;
        }
    }

    /// <summary>The last step, on the bundle's thread: the asset of what <see cref="Decode"/> gave. Throws for one that did not decode.</summary>
    public static Asset Finish(AssetBundle bundle, PendingAsset pending, object? decoded)
    {
        var info = pending.Info;
        switch (decoded)
        {
            case TemplateDocument document:
                return new ObjectTemplate(info.Name, document, bundle);
            case Exception e:
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e);
                break;
        }

        Texture2D texture;
        try
        {
            texture = decoded as Texture2D ?? Texture2D.FromPng(info.Name, pending.Data);
        }
        catch
        {
            // A failed decode gives its share of the budget back.
            pending.Release!();
            throw;
        }

        return new Sprite(info.Name, texture, new RectPixels(0, 0, texture.Width, texture.Height), pending.Settings.Pivot, pending.Settings.PixelsPerUnit);
    }

    private static Sprite MakeSprite(AssetBundle bundle, BundleAssetInfo info, byte[] data) => (Sprite)Finish(bundle, Prepare(bundle, info, data), null);

    private static AudioFormat AudioFormatOf(byte[] data)
    {
        var head = data.AsSpan();
        if (head.Length >= 12 && head[..4].SequenceEqual("RIFF"u8) && head[8..12].SequenceEqual("WAVE"u8))
        {
            return AudioFormat.Wav;
        }

        return head.Length >= 4 && head[..4].SequenceEqual("OggS"u8)
            ? AudioFormat.Ogg
            : throw new InvalidDataException("neither a WAV nor an OGG file");
    }

    // { "shader": "name", "ints": { }, "floats": { }, "colors": { "_Color": "#RRGGBBAA" or [r, g, b, a] } }.
    // The shader is one of the bundle's own, or a built-in one by name.
    private static Material MakeMaterial(AssetBundle bundle, BundleAssetInfo info, byte[] data)
    {
        var json = JsonNode.Parse(data) as JsonObject ?? throw new InvalidDataException("a material must be a JSON object");
        var shaderName = json["shader"] is JsonValue s && s.GetValueKind() == JsonValueKind.String ? s.GetValue<string>() : Shader.SpriteShaderName;
        var shader = bundle.LoadAsset(shaderName, AssetKind.Shader) as Shader
            ?? (shaderName == Shader.SpriteShaderName ? Shader.Sprite : throw new InvalidDataException($"shader \"{shaderName}\" is neither in the bundle nor built in"));
        var material = new Material(info.Name, shader);
        foreach (var (key, value) in Section(json, "ints"))
        {
            material.SetInt(key, (int)FieldValueConverter.Convert(value, typeof(int), $"ints.{key}")!);
        }

        foreach (var (key, value) in Section(json, "floats"))
        {
            material.SetFloat(key, (float)FieldValueConverter.Convert(value, typeof(float), $"floats.{key}")!);
        }

        foreach (var (key, value) in Section(json, "colors"))
        {
            material.SetColor(key, (Color)FieldValueConverter.Convert(value, typeof(Color), $"colors.{key}")!);
        }

        return material;
    }

    private static JsonObject Section(JsonObject json, string key) => json[key] switch
    {
        null => [],
        JsonObject o => o,
        _ => throw new InvalidDataException($"\"{key}\" must be an object"),
    };
}
