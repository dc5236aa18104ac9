/*
 * Runs WebRequest against a loopback FaultServer, a port nobody listens on and local files, and
 * checks how each outcome is reported. A test builds a request, starts it with SendWebRequest,
 * then either yields it from a routine while the host runs frames or blocks in WaitForCompletion,
 * and reads the result only after that. HTTP errors and network errors are asserted as separate
 * outcomes, so a change that raises both flags for one response fails here. Server handlers run
 * beside the test, which is why they share data with it through concurrent collections and task
 * completion sources.
 */
using System.Collections;
using HotBag.Engine.Web;

namespace HotBag.Engine.Tests;

public class WebRequestTests
{
    [Fact]
    public void A_routine_waits_for_a_request_and_sees_its_body_as_text_and_bytes()
    {
        using var server = FaultServer.Start();
        server.Text("hello.txt", "你好 world");
        using var t = new TestGame();
        var owner = t.Object("a").AddComponent<BaseMarker>();
        WebRequest? seen = null;
        var doneFrame = 0L;
        owner.StartRoutine(Fetch());

        // The routine assigns seen only after its yield resumes, so a non-null value means the
        // request has ended and its results can be read.
        t.Host.RunUntil(() => seen is not null, "the request's routine goes on");
        Assert.False(seen!.IsNetworkError);
        Assert.False(seen.IsHttpError);
        Assert.Equal(200, seen.ResponseCode);
        Assert.Equal("你好 world", seen.Text);
        // The text has 8 characters but 12 bytes in UTF-8 (3 + 3 + 6), so a wrong charset or a
        // mix-up of the two lengths shows.
        Assert.Equal(System.Text.Encoding.UTF8.GetBytes("你好 world"), seen.Bytes);
        Assert.True(doneFrame >= 1);

        IEnumerator Fetch()
        {
            var request = WebRequest.Get(server.Url("hello.txt"));
            yield return request.SendWebRequest();
            doneFrame = t.Game.Time.FrameCount;
            seen = request;
        }
    }

    [Theory]
    [InlineData(404, "HTTP/1.1 404 Not Found")]
    [InlineData(500, "HTTP/1.1 500 Internal Server Error")]
    public void A_status_of_400_or_above_is_an_http_error_not_a_network_error(int status, string error)
    {
        using var server = FaultServer.Start();
        server.Text("x", "oops", status);
        using var request = WebRequest.Get(server.Url("x")).SendWebRequest();

        Assert.True(request.WaitForCompletion(TimeSpan.FromSeconds(10)));
        Assert.True(request.IsHttpError);
        Assert.False(request.IsNetworkError);
        Assert.Equal(status, request.ResponseCode);
        Assert.Equal(error, request.Error);
        // The body of an error response must still be kept and decoded, beside the status line in
        // Error.
        Assert.Equal("oops", request.Text);
    }

    [Fact]
    public void A_refused_connection_is_a_network_error()
    {
        // The port was picked as free and nothing is started on it, so the connection is refused
        // before any response exists.
        using var request = WebRequest.Get($"http://127.0.0.1:{Loopback.FreePort()}/files.txt").SendWebRequest();
        Assert.True(request.WaitForCompletion(TimeSpan.FromSeconds(10)));
        Assert.True(request.IsNetworkError);
        Assert.False(request.IsHttpError);
        Assert.False(string.IsNullOrEmpty(request.Error));
        Assert.Empty(request.Bytes);
    }

