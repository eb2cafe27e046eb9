namespace Companion.Actions;

/// <summary>
/// The action store's one lane of work off the loop: reading and writing large action files (a long
/// recording, thousands of poses) would hold a frame for seconds. Jobs run one after another in the
/// order given, so a load queued after a save reads what the save wrote. A routine yields the task and
/// takes the result on the loop.
/// </summary>
public static class StoreWork
{
    private static readonly object Gate = new();
    private static Task _tail = Task.CompletedTask;
    private static int _pending;

    /// <summary>Jobs queued, running or not yet seen as done by a routine that yields them; the tests' clock waits for them as it waits for the network.</summary>
    public static int Pending => Volatile.Read(ref _pending);

    /// <summary>Queues the job behind the others; its exception, if any, is the task's.</summary>
    public static Task<T> Run<T>(Func<T> job)
    {
        ArgumentNullException.ThrowIfNull(job);
        Interlocked.Increment(ref _pending);
        lock (Gate)
        {
            var task = _tail.ContinueWith(_ => job(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
            // Counted until the task shows as completed, so nothing that waits for the count sees a job done whose task is not.
            task.ContinueWith(static _ => Interlocked.Decrement(ref _pending), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
            _tail = task;
            return task;
        }
    }
}
