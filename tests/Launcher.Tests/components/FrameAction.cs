using HotBag.Engine;

namespace HotBag.Launcher.Tests.Components;

/// <summary>Runs a test's action once, from inside the next frame's update.</summary>
internal sealed class FrameAction : Component
{
    public Action? Next { get; set; }

    protected override void Update()
    {
        var next = Next;
        Next = null;
        next?.Invoke();
    }
}
