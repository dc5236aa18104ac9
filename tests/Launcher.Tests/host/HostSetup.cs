/*
 * Builds and tears down the environment the host tests share: temporary folders, a headless game
 * and launcher settings that trust a fresh key. A test constructs it, calls AddHost, places
 * hot-fix files with Install or InstallBytes, and only then initializes the host. Field and
 * SetField reach into the loaded hot-fix types afterwards. The launcher state it resets is
 * process-wide, so its users belong to the collection that runs without parallelism.
 */
using System.Security.Cryptography;
using HotBag.Engine;
using HotBag.Engine.Hosting;
using HotBag.Engine.Platform;
using HotBag.Launcher.Host;
using HotBag.Launcher.Settings;
using HotBag.Launcher.Update;
using HotBag.Tool.Build;

namespace HotBag.Launcher.Tests.Host;

/// <summary>
/// One test's world: its own folders, headless game and signing key, the launcher's state reset, and the
/// compiled hot-fix variants placed where the host looks for them.
/// </summary>
internal sealed class HostSetup : IDisposable
{
    private static readonly string VariantRoot = Path.Combine(AppContext.BaseDirectory, "hotfix");
    /// <summary>
    /// Remembered so that Dispose can stop their debug services.
    /// </summary>
    private readonly List<ILManager> _hosts = [];

    public HostSetup(RuntimePlatform platform = RuntimePlatform.Desktop)
    {
        Key = CodeSignature.CreateKey();
        // The key has to exist first, because the settings carry its public half and signatures
        // made with Key are checked against it. Port 0 lets the system pick a free port.
        LauncherState.ResetAll(new PackageSettings { TrustKey = CodeSignature.PublicKeyBase64(Key), Debug = new DebugSettings { Port = 0 } });
        // Later paths are joined with plain "/" strings, so backslashes are normalized once here.
        Folder = Directory.CreateTempSubdirectory("hotbag-host-").FullName.Replace('\\', '/');
        Directory.CreateDirectory(Folder + "/app/StreamingAssets");
        Host = new HeadlessHost(new EngineOptions
        {
            Platform = platform,
            ApplicationDataPath = Folder + "/app",
            PersistentDataPath = Folder + "/persist",
        });
        // Install and InstallBytes write into this folder without creating it.
        Directory.CreateDirectory(HotBagConfig.DataPath);
    }

    public string Folder { get; }

    public ECDsa Key { get; }

    public HeadlessHost Host { get; }

    public Game Game => Host.Game;

    public string DebugFolder => Game.Application.DataPath + "/StreamingAssets/";

    public static string VariantDll(string variant) => Path.Combine(VariantRoot, variant, "tovrelhot.dll");

    /// <summary>The scene objects the entry sequence looks for, and the persistent host object.</summary>
    public ILManager AddHost(bool withRoots = true)
    {
        if (withRoots)
        {
            _ = new GameObject(Game, "UI");
            _ = new GameObject(Game, "gamescene");
        }

        var camera = new GameObject(Game, "Camera");
        Game.DontDestroyOnLoad(camera);
        var host = camera.AddComponent<ILManager>();
        _hosts.Add(host);
        return host;
    }

    /// <summary>Places a variant as name.dll (signed) in the release folder, or with its symbols in the debug folder.</summary>
    public void Install(string variant, bool debug = false, string name = "tovrelhot", bool sign = true)
    {
        // The file name is appended directly, so both folders must end in a separator.
        // Install("Full", debug: true) writes tovrelhot.dll, tovrelhot.pdb and tovrelhot.dll.sig
        // under StreamingAssets.
        var folder = debug ? DebugFolder : HotBagConfig.DataPath;
        var image = File.ReadAllBytes(VariantDll(variant));
        File.WriteAllBytes(folder + name + ".dll", image);
        if (debug)
        {
            File.Copy(Path.ChangeExtension(VariantDll(variant), ".pdb"), folder + name + ".pdb", overwrite: true);
        }

        // Signing is independent of debug. With sign false, a signature left by an earlier Install
        // of the same name stays in place.
        if (sign)
        {
            File.WriteAllBytes(folder + name + ".dll.sig", DeterministicSigner.Sign(image, Key));
        }
    }

    /// <summary>Writes bytes as name.dll with a valid signature over exactly those bytes.</summary>
    public void InstallBytes(byte[] image, string name = "tovrelhot", bool debug = false)
    {
        var folder = debug ? DebugFolder : HotBagConfig.DataPath;
        File.WriteAllBytes(folder + name + ".dll", image);
        File.WriteAllBytes(folder + name + ".dll.sig", DeterministicSigner.Sign(image, Key));
        if (debug)
        {
            // These bytes are no valid symbol file, so a debug load finds a .pdb that exists but
            // cannot be parsed.
            File.WriteAllBytes(folder + name + ".pdb", [1, 2, 3]);
        }
    }

    /// <summary>
    /// Works only after InitializeIL has set appdomain, and only for public static fields, which is
    /// why GetValue takes null.
    /// </summary>
    public static object? Field(ILManager host, string typeName, string field) =>
        host.appdomain!.LoadedTypes[typeName].ReflectionType.GetField(field)!.GetValue(null);

    public static void SetField(ILManager host, string typeName, string field, object? value) =>
        host.appdomain!.LoadedTypes[typeName].ReflectionType.GetField(field)!.SetValue(null, value);

    public void Dispose()
    {
        // Services stop before the game they serve is disposed; a host without one is skipped.
        foreach (var host in _hosts)
        {
            host.DebugService?.Dispose();
        }

        Host.Dispose();
        Key.Dispose();
        // Drops the settings that trust this test's key, so the next test does not inherit them.
        LauncherState.ResetAll();
        // An IOException, for example from a file still in use, leaves the folder behind instead
        // of failing the test.
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
