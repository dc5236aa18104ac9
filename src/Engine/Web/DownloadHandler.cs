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

    /// <summary>
    /// Bytes of an earlier body that broke off which this handler still holds and can go on after; 0 when it holds
    /// none or cannot. A request asks for the rest only from a handler that holds some.
    /// </summary>
    public virtual long ResumableBytes => 0;

    /// <summary>
    /// The validator of the body a kept part belongs to (an ETag or a Last-Modified date, as an earlier answer
    /// gave it): the request asks for the rest only while the server still has that body. Null when none is known.
    /// </summary>
    public virtual string? ResumeValidator => null;

    /// <summary>What names the version of the body now arriving, for asking for its rest later; set before <see cref="Begin"/> or <see cref="Continue"/>.</summary>
    public string? Validator { get; internal set; }

    /// <summary>
    /// Called instead of <see cref="Begin"/> when the server sends only the rest of the body, from
    /// <paramref name="offset"/> on (<see cref="ResumableBytes"/> when the request asked); what follows is appended.
    /// </summary>
    public virtual void Continue(long offset, long? remainingLength) =>
        throw new NotSupportedException($"{GetType().Name} cannot go on with a body that broke off");

    /// <summary>The whole body has arrived.</summary>
    public virtual void Complete()
    {
    }

    /// <summary>The transfer broke off; whatever was received must be let go, unless the handler keeps it to go on after (<see cref="ResumableBytes"/>).</summary>
    public virtual void Fail()
    {
    }

    /// <summary>The body as bytes, for handlers that keep it; null otherwise.</summary>
    public virtual byte[]? Data => null;
}
