using HotBag.Engine;
using HotBag.Engine.Audio;
using HotBag.Engine.Hosting;
using HotBag.Engine.Rendering;
using HotBag.Engine.UI;
using Raylib_cs;
using EngineMouse = HotBag.Engine.Input.MouseButton;
using Key = HotBag.Engine.Input.Key;

namespace HotBag.Window;

/// <summary>
/// The real window: raylib polls the keyboard, pointer, gamepad, focus and size into the game, and draws the
/// engine's draw list each frame. It owns every native resource (textures, the font atlas, shaders, sounds) and
/// frees them on dispose. Escape does not close the window: it is the game's Back key. F11 toggles full screen
/// (a borderless window over the whole monitor, which switches no display mode and comes back at once).
/// </summary>
public sealed class WindowBackend : IFrameBackend, IDisposable
{
    private readonly DrawListBuilder _builder = new();
    private readonly TextureCache _textures = new();
    private readonly FontAtlas _font;
    private readonly TextRenderer _text;
    private readonly ShaderLibrary _shaders;
    private readonly Game _game;
    private IAudioOutput? _audio;
    private string? _screenshotPath;
    private bool _disposed;
    private bool? _windowFocused;
    private bool _fullScreen;
    private WindowGeometry? _windowed;
    private bool _shown;

