namespace HotBag.Engine.Assets;

/// <summary>Content loaded from a bundle or built in: a sprite, texture, material, shader, audio clip or text.</summary>
public abstract class Asset
{
    protected Asset(string name) => Name = name;

    public string Name { get; set; }

    public override string ToString() => $"{GetType().Name} '{Name}'";
}
