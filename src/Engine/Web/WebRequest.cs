using System.Text;
using HotBag.Engine.Routines;

namespace HotBag.Engine.Web;

/// <summary>
/// One GET of an http(s) address, a file:// address or a plain file path, all through the same API.
/// The transfer runs on a worker; its outcome becomes visible only when the main thread looks
/// (<see cref="IsDone"/>), so the game never sees a half-published result. Yield it from a routine to wait.
/// </summary>
public sealed class WebRequest : IRoutineWait, IDisposable
{
    private readonly IDownloadSource _source;
    private readonly Lock _sending = new();
    private Task<Outcome>? _transfer;
    private bool _aborted;
    private Outcome? _outcome;
    private CancellationTokenSource? _cancel;
    private string? _text;

    private WebRequest(string url, DownloadHandler handler, IDownloadSource source)
    {
        Url = url;
        DownloadHandler = handler;
        _source = source;
    }

    public string Url { get; }

    public DownloadHandler DownloadHandler { get; }

    /// <summary>A transfer that receives no bytes for this long fails as a network error; null waits forever.</summary>
    public TimeSpan? IdleTimeout { get; set; }

    /// <summary>A transfer that runs slower than this fails as a network error; null accepts any speed.</summary>
    public TransferRate? MinimumRate { get; set; }

    /// <summary>The address that answered, after redirects; null until the response has arrived.</summary>
    public Uri? FinalUri => Volatile.Read(ref _finalUri);

    /// <summary>
    /// How many times in all a transfer that breaks off is tried, each further try asking only for the rest of
    /// the body the handler kept (<see cref="DownloadHandler.ResumableBytes"/>); a handler that kept nothing, an
    /// error status, a handler's own refusal or an abort end the request at once. 1 tries once. A part kept from
    /// an earlier request is asked after on the first try already, while its validator still names the body.
    /// </summary>
    public int Tries { get; set; } = 1;

