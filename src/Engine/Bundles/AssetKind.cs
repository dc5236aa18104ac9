namespace HotBag.Engine.Bundles;

/// <summary>What an asset of a bundle is; the index stores the lower-case name.</summary>
public enum AssetKind
{
    Template,
    Text,
    Sprite,
    Material,
    Shader,
    Audio,
    Manifest,
}
