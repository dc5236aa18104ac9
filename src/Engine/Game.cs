using System.Runtime.InteropServices;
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
/// 2. physics: as many fixed 0.02 s steps as the elapsed time calls for (at most <see cref="MaxPhysicsStepsPerFrame"/>);
///    in each, the FixedUpdate of every started component, then the physics systems (2D trigger enter and leave);
/// 3. Start of components added since the last frame, then the update systems (UI pointer events: hover, press,
///    click), then Update of every active component, in tree order;
/// 4. routines resume: those waiting for the next frame, seconds, another routine or a condition (web requests);
/// 5. the main-thread queue drains: work posted from other threads, in order;
/// 6. the backend draws;
/// 7. end of frame: routines waiting for the end of the frame resume; destroyed objects and components are removed
///    (OnDestroy runs), delayed destructions that are due happen; a requested scene switch takes effect.
/// An error escaping any engine-called step is logged and ends only that step.
/// </summary>
public sealed class Game : IDisposable
{
    public const int MaxPhysicsStepsPerFrame = 5;

    private static readonly AsyncLocal<Game?> CurrentGame = new();

    private readonly IClock _clock;
    private readonly IFrameBackend _backend;
    private readonly List<GameObject> _roots = [];
    private readonly List<Component> _pendingStart = [];
    private readonly List<Component> _startNow = [];
    private readonly List<Component> _updateList = [];
    private readonly List<Component> _fixedList = [];
    private readonly List<Component> _walkList = [];
    private readonly List<object> _pendingDestroy = [];
    private readonly List<(object Target, double Due)> _delayedDestroy = [];
    private readonly List<IPhysicsSystem> _physicsSystems = [];
    private readonly List<IUpdateSystem> _updateSystems = [];
    private readonly MainThreadSynchronizationContext _syncContext;
    private bool _treeChanged = true;
    private double _lastNow;
    private double _accumulator;
    private bool _inFrame;
    private TemplateDocument? _pendingScene;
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
        _lastNow = clock.NowSeconds;
    }

    /// <summary>The game running on this flow of execution (set by its host; flows into threads it starts).</summary>
    public static Game? Current => CurrentGame.Value;

    public Log Log { get; }

    public Time Time { get; }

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

    /// <summary>Runs one frame in the documented order.</summary>
    public void Frame()
    {
        MakeCurrent();
        var previousContext = SynchronizationContext.Current;
        if (!ReferenceEquals(previousContext, _syncContext))
        {
            SynchronizationContext.SetSynchronizationContext(_syncContext);
        }

        _inFrame = true;
        try
        {
            var now = _clock.NowSeconds;
            var elapsed = Math.Min(Math.Max(now - _lastNow, 0), Timing.Time.MaxFrameSeconds);
            _lastNow = now;
            Time.FrameCount++;
            Time.DeltaTime = (float)elapsed;
            Time.TotalTime += elapsed;

            try
            {
                _backend.PollInput(this);
            }
            catch (Exception e)
            {
                Log.Error(e, "input");
            }

            Input.Latch();

            RebuildStepListsIfNeeded();
            RunPhysics(elapsed);
            RunStarts();
            RunUpdateSystems();
            RebuildStepListsIfNeeded();
            RunUpdates();
            Routines.ResumeFrame();
            MainThread.Drain();
            try
            {
                _backend.Draw(this);
            }
            catch (Exception e)
            {
                Log.Error(e, "draw");
            }

            Routines.ResumeEndOfFrame();
            ProcessDestroys();
            ApplyPendingScene();
        }
        finally
        {
            _inFrame = false;
            if (!ReferenceEquals(previousContext, _syncContext))
            {
                SynchronizationContext.SetSynchronizationContext(previousContext);
            }
        }
    }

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

            foreach (var child in go.Transform.Children)
            {
                var hit = FindIn(child.GameObject, name);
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

    /// <summary>Destroys an object and its children at the end of the frame, or once the delay has passed.</summary>
    public void Destroy(GameObject target, double delaySeconds = 0) => QueueDestroy(target, delaySeconds);

    /// <summary>Removes one component at the end of the frame, or once the delay has passed.</summary>
    public void Destroy(Component target, double delaySeconds = 0) => QueueDestroy(target, delaySeconds);

    /// <summary>
    /// Switches to a scene: every object not marked persistent is destroyed and the scene's objects are created.
    /// During a frame this waits for the end of the frame; outside one it happens at once.
    /// </summary>
    public void LoadScene(TemplateDocument scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (_inFrame)
        {
            _pendingScene = scene;
        }
        else
        {
            SwitchScene(scene);
        }
    }

    public void LoadScene(string templatePath) => LoadScene(TemplateDocument.Load(templatePath));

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
        _treeChanged = true;
    }

    internal void RemoveRoot(GameObject go)
    {
        _roots.Remove(go);
        _treeChanged = true;
    }

    internal int RootIndexOf(GameObject go) => _roots.IndexOf(go);

    internal void MoveRoot(GameObject go, int index)
    {
        _roots.Remove(go);
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), go);
        _treeChanged = true;
    }

    internal void MarkTreeChanged() => _treeChanged = true;

    internal void OnComponentAdded(Component component)
    {
        _pendingStart.Add(component);
        _treeChanged = true;
    }

    internal void DispatchFocus(bool focused)
    {
        WalkComponents(_walkList);
        foreach (var c in _walkList)
        {
            if (c.IsAlive && ComponentTypeInfo.Get(c.GetType()).HasFocus && c.GameObject.ActiveInHierarchy)
            {
                try
                {
                    c.RunFocus(focused);
                }
                catch (Exception e)
                {
                    Log.Error(e, $"{c.GetType().Name}.OnApplicationFocus on '{c.GameObject.Name}'");
                }
            }
        }

        _walkList.Clear();
    }

    private void RunPhysics(double elapsed)
    {
        _accumulator += elapsed;
        var steps = 0;
        const double step = Timing.Time.FixedStepSeconds;
        while (_accumulator + 1e-9 >= step)
        {
            if (steps == MaxPhysicsStepsPerFrame)
            {
                // Too far behind (a long load or a debugger pause): drop the backlog instead of spiralling.
                _accumulator = 0;
                break;
            }

            _accumulator -= step;
            steps++;
            Time.InPhysicsStep = true;
            var frameDelta = Time.DeltaTime;
            Time.DeltaTime = Timing.Time.FixedStepSeconds;
            try
            {
                foreach (var c in CollectionsMarshal.AsSpan(_fixedList))
                {
                    if (c.Steppable)
                    {
                        try
                        {
                            c.RunFixedUpdate();
                        }
                        catch (Exception e)
                        {
                            Log.Error(e, $"{c.GetType().Name}.FixedUpdate on '{c.GameObject.Name}'");
                        }
                    }
                }

                foreach (var system in _physicsSystems)
                {
                    try
                    {
                        system.Step(this);
                    }
                    catch (Exception e)
                    {
                        Log.Error(e, system.GetType().Name);
                    }
                }
            }
            finally
            {
                Time.InPhysicsStep = false;
                Time.DeltaTime = frameDelta;
            }
        }
    }

    private void RunStarts()
    {
        if (_pendingStart.Count == 0)
        {
            return;
        }

        // Components added while these starts run wait for the next frame.
        _startNow.AddRange(_pendingStart);
        _pendingStart.Clear();
        foreach (var c in _startNow)
        {
            if (!c.IsAlive)
            {
                continue;
            }

            if (!c.CanStep)
            {
                _pendingStart.Add(c);
                continue;
            }

            try
            {
                c.RunStart();
            }
            catch (Exception e)
            {
                Log.Error(e, $"{c.GetType().Name}.Start on '{c.GameObject.Name}'");
            }
        }

        _startNow.Clear();
    }

    private void RunUpdateSystems()
    {
        for (var i = 0; i < _updateSystems.Count; i++)
        {
            try
            {
                _updateSystems[i].Update(this);
            }
            catch (Exception e)
            {
                Log.Error(e, _updateSystems[i].GetType().Name);
            }
        }
    }

    private void RunUpdates()
    {
        // The try sits outside the loop so the hot path has no handler frame per call; after an error the loop
        // goes on with the next component.
        var list = CollectionsMarshal.AsSpan(_updateList);
        var i = 0;
        while (i < list.Length)
        {
            try
            {
                UpdateRange(list, ref i);
            }
            catch (Exception e)
            {
                var c = list[i];
                Log.Error(e, $"{c.GetType().Name}.Update on '{c.GameObject.Name}'");
                i++;
            }
        }
    }

    // Kept apart from the handler in RunUpdates: a loop without exception handling is what the JIT optimises best.
    private static void UpdateRange(ReadOnlySpan<Component> list, ref int i)
    {
        for (; i < list.Length; i++)
        {
            var c = list[i];
            if (c.Steppable)
            {
                c.RunUpdate();
            }
        }
    }

    private void RebuildStepListsIfNeeded()
    {
        if (!_treeChanged)
        {
            return;
        }

        _treeChanged = false;
        _updateList.Clear();
        _fixedList.Clear();
        WalkComponents(_walkList);
        foreach (var c in _walkList)
        {
            var info = ComponentTypeInfo.Get(c.GetType());
            if (info.HasUpdate)
            {
                _updateList.Add(c);
            }

            if (info.HasFixedUpdate)
            {
                _fixedList.Add(c);
            }
        }

        _walkList.Clear();
    }

    private void WalkComponents(List<Component> into)
    {
        foreach (var root in _roots)
        {
            Walk(root, into);
        }

        static void Walk(GameObject go, List<Component> into)
        {
            into.AddRange(go.Components);
            foreach (var child in go.Transform.Children)
            {
                Walk(child.GameObject, into);
            }
        }
    }

    private void QueueDestroy(object target, double delaySeconds)
    {
        if (delaySeconds > 0)
        {
            _delayedDestroy.Add((target, Time.TotalTime + delaySeconds));
        }
        else
        {
            _pendingDestroy.Add(target);
        }
    }

    private void ProcessDestroys()
    {
        for (var i = _delayedDestroy.Count - 1; i >= 0; i--)
        {
            if (_delayedDestroy[i].Due <= Time.TotalTime + 1e-9)
            {
                _pendingDestroy.Add(_delayedDestroy[i].Target);
                _delayedDestroy.RemoveAt(i);
            }
        }

        // OnDestroy may destroy more; those go in the same pass.
        for (var i = 0; i < _pendingDestroy.Count; i++)
        {
            switch (_pendingDestroy[i])
            {
                case GameObject go:
                    DestroyNow(go);
                    break;
                case Component c:
                    DestroyNow(c);
                    break;
            }
        }

        _pendingDestroy.Clear();
    }

    private void DestroyNow(GameObject go)
    {
        if (!go.IsAlive)
        {
            return;
        }

        go.Transform.DetachForDestroy();
        MarkDestroyed(go);
        _treeChanged = true;
    }

    private void MarkDestroyed(GameObject go)
    {
        go.MarkDestroyed();
        Routines.StopAll(go);
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
        {
            RunDestroy(components[i]);
        }

        foreach (var child in go.Transform.Children.ToArray())
        {
            MarkDestroyed(child.GameObject);
        }
    }

    private void DestroyNow(Component c)
    {
        if (!c.IsAlive)
        {
            return;
        }

        Routines.StopAll(c);
        RunDestroy(c);
        c.GameObject.RemoveComponent(c);
        _treeChanged = true;
    }

    private void RunDestroy(Component c)
    {
        if (!c.IsAlive)
        {
            return;
        }

        try
        {
            c.RunDestroy();
        }
        catch (Exception e)
        {
            Log.Error(e, $"{c.GetType().Name}.OnDestroy on '{c.GameObject.Name}'");
        }
    }

    private void ApplyPendingScene()
    {
        if (_pendingScene is null)
        {
            return;
        }

        var scene = _pendingScene;
        _pendingScene = null;
        SwitchScene(scene);
    }

    private void SwitchScene(TemplateDocument scene)
    {
        // Checked before anything is destroyed: a scene that cannot be made leaves the old one standing.
        var plan = TemplatePlan.Build(ComponentTypes, scene, AssetResolver);
        foreach (var root in _roots.ToArray())
        {
            if (!root.IsPersistent)
            {
                DestroyNow(root);
            }
        }

        _pendingDestroy.Clear();
        SceneName = scene.Name;
        plan.Create(this, null);
        Log.Info($"scene loaded: {scene.Name}");
    }
}
