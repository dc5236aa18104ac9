using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using HotBag.Engine;
using HotBag.Engine.Logging;
using HotBag.Launcher.Settings;

namespace HotBag.Launcher.Host.Debugging;

/// <summary>
/// The network debug service of the hot-fix host: a line protocol on TCP (docs/debug-protocol.md). It binds to
/// loopback unless the package settings name another address. Every start makes a new random token, kept with
/// the port in a file only the user can read (<see cref="DebugTokenFile"/>); a connection must give it on its
/// first line, so no other user and no web page, whose requests start with an HTTP line, can drive the game.
/// Nothing a client sends can take the game down: every failure becomes an error answer or a closed connection.
/// </summary>
public sealed class DebugService : IDisposable
{
    public const int MaxSessions = 4;

    /// <summary>How long a connection that does not follow the log may stay silent.</summary>
    public static readonly TimeSpan DefaultIdleTimeout = TimeSpan.FromSeconds(60);

    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly Lock _lock = new();
    private readonly List<DebugSession> _sessions = [];
    private readonly LogFollower _follower;
    private readonly byte[] _tokenDigest;
    private readonly DebugTokenFile _tokenFile;
    private readonly EventHandler _onProcessExit;
    private int _reloading;
    private bool _disposed;

    private DebugService(ILManager host, TcpListener listener, IPAddress address, int requestedPort, DebugTokenFile tokenFile)
    {
        Host = host;
        Game = host.Game;
        RequestedPort = requestedPort;
        _listener = listener;
        Port = tokenFile.Port;
        Address = address;
        _tokenFile = tokenFile;
        _tokenDigest = SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(tokenFile.Token));
        Throttle = new AuthThrottle(TimeProvider.System);

        // A player that ends without its scene being torn down (the window closed, Ctrl+C) takes its file along.
        _onProcessExit = (_, _) => _tokenFile.Delete();
        AppDomain.CurrentDomain.ProcessExit += _onProcessExit;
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

    /// <summary>The file that tells the user's debugger this service's port and token.</summary>
    public string TokenFilePath => _tokenFile.Path;

    /// <summary>How long a command that needs the main thread waits for the next frame.</summary>
    public TimeSpan MainThreadTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>Connections that send nothing for this long are dropped, unless they follow the log.</summary>
    public TimeSpan IdleTimeout { get; set; } = DefaultIdleTimeout;

    /// <summary>Wrong tokens, counted across every connection.</summary>
    internal AuthThrottle Throttle { get; set; }

    /// <summary>True from the moment a reload is asked for until it has run.</summary>
    internal bool Reloading => Volatile.Read(ref _reloading) != 0;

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
    public static DebugService? TryStart(ILManager host, PackageSettings settings)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(settings);
        var log = host.Game.Log;
        if (settings.Raw.ContainsKey("debugToken"))
        {
            // Any local program can read settings.json, so a token kept there protects nothing.
            log.Error($"package settings: debugToken is no longer used; the debug service makes a new token at every start and keeps it in {DebugTokenFile.Folder}");
        }

        if (!IPAddress.TryParse(settings.DebugBindAddress, out var address))
        {
            log.Error($"debug service not started: debugBindAddress '{settings.DebugBindAddress}' is not an IP address");
            return null;
        }

        var port = settings.Debug.Port;
        TcpListener listener;
        try
        {
            listener = new TcpListener(address, port);
            listener.Start();
        }
        catch (Exception e) when (e is SocketException or ArgumentOutOfRangeException)
        {
            log.Error($"debug service not started on {address}:{port}: {e.Message}");
            return null;
        }

        var bound = ((IPEndPoint)listener.LocalEndpoint).Port;
        var tokenFile = new DebugTokenFile(bound, address.ToString(), Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)), Environment.ProcessId);
        try
        {
            tokenFile.Write();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            listener.Stop();
            log.Error($"debug service not started: cannot write its token file {tokenFile.Path}: {e.Message}");
            return null;
        }

        var service = new DebugService(host, listener, address, port, tokenFile);
        log.Info($"debug service listening on {address}:{service.Port}; its token is in {tokenFile.Path}");
        return service;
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
        AppDomain.CurrentDomain.ProcessExit -= _onProcessExit;
        _tokenFile.Delete();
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

    /// <summary>Whether the token is this service's, compared in fixed time.</summary>
    internal bool IsToken(string token) =>
        CryptographicOperations.FixedTimeEquals(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(token)), _tokenDigest);

    /// <summary>False while another reload is asked for or running; a true answer must be ended with <see cref="EndReload"/>.</summary>
    internal bool TryBeginReload() => Interlocked.CompareExchange(ref _reloading, 1, 0) == 0;

    internal void EndReload() => Volatile.Write(ref _reloading, 0);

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
