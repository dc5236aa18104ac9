namespace HotBag.Engine.Routines;

/// <summary>A value a routine can yield to wait until something outside it is finished (a web request, a condition).</summary>
public interface IRoutineWait
{
    /// <summary>Polled on the main thread once per frame; the routine resumes when it turns false.</summary>
    bool KeepWaiting { get; }
}
