using System.Collections.Concurrent;
using HotBag.Engine.Web;

namespace HotBag.Launcher.Tests.Update;

/// <summary>
/// A download source without a network, for update tests that must not depend on timing. It serves a folder
/// under <see cref="BaseUrl"/> and any other address as a file path, as the engine's own source does; it records
/// every request, and can answer 404, break a body off half way, or hold an answer back until the test releases it.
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
    }

    public string BaseUrl { get; }

    /// <summary>What was asked for, in order: the path under <see cref="BaseUrl"/>, or the whole address of anything else.</summary>
    public ConcurrentQueue<string> Requests { get; } = new();

    /// <summary>How to answer a name as <see cref="Requests"/> records it; any other name is answered normally.</summary>
    public ConcurrentDictionary<string, Answer> Answers { get; } = new(StringComparer.Ordinal);

    public int RequestCount(Func<string, bool> which) => Requests.Count(which);

    public void Release(string name) => Gate(name).TrySetResult();

    public async Task<DownloadResponse> OpenAsync(string url, TimeSpan? idleTimeout, CancellationToken cancel)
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
        Stream body = answer == Answer.BrokenOff ? new BreakingStream(bytes[..(bytes.Length / 2)]) : new MemoryStream(bytes);
        return new DownloadResponse(200, bytes.Length, body, "HTTP/1.1 200 OK");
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
