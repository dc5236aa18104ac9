using System.IO.Compression;

namespace HotBag.Engine.Bundles;

/// <summary>
/// Opens a bundle's zip archive over its bytes in memory and checks what the archive declares before anything
/// is unpacked: entry names that climb out or are absolute, sizes above the limits, compression bombs and
/// archives cut short are refused as a whole. Entries are unpacked on first use, each checked against its
/// declared size, so a bundle holds its packed bytes and the assets made from them, nothing twice.
/// </summary>
internal sealed class BundleArchive
{
    // The archive stays open over the bundle's bytes for as long as the bundle lives; entries read from it.
    private readonly Dictionary<string, ZipArchiveEntry> _entries;

    private BundleArchive(Dictionary<string, ZipArchiveEntry> entries) => _entries = entries;

    public bool Contains(string entry) => _entries.ContainsKey(entry);

    public static BundleArchive Open(byte[] bytes, BundleLimits limits)
    {
        try
        {
            var zip = new ZipArchive(new MemoryStream(bytes, writable: false), ZipArchiveMode.Read);
            if (zip.Entries.Count > limits.MaxEntries)
            {
                throw new BundleException($"{zip.Entries.Count} entries, more than the {limits.MaxEntries} a bundle may hold");
            }

            var entries = new Dictionary<string, ZipArchiveEntry>(zip.Entries.Count, StringComparer.Ordinal);
            long total = 0;
            foreach (var entry in zip.Entries)
            {
                var name = entry.FullName;
                if (name.EndsWith('/') && entry.Length == 0)
                {
                    continue;
                }

                CheckName(name);
                var declared = entry.Length;
                if (declared > limits.MaxEntryBytes)
                {
                    throw new BundleException($"entry \"{name}\" declares {declared} bytes, more than the {limits.MaxEntryBytes} an entry may hold");
                }

                total += declared;
                if (total > limits.MaxTotalBytes)
                {
                    throw new BundleException($"the entries unpack to more than {limits.MaxTotalBytes} bytes");
                }

                if (declared > limits.RatioCheckAboveBytes && declared / Math.Max(entry.CompressedLength, 1) > limits.MaxCompressionRatio)
                {
                    throw new BundleException($"entry \"{name}\" unpacks {entry.CompressedLength} bytes to {declared}: a compression bomb");
                }

                if (!entries.TryAdd(name, entry))
                {
                    throw new BundleException($"entry \"{name}\" appears twice");
                }
            }

            return new BundleArchive(entries);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or NotSupportedException or ArgumentException)
        {
            throw new BundleException($"damaged archive: {e.Message}", e);
        }
    }

    /// <summary>The entry's content, exactly as long as it declares; anything else throws a <see cref="BundleException"/>.</summary>
    public byte[] Read(string name)
    {
        var entry = _entries[name];
        var declared = (int)entry.Length;
        try
        {
            using var stream = entry.Open();
            var data = new byte[declared];
            var read = stream.ReadAtLeast(data, declared, throwOnEndOfStream: false);
            if (read < declared)
            {
                throw new BundleException($"entry \"{name}\" holds {read} bytes, not the {declared} it declares (damaged or cut short)");
            }

            Span<byte> probe = stackalloc byte[1];
            if (stream.Read(probe) != 0)
            {
                throw new BundleException($"entry \"{name}\" holds more than the {declared} bytes it declares");
            }

            return data;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or NotSupportedException)
        {
            throw new BundleException($"entry \"{name}\" is damaged: {e.Message}", e);
        }
    }

    private static void CheckName(string name)
    {
        if (name.Length == 0 || name[0] is '/' or '\\' || name.Contains(':', StringComparison.Ordinal) || name.Contains('\0', StringComparison.Ordinal))
        {
            throw new BundleException($"entry name \"{name}\" is absolute or not a plain path");
        }

        for (var i = name.IndexOf("..", StringComparison.Ordinal); i >= 0; i = name.IndexOf("..", i + 1, StringComparison.Ordinal))
        {
            var startsSegment = i == 0 || name[i - 1] is '/' or '\\';
            var endsSegment = i + 2 == name.Length || name[i + 2] is '/' or '\\';
            if (startsSegment && endsSegment)
            {
                throw new BundleException($"entry name \"{name}\" climbs out of the bundle");
            }
        }
    }
}
