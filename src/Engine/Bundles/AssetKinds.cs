using HotBag.Engine.Assets;
using HotBag.Engine.Templates;

namespace HotBag.Engine.Bundles;

/// <summary>Index names of the asset kinds and the asset type each one loads as.</summary>
public static class AssetKinds
{
    public static string IndexName(AssetKind kind) => kind.ToString().ToLowerInvariant();

    public static AssetKind? FromIndexName(string name) => name switch
    {
        "template" => AssetKind.Template,
        "text" => AssetKind.Text,
        "sprite" => AssetKind.Sprite,
        "material" => AssetKind.Material,
        "shader" => AssetKind.Shader,
        "audio" => AssetKind.Audio,
        "manifest" => AssetKind.Manifest,
        _ => null,
    };

    public static Type AssetType(AssetKind kind) => kind switch
    {
        AssetKind.Template => typeof(ObjectTemplate),
        AssetKind.Text => typeof(TextAsset),
        AssetKind.Sprite => typeof(Sprite),
        AssetKind.Material => typeof(Material),
        AssetKind.Shader => typeof(Shader),
        AssetKind.Audio => typeof(AudioClip),
        AssetKind.Manifest => typeof(BundleManifest),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    /// <summary>The one kind whose assets are a <paramref name="type"/>, or null for a base type that several kinds share.</summary>
    public static AssetKind? ForType(Type type)
    {
        foreach (var kind in Enum.GetValues<AssetKind>())
        {
            if (type.IsAssignableFrom(AssetType(kind)) && AssetType(kind).IsAssignableFrom(type))
            {
                return kind;
            }
        }

        return null;
    }
}
