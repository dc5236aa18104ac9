using HotBag.Engine.Hosting;
using HotBag.Engine.Platform;

namespace HotBag.Engine.Tests;

/// <summary>A headless host with its own temporary folders, removed afterwards.</summary>
internal sealed class TestGame : IDisposable
{
    /// <summary>
    /// Folder has to be set before Host, whose options are built from it. Only Folder itself is
    /// created here; "app" and "persistent" are just paths below it.
    /// </summary>
    public TestGame(RuntimePlatform platform = RuntimePlatform.Desktop)
    {
        Folder = Directory.CreateTempSubdirectory("hotbag-engine-").FullName;
        Host = new HeadlessHost(new EngineOptions
        {
            Platform = platform,
            ApplicationDataPath = Path.Combine(Folder, "app"),
            PersistentDataPath = Path.Combine(Folder, "persistent"),
        });
    }

    public string Folder { get; }

    public HeadlessHost Host { get; }

    public Game Game => Host.Game;

    /// <summary>
    /// Without a parent the object becomes a root of the game.
    /// </summary>
    public GameObject Object(string name, GameObject? parent = null) => new(Game, name, parent?.Transform);

    /// <summary>
    /// The host goes first so that it can let go of its files before the folder is deleted. An
    /// IOException during the delete is swallowed, so a leftover file does not fail a test that
    /// passed.
    /// </summary>
    public void Dispose()
    {
        Host.Dispose();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