    [Fact]
    public void A_server_that_stops_sending_fails_after_the_idle_timeout()
    {
        using var server = FaultServer.Start();
        // Holds the handler open after 10 of the 100 promised bytes. If it returned early, the
        // response would end short, and the request could fail for that reason instead of the idle
        // timeout.
        var release = new TaskCompletionSource();
        server.Handle("stall", async ctx =>
        {
            ctx.Response.ContentLength = 100;
            await ctx.Response.Body.WriteAsync(new byte[10]);
            // Without the flush the ten bytes might stay in the server's buffer, and the stall
            // would come before the client had received anything.
            await ctx.Response.Body.FlushAsync();
            await release.Task;
        });
        using var request = WebRequest.Get(server.Url("stall"));
        // Set before sending, and far below the 10 second wait, so it is the request's own timeout
        // that ends it.
        request.IdleTimeout = TimeSpan.FromMilliseconds(300);
        request.SendWebRequest();

        Assert.True(request.WaitForCompletion(TimeSpan.FromSeconds(10)));
        // Lets the stalled handler finish before the server is disposed at the end of the method.
        release.SetResult();
        Assert.True(request.IsNetworkError);
        Assert.Contains("no data received", request.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void File_paths_and_file_addresses_are_read_through_the_same_api()
    {
        using var t = new TestGame();
        var path = Path.Combine(t.Folder, "info.json");
        File.WriteAllText(path, "{\"AndroidUrl\":\"x\"}");

        using var plain = WebRequest.Get(path).SendWebRequest();
        using var uri = WebRequest.Get(new Uri(path).AbsoluteUri).SendWebRequest();
        // A missing file has no status code to report, so it counts as a network error whose
        // message names the file.
        using var missing = WebRequest.Get(path + ".missing").SendWebRequest();

        Assert.True(plain.WaitForCompletion(TimeSpan.FromSeconds(10)));
        Assert.True(uri.WaitForCompletion(TimeSpan.FromSeconds(10)));
        Assert.True(missing.WaitForCompletion(TimeSpan.FromSeconds(10)));
        Assert.Equal("{\"AndroidUrl\":\"x\"}", plain.Text);
        Assert.Equal(plain.Text, uri.Text);
        Assert.True(missing.IsNetworkError);
        Assert.Contains("info.json.missing", missing.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void Requests_share_one_kept_alive_connection()
    {
        using var server = FaultServer.Start();
        var ports = new System.Collections.Concurrent.ConcurrentBag<int>();
        server.Handle("p", async ctx =>
        {
            // The client's port tells connections apart: requests on one kept-alive connection all
            // show the same one.
            ports.Add(ctx.Connection.RemotePort);
            ctx.Response.ContentLength = 1;
            await ctx.Response.Body.WriteAsync("k"u8.ToArray());
        });

        for (var i = 0; i < 5; i++)
        {
            using var request = WebRequest.Get(server.Url("p")).SendWebRequest();
            // Each request must end before the next starts; overlapping ones could need a second
            // connection and make the port check meaningless.
            Assert.True(request.WaitForCompletion(TimeSpan.FromSeconds(10)));
        }

        Assert.Single(ports.Distinct());
    }

    [Theory]
    [InlineData("ok", "begin receive body-received complete finished")]
    [InlineData("missing", "begin receive complete finished")]
    [InlineData("cut", "begin receive fail finished")]
    public void The_body_received_hook_comes_only_for_a_whole_success_body_and_the_finished_hook_always_last(string path, string expected)
    {
        using var server = FaultServer.Start();
        // Without this option TrySetResult could run the server's continuation, and so the abort,
        // on the thread that is still inside Receive.
        var received = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        server.Text("ok", "whole body");
        server.Text("missing", "not here", 404);
        server.Handle("cut", async ctx =>
        {
            ctx.Response.ContentLength = 100;
            await ctx.Response.Body.WriteAsync(new byte[10]);
            await ctx.Response.Body.FlushAsync();
            // A reset that overtakes the bytes before them would throw them away unread.
            await received.Task.WaitAsync(TimeSpan.FromSeconds(10));
            // Cuts the connection with 90 of the 100 bytes missing, so the client has begun a body
            // that can never be whole.
            ctx.Abort();
        });
        var events = new System.Collections.Concurrent.ConcurrentQueue<string>();
        // Receive can come more than once for a body, so the signal uses TrySetResult, which
        // ignores repeats where SetResult would throw.
        using var request = WebRequest.Get(server.Url(path), new EventHandler(events, () => received.TrySetResult()));
        request.BodyReceived = () => events.Enqueue("body-received");
        request.Finished = () => events.Enqueue("finished");

        request.SendWebRequest();

        Assert.True(request.WaitForCompletion(TimeSpan.FromSeconds(10)));
        // Distinct folds repeated receive events into the first, since the number of chunks is not
        // fixed: begin, receive, receive, complete becomes begin, receive, complete.
        Assert.Equal(expected, string.Join(' ', events.Distinct()));
    }

    private sealed class EventHandler(System.Collections.Concurrent.ConcurrentQueue<string> events, Action received) : DownloadHandler
    {
        public override void Begin(int statusCode, long? contentLength) => events.Enqueue("begin");

        public override void Receive(ReadOnlySpan<byte> chunk)
        {
            // Queued before the signal, so the event is already recorded when the "cut" handler
            // goes on to abort.
            events.Enqueue("receive");
            received();
        }

        public override void Complete() => events.Enqueue("complete");

        public override void Fail() => events.Enqueue("fail");
    }
}
