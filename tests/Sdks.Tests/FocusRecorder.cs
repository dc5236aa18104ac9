/*
 * Keeps each focus change with the managed thread it came on, in two lists matched by index.
 */
using HotBag.Engine;

namespace HotBag.Sdks.Tests;

public sealed class FocusRecorder : Component
{
    public List<bool> Changes { get; } = [];

    public List<int> Threads { get; } = [];

    protected override void OnApplicationFocus(bool hasFocus)
    {
        Changes.Add(hasFocus);
        Threads.Add(Environment.CurrentManagedThreadId);
    }
}
