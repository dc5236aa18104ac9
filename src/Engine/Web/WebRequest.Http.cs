using System.Net;

namespace HotBag.Engine.Web;

public sealed partial class WebRequest
{
    /// <summary>Redirects a request follows before it fails; the client follows them only within http(s).</summary>
    public const int MaxRedirects = 5;

    // One client for the whole process: connections are kept alive and reused across requests.
    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        PooledConnectionIdleTimeout = TimeSpan.FromSeconds(90),
        AllowAutoRedirect = true,
        MaxAutomaticRedirections = MaxRedirects,
        AutomaticDecompression = DecompressionMethods.None,
        ConnectTimeout = TimeSpan.FromSeconds(30),
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    private async Task<Outcome> RunHttpAsync(CancellationToken cancel)
    {
        using var headersCancel = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        if (IdleTimeout is { } limit)
        {
            headersCancel.CancelAfter(limit);
        }

        var sending = Client.GetAsync(Url, HttpCompletionOption.ResponseHeadersRead, headersCancel.Token);
        DownloadHandler.Prepare();
        using var response = await sending.ConfigureAwait(false);
        Volatile.Write(ref _finalUri, response.RequestMessage?.RequestUri);
        var status = (int)response.StatusCode;

        // The client hands back a redirect it would not follow (one too many, or to a scheme other than http(s),
        // or from https down to http); its body is not what was asked for.
        if (status is >= 300 and < 400)
        {
            throw new IOException($"HTTP {status}: redirect to \"{response.Headers.Location}\" not followed (at most {MaxRedirects}, and only within http(s))");
        }

        var length = response.Content.Headers.ContentLength;
        Interlocked.Exchange(ref _expected, length ?? -1);
        DownloadHandler.Begin(status, length);
        using (var body = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false))
        {
            await CopyBodyAsync(body, cancel).ConfigureAwait(false);
        }

        if (length is { } expected && ReceivedBytes != expected)
        {
            throw new IOException($"the body ended after {ReceivedBytes} of {expected} bytes");
        }

        if (status < 400)
        {
            BodyReceived?.Invoke();
        }

        DownloadHandler.Complete();
        var error = status >= 400 ? $"HTTP/{response.Version} {status} {response.ReasonPhrase}" : null;
        return new Outcome(status, false, error);
    }
}
