using System.Collections.Concurrent;
using HotBag.Engine.Web;

namespace HotBag.Launcher.Tests.Update;

/// <summary>
/// A download source without a network, for update tests that must not depend on timing. It serves a folder
/// under <see cref="BaseUrl"/> and any other address as a file path, as the engine's own source does; it records
/// every request, and can answer 404, break a body off half way, or hold an answer back until the test releases it.
/// Its files carry their MD5 as a strong ETag, and it answers a request for the rest of one as a server that
/// honours ranges does, unless <see cref="IgnoresRanges"/>.
/// </summary>
public sealed class FakeSource : IDownloadSource
{
    private readonly string _folder;
    private readonly ConcurrentDictionary<string, TaskCompletionSource> _gates = new(StringComparer.Ordinal);

    public FakeSource(string folder, string baseUrl = "http://fake.test/assets/")
    {
        _folder = folder;
        BaseUrl = baseUrl;
    }

    public enum Answer
    {
        Normal,
        NotFound,

        /// <summary>Half the body, then the transfer breaks off.</summary>
        BrokenOff,

        /// <summary>Nothing until <see cref="Release"/>; the request waits without a time limit.</summary>
        Held,

        /// <summary>The first answer breaks off after 90 % of the body; the later ones are whole.</summary>
        BrokenOnce,
    }

    public string BaseUrl { get; }

    /// <summary>What was asked for, in order: the path under <see cref="BaseUrl"/>, or the whole address of anything else.</summary>
    public ConcurrentQueue<string> Requests { get; } = new();

    /// <summary>How to answer a name as <see cref="Requests"/> records it; any other name is answered normally.</summary>
    public ConcurrentDictionary<string, Answer> Answers { get; } = new(StringComparer.Ordinal);

    /// <summary>Every request for the rest of a body: the name and the byte it asked from.</summary>
    public ConcurrentQueue<(string Name, long From)> Ranges { get; } = new();

    /// <summary>Body bytes sent in all, by name.</summary>
    public ConcurrentDictionary<string, long> BytesSent { get; } = new(StringComparer.Ordinal);

    /// <summary>Answers a request for the rest with the whole body, as a server without ranges does.</summary>
    public bool IgnoresRanges { get; set; }

    public int RequestCount(Func<string, bool> which) => Requests.Count(which);

    public Task<DownloadResponse> OpenRangeAsync(string url, long from, string validator, TimeSpan? idleTimeout, CancellationToken cancel)
    {
        var name = url.StartsWith(BaseUrl, StringComparison.Ordinal) ? url[BaseUrl.Length..] : url;
        Ranges.Enqueue((name, from));
        return Open(url, IgnoresRanges ? null : (from, validator), cancel);
    }

    public void Release(string name) => Gate(name).TrySetResult();

    public Task<DownloadResponse> OpenAsync(string url, TimeSpan? idleTimeout, CancellationToken cancel) => Open(url, null, cancel);

    private async Task<DownloadResponse> Open(string url, (long From, string Validator)? rest, CancellationToken cancel)
    {
        var name = url.StartsWith(BaseUrl, StringComparison.Ordinal) ? url[BaseUrl.Length..] : url;
        Requests.Enqueue(name);
        var answer = Answers.GetValueOrDefault(name);
        if (answer == Answer.Held)
        {
            await Gate(name).Task.WaitAsync(cancel);
        }

        var served = url.StartsWith(BaseUrl, StringComparison.Ordinal);
        var path = served ? _folder + name : url;
        if (!served && !File.Exists(path))
        {
            throw new FileNotFoundException($"Cannot open file: {path} (not found)", path);
        }

        if (answer == Answer.NotFound || !File.Exists(path))
        {
            return new DownloadResponse(404, 9, new MemoryStream("not found"u8.ToArray()), "HTTP/1.1 404 Not Found");
        }

        var bytes = await File.ReadAllBytesAsync(path, cancel);
        var tag = $"\"{Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(bytes))}\"";
        var from = rest is { } r && r.Validator == tag ? (int)Math.Min(r.From, bytes.Length) : 0;
        var body = bytes[from..];
        if (answer == Answer.BrokenOnce && Answers.TryUpdate(name, Answer.Normal, Answer.BrokenOnce))
        {
            answer = Answer.BrokenOff;
            body = body[..(body.Length * 9 / 10)];
        }
        else if (answer == Answer.BrokenOff)
        {
            body = body[..(body.Length / 2)];
        }

        BytesSent.AddOrUpdate(name, body.Length, (_, sent) => sent + body.Length);
        Stream stream = answer == Answer.BrokenOff ? new BreakingStream(body) : new MemoryStream(body);
        return new DownloadResponse(from > 0 ? 206 : 200, bytes.Length - from, stream, from > 0 ? "HTTP/1.1 206 Partial Content" : "HTTP/1.1 200 OK")
        {
            RangeStart = from > 0 ? from : null,
            Validator = tag,
        };
    }

    private TaskCompletionSource Gate(string name) =>
        _gates.GetOrAdd(name, _ => new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously));

    // Gives its bytes, then fails the next read as a reset connection does.
    private sealed class BreakingStream(byte[] bytes) : MemoryStream(bytes)
    {
        public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default) =>
            Position < Length ? base.ReadAsync(buffer, cancellationToken) : throw new IOException("the connection was reset");
    }
}
