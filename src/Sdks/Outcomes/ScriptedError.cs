namespace HotBag.Sdks.Outcomes;

/// <summary>A failure the script asks an SDK to raise: its code and message.</summary>
public sealed record ScriptedError(int Code, string Message);
