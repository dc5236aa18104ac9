using System.Collections.Concurrent;

namespace hotfix.Flow;

/// <summary>
/// Platform reports waiting for the game's next frame. The ad SDK and the game box report from their own
/// threads, so every report is queued here and taken on the main thread.
/// </summary>
public static class Inbox
{
    private static readonly ConcurrentQueue<(string Method, object? Value)> Queue = new();

    public static void Post(string method, object? value) => Queue.Enqueue((method, value));

    public static bool TryTake(out (string Method, object? Value) report) => Queue.TryDequeue(out report);

    /// <summary>Forgets what is waiting (a new start of the logic begins with none).</summary>
    public static void Clear() => Queue.Clear();
}
