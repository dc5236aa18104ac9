using StbImageSharp;

namespace HotBag.Engine.Assets;

/// <summary>
/// Pixels in memory, RGBA with 8 bits a channel, rows from the top. Decoded once; the window backend uploads
/// it to the GPU on first use and keeps the native texture itself.
/// </summary>
public sealed class Texture2D : Asset
{
    /// <summary>Images larger than this on a side are refused, so a hostile file cannot ask for gigabytes.</summary>
    public const int MaxSide = 8192;

    public Texture2D(string name, int width, int height, byte[] rgba)
        : base(name)
    {
        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"texture '{name}' is {width}×{height}; sides must be 1 to {MaxSide}");
        }

        if (rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"texture '{name}' needs {width * height * 4} bytes of RGBA, not {rgba.Length}", nameof(rgba));
        }

        Width = width;
        Height = height;
        Pixels = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>RGBA8, row-major from the top-left corner.</summary>
    public byte[] Pixels { get; }

    /// <summary>Raised when pixels change, so the backend uploads them again.</summary>
    public int Version { get; private set; }

    public static Texture2D FromPng(string name, byte[] png)
    {
        var (width, height) = ReadSize(name, png);
        if (width > MaxSide || height > MaxSide)
        {
            throw new InvalidDataException($"'{name}' is {width}×{height}; images may be at most {MaxSide} on a side");
        }

        var image = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);
        return new Texture2D(name, image.Width, image.Height, image.Data);
    }

    /// <summary>The size an image's header declares, read without decoding it. Throws when the bytes are no image.</summary>
    public static (int Width, int Height) ReadSize(string name, byte[] image)
    {
        // Nearly every image is a PNG, whose size stands at a fixed place in its header. The general probe costs
        // about as much as decoding a small sprite, and every sprite of a bundle is probed.
        if (PngHeader.TryReadSize(image, out var width, out var height))
        {
            return width > 0 && height > 0 ? (width, height) : throw new InvalidDataException($"'{name}' is not an image");
        }

        ImageInfo? info;
        using (var probe = new MemoryStream(image, writable: false))
        {
            info = ImageInfo.FromStream(probe);
        }

        return info is { Width: > 0, Height: > 0 } i ? (i.Width, i.Height) : throw new InvalidDataException($"'{name}' is not an image");
    }

    public static Texture2D Solid(string name, int width, int height, Color color)
    {
        var pixels = new byte[width * height * 4];
        for (var p = 0; p < pixels.Length; p += 4)
        {
            pixels[p] = ToByte(color.R);
            pixels[p + 1] = ToByte(color.G);
            pixels[p + 2] = ToByte(color.B);
            pixels[p + 3] = ToByte(color.A);
        }

        return new Texture2D(name, width, height, pixels);
    }

    public void MarkChanged() => Version++;

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
