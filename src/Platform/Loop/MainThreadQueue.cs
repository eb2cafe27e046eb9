using System.Collections.Concurrent;

namespace Companion.Platform.Loop;

/// <summary>
/// Work that other threads hand to the main thread. Drained at the start of each frame,
/// so completions of HTTP, WebSocket and Bluetooth work run where the app's code runs.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();

    public void Post(Action work) => _queue.Enqueue(work);

    public bool IsEmpty => _queue.IsEmpty;

    /// <summary>Runs what was queued before the call; work posted while draining waits for the next frame.</summary>
    internal void Drain()
    {
        int count = _queue.Count;
        for (int i = 0; i < count && _queue.TryDequeue(out var work); i++) Guard.Run(work);
    }
}

/// <summary>Sends await continuations back onto the main-thread queue.</summary>
internal sealed class MainThreadContext : SynchronizationContext
{
    private readonly MainThreadQueue _queue;
    public MainThreadContext(MainThreadQueue queue) => _queue = queue;
    public override void Post(SendOrPostCallback d, object? state) => _queue.Post(() => d(state));
    public override void Send(SendOrPostCallback d, object? state) => throw new NotSupportedException("Send would block the caller on the main thread.");
    public override SynchronizationContext CreateCopy() => this;
}
