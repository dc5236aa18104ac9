/*
 * Checks the handler that writes a download's body to a file as it arrives and works out its MD5
 * on the way. Some tests send a whole request, with a file, a local HTTP server or a fake source
 * to answer it. Others call the handler by hand in the order of a request: Prepare if wanted,
 * Begin with status and length, Receive for each block, then Complete or Fail. What becomes of a
 * finished file is settled afterwards by MoveTo, Discard or Dispose. Each test has its own
 * temporary folder.
 */
using System.Security.Cryptography;
using HotBag.Engine.IO;
using HotBag.Engine.Web;
using Microsoft.Win32.SafeHandles;

namespace HotBag.Engine.Tests.Web;

public sealed class DownloadHandlerFileTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("hotbag-dhf-").FullName;

    [Theory]
    [InlineData(0)]
    [InlineData(100)]
    [InlineData(3 * 1024 * 1024 + 17)]
    public void A_body_of_any_size_lands_in_the_file_with_its_digest(int size)
    {
        var body = new byte[size];
        // Seeded with the size, so each case has the same bytes on every run.
        new Random(size).NextBytes(body);
        var source = Path.Combine(_folder, "source.bin");
        File.WriteAllBytes(source, body);
        var handler = new DownloadHandlerFile(Path.Combine(_folder, "out.partial"));

        using var request = WebRequest.Get(source, handler).SendWebRequest();

        Assert.True(request.WaitForCompletion(TimeSpan.FromSeconds(10)));
        Assert.False(request.IsNetworkError, request.Error);
        Assert.Equal(Convert.ToHexStringLower(MD5.HashData(body)), handler.Md5);
        Assert.Equal(body, File.ReadAllBytes(handler.FilePath));
        Assert.Equal(size, handler.BytesWritten);
        // The body went to the file, so the request keeps no second copy in memory.
        Assert.Empty(request.Bytes);
    }

    [Fact]
    public void A_body_over_the_limit_fails_and_leaves_no_file()
    {
        var source = Path.Combine(_folder, "source.bin");
        File.WriteAllBytes(source, new byte[5000]);
        // The source has 5000 bytes, 904 more than allowed.
        var handler = new DownloadHandlerFile(Path.Combine(_folder, "out.partial")) { MaxBytes = 4096 };

        using var request = WebRequest.Get(source, handler).SendWebRequest();

        Assert.True(request.WaitForCompletion(TimeSpan.FromSeconds(10)));
        Assert.True(request.IsNetworkError);
        Assert.False(File.Exists(handler.FilePath));
        // Without a whole body there is no digest, so a caller cannot take a partial file for a
        // finished one.
        Assert.Null(handler.Md5);
    }

    [Fact]
    public void A_discarded_finished_file_is_deleted()
    {
        var source = Path.Combine(_folder, "source.bin");
        File.WriteAllBytes(source, new byte[10]);
        var handler = new DownloadHandlerFile(Path.Combine(_folder, "out.partial"));
        using var request = WebRequest.Get(source, handler).SendWebRequest();
        Assert.True(request.WaitForCompletion(TimeSpan.FromSeconds(10)));
        // Makes sure there is a file, so that its absence below is the work of Discard.
        Assert.True(File.Exists(handler.FilePath));

        handler.Discard();

        Assert.False(File.Exists(handler.FilePath));
    }

    [Fact]
    public void An_error_status_writes_nothing()
    {
        var handler = new DownloadHandlerFile(Path.Combine(_folder, "out.partial"));

        handler.Begin(404, 9);
        // The handler takes these nine bytes without complaint but must not store them, as the
        // status says they are an error page and not the file.
        handler.Receive("not found"u8);
        handler.Complete();

        Assert.False(File.Exists(handler.FilePath));
        Assert.Null(handler.Md5);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_file_left_under_the_name_is_replaced_by_the_body(bool preparedEarly)
    {
        var path = Path.Combine(_folder, "out.partial");
        // Much longer than the new body of 12 bytes. If the old file were written over without
        // being cut, its tail would remain and the comparison would fail.
        File.WriteAllBytes(path, new byte[10_000]);
        var body = "the new body"u8.ToArray();
        var handler = new DownloadHandlerFile(path);

        if (preparedEarly)
        {
            // Opens the file before the response is known; otherwise that is left to the later
            // calls. Both ways must clear the old content.
            handler.Prepare();
        }

        handler.Begin(200, body.Length);
        handler.Receive(body);
        handler.Complete();

        Assert.Equal(body, File.ReadAllBytes(path));
        Assert.Equal(Convert.ToHexStringLower(MD5.HashData(body)), handler.Md5);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_file_made_ready_before_the_response_is_let_go_when_no_body_comes(bool errorStatus)
    {
        var handler = new DownloadHandlerFile(Path.Combine(_folder, "out.partial"));
        // Creates the file ahead of the response, so both an error status and a failure have
        // something to clean up.
        handler.Prepare();
        Assert.True(File.Exists(handler.FilePath));

        if (errorStatus)
        {
            handler.Begin(500, 5);
            handler.Receive("error"u8);
            handler.Complete();
        }
        else
        {
            handler.Fail();
        }

        Assert.False(File.Exists(handler.FilePath));
        Assert.Null(handler.Md5);
    }

    [Theory]
    [InlineData(200)]
    [InlineData(404)]
    public void Over_http_the_body_lands_in_the_file_and_an_error_page_leaves_none(int status)
    {
        var body = new byte[300_000];
        new Random(status).NextBytes(body);
        using var server = FaultServer.Start();
        server.Handle("f.bin", async ctx =>
        {
            ctx.Response.StatusCode = status;
            ctx.Response.ContentLength = body.Length;
            await ctx.Response.Body.WriteAsync(body);
        });
        // The handler is set up alike for both statuses; only the server's answer decides whether
        // a file remains.
        var handler = new DownloadHandlerFile(Path.Combine(_folder, "out.partial"));

        using var request = WebRequest.Get(server.Url("f.bin"), handler).SendWebRequest();

        Assert.True(request.WaitForCompletion(TimeSpan.FromSeconds(10)));
        Assert.Equal(status, request.ResponseCode);
        Assert.Equal(status == 200, File.Exists(handler.FilePath));
        if (status == 200)
        {
            Assert.Equal(body, File.ReadAllBytes(handler.FilePath));
            Assert.Equal(Convert.ToHexStringLower(MD5.HashData(body)), handler.Md5);
        }
    }

    /// <summary>
    /// The ways a download can finish: moved to its final name (with or without an old file there),
    /// broken off after 1000 bytes, disposed without being named, or thrown away.
    /// </summary>
    public enum End
    {
        Named,
        NamedOverAnOldFile,
        Failed,
        LetGo,
        Discarded,
    }

    [Theory]
    [InlineData(End.Named)]
    [InlineData(End.NamedOverAnOldFile)]
    [InlineData(End.Failed)]
    [InlineData(End.LetGo)]
    [InlineData(End.Discarded)]
    public void An_unnamed_body_shows_in_its_folder_only_once_named_and_leaves_nothing_otherwise(End end)
    {
        var body = new byte[300_000];
        new Random(7).NextBytes(body);
        var target = Path.Combine(_folder, "f.bin");
        if (end == End.NamedOverAnOldFile)
        {
            File.WriteAllBytes(target, new byte[10]);
        }

        // Lists the old file too if there is one, so the later comparison shows that nothing was
        // touched before the naming.
        var before = Directory.GetFiles(_folder);
        var handler = new DownloadHandlerFile(target + ".partial") { Unnamed = true };

        handler.Prepare();
        handler.Begin(200, body.Length);
        handler.Receive(body.AsSpan(0, 1000));
        // Fails with only the first 1000 of 300,000 bytes received.
        if (end == End.Failed)
        {
            handler.Fail();
        }
        else
        {
            handler.Receive(body.AsSpan(1000));
            handler.Complete();
        }

        // Wherever the platform has files without a name; elsewhere the body lies under the handler's name.
        var unnamed = !File.Exists(handler.FilePath);
        // A failed download has left nothing under the handler's name on any platform. On Linux
        // the name is also missing after success, since the body has none yet.
        Assert.Equal(OperatingSystem.IsLinux() || end == End.Failed, unnamed);
        Assert.Equal(before, Directory.GetFiles(_folder).Where(f => f != handler.FilePath));
        switch (end)
        {
            case End.Named or End.NamedOverAnOldFile:
                handler.MoveTo(target);
                Assert.Equal(body, File.ReadAllBytes(target));
                // The target is the only file left: an old one was replaced, and nothing stays
                // under the partial name.
                Assert.Equal([target], Directory.GetFiles(_folder));
                break;
            case End.LetGo:
                handler.Dispose();
                // A file without a name vanishes when it is let go. One that already lies under
                // the handler's name stays, because Dispose only lets go and does not delete as
                // Discard does.
                Assert.Equal(unnamed ? [] : [handler.FilePath], Directory.GetFiles(_folder));
                break;
            case End.Discarded:
                handler.Discard();
                Assert.Empty(Directory.GetFiles(_folder));
                break;
            default:
                Assert.Empty(Directory.GetFiles(_folder));
                break;
        }

        // Runs after each of the ends, also after an earlier Dispose, so a repeated call must do
        // no harm.
        handler.Dispose();
    }

    [Fact]
    public void An_unnamed_body_named_on_another_file_system_is_copied_there_whole()
    {
        // Shared memory is a file system of its own wherever it exists; elsewhere the move is an ordinary one.
        var elsewhere = Directory.Exists("/dev/shm") ? Path.Combine("/dev/shm", "hotbag-dhf-" + Guid.NewGuid().ToString("N")) : Path.Combine(_folder, "elsewhere");
        Directory.CreateDirectory(elsewhere);
        try
        {
            var body = new byte[200_000];
            new Random(3).NextBytes(body);
            var handler = new DownloadHandlerFile(Path.Combine(_folder, "f.partial")) { Unnamed = true };
            handler.Prepare();
            handler.Begin(200, body.Length);
            handler.Receive(body);
            handler.Complete();

            // A file cannot be given a name on another file system, so its bytes have to be copied
            // across.
            handler.MoveTo(Path.Combine(elsewhere, "f.bin"));

            Assert.Equal(body, File.ReadAllBytes(Path.Combine(elsewhere, "f.bin")));
            Assert.Empty(Directory.GetFiles(_folder, "f.*"));
        }
        finally
        {
            // This folder may lie outside the test's own, where Dispose would not remove it.
            Directory.Delete(elsewhere, recursive: true);
        }
    }

    [Fact]
    public void An_unnamed_body_worth_keeping_if_it_breaks_off_has_its_name_from_the_start()
    {
        // The announced 1000 bytes are above the limit of 100, and a validator is given before
        // Begin. Together they make the body worth resuming, which overrides Unnamed: a file
        // without a name could not be found again after a break.
        var handler = new DownloadHandlerFile(Path.Combine(_folder, "big.partial")) { Unnamed = true, ResumeAboveBytes = 100 };
        handler.Prepare();
        handler.Validator = "\"v1\"";

        handler.Begin(200, 1000);
        handler.Receive(new byte[400]);

        // The received bytes can already be seen on disk in the middle of the transfer.
        Assert.Equal(400, new FileInfo(handler.FilePath).Length);
        handler.Fail();
        // Here Fail keeps the file and reports how much of it a later request can build on, unlike
        // a failure of a body that cannot be resumed.
        Assert.Equal(400, handler.ResumableBytes);
    }

    [Fact]
    public async Task The_room_is_asked_for_while_the_source_answers_and_once_per_answer()
    {
        // With a reserve of zero, all 4000 free bytes may be used, so a body of 5000 is refused
        // for its size alone.
        var disk = new CountingDisk { Free = 4000 };
        var handler = new DownloadHandlerFile(Path.Combine(_folder, "out.partial")) { Disk = disk, ReserveBytes = 0 };
        // Keeps SetResult from running the rest of the request on the test's own thread.
        var answer = new TaskCompletionSource<DownloadResponse>(TaskCreationOptions.RunContinuationsAsynchronously);
        using var request = WebRequest.Get("fake://a", handler, new Pending(answer.Task));

        // The start runs on this thread up to its first wait for the source.
        request.SendFromWorker();
        Assert.Equal(1, disk.Asked);

        answer.SetResult(new DownloadResponse(200, 5000, new MemoryStream(new byte[5000]), "OK"));
        // The wait blocks, so it is moved to a pool thread while the test awaits it.
        Assert.True(await Task.Run(() => request.WaitForCompletion(TimeSpan.FromSeconds(10))));

        // The answer was checked against what was asked before it came.
        Assert.Equal(1, disk.Asked);
        Assert.True(request.IsNetworkError);
        Assert.Equal($"not enough disk space for {handler.FilePath}: 5000 bytes needed, 4000 free", request.Error);
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Hands out the test's task whatever the URL, so the request stays waiting until the test
    /// supplies the answer.
    /// </summary>
    private sealed class Pending(Task<DownloadResponse> answer) : IDownloadSource
    {
        public Task<DownloadResponse> OpenAsync(string url, TimeSpan? idleTimeout, CancellationToken cancel) => answer;
    }

    /// <summary>
    /// Invents the free space and counts the questions, but writes for real, so the handler still
    /// works on an actual file.
    /// </summary>
    private sealed class CountingDisk : IDisk
    {
        private int _asked;

        public long? Free { get; init; }

        /// <summary>
        /// The request can ask from another thread than the one that reads the count, hence the
        /// atomic add and the volatile read.
        /// </summary>
        public int Asked => Volatile.Read(ref _asked);

        public long? FreeBytes(string path)
        {
            Interlocked.Increment(ref _asked);
            return Free;
        }

        public void Write(SafeFileHandle file, ReadOnlySpan<byte> bytes, long offset) => RandomAccess.Write(file, bytes, offset);

        public void Flush(string folder, IReadOnlyCollection<string> files)
        {
        }
    }
}
