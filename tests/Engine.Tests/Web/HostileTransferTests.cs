/*
 * Puts requests through misbehaving servers and handlers and checks that each one finishes with an
 * error instead of hanging or letting an exception escape. FaultServer plays the server on a local
 * address, with routes set up by the test before the request is sent. ThrowingHandler throws from
 * a chosen step of the transfer. The other tests cover a body that arrives too slowly, and
 * redirects that are too many or lead to a local file.
 */
using HotBag.Engine.Web;

namespace HotBag.Engine.Tests.Web;

/// <summary>Whatever a server sends and whatever its handler throws, a request ends as a failure, never as a fault.</summary>
public sealed class HostileTransferTests
{
    /// <summary>
    /// The place where the exception is thrown. The first four are steps of the handler; Finished
    /// is the request's own callback, which the test sets itself, so ThrowingHandler throws nothing
    /// for it.
    /// </summary>
    public enum Throws
    {
        Begin,
        Receive,
        Complete,
        Fail,
        Finished,
    }

    [Theory]
    [InlineData(Throws.Begin)]
    [InlineData(Throws.Receive)]
    [InlineData(Throws.Complete)]
    [InlineData(Throws.Fail)]
    [InlineData(Throws.Finished)]
    public void An_exception_of_any_kind_inside_the_transfer_ends_the_request_as_a_network_error(Throws where)
    {
        using var server = FaultServer.Start();
        server.Text("x", "body");
        var handler = new ThrowingHandler(where);
        using var request = WebRequest.Get(server.Url("x"), handler);
        // The hook must be in place before the request is sent, which is why this test creates the
        // request first and sends it afterwards.
        if (where == Throws.Finished)
        {
            request.Finished = () => throw new InvalidOperationException("hook");
        }

        request.SendWebRequest();

        Assert.True(request.WaitForCompletion(TimeSpan.FromSeconds(10)));
        Assert.True(request.IsNetworkError);
        Assert.NotNull(request.Error);
    }

    [Fact]
    public void A_server_that_drips_bytes_fails_on_the_minimum_rate_though_no_gap_reaches_the_idle_limit()
    {
        using var server = FaultServer.Start();
        server.Handle("drip", async ctx =>
        {
            // No length: the body goes out in chunks, one byte at a time, until the client gives up.
            for (var i = 0; i < 400 && !ctx.RequestAborted.IsCancellationRequested; i++)
            {
                await ctx.Response.Body.WriteAsync(new byte[] { 0x41 });
                await ctx.Response.Body.FlushAsync();
                // The delay ignores the abort, so it does not throw when the client hangs up; the
                // loop condition notices that on its next pass.
                await Task.Delay(25, CancellationToken.None);
            }
        });
        using var request = WebRequest.Get(server.Url("drip"));
        // The gaps between bytes are about 25 ms, far below 30 seconds, so the idle limit cannot
        // be what ends this request.
        request.IdleTimeout = TimeSpan.FromSeconds(30);
        // One byte per 25 ms is at most 40 bytes a second, well under 1024. The server would keep
        // going for some 10 seconds, so the rate check has ample time to act first.
        request.MinimumRate = new TransferRate(1024, TimeSpan.FromMilliseconds(300));
        request.SendWebRequest();

        Assert.True(request.WaitForCompletion(TimeSpan.FromSeconds(20)));
        Assert.True(request.IsNetworkError);
        Assert.Contains("slower than 1024 bytes/s", request.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_body_that_arrives_at_once_passes_the_minimum_rate()
    {
        using var server = FaultServer.Start();
        server.Text("big", new string('x', 200_000));
        using var request = WebRequest.Get(server.Url("big"));
        request.MinimumRate = new TransferRate(1024, TimeSpan.FromSeconds(30));
        request.SendWebRequest();

        Assert.True(request.WaitForCompletion(TimeSpan.FromSeconds(10)));
        Assert.False(request.IsNetworkError);
        Assert.Equal(200_000, request.Bytes.Length);
    }

    /// <summary>
    /// The boundary on both sides: exactly MaxRedirects hops still arrive, one more fails.
    /// </summary>
    [Theory]
    [InlineData(WebSource.MaxRedirects, true)]
    [InlineData(WebSource.MaxRedirects + 1, false)]
    public void Redirects_are_followed_up_to_the_cap_and_the_final_address_is_known(int hops, bool succeeds)
    {
        using var server = FaultServer.Start();
        for (var i = 0; i < hops; i++)
        {
            // Builds a chain; with three hops it is hop0 → hop1 → hop2 → end. Declared inside the
            // loop so that each route captures its own target.
            var next = i + 1 == hops ? "end" : "hop" + (i + 1);
            server.Handle("hop" + i, ctx =>
            {
                ctx.Response.Redirect(server.Url(next));
                return Task.CompletedTask;
            });
        }

        server.Text("end", "arrived");
        using var request = WebRequest.Get(server.Url("hop0")).SendWebRequest();

        Assert.True(request.WaitForCompletion(TimeSpan.FromSeconds(10)));
        Assert.Equal(succeeds, !request.IsNetworkError && !request.IsHttpError);
        if (succeeds)
        {
            Assert.Equal("arrived", request.Text);
            // The final address is that of the last page, not the hop0 the request was made for.
            Assert.Equal(server.Url("end"), request.FinalUri?.ToString());
        }
        else
        {
            Assert.Contains("not followed", request.Error, StringComparison.Ordinal);
            Assert.Empty(request.Bytes);
        }
    }

    [Fact]
    public void A_redirect_to_a_local_file_is_not_followed()
    {
        using var server = FaultServer.Start();
        server.Handle("evil", ctx =>
        {
            // The target uses another scheme; following it would let a server make the client read
            // a file from its own disk.
            ctx.Response.Redirect("file:///etc/passwd");
            return Task.CompletedTask;
        });
        using var request = WebRequest.Get(server.Url("evil")).SendWebRequest();

        Assert.True(request.WaitForCompletion(TimeSpan.FromSeconds(10)));
        Assert.True(request.IsNetworkError);
        Assert.Empty(request.Bytes);
    }

    /// <summary>
    /// Passes each step on to a buffer handler, but first throws if that step is the chosen one.
    /// When nothing is thrown it therefore behaves like an ordinary in-memory download.
    /// </summary>
    private sealed class ThrowingHandler(Throws where) : DownloadHandler
    {
        private readonly DownloadHandlerBuffer _inner = new();

        public override void Begin(int statusCode, long? contentLength)
        {
            Throw(Throws.Begin);
            _inner.Begin(statusCode, contentLength);
        }

        public override void Receive(ReadOnlySpan<byte> chunk)
        {
            // A path with a NUL in it makes file calls throw ArgumentException, not IOException.
            Throw(Throws.Receive);
            _inner.Receive(chunk);
        }

        public override void Complete()
        {
            Throw(Throws.Complete);
            _inner.Complete();
        }

        public override void Fail()
        {
            Throw(Throws.Fail);
            _inner.Fail();
        }

        public override byte[]? Data => _inner.Data;

        /// <summary>
        /// With where set to Fail this throws twice: in Receive, to bring the failure about, and
        /// again in Fail, while that failure is being handled.
        /// </summary>
        private void Throw(Throws here)
        {
            // Fail only runs after something else failed; make it throw on top of a failing Receive.
            if (here == where || (where == Throws.Fail && here == Throws.Receive))
            {
                throw new ArgumentException("bad path\0");
            }
        }
    }
}
