namespace HotBag.Launcher.Tests.Update;

/// <summary>A calendar that stays on one moment, for the age of signed manifests.</summary>
internal sealed class FixedCalendar(DateTimeOffset now) : TimeProvider
{
    public override DateTimeOffset GetUtcNow() => now;
}
