using System.Security.Cryptography;
using System.Text.Json.Nodes;
using HotBag.Engine;
using HotBag.Engine.Hosting;
using HotBag.Engine.Platform;
using HotBag.Launcher;
using HotBag.Launcher.Boot;
using HotBag.Launcher.Host;
using HotBag.Launcher.Settings;
using HotBag.Sdks;
using HotBag.Tool.Build;
using HotBag.Tool.Serve;

namespace HotBag.EndToEnd.Tests;

/// <summary>
/// One boot's world: a package folder with the real welcome scene and a signed hot-fix image, a server folder
/// served by the development server on 127.0.0.1, a headless game, and the launcher's state reset.
/// </summary>
internal sealed class BootWorld : IAsyncDisposable
{
    private static readonly string Here = AppContext.BaseDirectory;
    private readonly ECDsa _key = CodeSignature.CreateKey();
    private DevServer? _server;

    public BootWorld(RuntimePlatform platform = RuntimePlatform.Desktop, int bagtype = 2)
    {
        LauncherState.ResetAll(new PackageSettings { TrustKey = CodeSignature.PublicKeyBase64(_key), Debug = new DebugSettings { Port = 0 } });
        GameCommon.bagtype = bagtype;
        GameCommon.ActionShowMsg = Messages.Add;
        Folder = Directory.CreateTempSubdirectory("hotbag-boot-").FullName.Replace('\\', '/');
        Directory.CreateDirectory(Package + "/Scenes");
        Directory.CreateDirectory(Package + "/Resources/view");
        File.Copy(Path.Combine(Here, "content", "Welcome.json"), Package + "/Scenes/Welcome.json");
        File.Copy(Path.Combine(Here, "content", "View_LoginServer.json"), Package + "/Resources/view/View_LoginServer.json");
        Host = new HeadlessHost(new EngineOptions
        {
            Platform = platform,
            ApplicationDataPath = Package,
            PersistentDataPath = Folder + "/persistent",
            RuntimePath = Folder + "/run",
            ScreenWidth = 1280,
            ScreenHeight = 720,
            Restart = () => Restarts++,
        });
        SdkStandIns.Install(Host.Game, (string?)null);
    }

    public string Folder { get; }

    public string Package => Folder + "/package";

    public string ServerFolder => Folder + "/server";

    public HeadlessHost Host { get; }

    public Game Game => Host.Game;

    /// <summary>How often the game asked to be started again.</summary>
    public int Restarts { get; private set; }

    /// <summary>Every text reported through the message hook, in order.</summary>
    public List<string> Messages { get; } = [];

    /// <summary>Request lines of the development server.</summary>
    public List<string> Requests { get; } = [];

    public string ServerUrl => _server?.Address.ToString() ?? throw new InvalidOperationException("not serving");

    /// <summary>Writes the packaged files and the server folder, then serves it.</summary>
    public async Task ServeAsync(Func<string, JsonObject>? config = null, string? info = null)
    {
        var image = File.ReadAllBytes(Path.Combine(Here, "hotfix", "tovrelhot.dll"));
        var files = new Dictionary<string, byte[]>
        {
            ["tovrelhot.dll"] = image,
            ["tovrelhot.dll.sig"] = DeterministicSigner.Sign(image, _key),
            ["tovrelhot.pdb"] = File.ReadAllBytes(Path.Combine(Here, "hotfix", "tovrelhot.pdb")),
        };
        var manifest = string.Concat(files.Select(f => $"{f.Key}|{Convert.ToHexStringLower(MD5.HashData(f.Value))}\n"));
        foreach (var root in new[] { Package + "/StreamingAssets", ServerFolder + "/assets" })
        {
            Directory.CreateDirectory(root);
            foreach (var (name, bytes) in files)
            {
                File.WriteAllBytes(root + "/" + name, bytes);
            }

            File.WriteAllText(root + "/files.txt", manifest);
        }

        _server = await DevServer.StartAsync(ServerFolder, 0, line =>
        {
            lock (Requests)
            {
                Requests.Add(line);
            }
        });
        var document = config?.Invoke(ServerUrl) ?? new JsonObject { ["version"] = "1.2.3", ["resUrl"] = ServerUrl };
        File.WriteAllText(ServerFolder + "/config.json", document.ToJsonString());
        File.WriteAllText(Package + "/StreamingAssets/info.json", info ?? new JsonObject { ["AndroidUrl"] = ServerUrl + "config.json" }.ToJsonString());
    }

    /// <summary>Opens the first scene and runs its first frame, in which the welcome view starts.</summary>
    public void OpenWelcome()
    {
        Game.LoadScene(Package + "/Scenes/Welcome.json");
        Host.RunFrame();
    }

    public GameWelcome Welcome => Game.Find("Welcome")!.GetComponent<GameWelcome>()!;

    /// <summary>Runs frames of 1/60 s until the condition holds; a failure tells the messages and requests so far.</summary>
    public void RunUntil(Func<bool> condition, string what, double frameSeconds = 1.0 / 60) =>
        Host.RunUntil(condition, what, () => $"messages: {string.Join(" | ", Messages)}; requests: {string.Join(" | ", RequestLines())}", frameSeconds);

    private List<string> RequestLines()
    {
        lock (Requests)
        {
            return [.. Requests];
        }
    }

    public int RequestsFor(string path)
    {
        lock (Requests)
        {
            return Requests.Count(r => r.Contains(" " + path + " ", StringComparison.Ordinal));
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (_server is not null)
        {
            await _server.DisposeAsync();
        }

        Host.Dispose();
        LauncherState.ResetAll();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
