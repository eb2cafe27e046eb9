using System.Collections;
using Companion.Platform.Loop;

namespace Companion.Platform.Bluetooth.BlueZ;

/// <summary>
/// Runs bus calls off the main thread and hands their outcome back to it through the loop's queue,
/// so an awaiting caller on the main thread always resumes there, never inside the call it made.
/// Counts the calls under way, so a test can tell a quiet bus from an answer still on its way.
/// </summary>
internal sealed class BusCalls
{
    private readonly AppLoop _loop;
    private int _pending;

    public BusCalls(AppLoop loop) => _loop = loop;

    public AppLoop Loop => _loop;

    /// <summary>Calls whose answer has not yet been handed to the main thread.</summary>
    public int Pending => Volatile.Read(ref _pending);

    public Task<T> Call<T>(Func<Task<T>> call)
    {
        Interlocked.Increment(ref _pending);
        var outcome = new TaskCompletionSource<T>();
        Task.Run(call).ContinueWith(t =>
        {
            // Posted before the count drops: whoever sees the bus quiet finds the answer queued.
            _loop.Post(() =>
            {
                if (t.IsCompletedSuccessfully) outcome.TrySetResult(t.Result);
                else if (t.Exception is { } e) outcome.TrySetException(e.InnerExceptions.Count == 1 ? e.InnerExceptions[0] : e);
                else outcome.TrySetCanceled();
            });
            Interlocked.Decrement(ref _pending);
        }, TaskScheduler.Default);
        return outcome.Task;
    }

    public Task Call(Func<Task> call) => Call(async () =>
    {
        await call().ConfigureAwait(false);
        return true;
    });

    /// <summary>Work for the main thread, from any thread (signal handlers).</summary>
    public void Post(Action work) => _loop.Post(work);

    /// <summary>Runs the work after the given loop seconds unless the timer is stopped first.</summary>
    public LoopTimer After(double seconds, Action work)
    {
        var timer = new LoopTimer();
        _loop.Routines.Start(Run(timer, seconds, work));
        return timer;
    }

    private static IEnumerator Run(LoopTimer timer, double seconds, Action work)
    {
        yield return Wait.Seconds(seconds);
        if (timer.Stopped) yield break;
        timer.Stop();
        work();
    }
}

/// <summary>A time-out on the loop's clock; stopping it keeps its work from running.</summary>
internal sealed class LoopTimer
{
    public bool Stopped { get; private set; }
    public void Stop() => Stopped = true;
}
