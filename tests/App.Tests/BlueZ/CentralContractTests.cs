/*
 * Holds three centrals to one set of callback promises, then checks BlueZ's own connect time-out.
 * The theories take a kind name, and Make turns it into a central plus, for BlueZ, the rig that
 * must be disposed with it. Calls go straight to that central, and the harness's clock is then run
 * until the expected callbacks have arrived. What differs between kinds is the expected outcome:
 * the unavailable central answers with failures where the other two succeed.
 */
using Companion.App.Tests.Harness;
using Companion.Platform.Bluetooth;
using Companion.Robot;
using Companion.RobotLink;
using Companion.Simulators.Robot;

namespace Companion.App.Tests.BlueZ;

/// <summary>What every central promises the hub, whichever it is: the unavailable one, the simulated one, BlueZ.</summary>
public class CentralContractTests
{
    public static TheoryData<string> Centrals => new() { "unavailable", "simulated", "bluez" };

    /// <summary>
    /// Rig is null for the two kinds that need no bus, which a using declaration accepts. Callers
    /// declare it after the harness, so the rig is disposed first. Any name other than the first
    /// two falls through to BlueZ.
    /// </summary>
    private static (IBleCentral Central, IDisposable? Rig) Make(AppHarness h, string kind)
    {
        switch (kind)
        {
            case "unavailable": return (new UnavailableBleCentral(), null);
            case "simulated": return (h.Central, null);
            default:
                var rig = BlueZRig.Attach(h);
                return (rig.Central, rig);
        }
    }

    [Theory]
    [MemberData(nameof(Centrals))]
    public void Callbacks_come_later_on_the_main_thread_and_a_failed_connect_reports_a_disconnect(string kind)
    {
        using var h = new AppHarness();
        var (central, rig) = Make(h, kind);
        using var _ = rig;
        var calls = new List<string>();
        void Note(string what)
        {
            // The thread is checked inside the callback, because afterwards the list could not
            // tell where a call came from.
            Assert.Equal(h.Loop.MainThreadId, Environment.CurrentManagedThreadId);
            calls.Add(what);
        }

        central.Initialize(true, false, () => Note("ready"), e => Note("failed"));
        central.ScanForPeripherals(null, (a, n) => Note("found " + n));
        // Still empty before the clock has moved: a central that called back from inside
        // Initialize or ScanForPeripherals would fail here.
        Assert.Empty(calls);
        h.RunUntil(() => calls.Count >= (kind == "unavailable" ? 1 : 2), 3, "initialised and found");
        central.StopScan();
        central.ConnectToPeripheral("00:11:22:33:44:55", _ => Note("connected"), null, null, _ => Note("disconnected"));
        Assert.DoesNotContain("disconnected", calls);
        h.RunUntil(() => calls.Contains("disconnected"), 5, "the failed attempt's disconnect");

        Assert.Equal(kind == "unavailable" ? "failed" : "ready", calls[0]);
        if (kind != "unavailable") Assert.Contains("found " + h.Robot.Name, calls);
        Assert.DoesNotContain("connected", calls);
        // Two more seconds give a repeated disconnect the time to show up before the count is
        // taken.
        h.Advance(2);
        Assert.Single(calls, c => c == "disconnected");
    }

    [Theory]
    [MemberData(nameof(Centrals))]
    public void Every_write_gets_one_completion_and_long_writes_are_refused(string kind)
    {
        using var h = new AppHarness();
        var (central, rig) = Make(h, kind);
        using var _ = rig;
        BleCentral.Current = central;
        if (kind != "unavailable")
        {
            h.StartMain();
            h.ConnectRobot();
        }
        var completions = new List<string>();
        byte[] frame = RobotWire.Frame(RobotWire.States, []);
        central.WriteCharacteristic(h.Robot.Address, "FFE0", "FFE1", frame, frame.Length, true, completions.Add);
        // The 21-byte write sits between two short ones, so the test also shows that a refusal
        // does not stop the write after it. A working central gives one error and two successes,
        // the unavailable one three errors.
        central.WriteCharacteristic(h.Robot.Address, "FFE0", "FFE1", new byte[21], 21, true, completions.Add);
        central.WriteCharacteristic(h.Robot.Address, "FFE0", "FFE1", frame, frame.Length, true, completions.Add);
        Assert.Empty(completions);
        h.RunUntil(() => completions.Count == 3, 2, "three completions");
        h.Advance(1);

        Assert.Equal(3, completions.Count);
        Assert.Equal(kind == "unavailable" ? 3 : 1, completions.Count(c => c.StartsWith("Error")));
        Assert.Equal(kind == "unavailable" ? 0 : 2, completions.Count(c => c == "Success"));
    }

    [Fact]
    public void A_connection_whose_services_never_resolve_is_given_up_after_its_time_out()
    {
        using var h = new AppHarness();
        using var rig = BlueZRig.Attach(h);
        rig.Fake.HoldServices = true;
        h.StartMain();
        int cuts = 0;
        App2BTCommandControl.ConnectCut += () => cuts++;
        h.Tap("ToConnectButton");
        h.RunUntil(() => h.IsShown("Device:" + h.Robot.Name), 5, "the robot listed");
        h.Tap("Device:" + h.Robot.Name);

        double took = h.RunUntil(() => cuts > 0, 15, "the attempt given up");
        h.Advance(1);

        // The time runs from the tap on the robot, so the window allows half a second under the
        // time-out and 0.2 s over it.
        Assert.InRange(took, rig.Central.ConnectTimeout - 0.5, rig.Central.ConnectTimeout + 0.2);
        Assert.Equal(1, cuts);
        Assert.Equal(-1, MainScript.Instance!.InitializePhase);
        Assert.Equal(1, rig.Fake.CountOf("Disconnect"));
    }
}
