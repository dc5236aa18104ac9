using System.Collections;
using System.Diagnostics;
using System.Reflection;
using System.Runtime.CompilerServices;
using HotBag.Engine;
using HotBag.Engine.Platform;
using HotBag.Engine.Routines;
using HotBag.Launcher.Boot;
using HotBag.Launcher.Host.Debugging;
using HotBag.Launcher.Persistence;
using HotBag.Launcher.Platform;
using HotBag.Launcher.Settings;
using HotBag.Launcher.Update;

namespace HotBag.Launcher.Host;

/// <summary>
/// Hosts the hot-fix logic: makes a domain, loads the signed assemblies into it, wires it to the engine, runs the
/// entry sequence of hotfix.HotFix and from then on forwards every frame and physics tick to it.
/// </summary>
#pragma warning disable IDE1006, CA2211 // Contract names the boot flow and the hot-fix logic use.
public sealed class ILManager : Component
{
    public const string EntryTypeName = "hotfix.HotFix";
    public const string LoadFailedText = "debug加载模式加载dll出错：";

    internal static ILManager? instance;

    public ILInfo info = new();

    internal string url = string.Empty;

    internal List<string> dlllist = ["tovrelhot"];

    internal MemoryStream? fs;

    internal MemoryStream? p;

    public HotFixDomain? appdomain;

    internal HotFixType? type;

    internal HotFixMethod? methodUpdate;

    internal HotFixMethod? methodFixedUpdate;

    private DebugService? _debug;

    private HotFixPrefetch? _prefetch;

    // The scene roots the logic was given, and their children from before its start: what it added since is its own.
    private GameObject?[] _logicRoots = [];
    private HashSet<GameObject> _before = new(ReferenceEqualityComparer.Instance);

    // The old logic's objects while a reload swaps logics: still in the tree until the frame ends, yet not the new
    // logic's "before" (keeping them there would keep the old code loaded).
    private List<GameObject> _leaving = [];

    private TaskCompletionSource<long> _firstUpdate = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private bool _awaitingFirstUpdate;

    public static ILManager? Instance => instance;

    /// <summary>The debug service, while one listens.</summary>
    public DebugService? DebugService => _debug;

    /// <summary>Why the last load refused or rejected an image, in one line; null when it took every image.</summary>
    public string? LastFailure { get; private set; }

    /// <summary>The mode of the last load (true = debug), which a live reload repeats.</summary>
    public bool LastLoadWasDebug { get; private set; }

    /// <summary>
    /// Completes at the first frame step after the last load finished, with its <see cref="Stopwatch"/>
    /// timestamp: the moment the loaded logic's Update ran (or would have, for a logic without one).
    /// </summary>
    public Task<long> FirstUpdateAfterLoad => _firstUpdate.Task;

    /// <summary>When that first frame step after the last load ran, by the system's wall clock; null until it has.</summary>
    public DateTimeOffset? FirstUpdateUtc { get; private set; }

    /// <summary>Loads the hot-fix logic and runs its entry sequence: true = debug mode from the application data folder, false = release mode from the data directory.</summary>
    public void InitializeIL(bool loadres)
    {
        // The boot flow may ask for a load before the engine ran this component's start step.
        instance ??= this;
        LastLoadWasDebug = loadres;
        LastFailure = null;
        info.state = 101;
        url = HotBagConfig.DataPath;
        var unloadable = MayReload(loadres);
        var prefetched = loadres ? null : TakePrefetch(unloadable);
        appdomain = prefetched?.Domain ?? new HotFixDomain(unloadable);
        if (!loadres)
        {
            LoadDllRelease(prefetched);
        }
        else
        {
            url = Application.DataPath + "/StreamingAssets/";
            LoadDllDebug();
        }

        // Reading, checking and loading the assemblies and running the logic's start is not game time.
        Game.ResetElapsedTime();
    }

