/*
 * Speaks a line-based text protocol over one TCP connection. ConnectAsync is the way in: it opens
 * the socket, checks the greeting and hands out a client. SendAsync then writes a command and
 * waits for the reply that starts with OK or ERR, while FollowAsync gives the connection over to
 * pushed log lines. These calls share one reader without a lock, so a caller must await one before
 * starting the next.
 */
using System.Globalization;
using System.Net.Sockets;
using System.Text;

using HotBag.Launcher.Host.Debugging;

namespace HotBag.Tool.Commands;

/// <summary>
/// The debugger's end of the line protocol: sends one command at a time and reads its answer. Log lines that
/// arrive meanwhile go to <see cref="LogLine"/>.
/// </summary>
public sealed class DebugClient : IDisposable
{
    private readonly TcpClient _tcp;
    /// <summary>
    /// Buffers ahead of the line it returns, so all reading must go through this one instance; a
    /// second reader on the stream would miss the buffered bytes.
    /// </summary>
    private readonly StreamReader _reader;
    private readonly StreamWriter _writer;

    private DebugClient(TcpClient tcp, string greeting)
    {
        _tcp = tcp;
        var stream = tcp.GetStream();
        _reader = new StreamReader(stream, new UTF8Encoding(false), detectEncodingFromByteOrderMarks: false);
        // The encoding without a byte order mark keeps stray bytes from preceding the first
        // command, the fixed newline is the same on Windows, and AutoFlush sends a command without
        // waiting for the buffer to fill.
        _writer = new StreamWriter(stream, new UTF8Encoding(false)) { NewLine = "\n", AutoFlush = true };
        Greeting = greeting;
    }

    public string Greeting { get; private set; }

    /// <summary>Each log line the service pushes while following the log, unescaped, with its level first.</summary>
    public event Action<string>? LogLine;

    public static async Task<DebugClient> ConnectAsync(string host, int port, CancellationToken cancel = default)
    {
        var tcp = new TcpClient();
        try
        {
            await tcp.ConnectAsync(host, port, cancel).ConfigureAwait(false);
            var client = new DebugClient(tcp, string.Empty);
            var greeting = await client.ReadLineAsync(cancel).ConfigureAwait(false);
            // A refusal arrives in place of the greeting; "ERR busy" is reported as "busy", the
            // first four characters being the prefix.
            if (greeting.StartsWith("ERR ", StringComparison.Ordinal))
            {
                throw new IOException("the debug service refused the connection: " + DebugText.Unescape(greeting[4..]));
            }

            if (greeting != DebugSession.Greeting)
            {
                throw new IOException($"{host}:{port} does not speak the HotBag debug protocol (it said '{greeting}')");
            }

            client.Greeting = greeting;
            return client;
        }
        catch
        {
            // The caller gets no client when this method throws, cancellation included, so the
            // socket has to be closed here.
            tcp.Dispose();
            throw;
        }
    }

    public async Task<DebugAnswer> SendAsync(string command, CancellationToken cancel = default)
    {
        // A line break inside the text would reach the service as two commands, and the second
        // answer would then be taken for the reply to the next call.
        if (command.Contains('\n', StringComparison.Ordinal) || command.Contains('\r', StringComparison.Ordinal))
        {
            throw new ArgumentException("a command is one line", nameof(command));
        }

        await _writer.WriteLineAsync(command.AsMemory(), cancel).ConfigureAwait(false);
        return await ReadAnswerAsync(cancel).ConfigureAwait(false);
    }

    /// <summary>Reads pushed lines until the connection closes or <paramref name="cancel"/> fires.</summary>
    public async Task FollowAsync(CancellationToken cancel)
    {
        while (!cancel.IsCancellationRequested)
        {
            var line = await _reader.ReadLineAsync(cancel).ConfigureAwait(false);
            // Here the end of the stream is a normal finish, whereas the private ReadLineAsync
            // turns it into an IOException. Cancelling during the read throws instead of
            // returning.
            if (line is null)
            {
                return;
            }

            Dispatch(line);
        }
    }

    public void Dispose()
    {
        _writer.Dispose();
        _reader.Dispose();
        _tcp.Dispose();
    }

    private async Task<DebugAnswer> ReadAnswerAsync(CancellationToken cancel)
    {
        while (true)
        {
            var line = await ReadLineAsync(cancel).ConfigureAwait(false);
            if (line.StartsWith("LOG ", StringComparison.Ordinal))
            {
                Dispatch(line);
                continue;
            }

            if (line.StartsWith("ERR ", StringComparison.Ordinal))
            {
                return DebugAnswer.Failure(DebugText.Unescape(line[4..]));
            }

            // NumberStyles.None accepts digits alone, so "OK 2" reads two more lines and "OK 0"
            // gives an empty body, but "OK -1" falls through to the exception below.
            if (line.StartsWith("OK ", StringComparison.Ordinal) && int.TryParse(line.AsSpan(3), NumberStyles.None, CultureInfo.InvariantCulture, out var count))
            {
                var body = new List<string>(count);
                for (var i = 0; i < count; i++)
                {
                    // Body lines are taken by count, not by prefix, so a LOG line among them would
                    // become part of the answer.
                    body.Add(DebugText.Unescape(await ReadLineAsync(cancel).ConfigureAwait(false)));
                }

                return DebugAnswer.Success(body);
            }

            throw new IOException($"unexpected line from the debug service: '{line}'");
        }
    }

    /// <summary>
    /// Ignores lines without the LOG prefix, which FollowAsync relies on because it passes on
    /// whatever arrives.
    /// </summary>
    private void Dispatch(string line)
    {
        if (line.StartsWith("LOG ", StringComparison.Ordinal))
        {
            LogLine?.Invoke(DebugText.Unescape(line[4..]));
        }
    }

    private async Task<string> ReadLineAsync(CancellationToken cancel) =>
        await _reader.ReadLineAsync(cancel).ConfigureAwait(false) ?? throw new IOException("the debug service closed the connection");
}
