using System.Diagnostics;
using Companion.App.Tests.Harness;
using Companion.Platform.Scene;
using Companion.Platform.Web;
using Companion.Simulators.Cloud;

namespace Companion.App.Tests.Net;

/// <summary>
/// The harness reduced to what the web client's tests need: an empty scene with one behaviour that
/// owns the calls, as a screen would, and the class's simulated web service behind every base address.
/// </summary>
public sealed class NetSession : IDisposable
{
    public NetSession()
    {
        H = new AppHarness();
        H.Loop.Scenes.Register("Tests/Net", _ => { });
        H.Boot("Tests/Net");
        Owner = new Node("Caller").AddComponent<CallerBehaviour>();
    }

    public AppHarness H { get; }
    public SimulatedCloud Cloud => H.Cloud;
    public CallerBehaviour Owner { get; }

    public IReadOnlyList<string> LogLines { get { lock (H.LogLines) return H.LogLines.ToArray(); } }

    public void Tick() => H.Frame();

    /// <summary>
    /// Runs frames with short real pauses until the condition holds: replies that a script holds
    /// back, and time-outs, take real time that the manual clock does not wait for.
    /// </summary>
    public void TickUntil(Func<bool> done, double realSeconds = 10)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed.TotalSeconds > realSeconds)
                throw new TimeoutException($"Not done within {realSeconds} s of real time.\n{H.LastLog(10)}");
            Thread.Sleep(1);
            H.Frame();
        }
    }

    /// <summary>Lets every outstanding exchange finish and delivers what it posted.</summary>
    public void Settle()
    {
        TickUntil(() => WebRequest.InFlight == 0);
        H.Advance(0.1);
    }

    public void Dispose() => H.Dispose();
}

/// <summary>A behaviour to start calls on.</summary>
public sealed class CallerBehaviour : Behaviour
{
}
