/*
 * Drives one frame of the game, from input through physics, starts, updates, routines and drawing
 * to the end-of-frame work. Frame sets up the current game and synchronization context, then runs
 * the stages in a fixed order, since later ones rely on what earlier ones left. RunPhysics and
 * RunUpdateSystems catch errors per system, so a failing one does not keep the others from
 * running.
 */
namespace HotBag.Engine;

public sealed partial class Game
{
    private bool _inFrame;

    /// <summary>Runs one frame in the order documented on <see cref="Game"/>.</summary>
    public void Frame()
    {
        MakeCurrent();
        var previousContext = SynchronizationContext.Current;
        if (!ReferenceEquals(previousContext, _syncContext))
        {
            SynchronizationContext.SetSynchronizationContext(_syncContext);
        }

        // While this is set, LoadScene only records the scene. It stays set through RunEndOfFrame,
        // so a scene requested from an OnDestroy there is still picked up in the same frame, after
        // the destructions.
        _inFrame = true;
        try
        {
            var physicsSteps = _timer.BeginFrame();
            try
            {
                _backend.PollInput(this);
            }
            catch (Exception e)
            {
                Log.Error(e, "input");
            }

            // Runs even when polling failed, so the stages below still get a latched input state.
            Input.Latch();

            _steps.RebuildIfNeeded();
            RunPhysics(physicsSteps);
            _steps.RunStarts();
            RunUpdateSystems();
            // Starts and update systems can add, move or remove objects, so the lists are brought
            // up to date again before the updates.
            _steps.RebuildIfNeeded();
            _steps.RunUpdates();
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
            RunEndOfFrame();
        }
        finally
        {
            // In a finally block because a flag left set would make later LoadScene calls outside
            // a frame wait instead of switching at once.
            _inFrame = false;
            if (!ReferenceEquals(previousContext, _syncContext))
            {
                SynchronizationContext.SetSynchronizationContext(previousContext);
            }
        }
    }

    /// <summary>
    /// The next frame counts its time from now, not from the last frame: call it after a long load, so that the
    /// load does not pass as game time (waits running out, physics catching up, countdowns jumping).
    /// </summary>
    public void ResetElapsedTime() => _timer.ResetElapsedTime();

    private void RunPhysics(int steps)
    {
        if (steps == 0)
        {
            return;
        }

        var frameDelta = Time.DeltaTime;
        Time.InPhysicsStep = true;
        // Code in a step reads the fixed length as its delta. With 3 steps due, each sees 0.02 s,
        // and the finally block puts the frame's own delta back for Update.
        Time.DeltaTime = Timing.Time.FixedStepSeconds;
        try
        {
            for (var i = 0; i < steps; i++)
            {
                _steps.RunFixedUpdates();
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
        }
        finally
        {
            Time.InPhysicsStep = false;
            Time.DeltaTime = frameDelta;
        }
    }

    private void RunUpdateSystems()
    {
        // The count is read again on each pass, so a system added by another's Update runs in this
        // same frame; a foreach would throw on that change.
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
}
