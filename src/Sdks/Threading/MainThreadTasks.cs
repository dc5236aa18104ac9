using HotBag.Engine;

namespace HotBag.Sdks.Threading;

/// <summary>
/// Answers of an SDK that complete on the game's main thread, in a later frame, as a real request would. The
/// continuations run right there, so callbacks chained on them stay on the main thread too.
/// </summary>
internal static class MainThreadTasks
{
    public static Task<T> Later<T>(Game game, Func<T> answer)
    {
        var done = new TaskCompletionSource<T>();
        game.MainThread.Post(() =>
        {
            try
            {
                done.SetResult(answer());
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        });
        return done.Task;
    }

    public static Task Later(Game game, Action answer) => Later<bool>(game, () =>
    {
        answer();
        return true;
    });

    /// <summary>Completes on the main thread once <paramref name="pending"/> has, whichever thread that ends on.</summary>
    public static Task<T> OnMainThread<T>(Game game, Task<T> pending)
    {
        var done = new TaskCompletionSource<T>();
        pending.ContinueWith(
            t => game.MainThread.Post(() =>
            {
                if (t.IsFaulted)
                {
                    done.SetException(t.Exception!.InnerExceptions);
                }
                else if (t.IsCanceled)
                {
                    done.SetCanceled();
                }
                else
                {
                    done.SetResult(t.Result);
                }
            }),
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
        return done.Task;
    }
}
