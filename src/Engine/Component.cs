using System.Collections;
using HotBag.Engine.Physics2D;
using HotBag.Engine.Platform;
using HotBag.Engine.Routines;
using HotBag.Engine.Timing;

namespace HotBag.Engine;

/// <summary>
/// Behaviour and data attached to a scene object.
/// Lifecycle: created (added) → started (Start runs once, on the first frame after it was added, before its
/// first Update) → destroyed (OnDestroy runs when the engine removes it at the end of a frame).
/// Within a frame the engine calls FixedUpdate (zero or more times), then Start of new components, then Update.
/// </summary>
public abstract class Component
{
    private GameObject? _gameObject;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException("component is not attached to an object");

    public Transform Transform => GameObject.Transform;

    public Game Game => GameObject.Game;

    public Time Time => GameObject.Game.Time;

    public ApplicationInfo Application => GameObject.Game.Application;

    public string Name => GameObject.Name;

    private bool _enabled = true;
    private bool _objectActive;

    /// <summary>A disabled component gets no frame or physics steps.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            _enabled = value;
            RefreshSteppable();
        }
    }

    public bool IsAlive { get; private set; } = true;

    /// <summary>True once Start has run.</summary>
    public bool IsStarted { get; private set; }

    // Kept up to date by every change to its inputs, so the frame loop tests one field per component.
    internal bool Steppable { get; private set; }

    public T? GetComponent<T>()
        where T : class => GameObject.GetComponent<T>();

    public T AddComponent<T>()
        where T : Component, new() => GameObject.AddComponent<T>();

    /// <summary>Starts a routine on this component and runs it at once up to its first wait.</summary>
    public Routine StartRoutine(IEnumerator routine) => Game.Routines.Start(this, routine);

    public void StopRoutine(Routine routine) => routine.Stop();

    public void StopAllRoutines() => Game.Routines.StopAll(this);

    protected static void Destroy(GameObject target, double delaySeconds = 0) => target.Game.Destroy(target, delaySeconds);

    protected static void Destroy(Component target, double delaySeconds = 0) => target.Game.Destroy(target, delaySeconds);

    /// <summary>Start step: once, before the first frame step.</summary>
    protected virtual void Start()
    {
    }

    /// <summary>Frame step: every frame while the component is enabled and its object active.</summary>
    protected virtual void Update()
    {
    }

    /// <summary>Physics step: every fixed 0.02 s step while enabled and active.</summary>
    protected virtual void FixedUpdate()
    {
    }

    /// <summary>Destruction notice, when the engine removes the component or its object.</summary>
    protected virtual void OnDestroy()
    {
    }

    /// <summary>The application gained (true) or lost (false) focus.</summary>
    protected virtual void OnApplicationFocus(bool hasFocus)
    {
    }

    /// <summary>A 2D collider began to overlap a trigger on this object (or this object's trigger); in the physics step.</summary>
    protected virtual void OnTriggerEnter2D(Collider2D other)
    {
    }

    /// <summary>A 2D collider stopped overlapping, was disabled or destroyed; in the physics step.</summary>
    protected virtual void OnTriggerExit2D(Collider2D other)
    {
    }

    internal void Attach(GameObject owner)
    {
        _gameObject = owner;
        SetObjectActive(owner.ActiveInHierarchy);
    }

    internal void SetObjectActive(bool active)
    {
        _objectActive = active;
        RefreshSteppable();
    }

    internal void RunStart()
    {
        IsStarted = true;
        RefreshSteppable();
        Start();
    }

    internal void RunUpdate() => Update();

    internal void RunFixedUpdate() => FixedUpdate();

    internal void RunFocus(bool hasFocus) => OnApplicationFocus(hasFocus);

    internal void RunTriggerEnter(Collider2D other) => OnTriggerEnter2D(other);

    internal void RunTriggerExit(Collider2D other) => OnTriggerExit2D(other);

    internal void RunDestroy()
    {
        IsAlive = false;
        RefreshSteppable();
        OnDestroy();
    }

    /// <summary>Enabled, alive and on an active object: may start and step.</summary>
    internal bool CanStep => _enabled && IsAlive && _objectActive;

    private void RefreshSteppable() => Steppable = _enabled && IsAlive && _objectActive && IsStarted;
}
