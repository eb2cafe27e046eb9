using System.Diagnostics;
using Companion.Platform.Loop;

namespace Companion.Platform.Tests.Web;

/// <summary>
/// A current loop on a manual clock for work that takes real time (sockets): frames are ticked
/// with short real sleeps until a condition holds or a real-time limit runs out.
/// </summary>
public sealed class TickingLoop : IDisposable
{
    public ManualClock Clock { get; } = new();
    public AppLoop Loop { get; }

    public TickingLoop() => Loop = new AppLoop(Clock).MakeCurrent();

    public void Tick()
    {
        Clock.Advance(1.0 / 60);
        Loop.Tick();
    }

    public void TickUntil(Func<bool> done, double limitSeconds = 10)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed.TotalSeconds > limitSeconds)
                throw new TimeoutException($"Not done within {limitSeconds} s of real time.");
            Thread.Sleep(2);
            Tick();
        }
    }

    /// <summary>Waits in real time without ticking, for checks of what is still undelivered.</summary>
    public static void WaitReal(Func<bool> done, double limitSeconds = 10)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed.TotalSeconds > limitSeconds)
                throw new TimeoutException($"Not done within {limitSeconds} s of real time.");
            Thread.Sleep(2);
        }
    }

    public void Dispose() => Loop.Shutdown();
}
