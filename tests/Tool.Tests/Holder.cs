using HotBag.Engine;
using HotBag.Engine.Assets;

namespace HotBag.Tool.Tests;

/// <summary>A content component of a HotBag assembly that test templates, bundle templates included, can use.</summary>
[ContentComponent]
public sealed class Holder : Component
{
    public Sprite? sprite;
    public Sprite? spark;
    public GameObject? child;
}
