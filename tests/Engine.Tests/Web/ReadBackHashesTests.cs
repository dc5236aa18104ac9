/*
 * Checks that ReadBackHashes, told only how far a file has been written, yields the digests of the
 * whole file. The order is the same throughout: bytes go into the file through the handle, Written
 * announces the new end, and Finish returns the MD5 and, if asked for, the SHA-256. Files live in
 * a temporary folder that is deleted after the test.
 */
using System.Security.Cryptography;
using HotBag.Engine.Web;
using Microsoft.Win32.SafeHandles;

namespace HotBag.Engine.Tests.Web;

public sealed class ReadBackHashesTests : IDisposable
{
    private const int Mb = 1 << 20;

    private readonly string _folder = Directory.CreateTempSubdirectory("hotbag-readback-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// An odd size also asks for SHA-256; an even one expects null in its place. Size 0 never
    /// enters the write loop, so Finish must give the digest of empty input without any Written
    /// call. With 9 MB + 3 in chunks of 1 MB + 7, eight full chunks are followed by one of
    /// 1,048,523 bytes.
    /// </summary>
    [Theory]
    [InlineData(0, 1, false)]
    [InlineData(1, 1, true)]
    [InlineData(3800, 3800, false)]
    [InlineData(64 * 1024, 16 * 1024, false)]
    [InlineData((128 * 1024) + 1, 128 * 1024, true)]
    [InlineData((4 * Mb) + 1, 128 * 1024, true)]
    [InlineData((9 * Mb) + 3, Mb + 7, true)]
    [InlineData((5 * Mb) + 11, 4093, true)]
    [InlineData((2 * Mb) + 5, 300 * 1024, false)]
    public void The_digests_are_those_of_the_whole_file_however_it_is_written_and_whether_or_not_a_worker_hashes_beside(int size, int chunk, bool overlap)
    {
        var body = new byte[size];
        new Random(size).NextBytes(body);
        using var file = Create();
        using var hashes = new ReadBackHashes(file, sha256: size % 2 == 1, overlap);

        for (var at = 0; at < size; at += chunk)
        {
            var n = Math.Min(chunk, size - at);
            RandomAccess.Write(file, body.AsSpan(at, n), at);
            // The argument is the end offset in the file, not the chunk's length, and it is
            // announced only once the bytes up to it are there to be read.
            hashes.Written(at + n);
        }

        var (md5, sha256) = hashes.Finish();
        Assert.Equal(MD5.HashData(body), md5);
        Assert.Equal(size % 2 == 1 ? SHA256.HashData(body) : null, sha256);
    }

    [Fact]
    public void A_part_already_in_the_file_is_hashed_with_what_follows_it()
    {
        var body = new byte[(3 * Mb) + 17];
        new Random(3).NextBytes(body);
        using var file = Create();
        RandomAccess.Write(file, body.AsSpan(0, Mb), 0);
        using var hashes = new ReadBackHashes(file, sha256: true, overlap: true);

        hashes.Written(Mb);
        RandomAccess.Write(file, body.AsSpan(Mb), Mb);
        hashes.Written(body.Length);

        var (md5, sha256) = hashes.Finish();
        Assert.Equal(MD5.HashData(body), md5);
        Assert.Equal(SHA256.HashData(body), sha256);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_file_cut_short_behind_the_writers_back_fails_the_digest_instead_of_hashing_less(bool overlap)
    {
        var body = new byte[2 * Mb];
        using var file = Create();
        using var hashes = new ReadBackHashes(file, sha256: false, overlap);
        RandomAccess.Write(file, body, 0);
        // Written still announces 2,097,152 bytes while 1,048,576 remain. The failure has to
        // surface from Finish, with or without the worker.
        RandomAccess.SetLength(file, Mb);

        hashes.Written(body.Length);

        Assert.Contains($"ended after {Mb} of the {body.Length} bytes", Assert.Throws<IOException>(() => hashes.Finish()).Message);
    }

    [Fact]
    public void Disposing_while_the_worker_hashes_ends_the_hashing_and_refuses_more()
    {
        var body = new byte[16 * Mb];
        using var file = Create();
        RandomAccess.Write(file, body, 0);
        var hashes = new ReadBackHashes(file, sha256: true, overlap: true);
        // With 16 MB announced and no Finish to wait for it, the worker is likely still reading
        // when Dispose comes.
        hashes.Written(body.Length);

        hashes.Dispose();

        Assert.Throws<ObjectDisposedException>(() => hashes.Written(body.Length));
        Assert.Throws<ObjectDisposedException>(() => hashes.Finish());
    }

    private SafeFileHandle Create() =>
        File.OpenHandle(Path.Combine(_folder, Guid.NewGuid().ToString("N")), FileMode.CreateNew, FileAccess.ReadWrite);
}
