using HotBag.Engine.Assets;

namespace HotBag.Engine.Tests.Templates;

// Both stand in for the game's content components, so bundle templates in tests may name them.
[ContentComponent]
public sealed class Emitter : Component
{
    public int Rate;
}

[ContentComponent]
public sealed class Shooter : Component
{
    public Emitter? ps1;
    public GameObject? muzzle;
    public Transform? self;
    public List<Emitter> emitters = [];
    public Component? any;
    public Sprite? icon;
    public Sprite[] frames = [];
    public Material? material;
    public Color tint;
    public List<int> numbers = [];
    public string[] names = [];
}
