using System.Collections.Concurrent;
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace HotBag.Testing;

/// <summary>
/// The tests' HTTP server on 127.0.0.1 and a port of its own choosing: static files of one folder (if given),
/// answers set per path (<see cref="Text"/>, <see cref="Handle"/>), a fault per path and a count of requests.
/// Paths are written without the leading "/", as under <see cref="BaseUrl"/>, which ends in "/".
/// </summary>
public sealed class FaultServer : IAsyncDisposable, IDisposable
{
    private readonly WebApplication _app;
    private readonly string? _root;
    private readonly ConcurrentDictionary<string, RequestDelegate> _routes = new(StringComparer.Ordinal);
    private readonly TaskCompletionSource _gate = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private FaultServer(WebApplication app, string? root, string baseUrl)
    {
        _app = app;
        _root = root is null ? null : Path.TrimEndingDirectorySeparator(Path.GetFullPath(root)) + Path.DirectorySeparatorChar;
        BaseUrl = baseUrl;
        Port = new Uri(baseUrl).Port;
    }

    public string BaseUrl { get; }

    public int Port { get; }

    public ConcurrentDictionary<string, Fault> Faults { get; } = new(StringComparer.Ordinal);

    /// <summary>Every asked path, in the order the requests came.</summary>
    public ConcurrentQueue<string> Requests { get; } = new();

    /// <summary>When above 0, healthy bodies go out in pieces of this size with a short pause between them.</summary>
    public int SlowPieceBytes { get; set; }

    public string Url(string path) => BaseUrl + path;

    public int RequestCount(string path) => Requests.Count(p => p == path);

    /// <summary>Starts serving; without <paramref name="root"/> only the answers set per path exist.</summary>
    public static async Task<FaultServer> StartAsync(string? root = null)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        FaultServer? server = null;
        app.Run(context => server!.ServeAsync(context));
        await app.StartAsync().ConfigureAwait(false);
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server = new FaultServer(app, root, address.TrimEnd('/') + "/");
        return server;
    }

    /// <summary>For tests that are not async themselves.</summary>
    public static FaultServer Start(string? root = null) => Task.Run(() => StartAsync(root)).GetAwaiter().GetResult();

    /// <summary>Answers the path with this text (UTF-8) and status.</summary>
    public void Text(string path, string body, int status = 200) => Handle(path, async context =>
    {
        var bytes = Encoding.UTF8.GetBytes(body);
        context.Response.StatusCode = status;
        context.Response.ContentLength = bytes.Length;
        await context.Response.Body.WriteAsync(bytes, context.RequestAborted);
    });

    /// <summary>Answers the path with this handler, before any file or fault.</summary>
    public void Handle(string path, RequestDelegate handler) => _routes[path] = handler;

    /// <summary>Lets the bodies held by <see cref="Fault.Gated"/> go on, now and from now on.</summary>
    public void OpenGate() => _gate.TrySetResult();

    public async ValueTask DisposeAsync()
    {
        OpenGate();
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        await _app.StopAsync(stop.Token).ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
    }

    public void Dispose() => Task.Run(() => DisposeAsync().AsTask()).GetAwaiter().GetResult();

    private async Task ServeAsync(HttpContext context)
    {
        var path = Uri.UnescapeDataString(context.Request.Path.Value ?? "/").TrimStart('/');
        Requests.Enqueue(path);
        if (_routes.TryGetValue(path, out var route))
        {
            await route(context);
            return;
        }

        var fault = Faults.GetValueOrDefault(path);
        var aborted = context.RequestAborted;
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
            case Fault.NoAnswer:
                await WaitForAbortAsync(aborted);
                return;
            case Fault.HugeLength:
                context.Response.ContentLength = 1L << 55;
                await context.Response.StartAsync(aborted);
                await context.Response.Body.FlushAsync(aborted);
                await WaitForAbortAsync(aborted);
                return;
        }

        var file = _root is null ? null : Path.GetFullPath(Path.Combine(_root, path));
        if (file is null || !file.StartsWith(_root!, StringComparison.Ordinal) || !File.Exists(file))
        {
            context.Response.StatusCode = 404;
            return;
        }

        var bytes = await File.ReadAllBytesAsync(file, aborted);
        var half = bytes.Length / 2;
        var body = context.Response.Body;
        context.Response.ContentLength = bytes.Length;
        switch (fault)
        {
            case Fault.ResetMidBody:
                await body.WriteAsync(bytes.AsMemory(0, half), aborted);
                await body.FlushAsync(aborted);
                context.Abort();
                return;
            case Fault.TruncatedBody:
                // Ending with fewer bytes than announced: the server closes the connection after the short body.
                await body.WriteAsync(bytes.AsMemory(0, half), aborted);
                await body.FlushAsync(aborted);
                return;
            case Fault.WrongBody:
                var wrong = (byte[])bytes.Clone();
                wrong[0] ^= 0xFF;
                await body.WriteAsync(wrong, aborted);
                return;
            case Fault.Stall:
                await body.WriteAsync(bytes.AsMemory(0, half), aborted);
                await body.FlushAsync(aborted);
                await WaitForAbortAsync(aborted);
                return;
            case Fault.Gated:
                await body.WriteAsync(bytes.AsMemory(0, half), aborted);
                await body.FlushAsync(aborted);
                await _gate.Task.WaitAsync(aborted);
                await body.WriteAsync(bytes.AsMemory(half), aborted);
                return;
            default:
                if (SlowPieceBytes <= 0)
                {
                    await body.WriteAsync(bytes, aborted);
                    return;
                }

                for (var at = 0; at < bytes.Length; at += SlowPieceBytes)
                {
                    await body.WriteAsync(bytes.AsMemory(at, Math.Min(SlowPieceBytes, bytes.Length - at)), aborted);
                    await body.FlushAsync(aborted);
                    await Task.Delay(1, aborted);
                }

                return;
        }
    }

    private static async Task SendEndlessAsync(HttpResponse response, CancellationToken aborted)
    {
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
            await Task.Delay(TimeSpan.FromSeconds(30), aborted);
        }
        catch (OperationCanceledException)
        {
        }
    }
}
