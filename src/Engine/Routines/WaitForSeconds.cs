namespace HotBag.Engine.Routines;

/// <summary>Yield to resume once this many seconds of game time have passed (never in the same frame).</summary>
public sealed class WaitForSeconds(double seconds)
{
    public double Seconds { get; } = seconds;
}
