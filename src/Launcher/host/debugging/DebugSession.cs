/*
 * Serves one TCP client of the debug service from greeting to close. RunAsync starts a write loop
 * and then awaits the read loop, which cuts the input into lines and handles them one at a time,
 * so answers come in the order of the commands. Answers and forwarded log lines meet in one
 * channel that the write loop alone empties. Rate and authentication state belongs to the read
 * loop and needs no lock; the log and pending counters are shared with other threads. Work that
 * touches the game is posted through the service to the main thread and awaited there.
 */
using System.Diagnostics;
using System.Net.Sockets;
using System.Text;
using System.Threading.Channels;
using HotBag.Engine.Logging;

namespace HotBag.Launcher.Host.Debugging;

/// <summary>
/// One attached debugger. Lines are capped in length, commands in rate and pending log lines in number, and a
/// silent connection is dropped, so a broken or hostile client costs the game a bounded amount of memory and
/// time. Until the token is given, every line must be "auth TOKEN"; anything else, and any line that looks
/// like HTTP at any time, ends the connection before it runs.
/// </summary>
internal sealed class DebugSession
{
    public const string Greeting = "HOTBAG-DEBUG 1 auth";
    public const int MaxLineBytes = 4096;
    public const int CommandsPerSecond = 50;
    public const int MaxPendingLogLines = 2000;
    private const int MaxPendingLines = 100_000;
    /// <summary>
    /// Counted per connection, over wrong tokens and throttled attempts alike: the third one ends
    /// the session.
    /// </summary>
    private const int MaxAuthFailures = 3;
    /// <summary>
    /// Counted over the whole session and not reset by good behaviour: the 500th dropped command
    /// ends it.
    /// </summary>
    private const int MaxDroppedCommands = 500;

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    /// <summary>
    /// Matched against the first word of every line, ignoring case, so a new debug command must not
    /// take one of these names: "trace" or "options" would close the connection instead of running.
    /// </summary>
    private static readonly HashSet<string> HttpMethods = new(StringComparer.OrdinalIgnoreCase)
    {
        "GET", "POST", "PUT", "HEAD", "DELETE", "OPTIONS", "PATCH", "CONNECT", "TRACE", "PRI",
    };

    private readonly DebugService _service;
    private readonly TcpClient _client;
    /// <summary>
    /// The channel itself has no bound, so a write never waits; the pending counters are what hold
    /// its size down. SingleReader holds because only the write loop reads, while the read loop and
    /// the logging threads write.
    /// </summary>
    private readonly Channel<string> _out = Channel.CreateUnbounded<string>(new UnboundedChannelOptions { SingleReader = true });
    /// <summary>
    /// Taken once at construction because the socket can no longer be asked for its endpoint after
    /// disposal, when the detach message still needs it.
    /// </summary>
    private readonly string _peer;
    private int _pendingLog;
    private int _pendingLines;
    private int _droppedLog;
    /// <summary>
    /// Volatile because the read loop sets it while logging threads read it in OfferLog.
    /// </summary>
    private volatile bool _following;
    private bool _authenticated;
    private int _authFailures;
    private int _droppedCommands;
    /// <summary>
    /// Allowance for the rate limit, not the secret token. It starts full, so a new client may send
    /// 50 commands at once.
    /// </summary>
    private double _tokens = CommandsPerSecond;
    private long _lastRefill = Stopwatch.GetTimestamp();

    public DebugSession(DebugService service, TcpClient client)
    {
        _service = service;
        _client = client;
        _peer = client.Client.RemoteEndPoint?.ToString() ?? "?";
    }

