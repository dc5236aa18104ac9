namespace HotBag.Engine.Templates;

/// <summary>Where a template was read from, which decides the component types it may name.</summary>
public enum TemplateOrigin
{
    /// <summary>The package's own scenes and built-in resources: every HotBag and hot-fix component.</summary>
    Package,

    /// <summary>A downloaded bundle: only content components and those of the loaded hot-fix logic.</summary>
    Bundle,
}
