using HotBag.Engine;

namespace hotfix;

/// <summary>A component of the hot-fix logic, which templates may name once the assembly is registered.</summary>
public sealed class Spinner : Component
{
    public float speed = 90;

    public int frames;

    protected override void Update() => frames++;
}
