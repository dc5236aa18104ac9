namespace HotBag.Engine.Templates;

/// <summary>
/// Makes a copy of a template in a game. Every type, value, asset and inner reference is checked first, so
/// a bad template creates nothing at all.
/// </summary>
internal static class TemplateInstantiator
{
    public static GameObject[] Instantiate(Game game, TemplateDocument template, Transform? parent, IAssetResolver? assets) =>
        TemplatePlan.Build(game.ComponentTypes, template, assets).Create(game, parent);
}
