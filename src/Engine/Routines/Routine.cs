using System.Collections;

namespace HotBag.Engine.Routines;

/// <summary>
/// A resumable sequence started on a component. It may yield: null (next frame), <see cref="WaitForSeconds"/>,
/// <see cref="WaitForEndOfFrame"/>, another <see cref="Routine"/> (until it ends), a nested enumerator (run inline),
/// or any <see cref="IRoutineWait"/> such as a web request. Anything else is an error that ends the routine.
/// </summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> _stack = new();
    private WaitKind _wait;
    private long _waitFrame;
    private long _resumeAt;
    private Routine? _waitRoutine;
    private IRoutineWait? _waitCondition;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        Body = body;
        _stack.Push(body);
    }

    private enum WaitKind
    {
        NextFrame,
        Seconds,
        EndOfFrame,
        Routine,
        Condition,
    }

    public Component Owner { get; }

    /// <summary>The enumerator the routine was started with.</summary>
    public IEnumerator Body { get; }

    public bool IsDone { get; private set; }

    /// <summary>Ends the routine; it will not resume again.</summary>
    public void Stop()
    {
        if (IsDone)
        {
            return;
        }

        IsDone = true;
        while (_stack.Count > 0)
        {
            (_stack.Pop() as IDisposable)?.Dispose();
        }
    }

    internal bool WaitsForEndOfFrame => !IsDone && _wait == WaitKind.EndOfFrame;

    internal bool ReadyToResume(Game game)
    {
        if (IsDone)
        {
            return false;
        }

        if (!Owner.IsAlive)
        {
            Stop();
            return false;
        }

        if (game.Time.FrameCount <= _waitFrame)
        {
            return false;
        }

        return _wait switch
        {
            WaitKind.NextFrame => true,
            WaitKind.Seconds => game.Time.TotalTicks >= _resumeAt,
            WaitKind.Routine => _waitRoutine!.IsDone,
            WaitKind.Condition => !_waitCondition!.KeepWaiting,
            _ => false,
        };
    }

    /// <summary>Runs the routine up to its next wait. Errors end it and are logged by the caller's log.</summary>
    internal void Advance(Game game)
    {
        _waitRoutine = null;
        _waitCondition = null;
        try
        {
            while (true)
            {
                var top = _stack.Peek();
                if (!top.MoveNext())
                {
                    (_stack.Pop() as IDisposable)?.Dispose();
                    if (_stack.Count == 0)
                    {
                        IsDone = true;
                        return;
                    }

                    continue;
                }

                var value = top.Current;
                if (value is IEnumerator nested)
                {
                    _stack.Push(nested);
                    continue;
                }

                SetWait(game, value);
                return;
            }
        }
        catch (Exception e)
        {
            Stop();
            game.Log.Error(e, $"routine on '{SafeName()}' ({Owner.GetType().FullName})");
        }
    }

    private void SetWait(Game game, object? value)
    {
        _waitFrame = game.Time.FrameCount;
        switch (value)
        {
            case null:
                _wait = WaitKind.NextFrame;
                break;
            case WaitForSeconds seconds:
                _wait = WaitKind.Seconds;
                _resumeAt = game.Time.TicksAfter(seconds.Seconds);
                break;
            case WaitForEndOfFrame:
                _wait = WaitKind.EndOfFrame;
                break;
            case Routine other:
                _wait = WaitKind.Routine;
                _waitRoutine = other;
                break;
            case IRoutineWait condition:
                _wait = WaitKind.Condition;
                _waitCondition = condition;
                break;
            default:
                throw new RoutineException($"a routine yielded {value.GetType().FullName} ('{value}'), which is not a wait the engine knows");
        }
    }

    private string SafeName() => Owner.IsAlive ? Owner.GameObject.Name : "(destroyed)";
}
