/*
 * Exercises retry and resume of DownloadHandlerFile through a fake server that cuts its answers at
 * chosen offsets. Send configures a request, runs it to its end and returns it for the caller to
 * dispose; the tests then compare three things: what the server was asked, what lies on disk and
 * which digests the handler holds. The state that outlives a request is the partial file and the
 * validator file beside it, and some tests plant these beforehand to stand for an earlier, broken
 * download.
 */
using System.Security.Cryptography;
using HotBag.Engine.Web;

namespace HotBag.Engine.Tests.Web;

/// <summary>
/// A large body that breaks off keeps what arrived: the next try asks only for the rest (Range with If-Range),
/// and the digests come out as those of the whole file; a server that ignores the range gets the file whole.
/// </summary>
public sealed class ResumeTests : IDisposable
{
    private const int Size = 1 << 20;
    private const string Tag = "\"v1\"";

    private readonly string _folder = Directory.CreateTempSubdirectory("hotbag-resume-").FullName;
    /// <summary>
    /// Random content makes a part joined at the wrong offset show up in the byte and digest
    /// comparisons.
    /// </summary>
    private readonly byte[] _body = RandomNumberGenerator.GetBytes(Size);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string PartPath => Path.Combine(_folder, "big.bin.partial");

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_break_at_90_percent_is_taken_up_from_there_or_fetched_whole_from_a_server_without_ranges(bool honoursRanges)
    {
        // The first answer stops after 943,718 of 1,048,576 bytes; the queue of breaks is then
        // empty, so the second answer runs to the end.
        var server = new BreakingServer(_body, Tag, honoursRanges, Size * 9 / 10);
        var handler = Handler();
        var retries = new List<string>();

        using var request = Send(server, handler, tries: 3, r => r.Retrying = retries.Add);

        Assert.False(request.IsNetworkError, request.Error);
        Assert.Equal([(0L, null), (Size * 9 / 10, Tag)], server.Asked);
        Assert.Equal(["the connection broke off"], retries);
        Assert.Equal(File.ReadAllBytes(PartPath), _body);
        Assert.Equal((Hex(MD5.HashData(_body)), Hex(SHA256.HashData(_body))), (handler.Md5, handler.Sha256));
        Assert.Equal(Size, request.ReceivedBytes);
        // With ranges the server sends 943,718 + 104,858 bytes, exactly one body. Without them the
        // second answer starts again at 0, giving 943,718 + 1,048,576 = 1,992,294.
        Assert.Equal(honoursRanges ? Size * 19L / 10 - (Size * 9 / 10) : Size * 19L / 10, server.BytesSent);
    }

    [Fact]
    public void After_the_last_try_the_part_stays_and_a_later_request_with_its_validator_asks_only_for_the_rest()
    {
        // Breaks are offsets in the body, not lengths of an answer: the first try brings bytes 0
        // to 262,144, the second resumes there and stops at 524,288, which uses up both tries.
        var server = new BreakingServer(_body, Tag, honoursRanges: true, Size / 4, Size / 2);

        using (var first = Send(server, Handler(), tries: 2))
        {
            Assert.True(first.IsNetworkError);
            Assert.Equal("the connection broke off", first.Error);
        }

        Assert.Equal(Size / 2, new FileInfo(PartPath).Length);
        Assert.Equal(Tag, File.ReadAllText(Handler().ValidatorPath));
        var handler = Handler();
        using var later = Send(server, handler, tries: 1);

        Assert.False(later.IsNetworkError, later.Error);
        Assert.Equal((Size / 2, Tag), server.Asked[^1]);
        Assert.Equal(Hex(SHA256.HashData(_body)), handler.Sha256);
        Assert.Equal(_body, File.ReadAllBytes(PartPath));
        // The validator belongs to an unfinished part, so it must be gone once the body is
        // complete.
        Assert.False(File.Exists(handler.ValidatorPath));
    }

    [Fact]
    public void A_part_the_server_holds_no_rest_of_is_fetched_whole_at_once()
    {
        File.WriteAllBytes(PartPath, _body);
        var handler = Handler();
        File.WriteAllText(handler.ValidatorPath, Tag);
        // The part already has the full length, so the range starts at the end and is answered
        // with 416. The whole fetch that follows must happen although only one try is allowed.
        var server = new BreakingServer(_body, Tag, honoursRanges: true);

        using var request = Send(server, handler, tries: 1);

        Assert.False(request.IsNetworkError, request.Error);
        Assert.Equal([(Size, Tag), (0L, null)], server.Asked);
        Assert.Equal(Hex(MD5.HashData(_body)), handler.Md5);
    }

    /// <summary>
    /// The threshold is exclusive: a body of 1,048,576 bytes is above 1,048,575 and resumes after
    /// the break, but it is not above its own size, so there the part is deleted and a single
    /// request made despite three tries.
    /// </summary>
    [Theory]
    [InlineData(Size - 1, "kept")]
    [InlineData(Size, "deleted")]
    public void Only_a_body_larger_than_the_threshold_keeps_its_part_and_is_tried_again(long resumeAbove, string part)
    {
        var server = new BreakingServer(_body, Tag, honoursRanges: true, Size / 2);

        using var request = Send(server, new DownloadHandlerFile(PartPath) { ResumeAboveBytes = resumeAbove }, tries: 3);

        Assert.Equal(part == "kept", !request.IsNetworkError);
        Assert.Equal(part == "kept" ? 2 : 1, server.Asked.Count);
        Assert.Equal(part == "kept", File.Exists(PartPath));
    }

