namespace HotBag.Engine.Web;

/// <summary>The engine's own source: http(s) through one shared client, file:// addresses and file paths from disk.</summary>
public sealed partial class WebSource : IDownloadSource
{
    public static readonly WebSource Instance = new();

    private WebSource()
    {
    }

    public Task<DownloadResponse> OpenAsync(string url, TimeSpan? idleTimeout, CancellationToken cancel) =>
        IsHttp(url) ? OpenHttpAsync(url, null, idleTimeout, cancel) : Task.FromResult(OpenFile(url));

    /// <summary>Over http(s) a Range with an If-Range; a file on disk is read whole, as it cannot have broken off.</summary>
    public Task<DownloadResponse> OpenRangeAsync(string url, long from, string validator, TimeSpan? idleTimeout, CancellationToken cancel) =>
        IsHttp(url) ? OpenHttpAsync(url, (from, validator), idleTimeout, cancel) : Task.FromResult(OpenFile(url));

    private static bool IsHttp(string url) =>
        url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || url.StartsWith("https://", StringComparison.OrdinalIgnoreCase);
}
