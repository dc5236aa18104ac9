/*
 * Gathers assets in memory through Add and packs them into a zip archive through ToArray, with the
 * index entry first. Add refuses clashing names and malformed entry paths, so ToArray does no
 * checking of its own. Packing leaves the gathered assets as they were, so more can be added and
 * ToArray called again.
 */
using System.IO.Compression;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace HotBag.Engine.Bundles;

/// <summary>
/// Packs assets into a bundle. The same assets in the same order give the same bytes: entries are sorted,
/// every timestamp is fixed, and files that are compressed already are stored as they are.
/// </summary>
public sealed class BundleWriter
{
    /// <summary>The timestamp of every entry, so that unchanged content packs to unchanged bytes.</summary>
    public static readonly DateTimeOffset EntryTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    private static readonly string[] StoredExtensions = [".png", ".ogg", ".jpg", ".jpeg"];

    private readonly List<(BundleAssetInfo Info, byte[] Data)> _assets = [];
    private readonly HashSet<string> _entries = new(StringComparer.Ordinal);

    public int Count => _assets.Count;

    /// <summary>Adds an asset; <paramref name="entry"/> defaults to kind/name.</summary>
    public void Add(string name, AssetKind kind, byte[] data, string? entry = null, JsonObject? properties = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(data);
        entry ??= AssetKinds.IndexName(kind) + "/" + name;
        // Splitting on the slash finds empty and dot parts, so "a//b", "a/../b" and "a/" are all
        // refused. A default entry is checked too, so the asset's name must obey the same rule.
        if (entry == AssetBundle.IndexEntry || entry.StartsWith('/') || entry.Split('/').Any(s => s is "" or "." or "..") || entry.Contains('\\', StringComparison.Ordinal))
        {
            throw new ArgumentException($"\"{entry}\" cannot be an entry name", nameof(entry));
        }

        // Names are unique within a kind, ignoring case; assets of different kinds may share one.
        if (_assets.Any(a => a.Info.Kind == kind && string.Equals(a.Info.Name, name, StringComparison.OrdinalIgnoreCase)))
        {
            throw new ArgumentException($"the bundle has a {AssetKinds.IndexName(kind)} \"{name}\" already", nameof(name));
        }

        // The last check, because it also records the entry: an asset refused above must not leave
        // its entry taken.
        if (!_entries.Add(entry))
        {
            throw new ArgumentException($"the bundle has an entry \"{entry}\" already", nameof(entry));
        }

        // The properties are cloned but the data array is held as given, so changing it before
        // ToArray changes what is packed.
        _assets.Add((new BundleAssetInfo(name, kind, entry, properties?.DeepClone().AsObject() ?? []), data));
    }

    public byte[] ToArray()
    {
        using var output = new MemoryStream();
        // The archive must be disposed before the bytes are taken, since that writes the zip's
        // central directory; leaveOpen keeps the stream usable afterwards.
        using (var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true))
        {
            Write(zip, AssetBundle.IndexEntry, IndexBytes(), CompressionLevel.Optimal);
            foreach (var (info, data) in _assets.OrderBy(a => a.Info.Entry, StringComparer.Ordinal))
            {
                var stored = StoredExtensions.Any(e => info.Entry.EndsWith(e, StringComparison.OrdinalIgnoreCase));
                Write(zip, info.Entry, data, stored ? CompressionLevel.NoCompression : CompressionLevel.Optimal);
            }
        }

        return output.ToArray();
    }

    private static void Write(ZipArchive zip, string name, byte[] data, CompressionLevel level)
    {
        var entry = zip.CreateEntry(name, level);
        // Must be set before Open: an archive being created refuses a new timestamp once the entry
        // is opened for writing.
        entry.LastWriteTime = EntryTime;
        using var stream = entry.Open();
        stream.Write(data);
    }

    private byte[] IndexBytes()
    {
        var assets = new JsonArray();
        // Index lines keep the order of Add, while the archive entries are sorted.
        foreach (var (info, _) in _assets)
        {
            var line = new JsonObject { ["name"] = info.Name, ["kind"] = AssetKinds.IndexName(info.Kind), ["entry"] = info.Entry };
            foreach (var (key, value) in info.Properties)
            {
                // A JSON node can have only one parent, so adding the value uncloned would throw.
                line[key] = value?.DeepClone();
            }

            assets.Add(line);
        }

        var index = new JsonObject { ["format"] = BundleIndex.Format, ["assets"] = assets };
        return JsonSerializer.SerializeToUtf8Bytes(index);
    }
}
