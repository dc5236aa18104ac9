/*
 * Feeds random bodies in chunks to OverlappedHashes and compares its digests with those computed
 * in one go, then checks that it can be disposed while work may still be pending.
 */
using System.Security.Cryptography;
using HotBag.Engine.Web;

namespace HotBag.Engine.Tests.Web;

public sealed class OverlappedHashesTests
{
    private const int Mb = 1 << 20;

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(3800, 3800)]
    [InlineData(4 * Mb, 128 * 1024)]
    [InlineData((4 * Mb) + 1, 128 * 1024)]
    [InlineData((9 * Mb) + 3, Mb + 7)]
    [InlineData((5 * Mb) + 11, 4093)]
    public void The_digests_are_those_of_the_whole_body_however_it_is_cut_and_however_far_it_outgrows_the_ring(int size, int chunk)
    {
        var body = new byte[size];
        new Random(size).NextBytes(body);
        // Odd sizes also ask for SHA-256; even sizes leave it off and expect null for it.
        using var hashes = new OverlappedHashes(sha256: size % 2 == 1);

        for (var at = 0; at < size; at += chunk)
        {
            // The last chunk is cut to what remains. For size 0 nothing is appended, and Finish
            // must still give the digest of an empty body.
            hashes.Append(body.AsSpan(at, Math.Min(chunk, size - at)));
        }

        var (md5, sha256) = hashes.Finish();
        Assert.Equal(MD5.HashData(body), md5);
        Assert.Equal(size % 2 == 1 ? SHA256.HashData(body) : null, sha256);
    }

    [Fact]
    public void Disposing_while_the_worker_hashes_waits_for_it_and_refuses_more_chunks()
    {
        var body = new byte[6 * Mb];
        new Random(6).NextBytes(body);
        var md5 = new OverlappedHashes();
        md5.Append(body);

        // Disposed right after a 6 MiB append and without Finish, so hashing may still be under
        // way.
        md5.Dispose();

        Assert.Throws<ObjectDisposedException>(() => md5.Append(body.AsSpan(0, 1)));
    }
}
