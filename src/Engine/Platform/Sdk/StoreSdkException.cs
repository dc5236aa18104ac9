namespace HotBag.Engine.Platform.Sdk;

/// <summary>The store SDK's own error: an integer code and a message.</summary>
public sealed class StoreSdkException : Exception
{
    /// <summary>The player closed the login without choosing an account.</summary>
    public const int LoginCancelled = 80002;

    public StoreSdkException(int code, string message)
        : base(message) => Code = code;

    public int Code { get; }
}
