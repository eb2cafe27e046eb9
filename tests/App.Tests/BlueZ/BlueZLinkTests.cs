/*
 * Runs the app's link to the robot over BlueZ's bus interface, where a fake BlueZ passes
 * everything on to the simulated robot and records the calls made. Linked gives a test a main
 * scene that is already connected and counts the losses reported from then on; tests that watch
 * the scan or the connecting build the same parts by hand. The rig has to be attached before the
 * main scene starts, so that the scene uses the BlueZ central. The tests then break a step or hold
 * it back and check the phase, the number of losses and the calls recorded.
 */
using Companion.App.Tests.Harness;
using Companion.Platform.Data;
using Companion.Robot;
using Companion.RobotLink;
using Companion.Simulators.Robot;

namespace Companion.App.Tests.BlueZ;

/// <summary>The link hub and the main scene over BlueZ's bus interface, with the simulated robot behind a fake BlueZ.</summary>
public class BlueZLinkTests
{
    /// <summary>
    /// Phase 3 is the linked state in these tests, and -1 is the state without a link.
    /// </summary>
    private static int Phase => MainScript.Instance!.InitializePhase;

    /// <summary>The main scene over BlueZ, linked to the robot; the link's losses counted from then on.</summary>
    private sealed class Linked : IDisposable
    {
        /// <summary>
        /// The harness is created by the field initialiser, so it exists before the constructor
        /// attaches the rig to it.
        /// </summary>
        public readonly AppHarness H = new();
        public readonly BlueZRig Rig;
        public int Cuts { get; private set; }

        public Linked()
        {
            // The order matters: rig, main scene, connection, and only then the subscription, so
            // nothing that happens while connecting is counted as a loss.
            Rig = BlueZRig.Attach(H);
            H.StartMain();
            H.ConnectRobot();
            App2BTCommandControl.ConnectCut += Cut;
        }

        private void Cut() => Cuts++;

        public void Dispose()
        {
            // The rig is closed before the harness it is attached to.
            Rig.Dispose();
            H.Dispose();
        }
    }

    [Fact]
    public void Scan_connect_handshake_status_and_a_stored_action_go_through_BlueZ()
    {
        using var h = new AppHarness();
        using var rig = BlueZRig.Attach(h);
        // The real device cuts and merges notifications anywhere.
        h.Robot.RandomCuts = new Random(29);
        // Together with the random cuts this makes frames arrive split or joined, so the receiving
        // side must find the frame borders itself. The fixed seed keeps the cuts the same on each
        // run.
        h.Robot.MergeFrames = true;
        var found = new List<(string Address, string Name)>();
        h.StartMain();
        App2BTCommandControl.ScanDevice += (a, n) => found.Add((a, n));
        h.ConnectRobot();

        Assert.Contains((h.Robot.Address, h.Robot.Name), found);
        var states = new List<RobotStateMSG>();
        App2BTCommandControl.RobotStates += states.Add;
        h.RunUntil(() => states.Count > 0, 5, "the home screen's status poll answered");
        Assert.Equal(h.Robot.Battery, states[0].battery);

        // The answers to the earlier status poll are dropped, so the progress seen below belongs
        // to the action just sent.
        states.Clear();
        App2BTCommandControl.Instance!.SendData(T.InstructMoves, TextEncodings.GB18030.GetBytes("Dance"));
        h.RunUntil(() => states.Any(s => s.playProgress == 100), 10, "the action played to 100 %");
        Assert.Contains(states, s => s.playProgress is > 0 and < 100);
        Assert.Equal("Dance", TextEncodings.GB18030.GetString(h.Robot.ReceivedOf(RobotWire.InstructMoves).Single().Payload));

        // No write may be empty or exceed 20 bytes, so longer frames have to go out in pieces.
        Assert.All(rig.Fake.Writes, w => Assert.InRange(w.Bytes.Length, 1, 20));
        Assert.All(rig.Fake.Writes, w => Assert.Equal("request", w.Type));
        // The next piece may go only after the one before was answered, which keeps the pieces in
        // order.
        Assert.Equal(1, rig.Fake.MaxWritesInFlight);
        Assert.Equal("le", rig.Fake.DiscoveryFilters.Last()["Transport"]);
        // Only the robot's own characteristic is touched; nothing is paired.
        Assert.Equal(1, rig.Fake.CountOf("StartNotify"));
        rig.AssertAdapterUntouched();
        Assert.DoesNotContain(h.LogLines, l => l.StartsWith("E "));
    }

    [Fact]
    public void A_device_that_drops_is_reported_once_and_can_be_found_and_connected_again()
    {
        using var link = new Linked();
        var h = link.H;

        h.Robot.DropLink();
        h.RunUntil(() => Phase == -1, 5, "the link's loss");
        // A further second passes so that a second report of the same loss would have time to
        // arrive and be counted.
        h.Advance(1);
        Assert.Equal(1, link.Cuts);
        Assert.False(App2BTCommandControl.Instance!.IsConnected);

        h.TapRobotUntilPhase(3);
        // One call comes from Linked and one from the new connection.
        Assert.Equal(2, link.Rig.Fake.CountOf("Connect"));
        link.Rig.AssertAdapterUntouched();
    }

