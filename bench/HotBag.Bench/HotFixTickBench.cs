using System.Runtime.CompilerServices;
using HotBag.Engine;
using HotBag.Engine.Hosting;
using HotBag.Engine.Platform;
using HotBag.Launcher;
using HotBag.Launcher.Host;
using HotBag.Launcher.Settings;
using HotBag.Launcher.Update;
using HotBag.Tool.Build;

namespace HotBag.Bench;

/// <summary>
/// One frame step forwarded to the hot-fix logic's Update through the stored handle, against a component whose
/// Update calls a static method of the same body directly, and against MethodInfo.Invoke by name.
/// </summary>
internal static class HotFixTickBench
{
    private const int CallsPerSample = 1000;
    private static int _directUpdates;
    private static bool _failNextUpdate;

    public static BenchRow Run()
    {
        var folder = Directory.CreateTempSubdirectory("hotbag-bench-").FullName;
        try
        {
            return MeasureIn(folder);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
            LauncherState.ResetAll();
        }
    }

    private static BenchRow MeasureIn(string folder)
    {
        using var key = CodeSignature.CreateKey();
        PackageSettings.Current = new PackageSettings { TrustKey = CodeSignature.PublicKeyBase64(key) };
        using var host = new HeadlessHost(new EngineOptions { ApplicationDataPath = folder, PersistentDataPath = folder });
        Directory.CreateDirectory(HotBagConfig.DataPath);
        var image = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "hotfix", "tovrelhot.dll"));
        File.WriteAllBytes(HotBagConfig.DataPath + "tovrelhot.dll", image);
        File.WriteAllBytes(HotBagConfig.DataPath + "tovrelhot.dll.sig", DeterministicSigner.Sign(image, key));

        var manager = new GameObject(host.Game, "Camera").AddComponent<ILManager>();
        var direct = new GameObject(host.Game, "direct").AddComponent<DirectCaller>();
        manager.InitializeIL(false);
        host.RunFrame();
        var entry = manager.appdomain!.LoadedTypes[ILManager.EntryTypeName].ReflectionType;

        Component ours = manager;
        Component peer = direct;

        // Calls this cheap finish the usual warm-up before the runtime's tiering delay has passed; run long
        // enough that every path is measured in its optimised form.
        WarmUp(() => Calls(ours));
        WarmUp(() => Calls(peer));
        WarmUp(() => entry.GetMethod("Update", Type.EmptyTypes)!.Invoke(null, null));
        var forwarded = Measure.MedianSeconds(() => Calls(ours), 200) / CallsPerSample;
        var directCall = Measure.MedianSeconds(() => Calls(peer), 200) / CallsPerSample;
        var byName = Measure.MedianSeconds(() => entry.GetMethod("Update", Type.EmptyTypes)!.Invoke(null, null), 20_000);
        var allocated = Measure.AllocatedBytesPerCall(() => ours.RunUpdate(), 10_000);

        return new BenchRow(
            "hot-fix Update forwarded through the handle",
            BenchRow.Time(forwarded),
            BenchRow.Time(directCall) + " direct",
            forwarded / directCall,
            $"{allocated:0} B/call; MethodInfo.Invoke by name {BenchRow.Time(byName)} ({byName / directCall:0.0}x); goal ratio <= 1.5, 0 B");
    }

    private static void WarmUp(Action action)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.ElapsedMilliseconds < 700)
        {
            action();
        }

        Thread.Sleep(200);
    }

    private static void Calls(Component component)
    {
        for (var i = 0; i < CallsPerSample; i++)
        {
            component.RunUpdate();
        }
    }

    // The same body as the hot-fix logic's Update, compiled into the caller.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void HotFixUpdate()
    {
        if (_failNextUpdate)
        {
            _failNextUpdate = false;
            throw new InvalidOperationException("tick failed on purpose");
        }

        _directUpdates++;
    }

    private sealed class DirectCaller : Component
    {
        protected override void Update() => HotFixUpdate();
    }
}
