using HotBag.Engine.Hosting;
using HotBag.Engine.Input;
using HotBag.Engine.Logging;
using HotBag.Engine.Platform;
using HotBag.Engine.Routines;
using HotBag.Engine.Templates;
using HotBag.Engine.Threading;
using HotBag.Engine.Timing;

namespace HotBag.Engine;

/// <summary>
/// One running game: the scene tree, its clock, log, input, routines and main-thread queue.
///
/// Order of calls in one <see cref="Frame"/>:
/// 1. the backend polls input (keys, pointer, focus, screen size), then the input state is latched;
/// 2. physics: as many fixed 0.02 s steps as the elapsed time calls for; a frame counts at most
///    <see cref="Time.MaxFrameSeconds"/>, so at most <see cref="Time.MaxFrameSteps"/> steps, and what is left
///    over (less than a step) waits for the next frame. In each step, the FixedUpdate of every started component,
///    then the physics systems (2D trigger enter and leave);
/// 3. Start of components added since the last frame, then the update systems (UI pointer events: hover, press,
///    click), then Update of every active component, in tree order;
/// 4. routines resume: those waiting for the next frame, seconds, another routine or a condition (web requests);
/// 5. the main-thread queue drains: work posted from other threads, in order;
/// 6. the backend draws;
/// 7. end of frame: routines waiting for the end of the frame resume; destroyed objects and components are removed
///    (OnDestroy runs), delayed destructions that are due happen; a requested scene switch takes effect, and the
///    next frame counts its time from the end of the switch.
/// An error escaping any engine-called step is logged and ends only that step.
///
/// The loop is in Game.Loop.cs, the work that waits for the end of the frame in Game.EndOfFrame.cs, and which
/// component gets which step in <see cref="StepLists"/>.
/// </summary>
public sealed partial class Game : IDisposable
{
    private static readonly AsyncLocal<Game?> CurrentGame = new();

    private readonly IClock _clock;
    private readonly FrameTimer _timer;
    private readonly IFrameBackend _backend;
    private readonly List<GameObject> _roots = [];
    private readonly StepLists _steps;
    private readonly List<IPhysicsSystem> _physicsSystems = [];
    private readonly List<IUpdateSystem> _updateSystems = [];
    private readonly MainThreadSynchronizationContext _syncContext;
    private FileLogSink? _fileLog;

    public Game(EngineOptions options, IClock clock, IFrameBackend backend)
    {
        ArgumentNullException.ThrowIfNull(options);
        _clock = clock;
        _backend = backend;
        Log = new Log();
        Time = new Time();
        Input = new InputState();
        Application = new ApplicationInfo(this, options);
        MainThread = new MainThreadQueue(Log);
        Routines = new RoutineScheduler(this);
        ComponentTypes = new ComponentTypeRegistry();
        Resources = new BuiltInResources(this);
        _syncContext = new MainThreadSynchronizationContext(MainThread);
        _steps = new StepLists(_roots, Log);
        _timer = new FrameTimer(clock, Time);
    }

    /// <summary>The game running on this flow of execution (set by its host; flows into threads it starts).</summary>
    public static Game? Current => CurrentGame.Value;

    public Log Log { get; }

    public Time Time { get; }

    /// <summary>
    /// The clock game time is made from, read as it is now rather than as the frame began: work spread over
    /// frames measures its share of one against it.
    /// </summary>
    public IClock Clock => _clock;

    public InputState Input { get; }

    public ApplicationInfo Application { get; }

    public MainThreadQueue MainThread { get; }

    public RoutineScheduler Routines { get; }

    public ComponentTypeRegistry ComponentTypes { get; }

    /// <summary>Templates shipped in the package's Resources/ folder, loaded by path.</summary>
    public BuiltInResources Resources { get; }

    /// <summary>Resolves asset references of scenes, built-in resources and templates without their own resolver.</summary>
    public IAssetResolver? AssetResolver { get; set; }

    public SynchronizationContext SynchronizationContext => _syncContext;

    public IReadOnlyList<GameObject> Roots => _roots;

    /// <summary>The scene last loaded, if any.</summary>
    public string? SceneName { get; private set; }

