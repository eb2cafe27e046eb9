using Companion.App.Tests.Harness;
using Companion.Platform.Data;
using Companion.Robot;
using T = Companion.Robot.BLECommand.CommandType;

namespace Companion.App.Tests.BlueZ;

/// <summary>The link hub and the main scene over BlueZ's bus interface, with the simulated robot behind a fake BlueZ.</summary>
public class BlueZLinkTests
{
    [Fact]
    public void Scan_connect_handshake_status_and_a_stored_action_go_through_BlueZ()
    {
        using var h = new AppHarness();
        using var rig = BlueZRig.Attach(h);
        h.Robot.RandomCuts = new Random(29);
        var found = new List<(string Address, string Name)>();
        h.StartMain();
        App2BTCommandControl.ScanDevice += (a, n) => found.Add((a, n));
        h.ConnectRobot();

        Assert.Contains((h.Robot.Address, h.Robot.Name), found);
        var progress = new List<int>();
        App2BTCommandControl.RobotStates += s => progress.Add(s.playProgress);
        App2BTCommandControl.Instance!.SendData(T.InstructMoves, TextEncodings.GB18030.GetBytes("Dance"));
        h.RunUntil(() => progress.Contains(100), 10, "the action played to 100 %");

        Assert.Equal("Dance", h.Robot.ReceivedOf(Companion.Simulators.Robot.RobotWire.InstructMoves).Select(f => TextEncodings.GB18030.GetString(f.Payload)).Single());
        Assert.NotEmpty(rig.Fake.Writes);
        Assert.All(rig.Fake.Writes, w => Assert.InRange(w.Bytes.Length, 1, 20));
        Assert.All(rig.Fake.Writes, w => Assert.Equal("request", w.Type));
        Assert.Equal(1, rig.Fake.MaxWritesInFlight);
        Assert.Equal("le", rig.Fake.DiscoveryFilters.Last()["Transport"]);
    }
}
