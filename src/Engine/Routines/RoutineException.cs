/*
 * Reports a yielded value that Routine cannot wait on; Routine.Advance catches and logs it.
 */
namespace HotBag.Engine.Routines;

public sealed class RoutineException : Exception
{
    public RoutineException(string message)
        : base(message)
    {
    }

    public RoutineException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
