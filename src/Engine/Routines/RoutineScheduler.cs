using System.Collections;

namespace HotBag.Engine.Routines;

/// <summary>Keeps the running routines of one game in start order and resumes them at their points in the frame.</summary>
public sealed class RoutineScheduler
{
    private static readonly Predicate<Routine> IsFinished = static r => r.IsDone;
    private readonly Game _game;
    private readonly List<Routine> _routines = [];

    internal RoutineScheduler(Game game) => _game = game;

    public int Count => _routines.Count;

    internal Routine Start(Component owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (!owner.IsAlive)
        {
            throw new InvalidOperationException($"cannot start a routine on a destroyed {owner.GetType().Name}");
        }

        var routine = new Routine(owner, body);
        _routines.Add(routine);
        routine.Advance(_game);
        return routine;
    }

    internal void StopAll(Component owner)
    {
        foreach (var r in _routines)
        {
            if (ReferenceEquals(r.Owner, owner))
            {
                r.Stop();
            }
        }
    }

    /// <summary>Stops every running routine that <paramref name="match"/> picks; returns how many.</summary>
    public int StopAll(Func<Routine, bool> match)
    {
        ArgumentNullException.ThrowIfNull(match);
        var stopped = 0;
        foreach (var r in _routines)
        {
            if (!r.IsDone && match(r))
            {
                r.Stop();
                stopped++;
            }
        }

        return stopped;
    }

    internal void StopAll(GameObject owner)
    {
        foreach (var r in _routines)
        {
            if (ReferenceEquals(r.Owner.GameObject, owner))
            {
                r.Stop();
            }
        }
    }

    /// <summary>Step 4 of the frame: routines waiting for a frame, seconds, a routine or a condition.</summary>
    internal void ResumeFrame()
    {
        // Routines started while this runs already ran to their first wait; they wait for the next frame.
        var count = _routines.Count;
        for (var i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (r.ReadyToResume(_game))
            {
                r.Advance(_game);
            }
        }

        _routines.RemoveAll(IsFinished);
    }

    /// <summary>Step 7 of the frame: routines waiting for the end of the frame.</summary>
    internal void ResumeEndOfFrame()
    {
        var count = _routines.Count;
        for (var i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (r.WaitsForEndOfFrame)
            {
                if (r.Owner.IsAlive)
                {
                    r.Advance(_game);
                }
                else
                {
                    r.Stop();
                }
            }
        }
    }
}
