namespace HotBag.Launcher.Host.Debugging;

/// <summary>
/// Slows down token guessing across all connections of one service: after a few wrong tokens, one attempt a
/// second is allowed, however many connections the guesses come from. A refused attempt does not move the
/// window, so a flood of attempts does not keep the developer out longer than a second at a time.
/// </summary>
internal sealed class AuthThrottle(TimeProvider time)
{
    public const int FreeFailures = 3;
    public static readonly TimeSpan Interval = TimeSpan.FromSeconds(1);

    private readonly Lock _lock = new();
    private int _failures;
    private long _lastAttempt;

    public int Failures
    {
        get
        {
            lock (_lock)
            {
                return _failures;
            }
        }
    }

    /// <summary>False when this attempt comes too soon after the last one and must not even be checked.</summary>
    public bool TryAttempt()
    {
        lock (_lock)
        {
            var now = time.GetTimestamp();
            if (_failures >= FreeFailures && time.GetElapsedTime(_lastAttempt, now) < Interval)
            {
                return false;
            }

            _lastAttempt = now;
            return true;
        }
    }

    public void Failed()
    {
        lock (_lock)
        {
            _failures++;
        }
    }

    public void Succeeded()
    {
        lock (_lock)
        {
            _failures = 0;
        }
    }
}
