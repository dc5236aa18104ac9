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
/// parsed. Both sides do the same work on the same set of entries, and both spread the decoding and parsing over
/// the cores: ours while it unpacks, the peer once it has unpacked every entry.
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
            yield return full.Row("bundle load, every asset decoded", "ZipArchive + decode all, parallel", Goal.RatioAtMost(1.0), "images decoded by StbImageSharp on both sides, templates parsed; both on all cores");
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

    // Done well: the archive is read on one thread (ZipArchive is not safe to share), then every image is decoded
    // and every template parsed on all cores, as ours does.
    private static int PeerLoadAll(byte[] bytes)
    {
        var entries = PeerOpen(bytes).Select(pair =>
        {
            var data = new byte[pair.Value.Length];
            using (var stream = pair.Value.Open())
            {
                stream.ReadExactly(data);
            }

            return (IsSprite: pair.Key.StartsWith("Sprite", StringComparison.Ordinal), Data: data);
        }).ToArray();

        var made = new int[entries.Length];
        Parallel.For(0, entries.Length, i =>
        {
            var (isSprite, data) = entries[i];
            made[i] = isSprite
                ? ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha).Width
                : JsonNode.Parse(data) is JsonObject ? 1 : 0;
        });
        return made.Sum();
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
