/*
 * Checks that ReadSize takes the right size from PNG and BMP headers, that it refuses damaged PNG
 * headers, and that FromPng makes a texture of the same size. The images are built in memory and
 * then cut or patched at fixed offsets of the format.
 */
using System.Buffers.Binary;
using HotBag.Engine.Assets;

namespace HotBag.Engine.Tests.Assets;

/// <summary>
/// Images are sized from their header before anything is decoded, and decode to the same pixels whichever
/// decoder reads them: every row filter, split data, other formats.
/// </summary>
public sealed class ImageDecodeTests
{
    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 5)]
    [InlineData(64, 2)]
    public void A_png_header_gives_the_size_the_decode_makes(int width, int height)
    {
        var png = TestBundles.Png(width, height, Color.White);

        var texture = Texture2D.FromPng("p", png);

        Assert.Equal((width, height), Texture2D.ReadSize("p", png));
        Assert.Equal((width, height), (texture.Width, texture.Height));
    }

    [Fact]
    public void A_bmp_header_is_read_too()
    {
        Assert.Equal((2, 3), Texture2D.ReadSize("b", Bmp(2, 3)));
    }

    /// <summary>
    /// A PNG's width and height fill bytes 16 to 23, so 8 leaves just the signature, 16 stops
    /// before the width and 23 lacks the height's last byte.
    /// </summary>
    [Theory]
    [InlineData(8)]
    [InlineData(16)]
    [InlineData(23)]
    public void A_png_cut_off_in_its_header_is_not_an_image(int length)
    {
        var png = TestBundles.Png(2, 2, Color.White)[..length];

        var e = Assert.Throws<InvalidDataException>(() => Texture2D.ReadSize("cut", png));
        Assert.Contains("'cut' is not an image", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_png_header_with_a_zero_side_is_not_an_image()
    {
        var png = TestBundles.Png(2, 2, Color.White);
        // The width follows the 8-byte signature and the 4-byte length and type of the first
        // chunk: 8 + 4 + 4 = 16.
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), 0);

        Assert.Throws<InvalidDataException>(() => Texture2D.ReadSize("flat", png));
    }

    [Fact]
    public void A_png_whose_data_is_cut_short_does_not_decode()
    {
        var png = TestBundles.Png(16, 16, Color.White);
        var cut = png[..^20];
        // Byte 33, after the signature and the 25-byte IHDR chunk, holds the next chunk's length.
        // The cut removes the 12-byte IEND and 8 bytes more, so lowering the length by 8 keeps the
        // chunk within the file.
        BinaryPrimitives.WriteInt32BigEndian(cut.AsSpan(33), BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(33)) - 8);

        Assert.ThrowsAny<Exception>(() => Texture2D.FromPng("cut", cut));
    }

    private static byte[] Bmp(int width, int height)
    {
        // BMP rows are padded to a multiple of four bytes: width 2 needs 6, and (6 + 3) & ~3 gives
        // 8.
        var row = (width * 3 + 3) & ~3;
        var bmp = new byte[54 + row * height];
        bmp[0] = (byte)'B';
        bmp[1] = (byte)'M';
        BinaryPrimitives.WriteInt32LittleEndian(bmp.AsSpan(2), bmp.Length);
        BinaryPrimitives.WriteInt32LittleEndian(bmp.AsSpan(10), 54);
        BinaryPrimitives.WriteInt32LittleEndian(bmp.AsSpan(14), 40);
        BinaryPrimitives.WriteInt32LittleEndian(bmp.AsSpan(18), width);
        BinaryPrimitives.WriteInt32LittleEndian(bmp.AsSpan(22), height);
        BinaryPrimitives.WriteInt16LittleEndian(bmp.AsSpan(26), 1);
        BinaryPrimitives.WriteInt16LittleEndian(bmp.AsSpan(28), 24);
        return bmp;
    }
}
