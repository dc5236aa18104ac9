using System.Buffers.Binary;

namespace HotBag.Engine.Assets;

/// <summary>
/// The size a PNG's header declares, read from its fixed place without the general image probe, which costs as
/// much as decoding a small sprite. Decoding itself stays with the image library.
/// </summary>
internal static class PngHeader
{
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
}
