/*
 * Records engine callbacks as text such as "r.Update@2", the tag, the call and the frame number,
 * in a list that several components can share. OnStart and OnUpdate let a test run its own code
 * inside a callback, after the entry is written. The markers are components without behaviour.
 */
namespace HotBag.Engine.Tests;

/// <summary>Components that write what the engine called into a shared list, so tests can check the order.</summary>
internal sealed class Recorder : Component
{
    /// <summary>
    /// Settable so that a test can give several recorders one list and compare their order across
    /// objects.
    /// </summary>
    public List<string> Calls { get; set; } = [];

    public string Tag { get; set; } = "r";

    public Action<Recorder>? OnStart { get; set; }

    public Action<Recorder>? OnUpdate { get; set; }

    protected override void Start()
    {
        Calls.Add($"{Tag}.Start@{Time.FrameCount}");
        OnStart?.Invoke(this);
    }

    protected override void Update()
    {
        Calls.Add($"{Tag}.Update@{Time.FrameCount}");
        OnUpdate?.Invoke(this);
    }

    protected override void FixedUpdate() => Calls.Add($"{Tag}.Fixed@{Time.FrameCount}");

    protected override void OnDestroy() => Calls.Add($"{Tag}.Destroy@{Time.FrameCount}");

    protected override void OnApplicationFocus(bool hasFocus) => Calls.Add($"{Tag}.Focus({hasFocus})");
}

internal class BaseMarker : Component
{
}

internal sealed class DerivedMarker : BaseMarker
{
}
