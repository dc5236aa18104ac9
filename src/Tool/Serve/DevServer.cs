/*
 * Runs a Kestrel host on the loopback address in front of one folder. StartAsync builds the
 * pipeline, in which a first middleware refuses or passes on each request and logs the outcome,
 * and the static file middleware behind it answers from disk. An instance exists only once the
 * host is listening, and it owns that host until DisposeAsync. PortProblem can be asked
 * beforehand, without starting a server.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace HotBag.Tool.Serve;

/// <summary>
/// Serves a server folder over HTTP on 127.0.0.1 for development: static files only, GET and HEAD, one log
/// line per request. Nothing outside the folder is reachable.
/// </summary>
public sealed class DevServer : IAsyncDisposable
{
    public const int DefaultPort = 8006;

    private readonly WebApplication _app;

    private DevServer(WebApplication app, Uri address)
    {
        _app = app;
        Address = address;
    }

    /// <summary>The address the server listens on, ending in "/".</summary>
    public Uri Address { get; }

    /// <summary>Starts serving <paramref name="folder"/>; port 0 picks a free one.</summary>
    public static async Task<DevServer> StartAsync(string folder, int port, Action<string> log, CancellationToken cancellationToken = default)
    {
        var root = Path.GetFullPath(folder);
        if (!Directory.Exists(root))
        {
            throw new DirectoryNotFoundException($"{root}: no such folder to serve (run hotbag build first)");
        }

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = root, Args = [] });
        builder.Logging.ClearProviders();
        // Listening on loopback only keeps the server out of reach of other machines.
        builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, port));
        var app = builder.Build();
        // Registered before the static files, so it sees each request first and can end it by not
        // calling next.
        app.Use(async (context, next) =>
        {
            var start = Stopwatch.GetTimestamp();
            if (Refused(context.Request))
            {
                // Refused gives one answer for two causes, so the method decides the status: a
                // POST gets 405, a GET for /a:b gets 400.
                context.Response.StatusCode = HttpMethods.IsGet(context.Request.Method) || HttpMethods.IsHead(context.Request.Method)
                    ? StatusCodes.Status400BadRequest
                    : StatusCodes.Status405MethodNotAllowed;
            }
            else
            {
                await next(context).ConfigureAwait(false);
            }

            // Logged after the rest of the pipeline has run, so the status is the one it set; a
            // response with no declared length shows "-".
            log($"{context.Request.Method} {context.Request.Path}{context.Request.QueryString} {context.Response.StatusCode} {context.Response.ContentLength?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "-"} bytes {Stopwatch.GetElapsedTime(start).TotalMilliseconds:0.0} ms");
        });

        var types = new FileExtensionContentTypeProvider();
        types.Mappings[".vexil3d"] = "application/octet-stream";
        types.Mappings[".dll"] = "application/octet-stream";
        types.Mappings[".pdb"] = "application/octet-stream";
        types.Mappings[".sig"] = "application/octet-stream";
        types.Mappings[".txt"] = "text/plain; charset=utf-8";
        // Without ServeUnknownFileTypes, a file whose extension has no mapping would be answered
        // with 404.
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new PhysicalFileProvider(root),
            ContentTypeProvider = types,
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
        });

        try
        {
            await app.StartAsync(cancellationToken).ConfigureAwait(false);
        }
        catch (IOException e) when (e.InnerException is AddressInUseException)
        {
            // No DevServer has taken ownership of the app yet, so it is disposed here before the
            // error is reworded.
            await app.DisposeAsync().ConfigureAwait(false);
            throw new IOException(InUse(port), e);
        }

        // Read only after the start: with port 0 the real port is not known until Kestrel has
        // bound it.
        var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var address = new Uri(bound.EndsWith('/') ? bound : bound + "/");
        log($"serving {root} on {address}");
        return new DevServer(app, address);
    }

    /// <summary>Null when the port can be served on 127.0.0.1 now, otherwise why not, in one line.</summary>
    public static string? PortProblem(int port)
    {
        try
        {
            // Binds the port and releases it at once, so the answer holds only for that moment;
            // StartAsync still handles a port taken in between.
            var probe = new TcpListener(IPAddress.Loopback, port);
            probe.Start();
            probe.Stop();
            return null;
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.AddressAlreadyInUse)
        {
            return InUse(port);
        }
        catch (SocketException e)
        {
            return $"port {port} on 127.0.0.1 cannot be used: {e.Message}";
        }
    }

    public Task WaitForShutdownAsync(CancellationToken cancellationToken) => _app.WaitForShutdownAsync(cancellationToken);

    public async ValueTask DisposeAsync()
    {
        // Stopping first lets running requests finish within the host's shutdown timeout before
        // its services are disposed.
        await _app.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
    }

    private static string InUse(int port) => $"port {port} on 127.0.0.1 is in use by another program; stop it or choose another port with --port";

    // The file provider refuses paths that climb out as well; refusing them here makes the answer plain.
    private static bool Refused(HttpRequest request)
    {
        // Tested before the path, so the path rules below only ever decide GET and HEAD requests.
        if (!HttpMethods.IsGet(request.Method) && !HttpMethods.IsHead(request.Method))
        {
            return true;
        }

        var path = request.Path.Value ?? string.Empty;
        // Only a whole ".." segment counts: /a/../b is refused, while /a..b passes.
        return path.Contains('\\', StringComparison.Ordinal)
            || path.Contains('\0', StringComparison.Ordinal)
            || path.Contains(':', StringComparison.Ordinal)
            || path.Split('/').Any(s => s == "..");
    }
}
