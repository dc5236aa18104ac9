using HotBag.Engine.Hosting;
using HotBag.Engine.Platform;
using HotBag.Launcher.Persistence;

namespace HotBag.Launcher.Tests.Persistence;

/// <summary>A running game on a fresh temporary data folder, with the launcher's save state reset.</summary>
public sealed class SaveFolder : IDisposable
{
    public SaveFolder()
    {
        Root = Path.Combine(Path.GetTempPath(), "hotbag-save-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        Host = new HeadlessHost(new EngineOptions { PersistentDataPath = Root });
        GameSaveData.Reset();
        DataPath = Root + "/hotbag/";
        Directory.CreateDirectory(DataPath);
    }

    public string Root { get; }

    /// <summary>The data folder of the desktop player: the persistent folder + "/hotbag/".</summary>
    public string DataPath { get; }

    public string SavePath => DataPath + "gamesave.txt";

    public HeadlessHost Host { get; }

    public string PathOf(string name) => Path.Combine(Root, name);

    public void Dispose()
    {
        GameSaveData.Reset();
        Host.Dispose();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
