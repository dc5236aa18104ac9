using System.IO.Compression;

namespace HotBag.Engine.Bundles;

/// <summary>
/// Unpacks a bundle's zip archive into memory, entry by entry, refusing anything a well-formed bundle never
/// holds: entry names that climb out or are absolute, sizes above the limits, compression bombs, entries
/// whose content does not match their declared size, and archives cut short.
/// </summary>
internal static class BundleArchive
{
    public static Dictionary<string, byte[]> Unpack(byte[] bytes, BundleLimits limits)
    {
        var entries = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        try
        {
            using var zip = new ZipArchive(new MemoryStream(bytes, writable: false), ZipArchiveMode.Read);
            if (zip.Entries.Count > limits.MaxEntries)
            {
                throw new BundleException($"{zip.Entries.Count} entries, more than the {limits.MaxEntries} a bundle may hold");
            }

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

                if (!entries.TryAdd(name, Read(entry, (int)declared)))
                {
                    throw new BundleException($"entry \"{name}\" appears twice");
                }
            }
        }
        catch (Exception e) when (e is InvalidDataException or IOException or NotSupportedException or ArgumentException)
        {
            throw new BundleException($"damaged archive: {e.Message}", e);
        }

        return entries;
    }

    private static void CheckName(string name)
    {
        if (name.Length == 0 || name[0] is '/' or '\\' || name.Contains(':', StringComparison.Ordinal) || name.Contains('\0', StringComparison.Ordinal))
        {
            throw new BundleException($"entry name \"{name}\" is absolute or not a plain path");
        }

        foreach (var segment in name.Split('/', '\\'))
        {
            if (segment == "..")
            {
                throw new BundleException($"entry name \"{name}\" climbs out of the bundle");
            }
        }
    }

    // Reads exactly the declared size and one byte more, so a size that lies in either direction shows.
    private static byte[] Read(ZipArchiveEntry entry, int declared)
    {
        using var stream = entry.Open();
        var data = new byte[declared];
        var read = stream.ReadAtLeast(data, declared, throwOnEndOfStream: false);
        if (read < declared)
        {
            throw new BundleException($"entry \"{entry.FullName}\" holds {read} bytes, not the {declared} it declares (damaged or cut short)");
        }

        Span<byte> probe = stackalloc byte[1];
        if (stream.Read(probe) != 0)
        {
            throw new BundleException($"entry \"{entry.FullName}\" holds more than the {declared} bytes it declares");
        }

        return data;
    }
}
