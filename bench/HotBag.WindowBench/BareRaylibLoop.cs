using HotBag.Engine.Rendering;
using HotBag.Window;
using Raylib_cs;

namespace HotBag.WindowBench;

/// <summary>
/// The benchmark's peer: a plain raylib frame that draws the same sprites and flat particles straight from
/// arrays, with no scene, no draw list and no engine. Uses the window that is already open.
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
    private readonly Rectangle[] _rects;
    private readonly System.Numerics.Vector2[] _rectOrigin;
    private readonly Color[] _rectTint;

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
        var rects = frame.Commands[..frame.WorldCount].ToArray().Where(c => c.Kind == DrawKind.Rect).ToArray();
        _rects = [.. rects.Select(c => new Rectangle(c.Position, c.Size))];
        _rectOrigin = [.. rects.Select(c => c.Origin)];
        _rectTint = [.. rects.Select(c => RaylibColor.From(c.Color))];
    }

    /// <summary>Sprites and flat particles drawn per frame.</summary>
    public int Count => _texture.Length + _rects.Length;

    public void DrawFrame()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(_background);
        for (var i = 0; i < _texture.Length; i++)
        {
            Raylib.DrawTexturePro(_texture[i], _source[i], _dest[i], _origin[i], _rotation[i], _tint[i]);
        }

        for (var i = 0; i < _rects.Length; i++)
        {
            Raylib.DrawRectanglePro(_rects[i], _rectOrigin[i], 0, _rectTint[i]);
        }

        Raylib.EndDrawing();
    }

    public void Dispose() => _textures.Dispose();
}