    /// <summary>The wait before the second try; each further try waits that much longer again.</summary>
    public TimeSpan RetryDelay { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>Called on the transfer's worker before each further try, with what broke the last one. Must return at once and never throw.</summary>
    public Action<string>? Retrying { get; set; }

    /// <summary>True once the transfer has finished and its outcome is published. Read on the main thread.</summary>
    public bool IsDone
    {
        get
        {
            if (_outcome is null && _transfer is { IsCompleted: true })
            {
                _outcome = _transfer.Result;
            }

            return _outcome is not null;
        }
    }

    public bool IsNetworkError => IsDone && _outcome!.NetworkError;

    /// <summary>An HTTP status of 400 or above.</summary>
    public bool IsHttpError => IsDone && !_outcome!.NetworkError && _outcome.Status >= 400;

    public long ResponseCode => IsDone ? _outcome!.Status : 0;

    /// <summary>What went wrong, or null.</summary>
    public string? Error => IsDone ? _outcome!.Error : null;

    public byte[] Bytes => IsDone ? DownloadHandler.Data ?? [] : [];

    public string Text => IsDone ? _text ??= Encoding.UTF8.GetString(StripBom(Bytes)) : string.Empty;

    /// <summary>Bytes received so far; safe to read from any thread.</summary>
    public long ReceivedBytes => Interlocked.Read(ref _received);

    /// <summary>The length the server announced, or -1.</summary>
    public long ExpectedBytes => Interlocked.Read(ref _expected);

    /// <summary>
    /// Called on the transfer's worker the moment the whole body of a success response has arrived, before the
    /// handler finishes with it: work that waits only for the transfer (the next request) can start while the
    /// handler still works. Must return at once and never throw.
    /// </summary>
    public Action? BodyReceived { get; set; }

    /// <summary>Called on the transfer's worker once the transfer has ended, however it ended, just before its
    /// outcome can be published. Must return at once and never throw.</summary>
    public Action? Finished { get; set; }

    bool IRoutineWait.KeepWaiting => !IsDone;

    public static WebRequest Get(string url) => new(url, new DownloadHandlerBuffer(), WebSource.Instance);

    public static WebRequest Get(string url, DownloadHandler handler) => new(url, handler, WebSource.Instance);

    /// <summary>A request whose answer comes from <paramref name="source"/> instead of the network or the disk.</summary>
    public static WebRequest Get(string url, DownloadHandler handler, IDownloadSource source) =>
        new(url, handler, source ?? throw new ArgumentNullException(nameof(source)));

    /// <summary>Starts the transfer on a worker. Returns this request, so a routine can yield the result directly.</summary>
    public WebRequest SendWebRequest() => Send(here: false);

    /// <summary>
    /// Starts the transfer on the calling thread, up to its first wait for the source: for a worker that starts
    /// the next transfer as one ends, where handing the start to another thread costs more than the start itself.
    /// Never from the main thread, which must not wait for a connection. Neither the body nor the request's end
    /// comes on this thread while it starts: a source that answers at once goes on on a worker, so that transfers
    /// do not run inside one another.
    /// </summary>
    public WebRequest SendFromWorker() => Send(here: !t_starting);

    private WebRequest Send(bool here)
    {
        if (_transfer is not null)
        {
            throw new InvalidOperationException("a request can be sent once");
        }

        var cancel = new CancellationTokenSource();
        CancellationToken token;
        lock (_sending)
        {
            _cancel = cancel;
            token = cancel.Token;

            // Aborted, or disposed, before it was sent: it ends at once, as aborted.
            if (_aborted)
            {
                cancel.Cancel();
            }
        }

        if (!here)
        {
            _transfer = Task.Run(() => RunAsync(token));
            return this;
        }

        t_starting = true;
        try
        {
            _transfer = RunAsync(token);
        }
        finally
        {
            t_starting = false;
        }

        return this;
    }

    /// <summary>Blocks until the transfer has finished; for tools and tests, never for the game loop.</summary>
    public bool WaitForCompletion(TimeSpan timeout) => _transfer is not null && _transfer.Wait(timeout) && IsDone;

    /// <summary>Stops the transfer; one not sent yet ends as aborted as soon as it is sent. Safe from any thread.</summary>
    public void Abort()
    {
        CancellationTokenSource? cancel;
        lock (_sending)
        {
            _aborted = true;
            cancel = _cancel;
        }

        cancel?.Cancel();
    }

    public void Dispose()
    {
        Abort();
        lock (_sending)
        {
            _cancel?.Dispose();
        }
    }

    private const int ReadBytes = 256 * 1024;

    // Set while a transfer starts on its caller's thread (SendFromWorker), until its first wait.
    [ThreadStatic]
    private static bool t_starting;

    private long _received;
    private long _expected = -1;
    private Uri? _finalUri;
    private string? _validator;
    private bool _handlerFailed;

    // Whatever a server sends or a handler throws, the request ends as a failure: the task never faults, so
    // nothing from the worker can surface on the main thread when the outcome is read.
    private async Task<Outcome> RunAsync(CancellationToken cancel)
    {
        Outcome outcome;
        try
        {
            // Started on its caller's thread, the request ends on a worker even when the transfer was over before
            // the caller's start returned, so that its end never runs inside the start.
            outcome = await TransferAsync(cancel).ConfigureAwait(t_starting ? ConfigureAwaitOptions.ForceYielding : ConfigureAwaitOptions.None);
        }
        catch (Exception e)
        {
            SafeFail();
            outcome = Outcome.Network(Why(e, cancel));
        }

        try
        {
            Finished?.Invoke();
        }
        catch (Exception e)
        {
            outcome = Outcome.Network("the transfer's end could not be handled: " + e.Message);
        }

        return outcome;
    }

    private async Task<Outcome> TransferAsync(CancellationToken cancel)
    {
        _validator = DownloadHandler.ResumeValidator;
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                return await AttemptAsync(askRest: true, cancel).ConfigureAwait(false);
            }
            catch (Exception e) when (attempt < Tries && !cancel.IsCancellationRequested && !_handlerFailed)
            {
                // The handler lets go of the broken body and says whether it kept a part to go on after.
                SafeFail();
                if (DownloadHandler.ResumableBytes == 0)
                {
                    throw;
                }

                Retrying?.Invoke(Why(e, cancel));
                await Task.Delay(RetryDelay * attempt, cancel).ConfigureAwait(false);
            }
        }
    }

    private async Task<Outcome> AttemptAsync(bool askRest, CancellationToken cancel)
    {
        var held = askRest ? DownloadHandler.ResumableBytes : 0;
        var validator = _validator;
        var rest = held > 0 && validator is not null;
        var opening = rest ? _source.OpenRangeAsync(Url, held, validator!, IdleTimeout, cancel) : _source.OpenAsync(Url, IdleTimeout, cancel);

        // While the source is still answering, so getting ready for the body costs no time of its own.
        DownloadHandler.Prepare();
        if (t_starting && opening.IsCompleted)
        {
            await Task.Yield();
        }

        using var response = await opening.ConfigureAwait(false);
        Volatile.Write(ref _finalUri, response.FinalUri);
        var status = response.Status;
        var length = response.Length;

        // The part is not a beginning of what the server holds now (or is all of it): the whole body, at once.
        if (rest && status == 416)
        {
            response.Dispose();
            return await AttemptAsync(askRest: false, cancel).ConfigureAwait(false);
        }

        var from = 0L;
        if (status == 206)
        {
            from = rest && response.RangeStart == held
                ? held
                : throw new IOException(rest ? $"the server sent the rest from byte {response.RangeStart}, not from {held}" : "the server sent part of a body that was asked for whole");
        }

        if (status < 400)
        {
            _validator = response.Validator;
            DownloadHandler.Validator = response.Validator;
        }

        Interlocked.Exchange(ref _expected, length is { } n ? from + n : -1);
        Interlocked.Exchange(ref _received, from);
        Handle(() =>
        {
            if (from > 0)
            {
                DownloadHandler.Continue(from, length);
            }
            else
            {
                DownloadHandler.Begin(status, length);
            }
        });
        await CopyBodyAsync(response.Body, cancel).ConfigureAwait(false);
        if (length is { } announced && ReceivedBytes != from + announced)
        {
            throw new IOException($"the body ended after {ReceivedBytes} of {from + announced} bytes");
        }

        if (status < 400)
        {
            BodyReceived?.Invoke();
        }

        Handle(DownloadHandler.Complete);
        return new Outcome(status, false, status >= 400 ? response.StatusLine : null);
    }

    // A handler's own refusal (no room, over its limit) would refuse again: such a failure is never tried again.
    private void Handle(Action step)
    {
        try
        {
            step();
        }
        catch
        {
            _handlerFailed = true;
            throw;
        }
    }

    private void SafeFail()
    {
        try
        {
            DownloadHandler.Fail();
        }
        catch (Exception)
        {
            // The handler's cleanup failing must not hide the original failure.
        }
    }

    // A cancellation that is not the caller's abort is the idle timeout.
    private string Why(Exception e, CancellationToken cancel) =>
        e is OperationCanceledException && !cancel.IsCancellationRequested ? $"no data received for {IdleTimeout?.TotalSeconds:0.#} seconds" : Describe(e);

    private static string Describe(Exception e) => e switch
    {
        OperationCanceledException => "request aborted",
        HttpRequestException { InnerException: { } inner } => inner.Message,
        _ => e.Message,
    };

    private static ReadOnlySpan<byte> StripBom(byte[] bytes) =>
        bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? bytes.AsSpan(3) : bytes;

    private async Task CopyBodyAsync(Stream body, CancellationToken cancel)
    {
        // Pooled: thousands of small requests in a row would otherwise each allocate and clear a fresh buffer.
        // Large: one connection keeps up with a loopback server only with reads of a few hundred KB at a time.
        var buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(ReadBytes);
        try
        {
            using var idle = CancellationTokenSource.CreateLinkedTokenSource(cancel);
            var windowStart = System.Diagnostics.Stopwatch.GetTimestamp();
            long windowBytes = 0;
            while (true)
            {
                if (IdleTimeout is { } limit)
                {
                    idle.CancelAfter(limit);
                }

                var n = await body.ReadAsync(buffer, idle.Token).ConfigureAwait(false);
                if (n == 0)
                {
                    break;
                }

                try
                {
                    DownloadHandler.Receive(buffer.AsSpan(0, n));
                }
                catch
                {
                    _handlerFailed = true;
                    throw;
                }

                Interlocked.Add(ref _received, n);
                windowBytes += n;
                if (MinimumRate is { } rate && System.Diagnostics.Stopwatch.GetElapsedTime(windowStart) is var elapsed && elapsed >= rate.Window)
                {
                    if (windowBytes < rate.BytesPerSecond * elapsed.TotalSeconds)
                    {
                        throw new IOException($"the transfer ran slower than {rate}");
                    }

                    windowStart = System.Diagnostics.Stopwatch.GetTimestamp();
                    windowBytes = 0;
                }
            }
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private sealed record Outcome(long Status, bool NetworkError, string? Error)
    {
        public static Outcome Network(string error) => new(0, true, error);
    }
}
