using HotBag.Engine;
using HotBag.Engine.Hosting;
using HotBag.Engine.Platform;

namespace HotBag.Sdks.Tests;

/// <summary>A headless Android game with its own folders and, when asked, the stand-ins driven by a script.</summary>
internal sealed class StandInGame : IDisposable
{
    public StandInGame(string? outcomes = null, bool install = true, string? folder = null)
    {
        Folder = folder ?? Directory.CreateTempSubdirectory("hotbag-sdks-").FullName;
        // A folder passed in belongs to the caller and survives Dispose, so a second game can
        // reopen what the first one saved.
        _ownsFolder = folder is null;
        Host = new HeadlessHost(new EngineOptions
        {
            Platform = RuntimePlatform.Android,
            ApplicationDataPath = Path.Combine(Folder, "app"),
            PersistentDataPath = Path.Combine(Folder, "persistent"),
        });
        if (install)
        {
            string? file = null;
            if (outcomes is not null)
            {
                // The unique name keeps scripts apart when several games share a folder.
                file = Path.Combine(Folder, $"outcomes-{Guid.NewGuid():N}.json");
                File.WriteAllText(file, outcomes);
            }

            StandIns = SdkStandIns.Install(Game, file);
        }
    }

    private readonly bool _ownsFolder;

    public string Folder { get; }

    public HeadlessHost Host { get; }

    public Game Game => Host.Game;

    public SdkStandIns? StandIns { get; }

    public SdkStandIns Sdks => StandIns!;

    /// <summary>
    /// Taken while the object is constructed, so create the game on the thread that will run its
    /// frames.
    /// </summary>
    public int MainThreadId { get; } = Environment.CurrentManagedThreadId;

    /// <summary>Waits for an awaitable answer of a stand-in, running frames meanwhile.</summary>
    public T Await<T>(Task<T> task)
    {
        Host.RunUntil(() => task.IsCompleted, "the answer");
        // GetResult rethrows the task's own exception instead of an AggregateException, so tests
        // can assert the exact SDK error type.
        return task.GetAwaiter().GetResult();
    }

    public void Dispose()
    {
        StandIns?.Dispose();
        Host.Dispose();
        if (_ownsFolder)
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
