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
    /// Runs frames until the condition holds, within that many seconds of the clock: held replies wait
    /// for their release, delays and time-outs for the clock, and each frame for the answers on their way.
    /// (<paramref name="realSeconds"/> keeps its name from when it ran on real time; it is the clock's now.)
    /// </summary>
    public void TickUntil(Func<bool> done, double realSeconds = 10) => H.RunUntil(done, realSeconds);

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
