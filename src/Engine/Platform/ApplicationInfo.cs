namespace HotBag.Engine.Platform;

/// <summary>Platform identity, the well-known folders, quitting and focus.</summary>
public sealed class ApplicationInfo
{
    private readonly Game _game;

    internal ApplicationInfo(Game game, EngineOptions options)
    {
        _game = game;
        Platform = options.Platform;
        DataPath = options.ApplicationDataPath.Replace('\\', '/').TrimEnd('/');
        PersistentDataPath = (options.PersistentDataPath ?? EngineOptions.DefaultPersistentDataPath()).Replace('\\', '/').TrimEnd('/');
        RuntimePath = (options.RuntimePath ?? EngineOptions.DefaultRuntimePath()).Replace('\\', '/').TrimEnd('/');
        ScreenWidth = options.ScreenWidth;
        ScreenHeight = options.ScreenHeight;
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
