using HotBag.Engine;
using HotBag.Engine.Assets;

namespace HotBag.Tool.Tests;

/// <summary>A component of a HotBag assembly that test templates can use.</summary>
public sealed class Holder : Component
{
    public Sprite? sprite;
    public Sprite? spark;
    public GameObject? child;
}
