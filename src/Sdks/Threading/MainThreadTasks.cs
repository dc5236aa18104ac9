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
    public static Task<T> OnMainThread<T>(Game game, Task<T> pending) => OnMainThread(game, pending, static value => value);

    /// <summary>
    /// Runs <paramref name="then"/> on the main thread with the result of <paramref name="pending"/>. An await with
    /// ConfigureAwait(false) would not do: inside the frame the game's context is current, so the runtime would
    /// move such a continuation to the thread pool.
    /// </summary>
    public static Task<TResult> OnMainThread<T, TResult>(Game game, Task<T> pending, Func<T, TResult> then)
    {
        var done = new TaskCompletionSource<TResult>();
        pending.ContinueWith(
            t => game.MainThread.Post(() =>
            {
                if (t.IsFaulted)
                {
                    done.SetException(t.Exception!.InnerExceptions);
                    return;
                }

                if (t.IsCanceled)
                {
                    done.SetCanceled();
                    return;
                }

                TResult result;
                try
                {
                    result = then(t.Result);
                }
                catch (Exception e)
                {
                    done.SetException(e);
                    return;
                }

                done.SetResult(result);
            }),
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
        return done.Task;
    }
}
