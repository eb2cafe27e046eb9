using System.Collections.Concurrent;

namespace Companion.Platform.Loop;

/// <summary>
/// Work that other threads hand to the main thread. Drained at the start of each frame,
/// so completions of HTTP, WebSocket and Bluetooth work run where the app's code runs.
/// </summary>
/// <remarks>
/// What one drain finds runs in the order of its tickets, not in the order the threads happened to
/// post it: work started on the main thread takes its ticket there (<see cref="Ticket"/>) and posts its
/// outcome with it, so two answers that land between the same two frames reach the app in the order
/// they were asked for, however fast each worker was.
/// </remarks>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<(long Ticket, Action Work)> _queue = new();
    private readonly List<(long Ticket, Action Work)> _batch = new();
    private long _tickets;

    /// <summary>A place in the order of delivery, taken now: posts made with it run before those of later tickets in the same drain.</summary>
    public long Ticket() => Interlocked.Increment(ref _tickets);

    /// <summary>Posts work from any thread, in the place of a ticket taken now.</summary>
    public void Post(Action work) => Post(Ticket(), work);

    /// <summary>Posts work in the place of a ticket taken when it was started.</summary>
    public void Post(long ticket, Action work)
    {
        _queue.Enqueue((ticket, work));
        _posted.Set();
    }

    /// <summary>True when no work waits.</summary>
    public bool IsEmpty => _queue.IsEmpty;

    private readonly ManualResetEventSlim _posted = new();

    /// <summary>
    /// Blocks the caller until work is posted, or the time is up; whether some was. For a caller that
    /// runs the frames itself (a test on a manual clock), which lets the workers' outcomes land before it
    /// moves its clock: it wakes as each one is posted rather than after a set time.
    /// </summary>
    public bool WaitForPost(TimeSpan patience)
    {
        bool posted = _posted.Wait(patience);
        _posted.Reset();
        return posted;
    }

    /// <summary>Runs what was queued before the call, by ticket; work posted while draining waits for the next frame.</summary>
    internal void Drain()
    {
        int count = _queue.Count;
        if (count == 0) return;
        for (int i = 0; i < count && _queue.TryDequeue(out var item); i++) _batch.Add(item);
        if (!InOrder(_batch)) _batch.Sort(ByTicket.Instance);
        try
        {
            foreach (var (_, work) in _batch) Guard.Run(work);
        }
        finally { _batch.Clear(); }
    }

    private static bool InOrder(List<(long Ticket, Action Work)> batch)
    {
        for (int i = 1; i < batch.Count; i++)
            if (batch[i - 1].Ticket > batch[i].Ticket) return false;
        return true;
    }

    private sealed class ByTicket : IComparer<(long Ticket, Action Work)>
    {
        public static readonly ByTicket Instance = new();

        public int Compare((long Ticket, Action Work) x, (long Ticket, Action Work) y) => x.Ticket.CompareTo(y.Ticket);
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