    public WindowBackend(Game game, WindowOptions options)
    {
        ArgumentNullException.ThrowIfNull(game);
        ArgumentNullException.ThrowIfNull(options);
        _game = game;
        if (DisplayCheck.Problem() is { } problem)
        {
            throw new InvalidOperationException(problem);
        }

        RaylibLog.Install(game.Log);
        var flags = ConfigFlags.Msaa4xHint;
        if (options.Resizable)
        {
            flags |= ConfigFlags.ResizableWindow;
        }

        if (options.Hidden)
        {
            flags |= ConfigFlags.HiddenWindow;
        }

        Raylib.SetConfigFlags(flags);

        // The sound device is probed on a worker while the display and the GL driver open the window: raylib's
        // audio layer shares nothing with its window, and the probe (ALSA tries every device it knows) would
        // otherwise come before the first frame.
        var audio = options.Audio ? Task.Run(() => RaylibAudioOutput.Open(game.Log)) : null;
        RaylibLog.ClearWarning();
        var placement = options.Placement;
        Raylib.InitWindow(placement?.Width ?? options.Width, placement?.Height ?? options.Height, options.Title);
        if (!Raylib.IsWindowReady())
        {
            var failure = RaylibLog.Failure("the window could not be opened");
            (audio?.GetAwaiter().GetResult() as IDisposable)?.Dispose();
            throw new InvalidOperationException(failure);
        }

        try
        {
            if (placement is not null)
            {
                Restore(placement);
            }

            if (!options.Hidden)
            {
                LogPlace(options.Title);
            }

            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetTargetFPS(options.TargetFps);
            _font = new FontAtlas(options.FontPath, game.Log);
            _text = new TextRenderer(_font);
            _shaders = new ShaderLibrary(game.Log);
            if (audio is not null)
            {
                _audio = audio.GetAwaiter().GetResult();
                audio = null;
                GameAudio.SetOutput(game, _audio);
            }
        }
        catch
        {
            // A probe still out is waited for, so that its device closes with the window.
            _audio ??= audio?.GetAwaiter().GetResult();
            Dispose();
            throw;
        }

        game.Application.SetScreenSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    /// <summary>
    /// Names a window opened hidden and puts it on the screen, where it appears with its name: a window can open
    /// before the settings that name it have been read, and shows itself once they have.
    /// </summary>
    public void Show(string title)
    {
        Raylib.SetWindowTitle(title);
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        LogPlace(title);
    }

    /// <summary>The player closed the window (its close button or the system's close request).</summary>
    public bool CloseRequested { get; private set; }

    /// <summary>What the last frame drew.</summary>
    public DrawList LastDrawList { get; } = new();

    /// <summary>Times the font atlas was built (it grows when new characters appear).</summary>
    public int FontBuilds => _font.Builds;

    /// <summary>
    /// Where the window is and how large, as it would come back on the next start: while full screen, the
    /// window it was before, marked full screen.
    /// </summary>
    public WindowGeometry Geometry => _fullScreen && _windowed is { } before ? before with { FullScreen = true } : Current();

    /// <summary>Covers the whole monitor with the window, or gives it back its place and size.</summary>
    public void ToggleFullScreen()
    {
        if (!_fullScreen)
        {
            _windowed = Current();
        }

        Raylib.ToggleBorderlessWindowed();
        _fullScreen = !_fullScreen;
        _game.Log.Info(_fullScreen ? "window: full screen" : "window: back to its size and place");
    }

    /// <summary>Writes a PNG of the next drawn frame to <paramref name="path"/>.</summary>
    public void RequestScreenshot(string path) => _screenshotPath = path;

    public void PollInput(Game game)
    {
        ArgumentNullException.ThrowIfNull(game);
        // EndDrawing already polled the events of the last frame; this reads them.
        if (Raylib.WindowShouldClose())
        {
            CloseRequested = true;
        }

        var input = game.Input;
        foreach (var (key, rl) in KeyMap.Keys)
        {
            input.SetKey(key, Raylib.IsKeyDown(rl));
        }

        input.SetMouseButton(EngineMouse.Left, Raylib.IsMouseButtonDown(MouseButton.Left));
        input.SetMouseButton(EngineMouse.Right, Raylib.IsMouseButtonDown(MouseButton.Right));
        input.SetMouseButton(EngineMouse.Middle, Raylib.IsMouseButtonDown(MouseButton.Middle));
        input.SetMousePosition(Raylib.GetMousePosition());
        GamepadInput.Poll(input);
        var width = Raylib.GetScreenWidth();
        var height = Raylib.GetScreenHeight();
        if (width != game.Application.ScreenWidth || height != game.Application.ScreenHeight)
        {
            game.Application.SetScreenSize(width, height);
        }

        // Only the window's own focus changes are passed on: a focus loss the system causes (a permission
        // prompt over the game) must last until the prompt gives it back, not end at the next poll.
        var focused = Raylib.IsWindowFocused();
        if (_windowFocused != focused)
        {
            _windowFocused = focused;
            game.Application.SetFocus(focused);
        }
    }

    public void Draw(Game game)
    {
        _builder.Build(game, LastDrawList);
        _text.Prepare(LastDrawList.Commands);
        Raylib.BeginDrawing();
        try
        {
            Raylib.ClearBackground(RaylibColor.From(LastDrawList.Background));
            DrawCommands(LastDrawList.Commands);
            if (_screenshotPath is { } path)
            {
                _screenshotPath = null;
                SaveScreenshot(path);
            }
        }
        finally
        {
            Raylib.EndDrawing();
        }

        // The moment a start is measured by: the first picture is on the screen.
        if (!_shown)
        {
            _shown = true;
            game.Log.Debug("window: first frame shown");
        }

        // After the frame, so that the new size reaches the game with the next frame's input.
        if (game.Input.GetKeyDown(Key.F11))
        {
            ToggleFullScreen();
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _textures.Dispose();
        _font?.Dispose();
        _shaders?.Dispose();
        if (_audio is not null)
        {
            GameAudio.SetOutput(_game, null);
            (_audio as IDisposable)?.Dispose();
            _audio = null;
        }

        Raylib.CloseWindow();
    }

    private void LogPlace(string title)
    {
        var at = Geometry;
        _game.Log.Info($"window \"{title}\" {at.Width}×{at.Height} at ({at.X}, {at.Y}){(at.FullScreen ? ", full screen" : string.Empty)}");
    }

    private static WindowGeometry Current()
    {
        var at = Raylib.GetWindowPosition();
        return new WindowGeometry((int)at.X, (int)at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    private void Restore(WindowGeometry placement)
    {
        var monitors = new WindowGeometry.Monitor[Raylib.GetMonitorCount()];
        for (var i = 0; i < monitors.Length; i++)
        {
            var at = Raylib.GetMonitorPosition(i);
            monitors[i] = new WindowGeometry.Monitor((int)at.X, (int)at.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i));
        }

        var placed = placement.OnScreen(monitors);
        if (placed != placement)
        {
            _game.Log.Info($"window: the saved place ({placement.X}, {placement.Y}) {placement.Width}×{placement.Height} does not fit the screens; the window opens at ({placed.X}, {placed.Y}) {placed.Width}×{placed.Height}");
            Raylib.SetWindowSize(placed.Width, placed.Height);
        }

        Raylib.SetWindowPosition(placed.X, placed.Y);
        if (placed.FullScreen)
        {
            ToggleFullScreen();
        }
    }

    private void DrawCommands(ReadOnlySpan<DrawCommand> commands)
    {
        NativeShader? active = null;
        ScreenRect? clip = null;
        foreach (ref readonly var cmd in commands)
        {
            if (cmd.Clip != clip)
            {
                SetClip(clip, cmd.Clip);
                clip = cmd.Clip;
            }

            var wanted = ShaderFor(cmd);
            if (!ReferenceEquals(wanted, active))
            {
                if (active is not null)
                {
                    Raylib.EndShaderMode();
                }

                if (wanted is not null)
                {
                    Raylib.BeginShaderMode(wanted.Shader);
                }

                active = wanted;
            }

            if (wanted is not null && cmd.Material is { } m && wanted != _shaders.Flash)
            {
                ShaderLibrary.Apply(wanted, m);
            }

            switch (cmd.Kind)
            {
                case DrawKind.Sprite:
                    DrawSprite(cmd);
                    break;
                case DrawKind.Rect:
                    Raylib.DrawRectanglePro(new Rectangle(cmd.Position, cmd.Size), cmd.Origin, cmd.Rotation, RaylibColor.From(cmd.Color));
                    break;
                case DrawKind.Text:
                    _text.Draw(cmd);
                    break;
            }
        }

        if (active is not null)
        {
            Raylib.EndShaderMode();
        }

        SetClip(clip, null);
    }

    private static void SetClip(ScreenRect? from, ScreenRect? to)
    {
        // Both end and begin draw what is batched so far under the old scissor rectangle.
        if (from is not null)
        {
            Raylib.EndScissorMode();
        }

        if (to is { } r)
        {
            var x = (int)MathF.Floor(r.X);
            var y = (int)MathF.Floor(r.Y);
            Raylib.BeginScissorMode(x, y, Math.Max(0, (int)MathF.Ceiling(r.X + r.Width) - x), Math.Max(0, (int)MathF.Ceiling(r.Y + r.Height) - y));
        }
    }

    private NativeShader? ShaderFor(in DrawCommand cmd)
    {
        if (cmd.Kind != DrawKind.Sprite)
        {
            return null;
        }

        if (cmd.Flash)
        {
            return _shaders.Flash;
        }

        return cmd.Material is { } m ? _shaders.For(m) : null;
    }

    private void DrawSprite(in DrawCommand cmd)
    {
        var texture = _textures.Get(cmd.Texture!).Texture;
        var s = cmd.Source;
        var source = new Rectangle(s.X, s.Y, cmd.FlipX ? -s.Width : s.Width, cmd.FlipY ? -s.Height : s.Height);
        Raylib.DrawTexturePro(texture, source, new Rectangle(cmd.Position, cmd.Size), cmd.Origin, cmd.Rotation, RaylibColor.From(cmd.Color));
    }

    private void SaveScreenshot(string path)
    {
        // What is batched so far must reach the frame before it is read back.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            RaylibLog.ClearWarning();
            if (!Raylib.ExportImage(image, full))
            {
                throw new IOException(RaylibLog.Failure($"the screenshot could not be written to {full}"));
            }

            _game.Log.Info($"screenshot written to {full}");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
