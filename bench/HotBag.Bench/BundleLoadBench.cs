using System.IO.Compression;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using HotBag.Engine.Assets;
using HotBag.Engine.Bundles;
using StbImageSharp;

namespace HotBag.Bench;

/// <summary>
/// A bundle of 200 sprites and 50 templates read from its file. Opening it: ours (unpack and check the index,
/// check every entry) against ZipArchive with the index parsed into a table of entries. Loading all of it: ours
/// with every asset made against ZipArchive with every entry unpacked, every image decoded and every template
/// parsed. Both sides do the same work on the same set of entries; ours spreads the decoding and parsing over
/// the cores, as a launch does, while the peer's loop runs on one.
/// </summary>
internal static class BundleLoadBench
{
    private const string Name = "bench.vexil3d";

    public static IEnumerable<BenchRow> Run()
    {
        var path = Path.Combine(Path.GetTempPath(), $"hotbag-bench-{Environment.ProcessId}.vexil3d");
        File.WriteAllBytes(path, MakeBundle());
        try
        {
            var size = $"{new FileInfo(path).Length / 1024} KiB";
            var bundle = AssetBundle.Load(File.ReadAllBytes(path), Name);
            var open = Measure.Alternate(() => AssetBundle.Load(File.ReadAllBytes(path), Name), () => PeerOpen(File.ReadAllBytes(path)), callsPerBatch: 20, collectBetween: true);
            yield return open.Row("bundle open, 200 sprites + 50 templates", "ZipArchive + index", Goal.RatioAtMost(1.0), $"{size}, {bundle.Assets.Count} assets");

            var full = Measure.Alternate(() => LoadAll(File.ReadAllBytes(path)), () => PeerLoadAll(File.ReadAllBytes(path)), callsPerBatch: 3, collectBetween: true);
            yield return full.Row("bundle load, every asset decoded", "ZipArchive + decode all", Goal.RatioAtMost(1.0), "images decoded by StbImageSharp on both sides, templates parsed; ours on all cores, the peer on one");
        }
        finally
        {
            File.Delete(path);
        }
    }

    private static int LoadAll(byte[] bytes)
    {
        var bundle = AssetBundle.Load(bytes, Name);
        return bundle.LoadAllAssets(AssetKind.Sprite).Length + bundle.LoadAllAssets(AssetKind.Template).Length;
    }

    // What a developer would write: open the zip, parse the index into a table of entries by asset name.
    private static Dictionary<string, ZipArchiveEntry> PeerOpen(byte[] bytes)
    {
        var zip = new ZipArchive(new MemoryStream(bytes, writable: false), ZipArchiveMode.Read);
        using var index = zip.GetEntry(AssetBundle.IndexEntry)!.Open();
        using var json = JsonDocument.Parse(index);
        var entries = new Dictionary<string, ZipArchiveEntry>(StringComparer.OrdinalIgnoreCase);
        foreach (var asset in json.RootElement.GetProperty("assets").EnumerateArray())
        {
            entries[asset.GetProperty("name").GetString()!] = zip.GetEntry(asset.GetProperty("entry").GetString()!)!;
        }

        return entries;
    }

    private static int PeerLoadAll(byte[] bytes)
    {
        var made = 0;
        foreach (var (name, entry) in PeerOpen(bytes))
        {
            var data = new byte[entry.Length];
            using (var stream = entry.Open())
            {
                stream.ReadExactly(data);
            }

            if (name.StartsWith("Sprite", StringComparison.Ordinal))
            {
                made += ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha).Width;
            }
            else
            {
                made += JsonNode.Parse(data) is JsonObject ? 1 : 0;
            }
        }

        return made;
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