    /// <summary>
    /// Starts preparing a release load from the data directory on a worker: called once the update is done while
    /// the welcome view must still stay up, so the hand-over's <see cref="InitializeIL"/> finds the images read,
    /// checked, loaded and compiled. It changes nothing else; a later release load uses it when the files are still
    /// the ones it read.
    /// </summary>
    public void PrefetchRelease()
    {
        _prefetch?.Drop();
        _prefetch = HotFixPrefetch.Start(HotBagConfig.DataPath, dlllist, PackageSettings.Current.TrustKey, unloadable: MayReload(false));
    }

    /// <summary>The entry sequence: find hotfix.HotFix and its tick methods, hand it the scene roots, call its start.</summary>
    public void OnHotFixLoaded()
    {
        var domain = appdomain ?? throw new InvalidOperationException("there is no hot-fix domain yet; InitializeIL makes one");
        info.state = 105;
        type = domain.LoadedTypes.TryGetValue(EntryTypeName, out var entry)
            ? entry
            : throw new KeyNotFoundException($"the entry type {EntryTypeName} is not among the loaded types of {domain.Name}");

        info.state = 106;
        methodUpdate = domain.GetMethod(type, "Update", 0);
        methodFixedUpdate = domain.GetMethod(type, "FixedUpdate", 0);

        info.state = 107;
        var ui = Game.Find("UI");
        var scene = Game.Find("gamescene");
        _logicRoots = [ui, scene];
        _before = new HashSet<GameObject>(ChildrenOf(_logicRoots), ReferenceEqualityComparer.Instance);
        _before.ExceptWith(_leaving);

        info.state = 108;
        domain.Invoke(EntryTypeName, "setUIRoot", null, [ui]);
        info.state = 109;
        domain.Invoke(EntryTypeName, "setSceneRoot", null, [scene]);
        info.state = 110;
        // Platform reports made before the logic runs wait in line and reach this domain once start returns;
        // those that start itself brings about arrive at once, as every report does.
        HotFixReports.Target = (method, arg) => domain.Invoke(HotFixReports.TypeName, method, null, [arg]);
        using (HotFixReports.Starting())
        {
            domain.Invoke(EntryTypeName, "start", null, null);
        }

        info.state = 111;
        _firstUpdate = new TaskCompletionSource<long>(TaskCreationOptions.RunContinuationsAsynchronously);
        FirstUpdateUtc = null;
        _awaitingFirstUpdate = true;
        HotFixReports.MarkStarted();
        Game.Log.Info($"hot-fix logic running ({domain.Name}; Update {(methodUpdate is null ? "absent" : "forwarded")}, FixedUpdate {(methodFixedUpdate is null ? "absent" : "forwarded")})");
    }

    /// <summary>
    /// The author's reload: loads the logic again in the mode of the last load and swaps it for the running one.
    /// The new images are read, checked and loaded first; when one is refused or the entry type is missing, the
    /// old logic runs on and the error is raised. Otherwise the old logic is taken out of the game (its objects
    /// under "UI" and "gamescene", routines, ticks, listeners, report target and hooks) and its context is
    /// unloaded; with <paramref name="bundles"/> the bundle loader opens the data folder again, so changed bundles
    /// load; then the new logic's entry sequence runs. The save file and the settings stay as they are.
    /// </summary>
    public void Reload(bool bundles)
    {
        var debug = LastLoadWasDebug;
        var staged = new HotFixDomain();
        List<Assembly> loaded;
        try
        {
            LastFailure = null;
            info.state = 101;
            url = debug ? Application.DataPath + "/StreamingAssets/" : HotBagConfig.DataPath;
            loaded = LoadImages(staged, debug);
            info.state = 105;
            if (!staged.LoadedTypes.ContainsKey(EntryTypeName))
            {
                throw new KeyNotFoundException($"the entry type {EntryTypeName} is not among the loaded types of {staged.Name}; the running logic stays");
            }
        }
        catch
        {
            staged.Unload();
            throw;
        }

        if (appdomain is { } old)
        {
            var name = old.Name;
            _leaving = [.. ChildrenOf(_logicRoots).Where(go => !_before.Contains(go))];
            var gone = HotFixUnload.Run(Game, this, old, _leaving);
            var what = old.IsUnloadable ? "unloaded" : "taken out of the game (its code stays loaded: it was loaded for good, as a release player loads)";
            Game.Log.Info($"hot-fix logic of {name} {what}: {gone.Objects} objects, {gone.Components} components elsewhere, {gone.Routines} routines, {gone.Listeners} widget listeners");
        }

        appdomain = staged;
        try
        {
            if (bundles)
            {
                RES.Initialize(HotBagConfig.DataPath);
            }

            Register(loaded);
            InitializeInterpreter();
        }
        finally
        {
            _leaving = [];
        }

        Game.ResetElapsedTime();
    }

