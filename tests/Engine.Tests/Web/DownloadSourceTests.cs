/*
 * Runs WebRequest against in-memory IDownloadSource fakes, so status, body, progress counts,
 * errors and threading are checked without a network. A test builds a source, hands it to
 * WebRequest.Get, sends the request and waits for completion before reading any result. Answering
 * notes the URL and runs its delegate on the thread pool, while AtOnce hands back an already
 * completed task, which gives a request the chance to run on within the call that started it.
 */
using System.Globalization;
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
        // The false case throws inside the Task.Run of Answering, so the request sees a faulted
        // task, not an exception out of OpenAsync. The true case announces 10 bytes and delivers
        // the 5 of "short"; those 5 must not show up in Bytes afterwards.
        var source = new Answering(_ => shortBody
            ? new DownloadResponse(200, 10, new MemoryStream("short"u8.ToArray()), "OK")
            : throw new IOException("no route to the fake"));

        using var request = WebRequest.Get("fake://a", new DownloadHandlerBuffer(), source).SendWebRequest();

        Assert.True(request.WaitForCompletion(TimeSpan.FromSeconds(10)));
        Assert.True(request.IsNetworkError);
        Assert.Equal(shortBody ? "the body ended after 5 of 10 bytes" : "no route to the fake", request.Error);
        Assert.Empty(request.Bytes);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public async Task A_request_aborted_or_disposed_before_it_is_sent_ends_as_aborted_once_sent(bool disposed, bool fromWorker)
    {
        // The source would answer with 200 and a body, so a request that went ahead despite the
        // abort would show in the error text or in Bytes. In the disposed cases the using disposes
        // a second time, which the request has to bear.
        var source = new Answering(_ => new DownloadResponse(200, 5, new MemoryStream("hello"u8.ToArray()), "OK"));
        using var request = WebRequest.Get("fake://a", new DownloadHandlerBuffer(), source);
        if (disposed)
        {
            request.Dispose();
        }
        else
        {
            request.Abort();
        }

        _ = fromWorker ? await Task.Run(request.SendFromWorker) : request.SendWebRequest();

        Assert.True(request.WaitForCompletion(TimeSpan.FromSeconds(10)));
        Assert.True(request.IsNetworkError);
        Assert.Equal("request aborted", request.Error);
        Assert.Empty(request.Bytes);
    }

    [Fact]
    public async Task A_transfer_started_from_a_worker_asks_its_source_there_but_neither_receives_nor_ends_there_so_a_chain_of_them_does_not_nest()
    {
        // Each request, once finished, starts the next from its own worker, and the source answers at once: were
        // a body received, or a request ended, within the start that asked for it, the chain would run as one
        // deep stack.
        const int Chain = 2_000;
        var requests = new WebRequest[Chain];
        var startedOn = new int[Chain];
        var askedOn = new int[Chain];
        var nested = 0;
        // Counts, per thread, the SendFromWorker calls still on the stack. A callback that sees
        // more than 0 runs inside such a call on its own thread; one that runs on another thread
        // meanwhile reads 0 and is not taken for nesting.
        using var starting = new ThreadLocal<int>();
        // SetResult is called from the last request's Finished. Without this option the rest of
        // the test could run inline there, waiting on a request whose callback has not returned.
        var last = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var source = new AtOnce(url => askedOn[int.Parse(url["fake://".Length..], CultureInfo.InvariantCulture)] = Environment.CurrentManagedThreadId);
        void Start(int i)
        {
            startedOn[i] = Environment.CurrentManagedThreadId;
            starting.Value++;
            requests[i].SendFromWorker();
            starting.Value--;
        }

        for (var i = 0; i < Chain; i++)
        {
            // A copy for each pass: the callback runs later, when the shared loop variable may
            // have moved on.
            var next = i + 1;
            // All requests exist before the first one starts, because each Finished reaches for
            // its successor in the array.
            requests[i] = WebRequest.Get($"fake://{i}", new Noting(() => nested += starting.Value > 0 ? 1 : 0), source);
            requests[i].Finished = () =>
            {
                nested += starting.Value > 0 ? 1 : 0;
                if (next < Chain)
                {
                    Start(next);
                }
                else
                {
                    last.SetResult();
                }
            };
        }

        await Task.Run(() => Start(0));
        await last.Task.WaitAsync(TimeSpan.FromSeconds(30));

        // The signal comes from within Finished, so completion of the last request is awaited
        // separately.
        Assert.True(requests[^1].WaitForCompletion(TimeSpan.FromSeconds(10)));
        Assert.All(requests, r => Assert.Equal("hello", r.Text));
        // Compared index by index: the source must be asked on the very thread that called
        // SendFromWorker for that request.
        Assert.Equal(startedOn, askedOn);
        Assert.Equal(0, nested);
    }

    private sealed class Noting(Action noted) : DownloadHandler
    {
        private readonly MemoryStream _body = new();

        public override byte[]? Data => _body.ToArray();

        public override void Receive(ReadOnlySpan<byte> chunk)
        {
            noted();
            _body.Write(chunk);
        }
    }

    private sealed class AtOnce(Action<string> asked) : IDownloadSource
    {
        public Task<DownloadResponse> OpenAsync(string url, TimeSpan? idleTimeout, CancellationToken cancel)
        {
            asked(url);
            return Task.FromResult(new DownloadResponse(200, 5, new MemoryStream("hello"u8.ToArray()), "OK"));
        }
    }

    private sealed class Answering(Func<string, DownloadResponse> answer) : IDownloadSource
    {
        public List<string> Asked { get; } = [];

        public Task<DownloadResponse> OpenAsync(string url, TimeSpan? idleTimeout, CancellationToken cancel)
        {
            lock (Asked)
            {
                Asked.Add(url);
            }

            // The URL is noted before this point, so it stays in Asked even if the token is
            // already cancelled and the delegate never runs.
            return Task.Run(() => answer(url), cancel);
        }
    }
}
