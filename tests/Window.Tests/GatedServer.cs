/*
 * Answers HTTP requests from a folder and can hold chosen downloads halfway. The constructor picks
 * a port, starts the listener and then the accept loop, which hands each request to a task of its
 * own. Answers for gated names wait on one shared gate, which Open releases for good. Dispose
 * opens the gate before it closes the listener, so no answer stays held.
 */
using System.Net;
using System.Net.Sockets;

namespace HotBag.Window.Tests;

/// <summary>
/// Serves a folder on 127.0.0.1 and a free port. Files whose names are gated send half their body and then wait
/// until the test opens the gate, so a download can be held in flight while the window is photographed.
/// </summary>
internal sealed class GatedServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly string _root;
    /// <summary>
    /// Continuations run asynchronously so that Open returns at once instead of finishing the held
    /// answers on the caller's thread.
    /// </summary>
    private readonly TaskCompletionSource _gate = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly Task _loop;

    public GatedServer(string root, params string[] gated)
    {
        _root = root;
        Gated = [.. gated];
        // Port 0 lets the system choose a free port. The probe must be closed before the listener
        // can take that port, hence the block.
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            Port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }

        _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        _listener.Start();
        // Started after the listener, because the loop ends at once when IsListening is false.
        _loop = Task.Run(ServeAsync);
    }

    public int Port { get; }

    /// <summary>
    /// Names are paths relative to the root with forward slashes and no leading one, such as
    /// assets/tables/extra.bin, and case counts.
    /// </summary>
    public HashSet<string> Gated { get; }

    public string Url => $"http://127.0.0.1:{Port}/";

    public void Open() => _gate.TrySetResult();

    public void Dispose()
    {
        Open();
        // Closing makes the pending GetContextAsync throw, which ends the loop; the wait below
        // gives it up to five seconds.
        _listener.Close();
        try
        {
            _loop.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }
    }

    private async Task ServeAsync()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }

            // Not awaited: a held download would otherwise keep the server from answering anything
            // else.
            _ = Task.Run(() => AnswerAsync(context));
        }
    }

    private async Task AnswerAsync(HttpListenerContext context)
    {
        try
        {
            var name = context.Request.Url!.AbsolutePath.TrimStart('/');
            var path = Path.GetFullPath(Path.Combine(_root, name));
            if (!path.StartsWith(Path.GetFullPath(_root), StringComparison.Ordinal) || !File.Exists(path))
            {
                context.Response.StatusCode = 404;
                context.Response.Close();
                return;
            }

            var body = await File.ReadAllBytesAsync(path);
            // The full length is announced before the first half goes out, so the client knows the
            // total while it is held.
            context.Response.ContentLength64 = body.Length;
            if (Gated.Contains(name))
            {
                // The half is rounded down: of 5 bytes, 2 go now and 3 after the gate. The flush
                // pushes them out before the wait.
                await context.Response.OutputStream.WriteAsync(body.AsMemory(0, body.Length / 2));
                await context.Response.OutputStream.FlushAsync();
                // Once the gate is open this completes at once, so later requests for gated files
                // pass without a pause.
                await _gate.Task;
                await context.Response.OutputStream.WriteAsync(body.AsMemory(body.Length / 2));
            }
            else
            {
                await context.Response.OutputStream.WriteAsync(body);
            }

            context.Response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException)
        {
            // The player went away mid-answer.
        }
    }
}
