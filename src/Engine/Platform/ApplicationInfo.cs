namespace HotBag.Engine.Platform;

/// <summary>Platform identity, the well-known folders, quitting and focus.</summary>
public sealed class ApplicationInfo
{
    private readonly Game _game;
    private readonly Action? _restart;

    internal ApplicationInfo(Game game, EngineOptions options)
    {
        _game = game;
        Platform = options.Platform;
        DataPath = options.ApplicationDataPath.Replace('\\', '/').TrimEnd('/');
        PersistentDataPath = (options.PersistentDataPath ?? EngineOptions.DefaultPersistentDataPath()).Replace('\\', '/').TrimEnd('/');
        RuntimePath = (options.RuntimePath ?? EngineOptions.DefaultRuntimePath()).Replace('\\', '/').TrimEnd('/');
        ScreenWidth = options.ScreenWidth;
        ScreenHeight = options.ScreenHeight;
        _restart = options.Restart;
    }

    public RuntimePlatform Platform { get; }

    public bool IsEditor => Platform == RuntimePlatform.Editor;

    /// <summary>Android or iOS: the packaged files can be read only through the web request.</summary>
    public bool IsMobile => Platform is RuntimePlatform.Android or RuntimePlatform.IOS;

    /// <summary>The application data folder, without a trailing "/".</summary>
    public string DataPath { get; }

    /// <summary>The per-user writable folder, without a trailing "/".</summary>
    public string PersistentDataPath { get; }

    /// <summary>The per-user folder for what lives only while programs run, such as locks; without a trailing "/".</summary>
    public string RuntimePath { get; }

    /// <summary>The packaged-files location: the application data folder + "/StreamingAssets".</summary>
    public string StreamingAssetsPath => DataPath + "/StreamingAssets";

    public int ScreenWidth { get; internal set; }

    public int ScreenHeight { get; internal set; }

    public bool QuitRequested { get; private set; }

    public bool IsFocused { get; private set; } = true;

    public event Action? Quitting;

    public void Quit()
    {
        if (QuitRequested)
        {
            return;
        }

        QuitRequested = true;
        _game.Log.Info("application quit requested");
        Quitting?.Invoke();
    }

    /// <summary>True when <see cref="Restart"/> can start the program again.</summary>
    public bool CanRestart => _restart is not null;

    /// <summary>
    /// Starts the program again exactly as a fresh start would, then quits this run. A fresh process is the one
    /// sound way back from a failed boot: nothing of the failed run's static state or threads carries over.
    /// </summary>
    public void Restart()
    {
        if (_restart is null || QuitRequested)
        {
            return;
        }

        _game.Log.Info("application restart requested");
        try
        {
            _restart();
        }
        catch (Exception e)
        {
            _game.Log.Error("the program could not start again: " + e.Message);
            return;
        }

        Quit();
    }

    /// <summary>Tells every component that the application gained or lost focus. Main thread only.</summary>
    public void SetFocus(bool focused)
    {
        if (IsFocused == focused)
        {
            return;
        }

        IsFocused = focused;
        _game.DispatchFocus(focused);
    }

    /// <summary>The backend reports a new window size.</summary>
    public void SetScreenSize(int width, int height)
    {
        ScreenWidth = width;
        ScreenHeight = height;
    }
}
