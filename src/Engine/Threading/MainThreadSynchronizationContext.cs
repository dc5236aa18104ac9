/*
 * Queues each posted callback with its state, to run when the engine next drains the main-thread
 * queue, so even a post made on the main thread never runs inline.
 */
namespace HotBag.Engine.Threading;

/// <summary>Continues awaits on the engine's main thread, through the main-thread queue.</summary>
public sealed class MainThreadSynchronizationContext : SynchronizationContext
{
    private readonly MainThreadQueue _queue;

    public MainThreadSynchronizationContext(MainThreadQueue queue) => _queue = queue;

    public override void Post(SendOrPostCallback d, object? state) => _queue.Post(() => d(state));

    public override void Send(SendOrPostCallback d, object? state) =>
        throw new NotSupportedException("the main thread cannot be waited on synchronously; post instead");

    public override SynchronizationContext CreateCopy() => this;
}
