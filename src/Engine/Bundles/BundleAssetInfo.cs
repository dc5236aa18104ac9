using System.Text.Json.Nodes;

namespace HotBag.Engine.Bundles;

/// <summary>One line of a bundle's index: the asset's name and kind, the archive entry holding it, and kind-specific settings.</summary>
public sealed record BundleAssetInfo(string Name, AssetKind Kind, string Entry, JsonObject Properties);
