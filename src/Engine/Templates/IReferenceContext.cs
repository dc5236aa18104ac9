namespace HotBag.Engine.Templates;

/// <summary>What the value converter asks while a template is checked or copied.</summary>
internal interface IReferenceContext
{
    object? ResolveAsset(string? bundle, string asset, Type target, string where);

    object? ResolveInner(string path, Type target, string where);
}
