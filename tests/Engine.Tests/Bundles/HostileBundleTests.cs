/*
 * Feeds AssetBundle damaged or oversized input and checks at which stage it is turned down. Faults
 * in the archive, its entry names or its index make AssetBundle.Load throw BundleException. Faults
 * inside a single asset let the bundle load, but LoadAsset returns null and logs an error, which
 * the tests read from the Capture of a HeadlessHost. Archives are made with Zip and Index when the
 * test needs a malformed one, optionally altered by PatchDeclaredSize, and with BundleWriter when
 * the container itself is to be valid.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using HotBag.Engine.Assets;
using HotBag.Engine.Bundles;
using HotBag.Engine.Hosting;
using HotBag.Engine.Templates;

namespace HotBag.Engine.Tests.Bundles;

/// <summary>Bundles arrive from the network: a damaged or hostile archive is refused as a whole, with a reason.</summary>
public sealed class HostileBundleTests
{
    /// <summary>
    /// The rows cover climbing from the top, climbing after first going down a folder, and three
    /// absolute forms: a leading slash, a leading backslash and a drive letter.
    /// </summary>
    [Theory]
    [InlineData("../evil.txt", "climbs out")]
    [InlineData("text/../../evil.txt", "climbs out")]
    [InlineData("/etc/passwd", "absolute")]
    [InlineData("\\windows\\evil.txt", "absolute")]
    [InlineData("C:/evil.txt", "absolute")]
    public void Entry_names_that_leave_the_bundle_are_refused(string entryName, string reason)
    {
        // The index is valid and does not mention the bad entry, so the refusal has to come from
        // checking the names in the archive, not just the entries that assets refer to.
        var bytes = Zip((AssetBundle.IndexEntry, Index("""{ "name": "a", "kind": "text", "entry": "t.txt" }""")), ("t.txt", "x"u8.ToArray()), (entryName, "evil"u8.ToArray()));

        var e = Assert.Throws<BundleException>(() => AssetBundle.Load(bytes, "h.vexil3d"));
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_declared_size_far_above_the_content_is_refused()
    {
        // The content is 100 bytes and the headers claim 50000000. The smaller lies in the next
        // test get through Load, so this one shows that a gross mismatch is caught without reading
        // the asset.
        var bytes = PatchDeclaredSize(Zip((AssetBundle.IndexEntry, Index()), ("t.txt", new byte[100])), "t.txt", 50_000_000);

        Assert.Throws<BundleException>(() => AssetBundle.Load(bytes, "h.vexil3d"));
    }

    [Theory]
    [InlineData(5_000)]
    [InlineData(1_000_000)]
    public void An_entry_whose_content_does_not_match_its_declared_size_does_not_load(int declared)
    {
        // These two declared sizes are small enough for Load to accept, so the mismatch shows up
        // when the entry is read. Unlike in the test above, the index lists the entry, because
        // LoadAsset needs an asset to ask for.
        var bytes = PatchDeclaredSize(Zip((AssetBundle.IndexEntry, Index("""{ "name": "t", "kind": "text", "entry": "t.txt" }""")), ("t.txt", new byte[100])), "t.txt", declared);
        // LoadAsset is handed no log, and the error is read from the host's Capture, so the host
        // is created before the asset is loaded.
        using var host = new HeadlessHost();

        var bundle = AssetBundle.Load(bytes, "h.vexil3d");

        Assert.Null(bundle.LoadAsset("t", AssetKind.Text));
        Assert.Contains(host.Capture.Errors, e => e.Contains("bundle h.vexil3d: text \"t\" (t.txt) did not load", StringComparison.Ordinal));
    }

    [Fact]
    public void A_compression_bomb_is_refused_before_it_is_unpacked()
    {
        // The declared size is true here: 32 MiB of zeros, which deflate to some tens of
        // kilobytes. The message is checked so that a refusal for another cause does not pass as
        // this one.
        var bytes = Zip((AssetBundle.IndexEntry, Index()), ("bomb.txt", new byte[32 << 20]));

        var e = Assert.Throws<BundleException>(() => AssetBundle.Load(bytes, "h.vexil3d"));
        Assert.Contains("compression bomb", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Entries_above_the_total_limit_are_refused()
    {
        // Random bytes hardly compress, which keeps the compression bomb check out of the way. The
        // fixed seed gives the same data on each run. One entry of 3000 bytes fits under the limit
        // of 5000, but the two together make 6000.
        var random = new byte[3000];
        new Random(7).NextBytes(random);
        var bytes = Zip((AssetBundle.IndexEntry, Index()), ("a.bin", random), ("b.bin", random));

        var e = Assert.Throws<BundleException>(() => AssetBundle.Load(bytes, "h.vexil3d", new BundleLimits { MaxTotalBytes = 5000 }));
        Assert.Contains("more than 5000 bytes", e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// A ZIP file is read from its end record, so cutting even the last tenth leaves it unreadable.
    /// Keeping 0.0 gives an empty array, which must be refused with the same exception type.
    /// </summary>
    [Theory]
    [InlineData(0.5)]
    [InlineData(0.9)]
    [InlineData(0.0)]
    public void A_truncated_file_is_refused(double keep)
    {
        var whole = TestBundles.Sample().ToArray();

        Assert.Throws<BundleException>(() => AssetBundle.Load(whole[..(int)(whole.Length * keep)], "h.vexil3d"));
    }

    /// <summary>
    /// The second text starts with the signature of a ZIP local file header, so a check of the
    /// first four bytes alone would take it for an archive.
    /// </summary>
    [Theory]
    [InlineData("not a zip at all")]
    [InlineData("PK\u0003\u0004 garbage")]
    public void Bytes_that_are_no_archive_are_refused(string text) =>
        Assert.Throws<BundleException>(() => AssetBundle.Load(TestBundles.Utf8(text), "h.vexil3d"));

    /// <summary>
    /// Each row breaks one rule: an entry that is not in the archive, a kind that is not known, a
    /// format other than 1, a repeated name and a root that is not an object. The names "a" and "A"
    /// count as the same, so asset names are compared without regard to case.
    /// </summary>
    [Theory]
    [InlineData("""{ "format": 1, "assets": [ { "name": "a", "kind": "text", "entry": "missing.txt" } ] }""", "missing entry")]
    [InlineData("""{ "format": 1, "assets": [ { "name": "a", "kind": "prefab", "entry": "t.txt" } ] }""", "unknown kind")]
    [InlineData("""{ "format": 2, "assets": [] }""", "format")]
    [InlineData("""{ "format": 1, "assets": [ { "name": "a", "kind": "text", "entry": "t.txt" }, { "name": "A", "kind": "text", "entry": "t.txt" } ] }""", "twice")]
    [InlineData("""[]""", "not a JSON object")]
    public void A_bad_index_is_refused(string index, string reason)
    {
        // The archive does hold t.txt, so the rows that refer to it fail on the index rule they
        // break and not on a missing entry.
        var bytes = Zip((AssetBundle.IndexEntry, TestBundles.Utf8(index)), ("t.txt", "x"u8.ToArray()));

        var e = Assert.Throws<BundleException>(() => AssetBundle.Load(bytes, "h.vexil3d"));
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The archive is well formed and its entry is harmless; the absent index alone makes it
    /// unacceptable.
    /// </summary>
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
        // In a PNG the width is a big-endian integer at byte 16 and the height one at byte 20,
        // inside the header chunk. At four bytes a pixel, 100000 by 100000 would take 40 GB once
        // decoded.
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), 100_000);
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), 100_000);
        var bytes = Zip((AssetBundle.IndexEntry, Index("""{ "name": "s", "kind": "sprite", "entry": "s.png" }""")), ("s.png", png));
        using var host = new HeadlessHost();

        Assert.Null(AssetBundle.Load(bytes, "h.vexil3d").LoadAsset("s", AssetKind.Sprite));
        Assert.Contains(host.Capture.Errors, e => e.Contains("sprite \"s\" (s.png) did not load", StringComparison.Ordinal));
    }

    /// <summary>
    /// The limit is inclusive, so 4096 loads and 4097 does not, and it is tested on width and
    /// height separately. These images are thin and take few pixels, so the side limit and not the
    /// decoded budget is what refuses them.
    /// </summary>
    [Theory]
    [InlineData(4096, 1, true)]
    [InlineData(4097, 1, false)]
    [InlineData(1, 4097, false)]
    public void A_sprite_larger_than_the_side_limit_is_refused_from_its_header(int width, int height, bool loads)
    {
        var writer = new BundleWriter();
        writer.Add("wide", AssetKind.Sprite, TestBundles.Png(width, height, Color.White));
        using var host = new HeadlessHost();

        var sprite = AssetBundle.Load(writer.ToArray(), "h.vexil3d").LoadAsset("wide", AssetKind.Sprite);

        Assert.Equal(loads, sprite is not null);
        // Counting the message checks both directions: one error when the sprite is refused, none
        // when it loads.
        Assert.Equal(loads ? 0 : 1, host.Capture.Errors.Count(e => e.Contains($"is {width}×{height}; a sprite may be at most 4096 on a side", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_sprites_of_a_bundle_share_one_decoded_budget_and_a_failed_decode_gives_its_share_back()
    {
        // The first sprite's header promises 64×64 but no pixels follow: it books its share, fails, returns it.
        var liar = TestBundles.Png(1, 1, Color.White);
        // The same header offsets as above. At 64 by 64 and four bytes a pixel the claim books
        // 16384 bytes, as much as one of the real sprites that follow.
        BinaryPrimitives.WriteInt32BigEndian(liar.AsSpan(16), 64);
        BinaryPrimitives.WriteInt32BigEndian(liar.AsSpan(20), 64);
        var writer = new BundleWriter();
        writer.Add("liar", AssetKind.Sprite, liar);
        for (var i = 0; i < 12; i++)
        {
            writer.Add($"s{i}", AssetKind.Sprite, TestBundles.Png(64, 64, Color.White));
        }

        using var host = new HeadlessHost();
        // Room for exactly five images: 5 × 16384 = 81920 bytes. The liar is added first, so if
        // its share were not given back, just four of the twelve real sprites would fit.
        var bundle = AssetBundle.Load(writer.ToArray(), "h.vexil3d", new BundleLimits { MaxDecodedBytes = 5 * 64 * 64 * 4 });

        Assert.Equal(["s0", "s1", "s2", "s3", "s4"], bundle.LoadAllAssets<Sprite>().Select(s => s.Name));
        Assert.Single(host.Capture.Errors, e => e.Contains("sprite \"liar\"", StringComparison.Ordinal));
        // Twelve sprites less the five that fit leaves seven refusals. The error for the liar is
        // asserted separately, since it fails for its own reason.
        Assert.Equal(7, host.Capture.Errors.Count(e => e.Contains("the bundle's images may take 81920 bytes together", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The cap is inclusive: 10 objects load under a cap of 10 and 11 do not. The rows without a
    /// cap hold the default to 100000 in the same way.
    /// </summary>
    [Theory]
    [InlineData(10, 10, true)]
    [InlineData(11, 10, false)]
    [InlineData(100_000, null, true)]
    [InlineData(100_001, null, false)]
    public void A_template_with_more_objects_than_the_bundle_allows_is_refused_while_it_is_read(int objects, int? cap, bool loads)
    {
        // A root, a group under it and the rest as leaves under the group: every object counts, at any depth.
        var leaves = string.Join(",", Enumerable.Repeat("{ \"name\": \"n\" }", objects - 2));
        var writer = new BundleWriter();
        writer.Add("Big", AssetKind.Template, TestBundles.Utf8($$"""{ "roots": [ { "name": "root", "children": [ { "name": "group", "children": [ {{leaves}} ] } ] } ] }"""));
        // A null here leaves Load on its default limits, which is what the last two rows are
        // about.
        var limits = cap is { } c ? new BundleLimits { MaxTemplateNodes = c } : null;
        using var host = new HeadlessHost();

        var template = AssetBundle.Load(writer.ToArray(), "h.vexil3d", limits).LoadAsset("Big", AssetKind.Template);

        Assert.Equal(loads, template is not null);
        var max = cap ?? TemplateDocument.DefaultMaxNodes;
        Assert.Equal(loads ? 0 : 1, host.Capture.Errors.Count(e => e.Contains($"more than {max} objects; a template may hold at most {max}", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Wraps the asset lines in a valid index of format 1. Without arguments the asset list is
    /// empty, which suits tests that fail before an asset matters.
    /// </summary>
    private static byte[] Index(params string[] lines) => TestBundles.Utf8($$"""{ "format": 1, "assets": [ {{string.Join(",", lines)}} ] }""");

    /// <summary>
    /// Writes entry names exactly as given, with no check, so that tests can plant names such as
    /// "../evil.txt".
    /// </summary>
    private static byte[] Zip(params (string Name, byte[] Data)[] entries)
    {
        using var output = new MemoryStream();
        // The central directory is written when the archive is disposed, so this block has to
        // close before the bytes are taken. Reading them earlier would give an archive that cannot
        // be opened.
        using (var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, data) in entries)
            {
                // An archive in create mode allows one open entry at a time; the stream is
                // disposed at the end of each pass, before the next entry is made.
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
        // Scans byte by byte for header signatures instead of parsing the archive. Requiring the
        // entry name to follow at its fixed offset keeps other entries untouched.
        for (var i = 0; i + 46 < zip.Length; i++)
        {
            var signature = BinaryPrimitives.ReadUInt32LittleEndian(zip.AsSpan(i));
            // In a local header the name starts at byte 30 and the uncompressed size is at 22; in
            // the central directory they are at 46 and 24. Both copies get the same value so that
            // they agree with each other and disagree just with the content. The compressed size
            // and the checksum stay as they were.
            if (signature == 0x04034b50 && zip.AsSpan(i + 30, name.Length).SequenceEqual(name))
            {
                BinaryPrimitives.WriteInt32LittleEndian(zip.AsSpan(i + 22), size);
            }
            else if (signature == 0x02014b50 && zip.AsSpan(i + 46, name.Length).SequenceEqual(name))
            {
                BinaryPrimitives.WriteInt32LittleEndian(zip.AsSpan(i + 24), size);
            }
        }

        // This is the array that was passed in, changed in place, and not a copy.
        return zip;
    }
}