    [Fact]
    public void A_part_without_its_validator_is_dropped_and_the_body_fetched_whole()
    {
        File.WriteAllBytes(PartPath, _body[..(Size / 2)]);
        var server = new BreakingServer(_body, Tag, honoursRanges: true);
        var handler = Handler();

        using var request = Send(server, handler, tries: 1);

        Assert.False(request.IsNetworkError, request.Error);
        Assert.Equal([(0L, null)], server.Asked);
        Assert.Equal(_body, File.ReadAllBytes(PartPath));
    }

    [Fact]
    public void A_handler_told_that_no_part_is_kept_asks_for_the_whole_body_yet_still_keeps_a_part_of_its_own()
    {
        // Part and validator are both present, which would otherwise lead to a range request.
        // MayHoldPart = false rules that out for the first ask only; after the break at 786,432
        // the handler resumes from its own part.
        File.WriteAllBytes(PartPath, _body[..(Size / 2)]);
        File.WriteAllText(Handler().ValidatorPath, Tag);
        var server = new BreakingServer(_body, Tag, honoursRanges: true, Size * 3 / 4);

        using var request = Send(server, new DownloadHandlerFile(PartPath) { ResumeAboveBytes = Size / 2, MayHoldPart = false }, tries: 2);

        Assert.False(request.IsNetworkError, request.Error);
        Assert.Equal([(0L, null), (Size * 3 / 4, Tag)], server.Asked);
        Assert.Equal(_body, File.ReadAllBytes(PartPath));
    }

    [Fact]
    public void A_refusal_of_the_handler_is_not_tried_again()
    {
        var server = new BreakingServer(_body, Tag, honoursRanges: true);

        // The limit is one byte below the body, while a threshold of 0 leaves the body eligible
        // for retries. A single ask therefore shows that the refusal itself stops them.
        using var request = Send(server, new DownloadHandlerFile(PartPath) { ResumeAboveBytes = 0, MaxBytes = Size - 1 }, tries: 3);

        Assert.True(request.IsNetworkError);
        Assert.Single(server.Asked);
    }

    /// <summary>
    /// The threshold of half the body lets a broken download keep its part. Each call gives a fresh
    /// handler, so nothing but the files on disk carries over from one request to the next.
    /// </summary>
    private DownloadHandlerFile Handler() => new(PartPath) { ResumeAboveBytes = Size / 2, ComputesSha256 = true };

    private static WebRequest Send(BreakingServer server, DownloadHandlerFile handler, int tries, Action<WebRequest>? setUp = null)
    {
        var request = WebRequest.Get("fake://big.bin", handler, server);
        request.Tries = tries;
        request.RetryDelay = TimeSpan.Zero;
        // Runs before the send, so that a Retrying callback is in place when the first break
        // comes.
        setUp?.Invoke(request);
        request.SendWebRequest();
        Assert.True(request.WaitForCompletion(TimeSpan.FromSeconds(20)));
        return request;
    }

    private static string Hex(byte[] digest) => Convert.ToHexStringLower(digest);

    // Serves one body with a strong ETag; each answer in turn breaks off at the next of the given places.
    private sealed class BreakingServer(byte[] body, string tag, bool honoursRanges, params long[] breakAfter) : IDownloadSource
    {
        private readonly Queue<long> _breaks = new(breakAfter);

        /// <summary>Each request: where its range started (0 for the whole body) and the validator it sent.</summary>
        public List<(long From, string? Validator)> Asked { get; } = [];

        public long BytesSent { get; private set; }

        public Task<DownloadResponse> OpenAsync(string url, TimeSpan? idleTimeout, CancellationToken cancel) => Answer(0, null);

        public Task<DownloadResponse> OpenRangeAsync(string url, long from, string validator, TimeSpan? idleTimeout, CancellationToken cancel) =>
            Answer(from, validator);

        private Task<DownloadResponse> Answer(long from, string? validator)
        {
            lock (Asked)
            {
                Asked.Add((from, validator));
                // Returns before a break is dequeued, so a 416 does not use up one of the planned
                // cuts.
                if (validator is not null && from >= body.Length)
                {
                    return Task.FromResult(new DownloadResponse(416, 0, new MemoryStream(), "HTTP/1.1 416 Range Not Satisfiable"));
                }

                // A range is served only if the validator matches the current tag; otherwise the
                // answer is a 200 from byte 0, as If-Range demands.
                var partial = validator == tag && honoursRanges;
                var start = partial ? from : 0;
                var cut = _breaks.TryDequeue(out var after) ? after : body.Length;
                // Max keeps the slice valid when a cut lies before the start of the range; the
                // answer is then empty.
                var sent = body[(int)start..(int)Math.Max(start, cut)];
                BytesSent += sent.Length;
                Stream stream = cut < body.Length ? new BrokenStream(sent) : new MemoryStream(sent);
                // The announced length is that of everything from start on, even when the stream
                // will break off sooner.
                return Task.FromResult(new DownloadResponse(partial ? 206 : 200, body.Length - start, stream, partial ? "HTTP/1.1 206 Partial Content" : "HTTP/1.1 200 OK")
                {
                    RangeStart = partial ? start : null,
                    Validator = tag,
                });
            }
        }
    }

    // Gives its bytes, then fails the next read as a reset connection does.
    private sealed class BrokenStream(byte[] bytes) : MemoryStream(bytes)
    {
        /// <summary>
        /// A read that reaches the end still returns its bytes; only the following one throws,
        /// where a plain MemoryStream would return 0 and look like a regular end of the body.
        /// </summary>
        public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default) =>
            Position < Length ? base.ReadAsync(buffer, cancellationToken) : throw new IOException("the connection broke off");
    }
}
