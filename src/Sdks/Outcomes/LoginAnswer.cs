namespace HotBag.Sdks.Outcomes;

/// <summary>One scripted store login: choose an account, cancel, or fail with the SDK's error.</summary>
public sealed record LoginAnswer
{
    public static LoginAnswer ChooseFirst { get; } = new() { AccountIndex = 0 };

    public static LoginAnswer Cancel { get; } = new() { Cancelled = true };

    public bool Cancelled { get; init; }

    public int AccountIndex { get; init; }

    public ScriptedError? Error { get; init; }
}
