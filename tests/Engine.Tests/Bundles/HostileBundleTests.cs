using System.Buffers.Binary;
using System.IO.Compression;
using HotBag.Engine.Bundles;
using HotBag.Engine.Hosting;

namespace HotBag.Engine.Tests.Bundles;

/// <summary>Bundles arrive from the network: a damaged or hostile archive is refused as a whole, with a reason.</summary>
public sealed class HostileBundleTests
{
    [Theory]
    [InlineData("../evil.txt", "climbs out")]
    [InlineData("text/../../evil.txt", "climbs out")]
    [InlineData("/etc/passwd", "absolute")]
    [InlineData("\\windows\\evil.txt", "absolute")]
    [InlineData("C:/evil.txt", "absolute")]
    public void Entry_names_that_leave_the_bundle_are_refused(string entryName, string reason)
    {
        var bytes = Zip((AssetBundle.IndexEntry, Index("""{ "name": "a", "kind": "text", "entry": "t.txt" }""")), ("t.txt", "x"u8.ToArray()), (entryName, "evil"u8.ToArray()));

        var e = Assert.Throws<BundleException>(() => AssetBundle.Load(bytes, "h.vexil3d"));
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_declared_size_far_above_the_content_is_refused()
    {
        var bytes = PatchDeclaredSize(Zip((AssetBundle.IndexEntry, Index()), ("t.txt", new byte[100])), "t.txt", 50_000_000);

        Assert.Throws<BundleException>(() => AssetBundle.Load(bytes, "h.vexil3d"));
    }

    [Theory]
    [InlineData(5_000)]
    [InlineData(1_000_000)]
    public void An_entry_whose_content_does_not_match_its_declared_size_does_not_load(int declared)
    {
        var bytes = PatchDeclaredSize(Zip((AssetBundle.IndexEntry, Index("""{ "name": "t", "kind": "text", "entry": "t.txt" }""")), ("t.txt", new byte[100])), "t.txt", declared);
        using var host = new HeadlessHost();

        var bundle = AssetBundle.Load(bytes, "h.vexil3d");

        Assert.Null(bundle.LoadAsset("t", AssetKind.Text));
        Assert.Contains(host.Capture.Errors, e => e.Contains("bundle h.vexil3d: text \"t\" (t.txt) did not load", StringComparison.Ordinal));
    }

    [Fact]
    public void A_compression_bomb_is_refused_before_it_is_unpacked()
    {
        var bytes = Zip((AssetBundle.IndexEntry, Index()), ("bomb.txt", new byte[32 << 20]));

        var e = Assert.Throws<BundleException>(() => AssetBundle.Load(bytes, "h.vexil3d"));
        Assert.Contains("compression bomb", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Entries_above_the_total_limit_are_refused()
    {
        var random = new byte[3000];
        new Random(7).NextBytes(random);
        var bytes = Zip((AssetBundle.IndexEntry, Index()), ("a.bin", random), ("b.bin", random));

        var e = Assert.Throws<BundleException>(() => AssetBundle.Load(bytes, "h.vexil3d", new BundleLimits { MaxTotalBytes = 5000 }));
        Assert.Contains("more than 5000 bytes", e.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(0.5)]
    [InlineData(0.9)]
    [InlineData(0.0)]
    public void A_truncated_file_is_refused(double keep)
    {
        var whole = TestBundles.Sample().ToArray();

        Assert.Throws<BundleException>(() => AssetBundle.Load(whole[..(int)(whole.Length * keep)], "h.vexil3d"));
    }

    [Theory]
    [InlineData("not a zip at all")]
    [InlineData("PK\u0003\u0004 garbage")]
    public void Bytes_that_are_no_archive_are_refused(string text) =>
        Assert.Throws<BundleException>(() => AssetBundle.Load(TestBundles.Utf8(text), "h.vexil3d"));

    [Theory]
    [InlineData("""{ "format": 1, "assets": [ { "name": "a", "kind": "text", "entry": "missing.txt" } ] }""", "missing entry")]
    [InlineData("""{ "format": 1, "assets": [ { "name": "a", "kind": "prefab", "entry": "t.txt" } ] }""", "unknown kind")]
    [InlineData("""{ "format": 2, "assets": [] }""", "format")]
    [InlineData("""{ "format": 1, "assets": [ { "name": "a", "kind": "text", "entry": "t.txt" }, { "name": "A", "kind": "text", "entry": "t.txt" } ] }""", "twice")]
    [InlineData("""[]""", "not a JSON object")]
    public void A_bad_index_is_refused(string index, string reason)
    {
        var bytes = Zip((AssetBundle.IndexEntry, TestBundles.Utf8(index)), ("t.txt", "x"u8.ToArray()));

        var e = Assert.Throws<BundleException>(() => AssetBundle.Load(bytes, "h.vexil3d"));
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void An_archive_without_an_index_is_not_a_bundle()
    {
        var e = Assert.Throws<BundleException>(() => AssetBundle.Load(Zip(("t.txt", "x"u8.ToArray())), "h.vexil3d"));
        Assert.Contains("not a bundle", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_sprite_whose_header_asks_for_a_huge_image_is_never_decoded()
    {
        var png = TestBundles.Png(1, 1, Color.White);
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), 100_000);
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), 100_000);
        var bytes = Zip((AssetBundle.IndexEntry, Index("""{ "name": "s", "kind": "sprite", "entry": "s.png" }""")), ("s.png", png));
        using var host = new HeadlessHost();

        Assert.Null(AssetBundle.Load(bytes, "h.vexil3d").LoadAsset("s", AssetKind.Sprite));
        Assert.Contains(host.Capture.Errors, e => e.Contains("sprite \"s\" (s.png) did not load", StringComparison.Ordinal));
    }

    private static byte[] Index(params string[] lines) => TestBundles.Utf8($$"""{ "format": 1, "assets": [ {{string.Join(",", lines)}} ] }""");

    private static byte[] Zip(params (string Name, byte[] Data)[] entries)
    {
        using var output = new MemoryStream();
        using (var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, data) in entries)
            {
                using var stream = zip.CreateEntry(name, CompressionLevel.Optimal).Open();
                stream.Write(data);
            }
        }

        return output.ToArray();
    }

    // Rewrites the uncompressed size of one entry in its local header and in the central directory.
    private static byte[] PatchDeclaredSize(byte[] zip, string entryName, int size)
    {
        var name = TestBundles.Utf8(entryName);
        for (var i = 0; i + 46 < zip.Length; i++)
        {
            var signature = BinaryPrimitives.ReadUInt32LittleEndian(zip.AsSpan(i));
            if (signature == 0x04034b50 && zip.AsSpan(i + 30, name.Length).SequenceEqual(name))
            {
                BinaryPrimitives.WriteInt32LittleEndian(zip.AsSpan(i + 22), size);
            }
            else if (signature == 0x02014b50 && zip.AsSpan(i + 46, name.Length).SequenceEqual(name))
            {
                BinaryPrimitives.WriteInt32LittleEndian(zip.AsSpan(i + 24), size);
            }
        }

        return zip;
    }
}
