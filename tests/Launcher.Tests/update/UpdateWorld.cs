using System.Security.Cryptography;
using System.Text;
using HotBag.Engine;
using HotBag.Engine.Hosting;
using HotBag.Engine.IO;
using HotBag.Engine.Platform;
using HotBag.Engine.Timing;
using HotBag.Engine.Web;
using HotBag.Launcher.Boot;
using HotBag.Launcher.Host;
using HotBag.Launcher.Settings;
using HotBag.Launcher.Update;

namespace HotBag.Launcher.Tests.Update;

/// <summary>
/// One test's world: the launcher's state reset, its own temporary package, data and server folders, its own headless game, and a record
/// of every status code, message and callback of one update component.
/// </summary>
public sealed class UpdateWorld : IDisposable
{
    private readonly string _root;

    public UpdateWorld(RuntimePlatform platform = RuntimePlatform.Desktop)
    {
        LauncherState.ResetAll();
        _root = Directory.CreateTempSubdirectory("hotbag-update-").FullName.Replace('\\', '/');
        var app = _root + "/app";
        var persist = _root + "/persist";
        Package = app + "/StreamingAssets/";
        Data = platform == RuntimePlatform.Editor ? Package : persist + "/hotbag/";
        Server = _root + "/server/";
        Runtime = _root + "/run";
        Directory.CreateDirectory(Package);
        Directory.CreateDirectory(Server);
        Directory.CreateDirectory(Runtime);
        Host = new HeadlessHost(new EngineOptions { Platform = platform, ApplicationDataPath = app, PersistentDataPath = persist, RuntimePath = Runtime });
        GameCommon.ActionShowMsg = m =>
        {
            Messages.Add(m);
            NoteState();
        };
    }

    public HeadlessHost Host { get; }

    public string Package { get; }

    public string Data { get; }

    public string Server { get; }

    /// <summary>The runtime folder, where the data folder's lock lives.</summary>
    public string Runtime { get; }

    public HotUpDate? Updater { get; private set; }

    /// <summary>Where the next started update fetches from; null keeps the engine's own source.</summary>
    public IDownloadSource? Source { get; set; }

    /// <summary>The disk of the next started update; null keeps the real one.</summary>
    public IDisk? Disk { get; set; }

    /// <summary>The clock the next started update measures its share of a frame on; null keeps the engine's.</summary>
    public IClock? FrameClock { get; set; }

    /// <summary>The calendar of the next started update; null keeps the system's.</summary>
    public TimeProvider? Clock { get; set; }

    public HotUpDateInfo Info => Updater!.info;

    public List<string> Messages { get; } = [];

    /// <summary>Every status code in the order it was stored, repeats of the same code folded into one.</summary>
    public List<int> Codes { get; } = [];

    public List<int> Callbacks { get; } = [];

    /// <summary>True when a callback ran before HotStart returned.</summary>
    public bool CalledBackInsideHotStart { get; private set; }

    /// <summary>Serves <see cref="Server"/> through a <see cref="FakeSource"/> and points the update at it.</summary>
    public FakeSource ServeFake()
    {
        var source = new FakeSource(Server);
        Source = source;
        HotBagConfig.ServerPath = source.BaseUrl;
        return source;
    }

    /// <summary>Makes the package trust what <paramref name="key"/> signs.</summary>
    public void Trust(ECDsa key) => PackageSettings.Current = new PackageSettings { TrustKey = CodeSignature.PublicKeyBase64(key) };

    public void Start(bool hotupdate)
    {
        var inside = true;
        var go = new GameObject(Host.Game, "welcome");
        Updater = go.AddComponent<HotUpDate>();
        Updater.Source = Source ?? Updater.Source;
        Updater.Disk = Disk ?? Updater.Disk;
        Updater.FrameClock = FrameClock;
        Updater.Clock = Clock ?? Updater.Clock;
        Updater.HotStart(code =>
        {
            Callbacks.Add(code);
            CalledBackInsideHotStart |= inside;
            NoteState();
        }, hotupdate);
        inside = false;
        NoteState();
    }

    /// <summary>Forgets what the last start recorded, before a next start in the same folders.</summary>
    public void ClearRecords()
    {
        Messages.Clear();
        Codes.Clear();
        Callbacks.Clear();
        CalledBackInsideHotStart = false;
        Host.Capture.Clear();
    }

    /// <summary>Runs frames until no routine of the update is left (done, failed or ended by an error).</summary>
    public void RunToEnd(double timeoutSeconds = 20) =>
        Host.RunUntil(() =>
        {
            NoteState();
            return Host.Game.Routines.Count == 0;
        }, "the update ends", () => $"codes so far: {string.Join(",", Codes)}", realTimeout: TimeSpan.FromSeconds(timeoutSeconds));

    public void Run(bool hotupdate, double timeoutSeconds = 20)
    {
        Start(hotupdate);
        RunToEnd(timeoutSeconds);
    }

    public static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    public static byte[] Content(string name, int size = 300)
    {
        var bytes = new byte[size];
        new Random(name.GetHashCode(StringComparison.Ordinal)).NextBytes(bytes);
        return bytes;
    }

    /// <summary>Writes the files into a folder and returns a manifest of them: "path|digest" lines.</summary>
    public static string WriteFolder(string folder, IEnumerable<(string Path, byte[] Bytes)> files, bool withManifest = true)
    {
        var manifest = new StringBuilder();
        foreach (var (path, bytes) in files)
        {
            Write(folder, path, bytes);
            manifest.Append(path).Append('|').Append(Md5(bytes)).Append('\n');
        }

        if (withManifest)
        {
            Write(folder, HotBagConfig.ConfigName, Encoding.UTF8.GetBytes(manifest.ToString()));
        }

        return manifest.ToString();
    }

    public static void Write(string folder, string path, byte[] bytes)
    {
        var full = folder + path;
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
    }

    public static void WriteText(string folder, string path, string text) => Write(folder, path, Encoding.UTF8.GetBytes(text));

    public string[] DataFiles() =>
        Directory.Exists(Data)
            ? [.. Directory.GetFiles(Data, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(Data, f).Replace('\\', '/')).Order(StringComparer.Ordinal)]
            : [];

    public IReadOnlyList<string> LogLines => Host.Capture.Lines;

    public void Dispose()
    {
        Host.Dispose();
        LauncherState.ResetAll();
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private void NoteState()
    {
        if (Updater is null)
        {
            return;
        }

        var state = Updater.info.state;
        if (state != 0 && (Codes.Count == 0 || Codes[^1] != state))
        {
            Codes.Add(state);
        }
    }
}
