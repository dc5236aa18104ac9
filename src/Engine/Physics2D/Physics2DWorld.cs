/*
 * Turns overlaps of active colliders into enter and exit calls by comparing each step's pairs with
 * those of the step before. Step gathers the active colliders and their bounds, SpatialHash
 * proposes index pairs, OnCandidate keeps those with a trigger whose exact shapes overlap, and
 * Dispatch notifies both sides. Add hands out the ids that pair keys are built from; MarkRemoved
 * only queues an id, because a key must still resolve to both colliders when exits go out, and
 * ReleaseRemoved frees the slots at the end of Step.
 */
using HotBag.Engine.Hosting;

namespace HotBag.Engine.Physics2D;

/// <summary>
/// The 2D trigger system of one game, registered as a physics system when the first collider starts. Each
/// step it finds the overlapping pairs (at least one side a trigger), then tells both objects' components
/// about pairs that ended (first) and pairs that began, in a fixed order. A collider that is disabled,
/// deactivated or destroyed while inside ends its pairs in the next step.
/// </summary>
public sealed class Physics2DWorld : IPhysicsSystem
{
    private static readonly GameLocal<Physics2DWorld> PerGame = new(static g =>
    {
        var world = new Physics2DWorld(g);
        g.AddPhysicsSystem(world);
        return world;
    });

    private readonly Game _game;
    /// <summary>
    /// Indexed by collider id; a null slot is free and its id waits in _freeIds.
    /// </summary>
    private readonly List<Collider2D?> _byId = [];
    private readonly Stack<int> _freeIds = new();
    private readonly List<int> _removed = [];
    private readonly SpatialHash _hash = new();
    private readonly Action<int, int> _onPair;
    /// <summary>
    /// Parallel to _active: one index means the same collider in both, and OnCandidate receives
    /// these indices, not ids.
    /// </summary>
    private Bounds2D[] _bounds = new Bounds2D[64];
    private Collider2D[] _active = new Collider2D[64];
    private List<long> _previous = [];
    private List<long> _current = [];
    private HashSet<long> _previousSet = [];
    private HashSet<long> _currentSet = [];

    private Physics2DWorld(Game game)
    {
        _game = game;
        _onPair = OnCandidate;
    }

    /// <summary>Overlapping pairs with a trigger, as of the last step.</summary>
    public int ContactCount => _previous.Count;

    public int ColliderCount => _byId.Count - _freeIds.Count;

    public static Physics2DWorld For(Game game) => PerGame.For(game);

    public void Step(Game game)
    {
        var count = 0;
        foreach (var c in _byId)
        {
            if (c is not null && c.IsActive)
            {
                if (count == _bounds.Length)
                {
                    Array.Resize(ref _bounds, count * 2);
                    Array.Resize(ref _active, count * 2);
                }

                _bounds[count] = c.GetBounds();
                _active[count++] = c;
            }
        }

        _current.Clear();
        _currentSet.Clear();
        _hash.FindPairs(_bounds.AsSpan(0, count), _onPair);
        // Keys sort by lower id, then higher, so the order of notifications does not depend on the
        // grid's cells.
        _current.Sort();
        // Drops the references so the buffer does not keep destroyed colliders alive; from here on
        // pairs are known by id.
        Array.Clear(_active, 0, count);

        foreach (var key in _previous)
        {
            if (!_currentSet.Contains(key))
            {
                Dispatch(key, enter: false);
            }
        }

        foreach (var key in _current)
        {
            if (!_previousSet.Contains(key))
            {
                Dispatch(key, enter: true);
            }
        }

        (_previous, _current) = (_current, _previous);
        (_previousSet, _currentSet) = (_currentSet, _previousSet);
        ReleaseRemoved();
    }

    internal void Add(Collider2D collider)
    {
        if (collider.Id >= 0)
        {
            return;
        }

        if (_freeIds.TryPop(out var id))
        {
            _byId[id] = collider;
        }
        else
        {
            id = _byId.Count;
            _byId.Add(collider);
        }

        collider.Id = id;
    }

    // The slot stays until the next step has sent the leave notifications of its pairs.
    internal void MarkRemoved(Collider2D collider)
    {
        // An id below zero means the collider never got a slot or has already given it up.
        if (collider.Id >= 0)
        {
            _removed.Add(collider.Id);
        }
    }

    private void OnCandidate(int a, int b)
    {
        var ca = _active[a];
        var cb = _active[b];
        if ((ca.IsTrigger || cb.IsTrigger) && ca.Overlaps(cb))
        {
            var key = PairKey(ca.Id, cb.Id);
            if (_currentSet.Add(key))
            {
                _current.Add(key);
            }
        }
    }

    private void Dispatch(long key, bool enter)
    {
        var a = _byId[(int)(key >> 32)];
        var b = _byId[(int)(key & 0xFFFFFFFF)];
        if (a is null || b is null)
        {
            return;
        }

        Notify(a, b, enter);
        Notify(b, a, enter);
    }

    private void Notify(Collider2D self, Collider2D other, bool enter)
    {
        var go = self.GameObject;
        if (!go.IsAlive)
        {
            return;
        }

        var components = go.Components;
        var n = components.Count;
        // Stopping at the starting count leaves out components a handler appends, and rereading
        // Count keeps the index inside a list that a handler shortened.
        for (var i = 0; i < n && i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsAlive || !c.Enabled)
            {
                continue;
            }

            // A throwing handler is logged, and the remaining components still get their call.
            try
            {
                if (enter)
                {
                    c.RunTriggerEnter(other);
                }
                else
                {
                    c.RunTriggerExit(other);
                }
            }
            catch (Exception e)
            {
                _game.Log.Error(e, $"{c.GetType().Name}.{(enter ? "OnTriggerEnter2D" : "OnTriggerExit2D")} on '{go.Name}'");
            }
        }
    }

    private void ReleaseRemoved()
    {
        foreach (var id in _removed)
        {
            // An id queued twice finds its slot null the second time, so it is not pushed twice
            // and later given to two colliders.
            if (_byId[id] is { } c)
            {
                c.Id = -1;
                _byId[id] = null;
                _freeIds.Push(id);
            }
        }

        _removed.Clear();
    }

    /// <summary>
    /// The lower id goes in the upper 32 bits, so both argument orders give one key: ids 5 and 2
    /// become (2 &lt;&lt; 32) | 5, which Dispatch splits back into 2 and 5.
    /// </summary>
    private static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;
}
