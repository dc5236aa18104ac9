using HotBag.Engine.Assets;

namespace HotBag.Engine.Templates;

/// <summary>
/// A stored object tree that can be copied into the scene, together with the resolver its asset references
/// go through (its bundle, or the game's resolver for built-in resources).
/// </summary>
public sealed class ObjectTemplate : Asset
{
    public ObjectTemplate(string name, TemplateDocument document, IAssetResolver? assets = null)
        : base(name)
    {
        Document = document;
        Assets = assets;
    }

    public TemplateDocument Document { get; }

    /// <summary>Null means the game's own resolver.</summary>
    public IAssetResolver? Assets { get; }
}
