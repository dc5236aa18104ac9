namespace HotBag.Engine.Templates;

/// <summary>
/// Finds the assets a template refers to by bundle and asset name. A null bundle means the bundle the
/// template itself came from.
/// </summary>
public interface IAssetResolver
{
    /// <summary>The asset of that name assignable to <paramref name="kind"/>, or null when there is none.</summary>
    object? Resolve(string? bundle, string asset, Type kind);
}
