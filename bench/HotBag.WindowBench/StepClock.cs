using HotBag.Engine.Timing;

namespace HotBag.WindowBench;

/// <summary>Game time that moves 1/60 s a frame, so every run of a bench plays the same.</summary>
internal sealed class StepClock : IClock
{
    public double NowSeconds { get; private set; }

    public void Tick() => NowSeconds += 1.0 / 60.0;
}
