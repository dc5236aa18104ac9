using StbImageSharp;

namespace HotBag.Window.Tests;

/// <summary>A PNG the player wrote, read back for pixel checks.</summary>
internal sealed class Screenshot
{
    private readonly ImageResult _image;

    public Screenshot(string path)
    {
        _image = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
    }

    public int Width => _image.Width;

    public int Height => _image.Height;

    public (int R, int G, int B) this[int x, int y]
    {
        get
        {
            var i = ((y * _image.Width) + x) * 4;
            return (_image.Data[i], _image.Data[i + 1], _image.Data[i + 2]);
        }
    }

    /// <summary>Pixels in the rectangle brighter than <paramref name="level"/> on every channel.</summary>
    public int CountBright(int x0, int y0, int x1, int y1, int level = 200) =>
        Count(x0, y0, x1, y1, (r, g, b) => r > level && g > level && b > level);

    /// <summary>Pixels in the rectangle that differ from <paramref name="other"/>'s by more than the tolerance on a channel.</summary>
    public int CountDifferent(Screenshot other, int x0, int y0, int x1, int y1, int tolerance = 12) =>
        CountWhere(x0, y0, x1, y1, (x, y) => !Near(this[x, y], other[x, y], tolerance));

    /// <summary>Pixels in the rectangle whose colour passes the test.</summary>
    public int Count(int x0, int y0, int x1, int y1, Func<int, int, int, bool> test) =>
        CountWhere(x0, y0, x1, y1, (x, y) => this[x, y] is var (r, g, b) && test(r, g, b));

    private static int CountWhere(int x0, int y0, int x1, int y1, Func<int, int, bool> at)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                if (at(x, y))
                {
                    n++;
                }
            }
        }

        return n;
    }

    public static bool Near((int R, int G, int B) actual, (int R, int G, int B) expected, int tolerance = 12) =>
        Math.Abs(actual.R - expected.R) <= tolerance && Math.Abs(actual.G - expected.G) <= tolerance && Math.Abs(actual.B - expected.B) <= tolerance;
}
