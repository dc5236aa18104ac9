using HotBag.Engine.Hosting;
using HotBag.Engine.Platform;

namespace HotBag.Launcher.Tests.Persistence;

/// <summary>A running game on a fresh temporary data folder, with the launcher's state reset.</summary>
public sealed class SaveFolder : IDisposable
{
    public SaveFolder()
    {
        LauncherState.ResetAll();
        Root = Path.Combine(Path.GetTempPath(), "hotbag-save-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        Host = new HeadlessHost(new EngineOptions { PersistentDataPath = Root });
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
        LauncherState.ResetAll();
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
