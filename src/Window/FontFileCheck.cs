using System.Buffers.Binary;

namespace HotBag.Window;

/// <summary>
/// A first look at a TrueType/OpenType file before raylib gets it: raylib's font reader trusts the file's table
/// offsets, and a damaged or truncated font takes the whole process down instead of failing.
/// </summary>
internal static class FontFileCheck
{
    private static readonly string[] Required = ["cmap", "head", "hhea", "hmtx", "maxp"];

    /// <summary>Null when the file looks like a font raylib can read, otherwise what is wrong with it.</summary>
    public static string? Problem(ReadOnlySpan<byte> file)
    {
        if (file.Length < 12)
        {
            return "the file is too short to be a font";
        }

        var tag = BinaryPrimitives.ReadUInt32BigEndian(file);
        if (tag == 0x74746366)
        {
            return "it is a .ttc collection; raylib needs one .ttf face (see content/fonts/make-font.sh)";
        }

        if (tag is not (0x00010000 or 0x4F54544F or 0x74727565))
        {
            return "it is not a TrueType or OpenType font";
        }

        int tables = BinaryPrimitives.ReadUInt16BigEndian(file[4..]);
        if (tables == 0 || 12 + (tables * 16) > file.Length)
        {
            return $"its table directory ({tables} tables) does not fit in the file";
        }

        var found = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < tables; i++)
        {
            var entry = file.Slice(12 + (i * 16), 16);
            var name = System.Text.Encoding.ASCII.GetString(entry[..4]);
            var offset = BinaryPrimitives.ReadUInt32BigEndian(entry[8..]);
            var length = BinaryPrimitives.ReadUInt32BigEndian(entry[12..]);
            if ((ulong)offset + length > (ulong)file.Length)
            {
                return $"its table '{name}' lies outside the file (truncated?)";
            }

            found.Add(name);
        }

        var missing = Required.Where(t => !found.Contains(t)).ToArray();
        if (missing.Length > 0)
        {
            return $"it lacks the tables {string.Join(", ", missing)}";
        }

        return found.Contains("glyf") && found.Contains("loca") || found.Contains("CFF ") ? null : "it has no glyph outlines (glyf or CFF)";
    }
}
