namespace HotBag.Launcher.Tests.Host;

/// <summary>A clock for the debug service's token throttle that moves only when a test steps it.</summary>
internal sealed class SteppedTimeProvider : TimeProvider
{
    private long _ticks;

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override long GetTimestamp() => Interlocked.Read(ref _ticks);

    public void Advance(TimeSpan by) => Interlocked.Add(ref _ticks, by.Ticks);
}
