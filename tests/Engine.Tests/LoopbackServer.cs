/*
 * Serves HTTP to tests from inside the process. The constructor picks a port, starts the listener
 * and runs one accept loop in the background; the loop counts each request and hands it to a task
 * of its own, which looks up the route by path. Tests add routes with Text or Handle, and Dispose
 * closes the listener, which ends the loop.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace HotBag.Engine.Tests;

/// <summary>A tiny HTTP server on 127.0.0.1 and a free port, answering from a table of routes.</summary>
internal sealed class LoopbackServer : IDisposable
{
    private readonly HttpListener _listener = new();
    /// <summary>
    /// Keys are absolute paths with the leading slash, compared case-sensitively; a query string is
    /// not part of them.
    /// </summary>
    private readonly Dictionary<string, Func<HttpListenerContext, Task>> _routes = new(StringComparer.Ordinal);
    private readonly Task _loop;
    private int _requests;

    public LoopbackServer()
    {
        Port = FreePort();
        _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        _listener.Start();
        _loop = Task.Run(ServeAsync);
    }

    public int Port { get; }

    public string Url(string path) => $"http://127.0.0.1:{Port}/{path}";

    public int Requests => Volatile.Read(ref _requests);

    /// <summary>
    /// Adding a path again replaces its route. The length is counted in UTF-8 bytes, since a body
    /// with non-ASCII text has more bytes than characters.
    /// </summary>
    public void Text(string path, string body, int status = 200) => _routes["/" + path] = async ctx =>
    {
        ctx.Response.StatusCode = status;
        var bytes = Encoding.UTF8.GetBytes(body);
        ctx.Response.ContentLength64 = bytes.Length;
        await ctx.Response.OutputStream.WriteAsync(bytes);
        ctx.Response.Close();
    };

    /// <summary>
    /// The handler must close the response itself; the server does nothing to it afterwards.
    /// </summary>
    public void Handle(string path, Func<HttpListenerContext, Task> handler) => _routes["/" + path] = handler;

    public void Dispose()
    {
        // Makes the pending GetContextAsync throw, which ServeAsync takes as its sign to return.
        // The wait below covers the loop, not handlers still running.
        _listener.Close();
        try
        {
            _loop.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose. The number is read while the probe still listens, and the
        // probe is disposed on return so the listener can bind the port.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    private async Task ServeAsync()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext ctx;
            try
            {
                ctx = await _listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }

            // Counted before the lookup, so requests answered with 404 are included.
            Interlocked.Increment(ref _requests);
            // Not awaited, so a slow handler does not keep the next request waiting.
            _ = Task.Run(async () =>
            {
                try
                {
                    if (_routes.TryGetValue(ctx.Request.Url!.AbsolutePath, out var route))
                    {
                        await route(ctx);
                    }
                    else
                    {
                        ctx.Response.StatusCode = 404;
                        ctx.Response.Close();
                    }
                }
                catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException)
                {
                }
            });
        }
    }
}
