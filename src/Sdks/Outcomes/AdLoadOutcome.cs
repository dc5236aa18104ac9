namespace HotBag.Sdks.Outcomes;

/// <summary>One scripted reward-video load.</summary>
public sealed record AdLoadOutcome
{
    public static AdLoadOutcome Cached { get; } = new() { Caches = true };

    /// <summary>The ad is found but its video never finishes downloading.</summary>
    public static AdLoadOutcome LoadedOnly { get; } = new();

    public bool Caches { get; init; }

    public ScriptedError? Error { get; init; }
}
