namespace HotBag.Engine.Routines;

/// <summary>Yield to resume on the first frame the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition) : IRoutineWait
{
    public bool KeepWaiting => !condition();
}