    /// <summary>
    /// True while work may still arrive from elsewhere: posted main-thread work, or any running routine. It is
    /// broad on purpose: an awaited SDK task shows up in neither list until it completes, so a headless run that
    /// paused only for web requests would race past it.
    /// </summary>
    public bool WaitingOnOtherThreads => MainThread.Count > 0 || Routines.Count > 0;

    /// <summary>Makes this the game of the calling flow; threads started from it inherit it.</summary>
    public void MakeCurrent()
    {
        if (!ReferenceEquals(CurrentGame.Value, this))
        {
            CurrentGame.Value = this;
        }
    }

    /// <summary>
    /// Writes the log to a fresh "player.log" in the persistent data folder (or the given folder), the earlier
    /// starts kept beside it (<see cref="LogFiles"/>); the file begins with <paramref name="title"/> and the
    /// header lines. Returns the file's path.
    /// </summary>
    public string EnableFileLog(string title, IEnumerable<string> header, string? folder = null)
    {
        if (_fileLog is null)
        {
            _fileLog = LogFiles.Open(folder ?? Application.PersistentDataPath, "player", () => _clock.WallTime);
            _fileLog.WriteHeader(title, header);
            Log.AddSink(_fileLog);
        }

        return _fileLog.Path;
    }

    public void AddPhysicsSystem(IPhysicsSystem system) => _physicsSystems.Add(system);

    public void RemovePhysicsSystem(IPhysicsSystem system) => _physicsSystems.Remove(system);

    public void AddUpdateSystem(IUpdateSystem system) => _updateSystems.Add(system);

    public void RemoveUpdateSystem(IUpdateSystem system) => _updateSystems.Remove(system);

    /// <summary>Finds an active object by name anywhere in the loaded and persistent trees, depth first.</summary>
    public GameObject? Find(string name)
    {
        foreach (var root in _roots)
        {
            var hit = FindIn(root, name);
            if (hit is not null)
            {
                return hit;
            }
        }

        return null;

        static GameObject? FindIn(GameObject go, string name)
        {
            if (!go.ActiveInHierarchy || !go.IsAlive)
            {
                return null;
            }

            if (go.Name == name)
            {
                return go;
            }

            // An index walk: a foreach over the read-only list would box an enumerator at every node.
            var children = go.Transform.Children;
            for (var i = 0; i < children.Count; i++)
            {
                var hit = FindIn(children[i].GameObject, name);
                if (hit is not null)
                {
                    return hit;
                }
            }

            return null;
        }
    }

    /// <summary>Marks a root object (a child is first moved to the root) to survive scene changes.</summary>
    public void DontDestroyOnLoad(GameObject go)
    {
        if (go.Transform.Parent is not null)
        {
            go.Transform.SetParent(null, worldPositionStays: true);
        }

        go.IsPersistent = true;
    }

    /// <summary>Makes a copy of a template's objects in the scene, under <paramref name="parent"/> or at the root.</summary>
    public GameObject[] Instantiate(TemplateDocument template, Transform? parent = null) =>
        TemplateInstantiator.Instantiate(this, template, parent, AssetResolver);

    /// <summary>Makes a copy of an object template; its asset references go through its own resolver (its bundle).</summary>
    public GameObject[] Instantiate(ObjectTemplate template, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        return TemplateInstantiator.Instantiate(this, template.Document, parent, template.Assets ?? AssetResolver);
    }

    public void Dispose()
    {
        if (_fileLog is not null)
        {
            Log.RemoveSink(_fileLog);
            _fileLog.Dispose();
        }

        if (ReferenceEquals(CurrentGame.Value, this))
        {
            CurrentGame.Value = null;
        }
    }

    internal void AddRoot(GameObject go)
    {
        _roots.Add(go);
        _steps.MarkChanged();
    }

    internal void RemoveRoot(GameObject go)
    {
        _roots.Remove(go);
        _steps.MarkChanged();
    }

    internal int RootIndexOf(GameObject go) => _roots.IndexOf(go);

    internal void MoveRoot(GameObject go, int index)
    {
        _roots.Remove(go);
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), go);
        _steps.MarkChanged();
    }

    internal void MarkTreeChanged() => _steps.MarkChanged();

    internal void OnComponentAdded(Component component) => _steps.Added(component);

    internal void DispatchFocus(bool focused) => _steps.DispatchFocus(focused);
}