    [Fact]
    public void A_write_not_acknowledged_within_2_s_fails_and_drops_the_link()
    {
        using var link = new Linked();
        var (h, fake) = (link.H, link.Rig.Fake);
        // Writes are taken but not answered from here on, and the count is noted so that only
        // writes made after this are compared.
        fake.HoldWrites = true;
        int before = fake.Writes.Count;

        // A payload of 25 bytes makes a frame of 30, which needs two writes: 20 bytes and then 10.
        App2BTCommandControl.Instance!.SendData(T.MoveJoint, new byte[25]);
        double took = h.RunUntil(() => Phase == -1, 5, "the link dropped");
        h.Advance(1);

        // The lower bound shows that the link is not given up early; the upper one leaves 0.2 s
        // for the loop to notice.
        Assert.InRange(took, 2.0, 2.2);
        Assert.Equal(1, link.Cuts);
        // The second piece of the 30-byte frame never went: the first was not acknowledged.
        Assert.Equal(before + 1, fake.Writes.Count);
        Assert.Equal(1, fake.CountOf("Disconnect"));
        Assert.Contains(h.LogLines, l => l.Contains("not acknowledged"));
    }

    [Fact]
    public void A_name_that_arrives_later_is_reported_again()
    {
        using var h = new AppHarness();
        using var rig = BlueZRig.Attach(h);
        // The name follows half a second after the device is found, so the first report has to
        // come with an empty name.
        rig.Fake.NameDelay = 0.5;
        h.StartMain();
        var found = new List<(string Address, string Name)>();
        App2BTCommandControl.ScanDevice += (a, n) => found.Add((a, n));

        h.TapRobotUntilPhase(3);

        // Only the first two reports are compared, since the scan may report the device again
        // later.
        Assert.Equal([(h.Robot.Address, ""), (h.Robot.Address, h.Robot.Name)], found.Take(2));
    }

    /// <summary>Each step's bus error, and what the app makes of it.</summary>
    [Theory]
    [InlineData("SetDiscoveryFilter", 3)] // the scan goes on without its filter
    [InlineData("StartDiscovery", -1)]     // nothing is found
    [InlineData("Connect", -1)]            // the attempt ends as a disconnect
    [InlineData("StartNotify", -1)]        // a link without notifications is dropped
    public void A_bus_error_at_a_connection_step_ends_in_the_hubs_own_terms(string method, int phase)
    {
        using var h = new AppHarness();
        using var rig = BlueZRig.Attach(h);
        rig.Fake.Fail(method);
        h.StartMain();
        int cuts = 0;
        App2BTCommandControl.ConnectCut += () => cuts++;
        var errors = new List<string>();
        App2BTCommandControl.ErrorEvent += errors.Add;

        h.Tap("ToConnectButton");
        string device = "Device:" + h.Robot.Name;
        // Stops when the device is listed or the loop's clock passes 3 s. The second condition
        // serves the case where the scan cannot start: no device will come, and the test must go
        // on without a timeout.
        h.RunUntil(() => h.IsShown(device) || h.Loop.Time > 3, 5);
        if (h.IsShown(device))
        {
            h.Tap(device);
            h.RunUntil(() => Phase == 3 || cuts > 0, 15, "the attempt's end");
            h.Advance(0.5);
        }

        Assert.Equal(phase, Phase);
        // No loss is expected if the link came up or if no connection was ever tried, as with
        // StartDiscovery. A failed Connect or StartNotify counts as one loss.
        Assert.Equal(phase == 3 || method == "StartDiscovery" ? 0 : 1, cuts);
        Assert.Contains(h.LogLines, l => l.Contains(FakeBlueZ.Failed));
        // The bus error must be logged, but not as a line starting with "E ".
        Assert.DoesNotContain(h.LogLines, l => l.StartsWith("E "));
        if (phase == -1)
        {
            App2BTCommandControl.Instance!.SendData(T.States, null);
            Assert.Equal("Can't Send", errors.Last());
        }
    }

    [Fact]
    public void A_refused_write_completes_with_the_error_and_the_next_write_still_goes()
    {
        using var link = new Linked();
        var (h, rig) = (link.H, link.Rig);
        var completions = new List<string>();
        // The failure set here hits one call only: of the two writes below the first is refused
        // and the second goes through.
        rig.Fake.Fail("WriteValue");
        for (int i = 0; i < 2; i++)
            rig.Central.WriteCharacteristic(h.Robot.Address, "FFE0", "FFE1", RobotWire.Frame(RobotWire.States, []), 5, true, completions.Add);
        Assert.Empty(completions); // never inside the call
        h.RunUntil(() => completions.Count == 2, 2, "both completions");

        Assert.StartsWith("Error: " + FakeBlueZ.Failed, completions[0]);
        Assert.Equal("Success", completions[1]);
        // A refused write does not end the link, unlike a write that is never acknowledged.
        Assert.Equal(3, Phase);
        Assert.Equal(0, link.Cuts);
        Assert.Equal(1, rig.Fake.MaxWritesInFlight);
    }

    [Fact]
    public void Disconnecting_reports_the_completion_then_the_loss_once()
    {
        using var link = new Linked();
        var h = link.H;
        // The bus refuses the disconnect itself, yet the app must still close the link on its side
        // and report it.
        link.Rig.Fake.Fail("Disconnect");

        App2BTCommandControl.Instance!.DisConnect();
        h.RunUntil(() => Phase == -1, 3, "the link closed");
        // Waits on after the link has closed, so that a loss reported twice would show in the
        // count.
        h.Advance(1);

        Assert.Equal(1, link.Cuts);
        Assert.Contains(h.LogLines, l => l.Contains("disconnect done"));
    }
}
