using System.Text.Json.Nodes;
using HotBag.Engine;
using HotBag.Engine.Android;
using HotBag.Engine.Hosting;
using HotBag.Engine.Platform;
using HotBag.Launcher.Boot;
using HotBag.Launcher.Platform;
using HotBag.Launcher.Settings;
using HotBag.Sdks;

namespace HotBag.Launcher.Tests.Platform;

/// <summary>
/// One game on the Android platform with the SDK stand-ins, driven by an outcome script, and a recording
/// "hotfix.SDK" that stands for the hot-fix logic, on freshly reset launcher state with the package settings
/// <see cref="SettingsJson"/> (or the ones given).
/// </summary>
internal sealed class PlatformWorld : IDisposable
{
    public const string SettingsJson = """
        {
          "sdk": {
            "lumet": { "clientId": "okvdb2ymnweoewk9hv", "clientToken": "KaWMjRtH2Koy6hJK7himXdRZapwfJHX3WBhgZhuP", "apiServer": "https://cloud-api.example.com/", "appId": "104857" },
            "orvane": { "gameKey": "260413" },
            "zeppa": { "gameId": "31207", "defaultPassword": "2580", "contact": "dev@example.com" }
          }
        }
        """;

    private readonly Lock _lock = new();
    private readonly List<(string Text, int Thread)> _shown = [];

    public PlatformWorld(string? outcomes = null, string? folder = null, bool installStandIns = true, bool hotFixStarted = true, string settings = SettingsJson)
    {
        LauncherState.ResetAll(PackageSettings.FromJson((JsonObject)JsonNode.Parse(settings)!));
        Folder = folder ?? Directory.CreateTempSubdirectory("hotbag-platform-").FullName;
        OwnsFolder = folder is null;
        Host = new HeadlessHost(new EngineOptions
        {
            Platform = RuntimePlatform.Android,
            ApplicationDataPath = Path.Combine(Folder, "app"),
            PersistentDataPath = Path.Combine(Folder, "persistent"),
        });
        MainThreadId = Environment.CurrentManagedThreadId;
        GameCommon.ActionShowMsg = text =>
        {
            lock (_lock)
            {
                _shown.Add((text, Environment.CurrentManagedThreadId));
            }
        };
        HotFix = new RecordingHotFix();
        HotFixReports.Target = HotFix.Receive;
        if (hotFixStarted)
        {
            HotFixReports.MarkStarted();
        }

        if (installStandIns)
        {
            string? file = null;
            if (outcomes is not null)
            {
                file = Path.Combine(Folder, $"outcomes-{Guid.NewGuid():N}.json");
                File.WriteAllText(file, outcomes);
            }

            StandIns = SdkStandIns.Install(Game, file);
        }
    }

    public string Folder { get; }

    public HeadlessHost Host { get; }

    public Game Game => Host.Game;

    public int MainThreadId { get; }

    public SdkStandIns? StandIns { get; }

    public SdkStandIns Sdks => StandIns ?? throw new InvalidOperationException("this world has no stand-ins");

    public RecordingHotFix HotFix { get; }

    public AndroidBridge Bridge => AndroidBridge.For(Game);

    public IReadOnlyList<string> Shown
    {
        get
        {
            lock (_lock)
            {
                return [.. _shown.Select(s => s.Text)];
            }
        }
    }

    /// <summary>True when every text reached the message hook on the main thread.</summary>
    public bool ShownOnMainThread
    {
        get
        {
            lock (_lock)
            {
                return _shown.All(s => s.Thread == MainThreadId);
            }
        }
    }

    public IReadOnlyList<string> Log => Host.Capture.Lines;

    /// <summary>True when every report reached the hot-fix logic on the main thread.</summary>
    public bool ReportedOnMainThread => HotFix.Threads.All(t => t == MainThreadId);

    private bool OwnsFolder { get; }

    public void ClearShown()
    {
        lock (_lock)
        {
            _shown.Clear();
        }
    }

    /// <summary>Runs frames until the condition holds; a failure tells the reports and the shown texts so far.</summary>
    public void RunUntil(Func<bool> condition, string what) =>
        Host.RunUntil(condition, what, () => $"reports: {string.Join(", ", HotFix.Reports)}; shown: {string.Join(" | ", Shown)}");

    /// <summary>Runs frames until the SDK threads have nothing more to say and the main-thread queue is empty.</summary>
    public void Settle()
    {
        RunUntil(() => StandIns is null || (StandIns.Ads.Thread.Pending == 0 && StandIns.GameBox.Thread.Pending == 0 && StandIns.Channel.Thread.Pending == 0 && Game.MainThread.Count == 0), "the SDK threads settle");
        Host.RunFrames(2);
    }

    /// <summary>An object carrying an adapter manager that has started.</summary>
    public SDKmanager StartManager(SDKBase? sdk = null)
    {
        var manager = new GameObject(Game, "Camera").AddComponent<SDKmanager>();
        manager.SDK = sdk;
        Host.RunFrame();
        return manager;
    }

    public void Dispose()
    {
        StandIns?.Dispose();
        Host.Dispose();
        LauncherState.ResetAll();
        if (OwnsFolder)
        {
            try
            {
                Directory.Delete(Folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
