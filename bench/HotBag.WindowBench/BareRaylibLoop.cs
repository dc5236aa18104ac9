using HotBag.Engine.Rendering;
using HotBag.Window;
using Raylib_cs;

namespace HotBag.WindowBench;

/// <summary>
/// The benchmark's peer: a plain raylib frame that draws the same sprites straight from arrays, with no scene,
/// no draw list and no engine. Uses the window that is already open.
/// </summary>
internal sealed class BareRaylibLoop : IDisposable
{
    private readonly TextureCache _textures = new();
    private readonly Texture2D[] _texture;
    private readonly Rectangle[] _source;
    private readonly Rectangle[] _dest;
    private readonly System.Numerics.Vector2[] _origin;
    private readonly float[] _rotation;
    private readonly Color[] _tint;
    private readonly Color _background;

    /// <summary>Copies the world sprites of a drawn frame.</summary>
    public BareRaylibLoop(DrawList frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        var sprites = frame.Commands[..frame.WorldCount].ToArray().Where(c => c.Kind == DrawKind.Sprite).ToArray();
        _texture = [.. sprites.Select(c => _textures.Get(c.Texture!).Texture)];
        _source = [.. sprites.Select(c => new Rectangle(c.Source.X, c.Source.Y, c.Source.Width, c.Source.Height))];
        _dest = [.. sprites.Select(c => new Rectangle(c.Position, c.Size))];
        _origin = [.. sprites.Select(c => c.Origin)];
        _rotation = [.. sprites.Select(c => c.Rotation)];
        _tint = [.. sprites.Select(c => RaylibColor.From(c.Color))];
        _background = RaylibColor.From(frame.Background);
    }

    public int Count => _texture.Length;

    public void DrawFrame()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(_background);
        for (var i = 0; i < _texture.Length; i++)
        {
            Raylib.DrawTexturePro(_texture[i], _source[i], _dest[i], _origin[i], _rotation[i], _tint[i]);
        }

        Raylib.EndDrawing();
    }

    public void Dispose() => _textures.Dispose();
}
