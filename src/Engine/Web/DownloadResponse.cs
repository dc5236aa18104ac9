namespace HotBag.Engine.Web;

/// <summary>A source's answer to one request: status, announced length and the body still to be read.</summary>
public sealed class DownloadResponse : IDisposable
{
    private readonly IDisposable? _owner;

    /// <param name="statusLine">What an error status is reported as, for example "HTTP/1.1 404 Not Found".</param>
    /// <param name="owner">Released with the body, such as the HTTP response the body belongs to.</param>
    public DownloadResponse(int status, long? length, Stream body, string statusLine, IDisposable? owner = null)
    {
        Status = status;
        Length = length;
        Body = body;
        StatusLine = statusLine;
        _owner = owner;
    }

    public int Status { get; }

    /// <summary>The length the source announced; null when it announced none.</summary>
    public long? Length { get; }

    public Stream Body { get; }

    public string StatusLine { get; }

    /// <summary>Where in the whole body a partial answer (206) starts; null for an answer that is the whole body.</summary>
    public long? RangeStart { get; init; }

    /// <summary>
    /// What names this version of the body for a later request of its rest: a strong ETag, else the Last-Modified
    /// date, as the server wrote it; null when the server gave neither.
    /// </summary>
    public string? Validator { get; init; }

    /// <summary>The address that answered, after redirects; null where the source does not say.</summary>
    public Uri? FinalUri { get; init; }

    public void Dispose()
    {
        Body.Dispose();
        _owner?.Dispose();
    }
}
