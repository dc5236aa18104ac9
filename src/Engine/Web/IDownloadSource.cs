namespace HotBag.Engine.Web;

/// <summary>
/// Where a request's response comes from. <see cref="WebSource"/> is the real one (http(s) addresses, file://
/// addresses and file paths); tests put a fake in its place to decide what arrives, and when.
/// </summary>
public interface IDownloadSource
{
    /// <summary>
    /// Opens the answer to a GET of <paramref name="url"/>: the status and announced length at once, the body as a
    /// stream the request reads after. Failing to get an answer throws; its message becomes the request's error.
    /// </summary>
    /// <param name="idleTimeout">How long the answer may keep the caller waiting without a byte; null waits forever.</param>
    Task<DownloadResponse> OpenAsync(string url, TimeSpan? idleTimeout, CancellationToken cancel);
}
