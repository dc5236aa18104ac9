using System.Net;
using System.Net.Http.Headers;

namespace HotBag.Engine.Web;

public sealed partial class WebSource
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

    private static async Task<DownloadResponse> OpenHttpAsync(string url, (long From, string Validator)? rest, TimeSpan? idleTimeout, CancellationToken cancel)
    {
        HttpResponseMessage response;
        using (var headersCancel = CancellationTokenSource.CreateLinkedTokenSource(cancel))
        using (var request = new HttpRequestMessage(HttpMethod.Get, url))
        {
            if (idleTimeout is { } limit)
            {
                headersCancel.CancelAfter(limit);
            }

            // If-Range: the server sends the rest only while the body is the one the part came from, and the
            // whole new body otherwise, so a part is never continued with the bytes of another file.
            if (rest is { } range)
            {
                request.Headers.Range = new RangeHeaderValue(range.From, null);
                request.Headers.TryAddWithoutValidation("If-Range", range.Validator);
            }

            response = await Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, headersCancel.Token).ConfigureAwait(false);
        }

        try
        {
            var status = (int)response.StatusCode;

            // The client hands back a redirect it would not follow (one too many, or to a scheme other than
            // http(s), or from https down to http); its body is not what was asked for.
            if (status is >= 300 and < 400)
            {
                throw new IOException($"HTTP {status}: redirect to \"{response.Headers.Location}\" not followed (at most {MaxRedirects}, and only within http(s))");
            }

            var body = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
            var content = response.Content.Headers;
            return new DownloadResponse(status, content.ContentLength, body, $"HTTP/{response.Version} {status} {response.ReasonPhrase}", response)
            {
                FinalUri = response.RequestMessage?.RequestUri,
                RangeStart = status == (int)HttpStatusCode.PartialContent ? content.ContentRange?.From ?? -1 : null,
                Validator = response.Headers.ETag is { IsWeak: false } tag ? tag.Tag : content.LastModified?.ToString("R", System.Globalization.CultureInfo.InvariantCulture),
            };
        }
        catch
        {
            response.Dispose();
            throw;
        }
    }
}
