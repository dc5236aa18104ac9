using System.Buffers.Binary;
using System.IO.Compression;
using HotBag.Engine.Assets;
using StbImageSharp;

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
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), 0);

        Assert.Throws<InvalidDataException>(() => Texture2D.ReadSize("flat", png));
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(2, 1)]
    [InlineData(3, 1)]
    [InlineData(4, 1)]
    [InlineData(4, 3)]
    [InlineData(-1, 2)]
    public void A_png_decodes_to_the_pixels_the_general_decoder_makes(int filter, int dataChunks)
    {
        var png = Png(7, 5, colorType: 6, filter, dataChunks);

        var texture = Texture2D.FromPng("p", png);

        Assert.Equal(ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha).Data, texture.Pixels);
    }

    [Fact]
    public void A_png_of_another_colour_format_still_decodes()
    {
        var png = Png(3, 2, colorType: 2, filter: 4, dataChunks: 1);

        var texture = Texture2D.FromPng("rgb", png);

        Assert.Equal((3, 2), (texture.Width, texture.Height));
        Assert.Equal(ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha).Data, texture.Pixels);
    }

    [Fact]
    public void A_png_whose_data_is_cut_short_does_not_decode()
    {
        var png = TestBundles.Png(16, 16, Color.White);
        var cut = png[..^20];
        BinaryPrimitives.WriteInt32BigEndian(cut.AsSpan(33), BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(33)) - 8);

        Assert.ThrowsAny<Exception>(() => Texture2D.FromPng("cut", cut));
    }

    // Pixels that differ from row to row and pixel to pixel, filtered with one filter (-1: each row its own),
    // the compressed data split over some chunks. Neither decoder checks the chunks' checksums, so they are 0.
    private static byte[] Png(int width, int height, byte colorType, int filter, int dataChunks)
    {
        var channels = colorType == 6 ? 4 : 3;
        var stride = width * channels;
        var pixels = new byte[stride * height];
        for (var i = 0; i < pixels.Length; i++)
        {
            pixels[i] = (byte)((i * 37) ^ (i / stride * 91));
        }

        var raw = new MemoryStream();
        using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
        {
            for (var y = 0; y < height; y++)
            {
                var f = filter < 0 ? y % 5 : filter;
                z.WriteByte((byte)f);
                for (var x = 0; x < stride; x++)
                {
                    z.WriteByte((byte)(pixels[y * stride + x] - Predict(f, pixels, stride, channels, x, y)));
                }
            }
        }

        var output = new MemoryStream();
        output.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;
        header[9] = colorType;
        Chunk(output, "IHDR", header);
        var data = raw.ToArray();
        var part = (data.Length + dataChunks - 1) / dataChunks;
        for (var at = 0; at < data.Length; at += part)
        {
            Chunk(output, "IDAT", data[at..Math.Min(data.Length, at + part)]);
        }

        Chunk(output, "IEND", []);
        return output.ToArray();
    }

    private static int Predict(int filter, byte[] pixels, int stride, int channels, int x, int y)
    {
        int left = x >= channels ? pixels[y * stride + x - channels] : 0;
        int up = y > 0 ? pixels[(y - 1) * stride + x] : 0;
        int upLeft = x >= channels && y > 0 ? pixels[(y - 1) * stride + x - channels] : 0;
        var p = left + up - upLeft;
        var (pa, pb, pc) = (Math.Abs(p - left), Math.Abs(p - up), Math.Abs(p - upLeft));
        return filter switch
        {
            1 => left,
            2 => up,
            3 => (left + up) / 2,
            4 => pa <= pb && pa <= pc ? left : pb <= pc ? up : upLeft,
            _ => 0,
        };
    }

    private static void Chunk(Stream output, string type, byte[] data)
    {
        var word = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        output.Write(word);
        output.Write([(byte)type[0], (byte)type[1], (byte)type[2], (byte)type[3]]);
        output.Write(data);
        output.Write(new byte[4]);
    }

    // A 24-bit BMP, rows padded to four bytes, every pixel black.
    private static byte[] Bmp(int width, int height)
    {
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
