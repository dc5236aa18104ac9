/*
 * Runs requests against a fake source passed to WebRequest.Get, so no network is involved. Each
 * test hands Answering a function that builds a response or throws, sends the request, waits for
 * it, and compares status, text, byte counts and error with what the source gave.
 */
using HotBag.Engine.Web;

namespace HotBag.Engine.Tests.Web;

/// <summary>A request takes its answer from the source it is given, and reports it as it would a server's.</summary>
public sealed class DownloadSourceTests
{
    [Fact]
    public void A_body_from_the_source_arrives_with_its_status_and_counts()
    {
        var source = new Answering(_ => new DownloadResponse(200, 5, new MemoryStream("hello"u8.ToArray()), "OK"));

        using var request = WebRequest.Get("fake://a", new DownloadHandlerBuffer(), source).SendWebRequest();

        Assert.True(request.WaitForCompletion(TimeSpan.FromSeconds(10)));
        Assert.Equal(["fake://a"], source.Asked);
        Assert.Equal((200L, "hello", 5L, 5L), (request.ResponseCode, request.Text, request.ReceivedBytes, request.ExpectedBytes));
        Assert.False(request.IsNetworkError || request.IsHttpError);
    }

    [Fact]
    public void An_error_status_is_an_http_error_named_by_the_sources_status_line()
    {
        // The length is null, meaning not announced, and the body is still read to its end: an
        // HTTP error keeps its text, unlike the network errors tested below.
        var source = new Answering(_ => new DownloadResponse(503, null, new MemoryStream("busy"u8.ToArray()), "HTTP/1.1 503 Service Unavailable"));

        using var request = WebRequest.Get("fake://a", new DownloadHandlerBuffer(), source).SendWebRequest();

        Assert.True(request.WaitForCompletion(TimeSpan.FromSeconds(10)));
        Assert.True(request.IsHttpError);
        Assert.Equal("HTTP/1.1 503 Service Unavailable", request.Error);
        Assert.Equal("busy", request.Text);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_source_that_fails_or_a_body_shorter_than_announced_is_a_network_error(bool shortBody)
    {
        // Either five bytes arrive where ten were announced, or opening the source throws. Both
        // must end as a network error, and the five bytes that did arrive must not be handed out
        // as a body.
        var source = new Answering(_ => shortBody
            ? new DownloadResponse(200, 10, new MemoryStream("short"u8.ToArray()), "OK")
            : throw new IOException("no route to the fake"));

        using var request = WebRequest.Get("fake://a", new DownloadHandlerBuffer(), source).SendWebRequest();

        Assert.True(request.WaitForCompletion(TimeSpan.FromSeconds(10)));
        Assert.True(request.IsNetworkError);
        Assert.Equal(shortBody ? "the body ended after 5 of 10 bytes" : "no route to the fake", request.Error);
        Assert.Empty(request.Bytes);
    }

    /// <summary>
    /// Records the addresses it is asked for and answers through the given function.
    /// </summary>
    private sealed class Answering(Func<string, DownloadResponse> answer) : IDownloadSource
    {
        public List<string> Asked { get; } = [];

        public Task<DownloadResponse> OpenAsync(string url, TimeSpan? idleTimeout, CancellationToken cancel)
        {
            // The request may open its source on a thread other than the test's.
            lock (Asked)
            {
                Asked.Add(url);
            }

            // Running the function in a task turns an exception from it into a faulted task,
            // instead of one thrown straight out of this call.
            return Task.Run(() => answer(url), cancel);
        }
    }
}
