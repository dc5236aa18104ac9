using System.Net;

namespace HotBag.Engine.Web;

public sealed partial class WebSource
{
    // One client for the whole process: connections are kept alive and reused across requests.
    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        PooledConnectionIdleTimeout = TimeSpan.FromSeconds(90),
        AutomaticDecompression = DecompressionMethods.None,
        ConnectTimeout = TimeSpan.FromSeconds(30),
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    private static async Task<DownloadResponse> OpenHttpAsync(string url, TimeSpan? idleTimeout, CancellationToken cancel)
    {
        HttpResponseMessage response;
        using (var headersCancel = CancellationTokenSource.CreateLinkedTokenSource(cancel))
        {
            if (idleTimeout is { } limit)
            {
                headersCancel.CancelAfter(limit);
            }

            response = await Client.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, headersCancel.Token).ConfigureAwait(false);
        }

        try
        {
            var body = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            return new DownloadResponse(status, response.Content.Headers.ContentLength, body, $"HTTP/{response.Version} {status} {response.ReasonPhrase}", response);
        }
        catch
        {
            response.Dispose();
            throw;
        }
    }
}