    /// <summary>
    /// Runs a routine of the hot-fix logic on this host, so it lives as long as the host's object rather than the
    /// scene that asked for it.
    /// </summary>
    public Routine DoRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return StartRoutine(appdomain is null ? routine : appdomain.Adapt(routine));
    }

    /// <summary>Forgets the process's host (see <see cref="LauncherState"/>).</summary>
    internal static void ResetInstance() => instance = null;

    protected override void Start() => instance = this;

    protected override void Update()
    {
        if (_awaitingFirstUpdate)
        {
            FirstUpdate();
        }
        else
        {
            Tick(methodUpdate);
        }
    }

    protected override void FixedUpdate() => Tick(methodFixedUpdate);

    // The context is released before an error of the logic's goes on to the engine.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Tick(HotFixMethod? method)
    {
        if (method is not null)
        {
            using var call = method.Domain.BeginInvoke(method);
            call.Invoke();
        }
    }

    // The first frame step after a load counts as run also when the logic's Update raised.
    private void FirstUpdate()
    {
        try
        {
            Tick(methodUpdate);
        }
        finally
        {
            MarkFirstUpdate();
        }
    }

    protected override void OnDestroy()
    {
        StopDebugService();
        _prefetch?.Drop();
        _prefetch = null;
    }

    private void LoadDllDebug() => LoadDlls(debug: true);

    private void LoadDllRelease(HotFixPrefetch.Prepared? prefetched) => LoadDlls(debug: false, prefetched);

    private void LoadDlls(bool debug, HotFixPrefetch.Prepared? prefetched = null)
    {
        Register(prefetched is null ? LoadImages(appdomain!, debug) : AdoptImages(prefetched));
        InitializeInterpreter();
    }

    // Only a reload replaces a running logic, and only the debug service asks for one (the author's loop, in debug
    // mode or with openDebug). A shipped player's release-mode load keeps its logic for good, so the logic's code
    // runs outside a collectible context and reads its statics directly, every frame.
    private bool MayReload(bool debug) =>
        debug || (GameCommon.openDebug > 0 && DebugServiceAllowed) || _debug is { IsListening: true };

    // The remote configuration is no key to a release build: the package itself must allow the service.
    private bool DebugServiceAllowed =>
        GameCommon.bagtype != 2 || Application.Platform == RuntimePlatform.Editor || PackageSettings.Current.Debug.AllowInRelease;

    private static IEnumerable<GameObject> ChildrenOf(GameObject?[] roots) =>
        roots.Where(r => r is { IsAlive: true }).SelectMany(r => r!.Transform.Children.Select(c => c.GameObject));

    private void MarkFirstUpdate()
    {
        _awaitingFirstUpdate = false;
        FirstUpdateUtc = TimeProvider.System.GetUtcNow();
        _firstUpdate.TrySetResult(Stopwatch.GetTimestamp());
    }

    private HotFixPrefetch.Prepared? TakePrefetch(bool unloadable)
    {
        var prefetch = _prefetch;
        _prefetch = null;
        return prefetch?.Take(url, dlllist, unloadable);
    }

    // The prefetch read, checked and loaded these images already: what is left is what the load says and keeps.
    private List<Assembly> AdoptImages(HotFixPrefetch.Prepared prepared)
    {
        info.state = 103;
        foreach (var image in prepared.Images)
        {
            fs = new MemoryStream(image.Image, writable: false);
            LogLoaded(image.Name, prepared.Domain, debug: false);
        }

        return [.. prepared.Images.Select(i => i.Assembly)];
    }

    // Reads, checks and loads each image into the domain; what it loads is not yet known to the rest of the game.
    private List<Assembly> LoadImages(HotFixDomain domain, bool debug)
    {
        var loaded = new List<Assembly>();
        info.state = debug ? 102 : 103;
        foreach (var name in dlllist)
        {
            // Read errors are not caught: a missing file ends the load here. Each file is read once, so the
            // bytes whose signature was checked are the bytes that get loaded.
            var dllPath = url + name + ".dll";
            var image = File.ReadAllBytes(dllPath);
            var symbols = debug ? File.ReadAllBytes(url + name + ".pdb") : null;
            fs = new MemoryStream(image, writable: false);
            if (symbols is not null)
            {
                p = new MemoryStream(symbols, writable: false);
            }

            var refusal = ImageTrust.Check(dllPath, image, PackageSettings.Current.TrustKey);
            if (refusal is not null)
            {
                MarkFailed(name, debug);
                LastFailure = $"{name} refused: {refusal}";
                Game.Log.Error($"hot-fix image {LastFailure}");
                continue;
            }

            Assembly assembly;
            try
            {
                assembly = domain.LoadAssembly(fs, debug ? p : null);
            }
            catch (Exception e)
            {
                MarkFailed(name, debug);
                LastFailure = $"{name} rejected: {e.Message}";
                Game.Log.Error($"hot-fix image {name} rejected: {e.GetType().Name}: {e.Message}");
                continue;
            }

            loaded.Add(assembly);
            LogLoaded(name, domain, debug);
        }

        return loaded;
    }

    private void LogLoaded(string name, HotFixDomain domain, bool debug) =>
        Game.Log.Info($"hot-fix assembly {name} loaded into {domain.Name}{(debug ? " with symbols" : string.Empty)}");

    // Templates may then name the hot-fix logic's own components, and its save files its own records.
    private void Register(List<Assembly> loaded)
    {
        foreach (var assembly in loaded)
        {
            Game.ComponentTypes.RegisterAssembly(assembly);
            RecordTypes.AllowAssembly(assembly);
        }
    }

    private void MarkFailed(string name, bool debug)
    {
        info.state = debug ? 10201 : 10301;
        info.msg = LoadFailedText + name;
    }

    private void InitializeInterpreter()
    {
        var domain = appdomain!;
        info.state = 104;
        if (GameCommon.openDebug > 0)
        {
            StartDebugService();
        }

        var bindings = DirectCallBindings.Register(domain);
        Game.Log.Info($"direct-call bindings registered: {bindings}{(domain.Bindings.Contains(DirectCallBindings.LoadTemplate) ? string.Empty : " (RES.LoadTemplate is not in this build)")}");
        domain.RegisterCrossBindingAdaptor(new EnumeratorAdaptor());
        CallbackConverters.Register(domain.DelegateManager);
        OnHotFixLoaded();
    }

    // The service outlives domains: a live reload replaces the domain while the debugger stays attached.
    private void StartDebugService()
    {
        var settings = PackageSettings.Current;
        if (!DebugServiceAllowed)
        {
            StopDebugService();
            Game.Log.Error("debug service not started: openDebug asks for it, but this is a release build (bagtype 2) and its package settings do not allow it (\"debug\": { \"allowInRelease\": true })");
            return;
        }

        if (_debug is { IsListening: true } && _debug.RequestedPort == settings.Debug.Port)
        {
            return;
        }

        StopDebugService();
        _debug = DebugService.TryStart(this, settings);
    }

    private void StopDebugService()
    {
        _debug?.Dispose();
        _debug = null;
    }
}
#pragma warning restore IDE1006, CA2211
