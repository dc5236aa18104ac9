using System.Net;
using System.Net.Sockets;
using HotBag.Engine;
using HotBag.Engine.Logging;
using HotBag.Launcher.Settings;

namespace HotBag.Launcher.Host.Debugging;

/// <summary>
/// The network debug service of the hot-fix host: a line protocol on TCP (docs/debug-protocol.md). It binds to
/// loopback unless the package settings name another address, and then only with a token. Nothing a client sends
/// can take the game down: every failure becomes an error answer or a closed connection.
/// </summary>
public sealed class DebugService : IDisposable
{
    public const int MaxSessions = 4;

    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly Lock _lock = new();
    private readonly List<DebugSession> _sessions = [];
    private readonly LogFollower _follower;
    private bool _disposed;

    private DebugService(ILManager host, IPAddress address, int port, string? token)
    {
        Host = host;
        Game = host.Game;
        RequestedPort = port;
        Token = token;
        _listener = new TcpListener(address, port);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        Address = address;
        _follower = new LogFollower(this);
        Game.Log.AddSink(_follower);
        _ = AcceptLoopAsync();
    }

    public ILManager Host { get; }

    public Game Game { get; }

    public IPAddress Address { get; }

    /// <summary>The port asked for (0 lets the system choose).</summary>
    public int RequestedPort { get; }

    /// <summary>The port actually listened on.</summary>
    public int Port { get; }

    public bool IsListening => !_disposed;

    public bool RequiresToken => Token is not null;

    /// <summary>How long a command that needs the main thread waits for the next frame.</summary>
    public TimeSpan MainThreadTimeout { get; set; } = TimeSpan.FromSeconds(10);

    internal string? Token { get; }

    internal int SessionCount
    {
        get
        {
            lock (_lock)
            {
                return _sessions.Count;
            }
        }
    }

    /// <summary>Starts the service, or logs why it cannot and returns none; the game runs on either way.</summary>
    public static DebugService? TryStart(ILManager host, PackageSettings settings, int port)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(settings);
        var log = host.Game.Log;
        if (!IPAddress.TryParse(settings.DebugBindAddress, out var address))
        {
            log.Error($"debug service not started: debugBindAddress '{settings.DebugBindAddress}' is not an IP address");
            return null;
        }

        var loopback = IPAddress.IsLoopback(address);
        if (!loopback && string.IsNullOrEmpty(settings.DebugToken))
        {
            log.Error($"debug service not started: {address} is not a loopback address and the package settings carry no debugToken");
            return null;
        }

        try
        {
            // A token, once configured, is asked for on loopback too: whoever set one expects it to hold.
            var token = string.IsNullOrEmpty(settings.DebugToken) ? null : settings.DebugToken;
            var service = new DebugService(host, address, port, token);
            log.Info($"debug service listening on {address}:{service.Port}{(service.RequiresToken ? " (token required)" : string.Empty)}");
            return service;
        }
        catch (Exception e) when (e is SocketException or ArgumentOutOfRangeException)
        {
            log.Error($"debug service not started on {address}:{port}: {e.Message}");
            return null;
        }
    }

    public void Dispose()
    {
        DebugSession[] sessions;
        lock (_lock)
        {
            if (_disposed)
            {
                return;
            }

            _disposed = true;
            sessions = [.. _sessions];
            _sessions.Clear();
        }

        _stop.Cancel();
        _listener.Stop();
        Game.Log.RemoveSink(_follower);
        foreach (var s in sessions)
        {
            s.Close();
        }

        Game.Log.Info($"debug service on {Address}:{Port} stopped");
    }

    /// <summary>Runs work on the game's main thread and waits for it, at most <see cref="MainThreadTimeout"/>.</summary>
    internal async Task<T> OnMainThreadAsync<T>(Func<T> work, CancellationToken cancel)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        Game.MainThread.Post(() =>
        {
            try
            {
                done.TrySetResult(work());
            }
            catch (Exception e)
            {
                done.TrySetException(e);
            }
        });
        return await done.Task.WaitAsync(MainThreadTimeout, cancel).ConfigureAwait(false);
    }

    internal void Forward(LogLevel level, string message)
    {
        lock (_lock)
        {
            foreach (var s in _sessions)
            {
                s.OfferLog(level, message);
            }
        }
    }

    internal void Remove(DebugSession session)
    {
        lock (_lock)
        {
            _sessions.Remove(session);
        }
    }

    private async Task AcceptLoopAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }

            var session = new DebugSession(this, client);
            bool accepted;
            lock (_lock)
            {
                accepted = !_disposed && _sessions.Count < MaxSessions;
                if (accepted)
                {
                    _sessions.Add(session);
                }
            }

            _ = accepted ? session.RunAsync(_stop.Token) : session.RefuseAsync("too many debuggers are attached");
        }
    }

    private sealed class LogFollower(DebugService service) : ILogSink
    {
        public void Write(LogLevel level, string message) => service.Forward(level, message);
    }
}
