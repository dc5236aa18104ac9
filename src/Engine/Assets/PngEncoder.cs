/*
 * Builds a PNG in memory from top-down RGBA rows as three chunks: header, one compressed data
 * chunk, end marker. Encode checks the buffer size, prepares each payload and passes it to
 * WriteChunk, which appends it to the output at once, so the calls must follow file order. The
 * checksum table is filled once at type initialisation and only read afterwards, so calls share no
 * changing state.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace HotBag.Engine.Assets;

/// <summary>Writes RGBA8 pixels as a PNG file (screenshots, generated sprites). The same pixels give the same bytes.</summary>
public static class PngEncoder
{
    private static readonly uint[] CrcTable = MakeCrcTable();

    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"{width}×{height} RGBA needs {width * height * 4} bytes, not {rgba.Length}", nameof(rgba));
        }

        using var output = new MemoryStream();
        output.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);

        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        WriteChunk(output, "IHDR", header);

        using (var raw = new MemoryStream())
        {
            // Disposed before raw is read, because closing writes the last compressed bytes and
            // the zlib checksum; leaveOpen keeps raw usable after that.
            using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
            {
                var stride = width * 4;
                for (var y = 0; y < height; y++)
                {
                    // Each row starts with its filter byte, so a 2×3 image compresses 3 × (1 + 8)
                    // = 27 bytes.
                    z.WriteByte(0); // no filter
                    z.Write(rgba.Slice(y * stride, stride));
                }
            }

            // GetBuffer avoids a copy but may have spare capacity, hence the cut to Length.
            WriteChunk(output, "IDAT", raw.GetBuffer().AsSpan(0, (int)raw.Length));
        }

        WriteChunk(output, "IEND", []);
        return output.ToArray();
    }

    private static void WriteChunk(Stream output, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        output.Write(word);
        Span<byte> typeBytes = [(byte)type[0], (byte)type[1], (byte)type[2], (byte)type[3]];
        output.Write(typeBytes);
        output.Write(data);
        // The checksum covers type and data but not the length; the inner result carries on into
        // the outer call, and inversion happens only at the start and end.
        var crc = Crc(Crc(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        output.Write(word);
    }

    private static uint Crc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (var b in data)
        {
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }

        return crc;
    }

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
            {
                // Entry 128 shifts down to 1 in seven steps, and the eighth makes it 0xEDB88320.
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }

            table[n] = c;
        }

        return table;
    }
}
