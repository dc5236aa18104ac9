namespace HotBag.Engine.Assets;

/// <summary>
/// A drawing program, known by name. The built-in sprite shader reads the int property "_BeAttack":
/// 1 draws the sprite flashed white. A bundle may carry its own fragment source for the window backend.
/// </summary>
public sealed class Shader : Asset
{
    public const string SpriteShaderName = "HotBag/Sprite";

    public Shader(string name, string? fragmentSource = null)
        : base(name) => FragmentSource = fragmentSource;

    /// <summary>GLSL fragment source for the window backend, or null for a built-in shader.</summary>
    public string? FragmentSource { get; }

    public static Shader Sprite { get; } = new(SpriteShaderName);
}
