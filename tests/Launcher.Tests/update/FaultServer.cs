/*
 * Serves one folder over HTTP on the loopback address and spoils the answer for chosen paths, so
 * that tests meet real network failures. StartAsync builds and starts the server and returns it
 * once its port is known. ServeAsync then handles each request: it records the path, looks up its
 * fault, answers at once if the fault needs no file, and otherwise loads the file and sends it
 * whole or damaged. Tests change Faults and read Requests while requests run on other threads,
 * hence the concurrent collections.
 */
using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace HotBag.Launcher.Tests.Update;

/// <summary>
/// A static file server on 127.0.0.1 (free port) over one folder, with a fault per path and a count of requests.
/// The address of the folder is <see cref="BaseUrl"/>, ending in "/".
/// </summary>
public sealed class FaultServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    /// <summary>
    /// Has to be an absolute path as GetFullPath writes it, because ServeAsync compares it with the
    /// start of a full path; a relative root would turn each file into a 404.
    /// </summary>
    private readonly string _root;

    private FaultServer(WebApplication app, string root, string baseUrl)
    {
        _app = app;
        _root = root;
        BaseUrl = baseUrl;
    }

    public string BaseUrl { get; }

    /// <summary>
    /// Keys are paths as Requests records them, decoded and without a leading slash, such as
    /// "b.bin"; case counts.
    /// </summary>
    public ConcurrentDictionary<string, Fault> Faults { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// Filled before the fault is looked up, so requests that end in an error are counted too.
    /// </summary>
    public ConcurrentQueue<string> Requests { get; } = new();

    /// <summary>When above 0, healthy bodies go out in pieces of this size with a short pause between them.</summary>
    public int SlowPieceBytes { get; set; }

    public int RequestCount(string path) => Requests.Count(p => p == path);

    public static async Task<FaultServer> StartAsync(string root)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so servers of several tests do not collide.
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        FaultServer? server = null;
        // The lambda reads the variable when a request arrives, not now. It is set by then, since
        // clients learn the port from the object this method returns.
        app.Run(context => server!.ServeAsync(context));
        await app.StartAsync();
        // The chosen port shows up in the addresses only after the start, so this cannot move up.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server = new FaultServer(app, root, address.TrimEnd('/') + "/");
        return server;
    }

    public async ValueTask DisposeAsync()
    {
        // A stalled handler can wait up to 30 seconds; the token keeps the orderly stop from
        // waiting longer than 2.
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        await _app.StopAsync(stop.Token);
        await _app.DisposeAsync();
    }

    private async Task ServeAsync(HttpContext context)
    {
        // The leading slash has to go: Path.Combine drops the root when its second part is itself
        // rooted.
        var path = Uri.UnescapeDataString(context.Request.Path.Value ?? "/").TrimStart('/');
        Requests.Enqueue(path);
        var fault = Faults.GetValueOrDefault(path);
        // Resolves any ".." first, so that the check against the root below sees where the path
        // really leads.
        var file = Path.GetFullPath(Path.Combine(_root, path));
        var aborted = context.RequestAborted;
        // These faults come before the file check, so they also work for paths that have no file.
        switch (fault)
        {
            case Fault.NotFound:
                context.Response.StatusCode = 404;
                await context.Response.WriteAsync("not here", aborted);
                return;
            case Fault.ServerError:
                context.Response.StatusCode = 500;
                await context.Response.WriteAsync("broken", aborted);
                return;
            case Fault.EndlessBody:
                await SendEndlessAsync(context.Response, aborted);
                return;
            case Fault.HugeLength:
                // Announces 2^55 bytes, about 36 million GB, then sends the headers and no body.
                context.Response.ContentLength = 1L << 55;
                await context.Response.StartAsync(aborted);
                await context.Response.Body.FlushAsync(aborted);
                await WaitForAbortAsync(aborted);
                return;
        }

        if (!file.StartsWith(_root, StringComparison.Ordinal) || !File.Exists(file))
        {
            context.Response.StatusCode = 404;
            return;
        }

        var bytes = await File.ReadAllBytesAsync(file, aborted);
        var half = bytes.Length / 2;
        // The full length is announced even when half the body follows, which lets a client notice
        // that bytes are missing.
        context.Response.ContentLength = bytes.Length;
        switch (fault)
        {
            case Fault.ResetMidBody:
                await context.Response.Body.WriteAsync(bytes.AsMemory(0, half), aborted);
                // Without this flush the abort could discard the half that is still buffered.
                await context.Response.Body.FlushAsync(aborted);
                context.Abort();
                return;
            case Fault.TruncatedBody:
                // Ending with fewer bytes than announced: the server closes the connection after the short body.
                await context.Response.Body.WriteAsync(bytes.AsMemory(0, half), aborted);
                await context.Response.Body.FlushAsync(aborted);
                return;
            case Fault.WrongBody:
                var wrong = (byte[])bytes.Clone();
                // Flips the bits of the first byte, so the length stays right and only the digest
                // gives the change away. The file must not be empty.
                wrong[0] ^= 0xFF;
                await context.Response.Body.WriteAsync(wrong, aborted);
                return;
            case Fault.Stall:
                await context.Response.Body.WriteAsync(bytes.AsMemory(0, half), aborted);
                await context.Response.Body.FlushAsync(aborted);
                await WaitForAbortAsync(aborted);
                return;
            default:
                if (SlowPieceBytes <= 0)
                {
                    await context.Response.Body.WriteAsync(bytes, aborted);
                    return;
                }

                for (var at = 0; at < bytes.Length; at += SlowPieceBytes)
                {
                    // The last piece is the remainder: 150 bytes in pieces of 64 go out as 64, 64
                    // and 22.
                    await context.Response.Body.WriteAsync(bytes.AsMemory(at, Math.Min(SlowPieceBytes, bytes.Length - at)), aborted);
                    await context.Response.Body.FlushAsync(aborted);
                    await Task.Delay(1, aborted);
                }

                return;
        }
    }

    private static async Task SendEndlessAsync(HttpResponse response, CancellationToken aborted)
    {
        // 16 * 1024 rounds of 64 KiB make 1 GiB at most. No length is announced, so the client
        // cannot tell the size beforehand.
        var chunk = new byte[64 * 1024];
        Random.Shared.NextBytes(chunk);
        // Bounded, so a client that never gives up cannot keep the test running.
        for (var i = 0; i < 16 * 1024 && !aborted.IsCancellationRequested; i++)
        {
            try
            {
                await response.Body.WriteAsync(chunk, aborted);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    private static async Task WaitForAbortAsync(CancellationToken aborted)
    {
        try
        {
            // Ends when the client hangs up or after 30 seconds; the cancellation is swallowed so
            // that the handler simply returns.
            await Task.Delay(TimeSpan.FromSeconds(30), aborted);
        }
        catch (OperationCanceledException)
        {
        }
    }
}
