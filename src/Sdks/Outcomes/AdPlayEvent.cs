namespace HotBag.Sdks.Outcomes;

/// <summary>
/// One play notification in a scripted event list: "show", "click", "complete", "skip", "close", "verifyFail",
/// "verify" (with <see cref="Verified"/>), "renderFail", "videoError", "showFailed" (with code and message),
/// "fillFail" (with <see cref="Message"/> as its information).
/// </summary>
public sealed record AdPlayEvent(string Name, int Code = 0, string Message = "", bool Verified = false)
{
    public static readonly IReadOnlyList<string> Names =
        ["show", "click", "complete", "skip", "close", "verifyFail", "verify", "renderFail", "videoError", "showFailed", "fillFail"];
}
