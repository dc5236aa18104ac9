/*
 * Holds a GPU texture together with the version of the engine pixels it was made from. Upload
 * creates it, and TextureCache calls Refresh on later lookups, which sends the pixels again only
 * when the source's version has moved on.
 */
using Raylib_cs;

namespace HotBag.Window;

/// <summary>One GPU texture, uploaded from an engine texture; freed on dispose.</summary>
internal sealed unsafe class NativeTexture : IDisposable
{
    private bool _disposed;

    private NativeTexture(Texture2D texture, int version)
    {
        Texture = texture;
        Version = version;
    }

    public Texture2D Texture { get; }

    public int Version { get; private set; }

    public static NativeTexture Upload(Engine.Assets.Texture2D source)
    {
        RaylibLog.ClearWarning();
        Texture2D texture;
        // The image only borrows the managed array, so the pixels stay pinned until raylib has
        // copied them to the GPU.
        fixed (byte* pixels = source.Pixels)
        {
            var image = new Image { Data = pixels, Width = source.Width, Height = source.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            texture = Raylib.LoadTextureFromImage(image);
        }

        if (!Raylib.IsTextureValid(texture))
        {
            throw new InvalidOperationException(RaylibLog.Failure($"texture '{source.Name}' ({source.Width}×{source.Height}) could not be uploaded"));
        }

        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        return new NativeTexture(texture, source.Version);
    }

    public void Refresh(Engine.Assets.Texture2D source)
    {
        if (source.Version == Version)
        {
            return;
        }

        // The texture keeps the size and RGBA format of its upload, so the new pixels must fill
        // Width × Height × 4 bytes.
        Raylib.UpdateTexture(Texture, source.Pixels);
        Version = source.Version;
    }

    public void Dispose()
    {
        if (!_disposed)
        {
            _disposed = true;
            Raylib.UnloadTexture(Texture);
        }
    }
}
