namespace HotBag.Engine.Platform.Sdk;

/// <summary>One outcome of the anti-addiction kit.</summary>
public sealed record AntiAddictionResult(int Code, string Message)
{
    /// <summary>The current player may play.</summary>
    public const int MayPlay = 500;
}