    /// <summary>
    /// The service does not await this task, so failures have to be caught and logged here.
    /// </summary>
    public async Task RunAsync(CancellationToken stop)
    {
        using var cancel = CancellationTokenSource.CreateLinkedTokenSource(stop);
        var log = _service.Game.Log;
        log.Info($"debugger attached from {_peer}");
        try
        {
            var stream = _client.GetStream();
            var writer = WriteLoopAsync(stream, cancel.Token);
            Send(Greeting);
            await ReadLoopAsync(stream, cancel.Token).ConfigureAwait(false);
            // Completing the channel lets the write loop drain what is queued and then end.
            // Awaiting it before the linger is what gets the last answer, such as the one to quit,
            // onto the wire.
            _out.Writer.TryComplete();
            await writer.ConfigureAwait(false);
            await LingerAsync(stream, cancel.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
            // The debugger went away or the service stopped; nothing to answer.
        }
        catch (Exception e)
        {
            log.Error(e, $"debug session {_peer}");
        }
        finally
        {
            // Stop taking log lines first, then cancel, which also ends a write loop left running
            // when the read loop threw. Remove frees the session's slot in the service.
            _following = false;
            _out.Writer.TryComplete();
            await cancel.CancelAsync().ConfigureAwait(false);
            _service.Remove(this);
            _client.Dispose();
            log.Info($"debugger detached from {_peer}");
        }
    }

    /// <summary>
    /// Used instead of RunAsync for a session the service did not add to its list, so there is no
    /// loop to stop and no slot to give back. The service does not await it, hence the quiet catch.
    /// </summary>
    public async Task RefuseAsync(string why)
    {
        try
        {
            var bytes = Utf8.GetBytes("ERR " + why + "\n");
            await _client.GetStream().WriteAsync(bytes).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
        {
        }
        finally
        {
            _client.Dispose();
        }
    }

    /// <summary>
    /// Can come from the service's Dispose or from Send when answers pile up. Disposing the client
    /// makes a pending or later read fail, which RunAsync takes as a normal end; its finally block
    /// does the rest of the cleanup.
    /// </summary>
    public void Close()
    {
        _out.Writer.TryComplete();
        _client.Dispose();
    }

    // Closing with unread input would reset the connection and could destroy the last answers on their way;
    // so say goodbye first and skip what the client still sends, for a short while.
    private async Task LingerAsync(NetworkStream stream, CancellationToken cancel)
    {
        // Shuts down only the sending half, so the client sees the end of the answers while its
        // own input can still be read.
        _client.Client.Shutdown(SocketShutdown.Send);
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        timeout.CancelAfter(TimeSpan.FromSeconds(2));
        var sink = new byte[4096];
        // Ends when the client closes its side (a read of 0) or after 2 seconds, when the
        // cancellation exception goes up to RunAsync and counts as a normal end.
        while (await stream.ReadAsync(sink, timeout.Token).ConfigureAwait(false) > 0)
        {
        }
    }

    /// <summary>Called under the log's lock from any thread: must never block or log.</summary>
    public void OfferLog(LogLevel level, string message)
    {
        if (!_following)
        {
            return;
        }

        // Count first and undo when over the limit: with a separate check, two threads could both
        // see room for the last line.
        if (Interlocked.Increment(ref _pendingLog) > MaxPendingLogLines)
        {
            Interlocked.Decrement(ref _pendingLog);
            Interlocked.Increment(ref _droppedLog);
            return;
        }

        // Exchange takes the count and clears it in one step, so no two threads report the same
        // losses. If 30 lines were dropped, the next accepted line is preceded by a note saying
        // 30.
        var dropped = Interlocked.Exchange(ref _droppedLog, 0);
        if (dropped > 0)
        {
            _out.Writer.TryWrite($"LOG error ({dropped} log lines dropped: the debugger reads too slowly)");
        }

        _out.Writer.TryWrite($"LOG {level.Name()} {DebugText.Escape(message)}");
    }

    private void Send(string line)
    {
        Interlocked.Increment(ref _pendingLines);
        _out.Writer.TryWrite(line);
    }

    /// <summary>
    /// The limit is checked once per answer, not per line, so a long answer may pass it and only
    /// the next one closes the session. Closing is chosen over dropping because the client could
    /// not tell which answer was missing.
    /// </summary>
    private void Send(DebugAnswer answer)
    {
        // A client that asks and never reads would make the answers pile up without end.
        if (Volatile.Read(ref _pendingLines) > MaxPendingLines)
        {
            Close();
            return;
        }

        foreach (var line in answer.ToLines())
        {
            Send(line);
        }
    }

    private async Task WriteLoopAsync(NetworkStream stream, CancellationToken cancel)
    {
        var reader = _out.Reader;
        var buffer = new MemoryStream();
        // Turns false only when the channel is completed and empty, so everything queued before
        // completion is still sent.
        while (await reader.WaitToReadAsync(cancel).ConfigureAwait(false))
        {
            buffer.SetLength(0);
            // Gathers lines into one write until the batch reaches 65,536 bytes. The size is
            // tested before a line is added, so the last line may go past it.
            while (buffer.Length < 1 << 16 && reader.TryRead(out var line))
            {
                // The prefix decides which counter the line is taken from, so the text built in
                // OfferLog must keep starting with "LOG ".
                if (line.StartsWith("LOG ", StringComparison.Ordinal))
                {
                    Interlocked.Decrement(ref _pendingLog);
                }
                else
                {
                    Interlocked.Decrement(ref _pendingLines);
                }

                var bytes = Utf8.GetBytes(line + "\n");
                buffer.Write(bytes);
            }

            await stream.WriteAsync(buffer.GetBuffer().AsMemory(0, (int)buffer.Length), cancel).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// Reassembles lines from chunks that may split them anywhere: "inv" at the end of one read and
    /// "oke A B" plus a newline in the next give one command. A last line without a newline is not
    /// run when the client closes.
    /// </summary>
    private async Task ReadLoopAsync(NetworkStream stream, CancellationToken cancel)
    {
        var chunk = new byte[4096];
        var line = new MemoryStream();
        var discarding = false;
        while (true)
        {
            var n = await ReadOrIdleAsync(stream, chunk, cancel).ConfigureAwait(false);
            if (n <= 0)
            {
                return;
            }

            var start = 0;
            for (var i = 0; i < n; i++)
            {
                if (chunk[i] != (byte)'\n')
                {
                    continue;
                }

                if (!discarding)
                {
                    line.Write(chunk, start, i - start);
                    // The length includes a trailing carriage return but not the newline; exactly
                    // 4096 bytes still pass.
                    if (line.Length > MaxLineBytes)
                    {
                        if (!RefuseLongLine())
                        {
                            return;
                        }
                    }
                    else if (!await HandleLineAsync(Utf8.GetString(line.GetBuffer(), 0, (int)line.Length).TrimEnd('\r'), cancel).ConfigureAwait(false))
                    {
                        return;
                    }
                }

                // A newline ends the skipped line too, so normal reading resumes with the byte
                // after it.
                discarding = false;
                line.SetLength(0);
                start = i + 1;
            }

            if (!discarding)
            {
                line.Write(chunk, start, n - start);
                if (line.Length > MaxLineBytes)
                {
                    // Answer once and skip the rest of this line, however long it turns out to be.
                    if (!RefuseLongLine())
                    {
                        return;
                    }

                    // With full reads, a line of 10,000 bytes reaches 4096 after the first chunk,
                    // is refused at 8192 after the second, and its rest is skipped up to the
                    // newline in the third. So the buffer holds at most the limit plus one chunk.
                    discarding = true;
                    line.SetLength(0);
                }
            }
        }
    }

    // No token line is that long: before authentication it can only be something else talking to this port.
    private bool RefuseLongLine()
    {
        Send(DebugAnswer.Failure($"line too long (more than {MaxLineBytes} bytes); ignored"));
        return _authenticated;
    }

    // -1 when the client sent nothing for the idle time and does not follow the log: a few silent clients
    // would otherwise hold every session slot.
    private async Task<int> ReadOrIdleAsync(NetworkStream stream, byte[] chunk, CancellationToken cancel)
    {
        // Looked at anew before each read, so "log off" brings the idle limit back from the next
        // read on.
        if (_following)
        {
            return await stream.ReadAsync(chunk, cancel).ConfigureAwait(false);
        }

        using var idle = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        // The limit covers one read and starts again with the next; any bytes count as a sign of
        // life, even without a full line.
        idle.CancelAfter(_service.IdleTimeout);
        try
        {
            return await stream.ReadAsync(chunk, idle.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            _service.Game.Log.Info($"debugger at {_peer} sent nothing for {_service.IdleTimeout.TotalSeconds:0} s; disconnected");
            return -1;
        }
    }

    /// <summary>False when the session should end.</summary>
    private async Task<bool> HandleLineAsync(string text, CancellationToken cancel)
    {
        // Comes before every other check, so it also holds for an authenticated session.
        if (LooksLikeHttp(text))
        {
            // A web page's request to this port: whatever its body says must never run.
            _service.Game.Log.Error($"debugger at {_peer} sent an HTTP request; connection closed");
            return false;
        }

        // Blank lines get no answer and cost nothing from the rate allowance.
        if (text.Trim().Length == 0)
        {
            return true;
        }

        if (!TakeToken())
        {
            Send(DebugAnswer.Failure("flood: too many commands, this one was dropped"));
            return ++_droppedCommands < MaxDroppedCommands;
        }

        var trimmed = text.Trim();
        var space = trimmed.IndexOf(' ', StringComparison.Ordinal);
        // Only the command word is lowercased; the rest keeps its case, because type and method
        // names follow it. "INVOKE A B" works, "log ON" does not.
        var command = (space < 0 ? trimmed : trimmed[..space]).ToLowerInvariant();
        var rest = space < 0 ? string.Empty : trimmed[(space + 1)..].Trim();

        // A bare "auth" before authentication falls through to the refusal below, which names the
        // token file and ends the session.
        if (command == "auth" && (rest.Length > 0 || _authenticated))
        {
            return Authenticate(rest);
        }

        if (!_authenticated)
        {
            _service.Game.Log.Error($"debugger at {_peer} did not authenticate; connection closed");
            Send(DebugAnswer.Failure($"authenticate first: auth <token> (the token is in {_service.TokenFilePath})"));
            return false;
        }

        if (command == "quit")
        {
            Send(DebugAnswer.Success());
            return false;
        }

        if (command == "help")
        {
            Send(DebugAnswer.Success(DebugCommands.Help));
            return true;
        }

        try
        {
            Send(await RunAsync(command, rest, cancel).ConfigureAwait(false));
        }
        catch (TimeoutException)
        {
            Send(DebugAnswer.Failure($"the game did not run a frame within {_service.MainThreadTimeout.TotalSeconds:0} s"));
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            Send(DebugAnswer.Failure($"{e.GetType().Name}: {e.Message}"));
        }

        return true;
    }

    private async Task<DebugAnswer> RunAsync(string command, string rest, CancellationToken cancel)
    {
        var host = _service.Host;
        switch (command)
        {
            case "log":
                if (rest is not ("on" or "off" or ""))
                {
                    return DebugAnswer.Failure("log takes on or off");
                }

                // A bare "log" turns following on. This needs no main thread, so it is answered
                // even while the game runs no frames.
                _following = rest != "off";
                return DebugAnswer.Success();
            case "invoke":
                // Splits into at most three parts, so the argument keeps its inner spaces: "A B x
                // y z" gives "A", "B" and "x y z".
                var parts = rest.Split(' ', 3, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
                if (parts.Length < 2)
                {
                    return DebugAnswer.Failure("usage: invoke <type> <method> [argument]");
                }

                return await _service.OnMainThreadAsync(() => DebugCommands.Invoke(host, parts[0], parts[1], parts.Length > 2 ? parts[2] : null), cancel).ConfigureAwait(false);
            case "assemblies":
                return await _service.OnMainThreadAsync(() => DebugCommands.Assemblies(host), cancel).ConfigureAwait(false);
            case "types":
                return await _service.OnMainThreadAsync(() => DebugCommands.Types(host, rest), cancel).ConfigureAwait(false);
            case "bindings":
                return await _service.OnMainThreadAsync(() => DebugCommands.Bindings(host), cancel).ConfigureAwait(false);
            case "scene":
                return await _service.OnMainThreadAsync(() => DebugCommands.Scene(_service.Game), cancel).ConfigureAwait(false);
            case "info":
                return await _service.OnMainThreadAsync(() => DebugCommands.Info(host), cancel).ConfigureAwait(false);
            case "settings":
                return await _service.OnMainThreadAsync(DebugCommands.Settings, cancel).ConfigureAwait(false);
            case "reload":
                return await ReloadAsync(host, rest, cancel).ConfigureAwait(false);
            case "notice":
                return await _service.OnMainThreadAsync(() => DebugCommands.Notice(_service.Game, rest.Length == 0 ? null : rest), cancel).ConfigureAwait(false);
            default:
                return DebugAnswer.Failure($"unknown command '{Shorten(command)}'; try help");
        }
    }

    // The answer waits for the new logic's first frame step, so the debugger learns when the change is on screen:
    // "first-update-ms" counts from the moment this line arrived.
    private async Task<DebugAnswer> ReloadAsync(ILManager host, string rest, CancellationToken cancel)
    {
        var received = Stopwatch.GetTimestamp();
        if (rest is not ("" or "bundles"))
        {
            return DebugAnswer.Failure("reload takes nothing or bundles");
        }

        if (!_service.TryBeginReload())
        {
            return DebugAnswer.Failure("a reload is already running; wait for its answer");
        }

        var (answer, firstUpdate) = await _service.OnMainThreadAsync(
            () =>
            {
                // The flag is cleared inside the posted work, not after the await: if the wait
                // times out, the reload is still to come, and a second one must be refused until
                // it has run.
                try
                {
                    // FirstUpdateAfterLoad is read in the same main-thread step as the reload,
                    // before another frame can run, and awaited later off that thread.
                    return (DebugCommands.Reload(host, rest == "bundles"), host.FirstUpdateAfterLoad);
                }
                finally
                {
                    _service.EndReload();
                }
            },
            cancel).ConfigureAwait(false);

        if (!answer.Ok)
        {
            return answer;
        }

        try
        {
            // A second wait with its own full limit, so a reload may take up to twice
            // MainThreadTimeout to answer.
            var at = await firstUpdate.WaitAsync(_service.MainThreadTimeout, cancel).ConfigureAwait(false);
            return answer with { Body = [.. answer.Body, "first-update-ms " + DebugCommands.Milliseconds(Stopwatch.GetElapsedTime(received, at))] };
        }
        catch (TimeoutException)
        {
            // The reload itself succeeded, so the answer stays a success and only says that no
            // frame was seen in time.
            return answer with { Body = [.. answer.Body, "first-update-ms none"] };
        }
    }

    private bool Authenticate(string token)
    {
        if (_authenticated)
        {
            Send(DebugAnswer.Success());
            return true;
        }

        var throttle = _service.Throttle;
        // Asked before the token is compared, so even the right token is refused while attempts
        // are throttled. The throttle belongs to the service, so reconnecting does not reset it as
        // it does _authFailures.
        if (!throttle.TryAttempt())
        {
            _service.Game.Log.Error($"debugger at {_peer}: token attempt refused, too many wrong tokens (one attempt a second now)");
            Send(DebugAnswer.Failure("too many wrong tokens; one attempt a second"));
            return ++_authFailures < MaxAuthFailures;
        }

        if (_service.IsToken(token))
        {
            throttle.Succeeded();
            _authenticated = true;
            Send(DebugAnswer.Success());
            return true;
        }

        // Neither the token tried nor the one expected goes to the log.
        throttle.Failed();
        _service.Game.Log.Error($"debugger at {_peer} gave a wrong token ({throttle.Failures} in a row)");
        Send(DebugAnswer.Failure("wrong token"));
        return ++_authFailures < MaxAuthFailures;
    }

    // Browsers and other HTTP clients start with a request line and send header lines; no command looks so.
    private static bool LooksLikeHttp(string line)
    {
        var text = line.TrimStart();
        var space = text.IndexOf(' ', StringComparison.Ordinal);
        var word = space < 0 ? text : text[..space];
        return HttpMethods.Contains(word)
            || word.StartsWith("HTTP/", StringComparison.OrdinalIgnoreCase)
            || (word.Length > 1 && word[^1] == ':' && word[..^1].All(c => char.IsAsciiLetterOrDigit(c) || c == '-'));
    }

    private bool TakeToken()
    {
        var now = Stopwatch.GetTimestamp();
        // Refills by elapsed time, 50 a second, and caps at 50 so a long pause saves up no larger
        // burst. From 0, a wait of 0.1 s gives 5 commands; fractions are kept, so frequent calls
        // lose nothing.
        _tokens = Math.Min(CommandsPerSecond, _tokens + (Stopwatch.GetElapsedTime(_lastRefill, now).TotalSeconds * CommandsPerSecond));
        _lastRefill = now;
        if (_tokens < 1)
        {
            return false;
        }

        _tokens -= 1;
        return true;
    }

    /// <summary>
    /// An unknown command may be nearly as long as the line limit; the answer echoes only its first
    /// 40 characters.
    /// </summary>
    private static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "…";
}
