using System.IO.Compression;
using System.Text;
using HotBag.Engine.Assets;
using HotBag.Engine.Bundles;

namespace HotBag.Bench;

/// <summary>
/// Loading a bundle of 200 sprites and 50 templates from its file (read, unpack, check the index and every
/// image header), against reading the same file and unzipping every entry with ZipArchive alone.
/// </summary>
internal static class BundleLoadBench
{
    public static BenchRow Run()
    {
        var path = Path.Combine(Path.GetTempPath(), $"hotbag-bench-{Environment.ProcessId}.vexil3d");
        File.WriteAllBytes(path, MakeBundle());
        try
        {
            // Both sides warm up fully first, so neither pays for compiling the zip code the other shares.
            Action ourLoad = () => AssetBundle.Load(File.ReadAllBytes(path), "bench.vexil3d");
            Action peerLoad = () => UnzipAll(File.ReadAllBytes(path));
            for (var i = 0; i < 300; i++)
            {
                ourLoad();
                peerLoad();
            }

            // Rounds alternate between the two, so a busy moment of the machine hits both alike.
            var ourRounds = new double[7];
            var peerRounds = new double[7];
            for (var round = 0; round < ourRounds.Length; round++)
            {
                ourRounds[round] = Measure.MedianSeconds(ourLoad, 20, batches: 5, warmupBatches: 1);
                peerRounds[round] = Measure.MedianSeconds(peerLoad, 20, batches: 5, warmupBatches: 1);
            }

            Array.Sort(ourRounds);
            Array.Sort(peerRounds);
            var ours = ourRounds[ourRounds.Length / 2];
            var peer = peerRounds[peerRounds.Length / 2];
            var bundle = AssetBundle.Load(File.ReadAllBytes(path), "bench.vexil3d");
            var firstUse = Measure.MedianSeconds(() => AssetBundle.Load(File.ReadAllBytes(path), "bench.vexil3d").LoadAllAssets(AssetKind.Sprite), 5, batches: 5, warmupBatches: 1);
            return new BenchRow(
                "bundle load, 200 sprites + 50 templates",
                BenchRow.Time(ours),
                BenchRow.Time(peer) + " ZipArchive",
                ours / peer,
                $"{new FileInfo(path).Length / 1024} KiB, {bundle.Assets.Count} assets; with every sprite decoded {BenchRow.Time(firstUse)}; goal ratio <= 1.2");
        }
        finally
        {
            File.Delete(path);
        }
    }

    private static int UnzipAll(byte[] bytes)
    {
        using var zip = new ZipArchive(new MemoryStream(bytes, writable: false), ZipArchiveMode.Read);
        var total = 0;
        foreach (var entry in zip.Entries)
        {
            var data = new byte[entry.Length];
            using var stream = entry.Open();
            total += stream.ReadAtLeast(data, data.Length, throwOnEndOfStream: false);
        }

        return total;
    }

    private static byte[] MakeBundle()
    {
        var writer = new BundleWriter();
        var random = new Random(42);
        for (var i = 0; i < 200; i++)
        {
            var pixels = new byte[32 * 32 * 4];
            random.NextBytes(pixels);
            writer.Add($"Sprite{i:000}", AssetKind.Sprite, PngEncoder.Encode(32, 32, pixels), $"sprites/Sprite{i:000}.png");
        }

        for (var i = 0; i < 50; i++)
        {
            var children = string.Join(",", Enumerable.Range(0, 8).Select(c => $$"""{ "name": "Part{{c}}", "position": [{{c}}, 0, 0] }"""));
            var json = $$"""{ "name": "Template{{i}}", "roots": [ { "name": "Root{{i}}", "children": [ {{children}} ] } ] }""";
            writer.Add($"Template{i:00}", AssetKind.Template, Encoding.UTF8.GetBytes(json), $"templates/Template{i:00}.json");
        }

        return writer.ToArray();
    }
}
