using System.Buffers;
using System.Buffers.Binary;
using System.IO.Compression;

namespace HotBag.Engine.Assets;

/// <summary>
/// Decodes the PNGs the content build and <see cref="PngEncoder"/> write (8-bit RGBA, not interlaced) with the
/// framework's native inflate, several times faster on small sprites than the general decoder's managed one.
/// Any other PNG, and any file it cannot read, is left to the general decoder, which also gives the reason.
/// </summary>
internal static class PngDecoder
{
    private const int HeaderEnd = 8 + 8 + 13 + 4;
    private const int BytesPerPixel = 4;

    // The signature, then the first chunk, which must be the 13-byte header: its length and its type.
    private static ReadOnlySpan<byte> Head => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R'];

    /// <summary>Whether the bytes start as a PNG does. Its size stands at a fixed place in its header; 0 when cut off there.</summary>
    public static bool TryReadSize(ReadOnlySpan<byte> image, out int width, out int height)
    {
        width = height = 0;
        if (!image.StartsWith(Head))
        {
            return false;
        }

        if (image.Length >= Head.Length + 8)
        {
            width = BinaryPrimitives.ReadInt32BigEndian(image[Head.Length..]);
            height = BinaryPrimitives.ReadInt32BigEndian(image[(Head.Length + 4)..]);
        }

        return true;
    }

    /// <summary>The pixels, RGBA8 from the top, or null when the file is not one this decoder reads.</summary>
    public static byte[]? TryDecodeRgba(byte[] png, int width, int height)
    {
        // 8-bit RGBA with the standard compression and filters, not interlaced.
        if (!TryReadSize(png, out var w, out var h) || (w, h) != (width, height) || png.Length < HeaderEnd
            || png[24] != 8 || png[25] != 6 || png[26] != 0 || png[27] != 0 || png[28] != 0
            || ImageData(png) is not { } data)
        {
            return null;
        }

        var stride = width * BytesPerPixel;
        var size = (stride + 1) * height;
        var rows = ArrayPool<byte>.Shared.Rent(size);
        try
        {
            using (var inflate = new ZLibStream(data, CompressionMode.Decompress))
            {
                if (inflate.ReadAtLeast(rows.AsSpan(0, size), size, throwOnEndOfStream: false) < size)
                {
                    return null;
                }
            }

            var pixels = new byte[stride * height];
            for (var y = 0; y < height; y++)
            {
                var row = rows.AsSpan(y * (stride + 1), stride + 1);
                var above = y == 0 ? default : pixels.AsSpan((y - 1) * stride, stride);
                if (!Unfilter(row[0], row[1..], pixels.AsSpan(y * stride, stride), above))
                {
                    return null;
                }
            }

            return pixels;
        }
        catch (InvalidDataException)
        {
            return null;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rows);
        }
    }

    // The image data: one chunk read where it lies, several joined; null when a chunk runs past the file's end.
    private static MemoryStream? ImageData(byte[] png)
    {
        (int At, int Length)? first = null;
        MemoryStream? joined = null;
        var at = HeaderEnd;
        while (at <= png.Length - 12)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            if (length < 0 || length > png.Length - at - 12)
            {
                return null;
            }

            var type = png.AsSpan(at + 4, 4);
            if (type.SequenceEqual("IDAT"u8))
            {
                if (first is null)
                {
                    first = (at + 8, length);
                }
                else
                {
                    if (joined is null)
                    {
                        joined = new MemoryStream();
                        joined.Write(png, first.Value.At, first.Value.Length);
                    }

                    joined.Write(png, at + 8, length);
                }
            }
            else if (type.SequenceEqual("IEND"u8))
            {
                break;
            }

            at += length + 12;
        }

        if (joined is not null)
        {
            joined.Position = 0;
            return joined;
        }

        return first is { } only ? new MemoryStream(png, only.At, only.Length, writable: false) : null;
    }

    // Undoes one row's filter into its line of pixels; the line above is empty for the first row.
    private static bool Unfilter(byte filter, ReadOnlySpan<byte> row, Span<byte> line, ReadOnlySpan<byte> above)
    {
        const int bpp = BytesPerPixel;
        switch (filter)
        {
            case 0:
                row.CopyTo(line);
                return true;
            case 1:
                for (var i = 0; i < row.Length; i++)
                {
                    line[i] = (byte)(row[i] + (i >= bpp ? line[i - bpp] : 0));
                }

                return true;
            case 2:
                for (var i = 0; i < row.Length; i++)
                {
                    line[i] = (byte)(row[i] + (above.IsEmpty ? 0 : above[i]));
                }

                return true;
            case 3:
                for (var i = 0; i < row.Length; i++)
                {
                    var left = i >= bpp ? line[i - bpp] : 0;
                    var up = above.IsEmpty ? 0 : above[i];
                    line[i] = (byte)(row[i] + ((left + up) >> 1));
                }

                return true;
            case 4:
                for (var i = 0; i < row.Length; i++)
                {
                    var left = i >= bpp ? line[i - bpp] : 0;
                    var up = above.IsEmpty ? 0 : above[i];
                    var upLeft = i >= bpp && !above.IsEmpty ? above[i - bpp] : 0;
                    line[i] = (byte)(row[i] + Paeth(left, up, upLeft));
                }

                return true;
            default:
                return false;
        }
    }

    private static int Paeth(int left, int up, int upLeft)
    {
        var p = left + up - upLeft;
        var pa = Math.Abs(p - left);
        var pb = Math.Abs(p - up);
        var pc = Math.Abs(p - upLeft);
        return pa <= pb && pa <= pc ? left : pb <= pc ? up : upLeft;
    }
}
