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

    /// <summary>
    /// Opens the answer to a GET of the rest of <paramref name="url"/>'s body from byte <paramref name="from"/> on,
    /// provided the body is still the one <paramref name="validator"/> (an ETag or a Last-Modified date) names: a
    /// 206 whose <see cref="DownloadResponse.RangeStart"/> says where it starts. Any other answer stands for the
    /// whole body, as from a server that ignores ranges; a source that cannot ask for part of a body gives that.
    /// </summary>
    Task<DownloadResponse> OpenRangeAsync(string url, long from, string validator, TimeSpan? idleTimeout, CancellationToken cancel) =>
        OpenAsync(url, idleTimeout, cancel);
}
