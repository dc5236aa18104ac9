using HotBag.Engine;

namespace HotBag.Launcher.Platform;

/// <summary>
/// Runs an adapter's awaiting operation so that every continuation comes back on the game's main thread, also
/// when the caller is outside a frame. An error that escapes the operation is logged by the engine's log.
/// </summary>
internal static class MainThreadFlow
{
    public static void Start(Game game, Func<Task> operation, string name)
    {
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(game.SynchronizationContext);
        Task task;
        try
        {
            task = operation();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }

        task.ContinueWith(
            t => game.Log.Error(t.Exception!.GetBaseException(), name),
            CancellationToken.None,
            TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
    }
}
