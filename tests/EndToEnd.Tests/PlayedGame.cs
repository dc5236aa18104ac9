using System.Text.Json.Nodes;
using HotBag.Engine;
using HotBag.Engine.Hosting;
using HotBag.Engine.Platform;
using HotBag.Engine.UI;
using HotBag.Launcher;
using HotBag.Launcher.Boot;
using HotBag.Launcher.Host;
using HotBag.Launcher.Settings;
using HotBag.Launcher.Update;
using HotBag.Sdks;

namespace HotBag.EndToEnd.Tests;

/// <summary>
/// One start of the built game through the release boot, headless, on a data folder of its own: the package's
/// bootstrap file points at a server address, the launcher's statics are reset, and every frame is 1/60 s.
/// </summary>
internal sealed class PlayedGame : IDisposable
{
    public PlayedGame(string package, string persistent, string configUrl, string? outcomes = null)
    {
        LauncherState.ResetAll(PackageSettings.Load(package + "/settings.json") with { Debug = new DebugSettings { Port = 0 } });
        GameCommon.ActionShowMsg = Messages.Add;
        File.WriteAllText(package + "/StreamingAssets/info.json", new JsonObject { ["AndroidUrl"] = configUrl, ["IOSUrl"] = configUrl }.ToJsonString());
        HotBagConfig.ApplySettings(PackageSettings.Current);
        Host = new HeadlessHost(new EngineOptions
        {
            Platform = RuntimePlatform.Desktop,
            ApplicationDataPath = package,
            PersistentDataPath = persistent,
            ScreenWidth = 1280,
            ScreenHeight = 720,
        });
        SdkStandIns.Install(Host.Game, outcomes);
        Host.Game.LoadScene(package + "/Scenes/Welcome.json");
    }

    public HeadlessHost Host { get; }

    public Game Game => Host.Game;

    public List<string> Messages { get; } = [];

    /// <summary>Writes the served configuration: the resource server and the channel.</summary>
    public static void Configure(string server, string url, int channel) =>
        File.WriteAllText(server + "/config.json", new JsonObject { ["version"] = "1.0.0", ["resUrl"] = url, ["channel"] = channel }.ToJsonString());

    public bool RunUntil(Func<bool> condition, int maxFrames = 20_000) =>
        Host.RunUntil(condition, maxFrames, realTimeout: TimeSpan.FromSeconds(60));

    /// <summary>Runs the boot until the game's title can be used.</summary>
    public Button Title()
    {
        Assert.True(RunUntil(() => ILManager.Instance?.info.state == 111), string.Join("\n", Messages.Concat(Host.Capture.Errors)));
        Assert.True(RunUntil(() => Game.Find("Start")?.GetComponent<Button>() is { Interactable: true }), "the title never became usable: " + Game.Find("Status")?.GetComponent<Label>()?.Text);
        return Game.Find("Start")!.GetComponent<Button>()!;
    }

    /// <summary>Every active object carrying a component of the type, in tree order.</summary>
    public List<GameObject> All<T>()
        where T : class
    {
        var found = new List<GameObject>();
        foreach (var root in Game.Roots)
        {
            Walk(root);
        }

        return found;

        void Walk(GameObject go)
        {
            if (!go.ActiveInHierarchy || !go.IsAlive)
            {
                return;
            }

            if (go.GetComponent<T>() is not null)
            {
                found.Add(go);
            }

            foreach (var child in go.Transform.Children)
            {
                Walk(child.GameObject);
            }
        }
    }

    public void Dispose()
    {
        Host.Dispose();
        LauncherState.ResetAll();
    }
}
