namespace HotBag.Engine.Web;

/// <summary>
/// Receives a response body as it arrives, on a worker thread. The request publishes the outcome to the main
/// thread only after <see cref="Complete"/> (or <see cref="Fail"/>) has returned.
/// </summary>
public abstract class DownloadHandler
{
    /// <summary>
    /// Called once the request is on its way and before the response arrives, so that getting ready for the body
    /// overlaps the wait for the server. Whatever it prepares is let go by <see cref="Begin"/> of an error status or by <see cref="Fail"/>.
    /// </summary>
    public virtual void Prepare()
    {
    }

    /// <summary>Called once the status is known and before the first byte; <paramref name="contentLength"/> is null when the server sends none.</summary>
    public virtual void Begin(int statusCode, long? contentLength)
    {
    }

    public abstract void Receive(ReadOnlySpan<byte> chunk);

    /// <summary>The whole body has arrived.</summary>
    public virtual void Complete()
    {
    }

    /// <summary>The transfer broke off; whatever was received must be let go.</summary>
    public virtual void Fail()
    {
    }

    /// <summary>The body as bytes, for handlers that keep it; null otherwise.</summary>
    public virtual byte[]? Data => null;
}
