/*
 * Checks how the driver takes a robot link from nothing to ready, and what each phase accepts: -1
 * without a ready link, 0 while the handshake is pending, 1 while action names are read, 3 when
 * connected. The tests script the robot's side: SilentTo mutes its answers to a frame type,
 * SendFrame and SendRaw put in answers by hand, and the received frames show what the app sent and
 * when. Names that were read go to AppConfigInfo, which outlives a driver, while the phase and the
 * firmware flag belong to the driver of the current main scene.
 */
using System.Globalization;
using Companion.Actions;
using Companion.App.Tests.Harness;
using Companion.Foundation;
using Companion.Platform.Data;
using Companion.Robot;
using Companion.RobotLink;
using Companion.Scenes;
using Companion.Simulators.Robot;

namespace Companion.App.Tests.Robot;

public class ConnectionPhaseTests
{
    /// <summary>
    /// Entering the main scene again makes a new driver, so a test that needs the old one must keep
    /// it in a local first.
    /// </summary>
    private static MainScript Driver => MainScript.Instance!;
    private static ConnectCanvasScript Connect => ConnectCanvasScript.Instance!;

    [Fact]
    public void The_road_through_the_connect_screen_reaches_phase_3_with_the_robots_action_names()
    {
        using var h = new AppHarness();
        // Two decoys: "Lamp" has no X5 and "AX5 Toy" has it, but not at the start. Neither may get
        // a button.
        h.Central.Add(new SimulatedRobot("Lamp", "11:11:11:11:11:11"));
        h.Central.Add(new SimulatedRobot("AX5 Toy", "22:22:22:22:22:22"));
        h.StartMain();
        Assert.Equal(-1, Driver.InitializePhase);

        h.Tap("ToConnectButton");
        Assert.True(Connect.IsOpen);
        h.RunUntil(() => h.IsShown("Device:X5_Robot"), 5, "the robot's button");
        // Gives the decoys time to advertise, so that a single button means they were refused and
        // not merely late.
        h.Advance(1);
        Assert.Single(Connect.devBtnObjList);
        Assert.Equal("Robots found: 1", h.Text("DevicesNumTipText"));

        h.Tap("Device:X5_Robot");
        Assert.Equal("X5_Robot\nConnecting…", h.Text("ConnectingTipText"));
        h.RunUntil(() => Driver.InitializePhase == 1, 5, "the handshake answered");
        Assert.Equal("X5_Robot\nConnected. Reading the robot's actions…", h.Text("ConnectingTipText"));
        h.RunUntil(() => Driver.IsConnected, 5, "phase 3");

        // The order matters: names are asked for after the handshake is answered, and nothing else
        // goes out before phase 3.
        Assert.Equal([RobotWire.HandShake, RobotWire.GetUserActionName], h.Robot.Received.Select(f => f.Type));
        Assert.Equal(["Dance", "挥手"], AppConfigInfo.UserActionNames);
        Assert.Equal(["Greet", "俯卧撑"], AppConfigInfo.OffActionNames);
        Assert.False(Connect.IsOpen);
        Assert.True(MainCanvasScript.Instance!.ShowsConnected);
        Assert.False(h.IsShown("ToConnectButton"));
        Assert.False(Companion.Account.UserSettingCanvasScript.Instance!.ToConnectBtn!.ActiveSelf);
        Assert.Equal(1, Driver.AllBtnClickAudioPlayer!.PlayCount); // the connect button's dispatch; device buttons have none
    }

    [Theory]
    [InlineData(3)]
    [InlineData(0)] // the handshake unanswered
    public void Choosing_another_robot_over_a_live_link_drops_the_old_one_as_a_link_loss(int phase)
    {
        using var h = new AppHarness();
        var other = h.Central.Add(new SimulatedRobot("X5_Other", "5A:35:00:00:00:02"));
        if (phase == 0) h.Robot.SilentTo.Add(RobotWire.HandShake);
        h.StartMain();
        h.TapRobotUntilPhase(phase);
        var phasesAtCut = new List<int>();
        App2BTCommandControl.ConnectCut += () => phasesAtCut.Add(Driver.InitializePhase);

        // The device is chosen in code because at phase 3 the connect screen is already closed;
        // ConnectDev takes its target from the static SelectDevice, so that is set first.
        App2BTCommandControl.SelectDevice = new BTDevice(other.Address, other.Name);
        Assert.True(App2BTCommandControl.Instance!.ConnectDev());

        Assert.Equal([-1], phasesAtCut); // raised after the driver's own handler reset the phase
        Assert.False(MainCanvasScript.Instance!.ShowsConnected);
        h.RunUntil(() => Driver.IsConnected, 10, "phase 3 with the other robot");
        // Still one cut once the new robot is ready: the new connection must not report a loss of
        // its own.
        Assert.Single(phasesAtCut);
        Assert.False(h.Robot.IsConnected);
        Assert.Equal([RobotWire.HandShake, RobotWire.GetUserActionName], other.Received.Select(f => f.Type));
        Assert.False(App2BTCommandControl.Instance.inScan);
        Assert.False(Connect.IsOpen);
    }

    /// <summary>
    /// Both messages arrive while the phase is 0. Each must bring one resend and leave the phase as
    /// it is.
    /// </summary>
    [Fact]
    public void Failure_messages_while_the_handshake_is_pending_each_resend_it()
    {
        using var h = new AppHarness();
        h.Robot.SilentTo.Add(RobotWire.HandShake);
        h.StartMain();
        h.TapRobotUntilPhase(0);
        h.Advance(0.5);
        h.Robot.SendRaw(Hex.B("FF FF 02 0B 00"));
        h.Robot.SendRaw(Hex.B("FF FF 01 0B 0C"));
        h.Advance(0.5);
        // One handshake from connecting and one for each of the two failure messages make three.
        Assert.Equal(3, h.Robot.CountOf(RobotWire.HandShake));
        Assert.Equal(0, Driver.InitializePhase);

        // Unmuted before the hand-made answer, so the name request that follows is answered and
        // phase 3 can be reached.
        h.Robot.SilentTo.Clear();
        h.Robot.SendFrame(RobotWire.HandShake, 1);
        h.RunUntil(() => Driver.IsConnected);
        // A second answer to a resent handshake changes nothing.
        Assert.Equal(1, h.Robot.CountOf(RobotWire.GetUserActionName));
    }

    [Fact]
    public void The_name_watchdog_asks_again_at_5_5_11_and_16_5_seconds_then_drops_the_link()
    {
        using var h = new AppHarness();
        h.Robot.SilentTo.Add(RobotWire.GetUserActionName);
        h.StartMain();
        h.TapRobotUntilPhase(1);
        // One name arrives but no end mark, so the download stays unfinished; the drop must then
        // throw this name away.
        h.Robot.SendFrame(RobotWire.GetUserActionName, TextEncodings.GB18030.GetBytes("Old"));
        h.RunUntil(() => Driver.InitializePhase == -1, 20, "the link dropped");

        var asked = h.Robot.ReceivedOf(RobotWire.GetUserActionName).Select(f => f.Time).ToList();
        Assert.Equal(4, asked.Count);
        // Each repeat is measured from the first request, not from the one before, so drift would
        // add up and show: 5.5, 11 and 16.5 s, within 0.02 s early and 0.05 s late.
        for (int i = 1; i < 4; i++) Assert.InRange(asked[i] - asked[0], 5.5 * i - 0.02, 5.5 * i + 0.05);
        Assert.Empty(Driver.UserActionNames);
        Assert.True(h.IsShown("ShortTipPlane"));
        Assert.Equal("The robot is disconnected.", h.Text("ShortTipPlaneText"));
        // A watchdog handle left behind could act on the next connection.
        Assert.Null(Driver.CheckGetNameHandle);
        Assert.True(Connect.IsOpen); // it was open: it scans again
        Assert.Equal(2, h.Central.ScansStarted);
    }

    [Fact]
    public void The_download_is_checked_by_its_end_frame_alone()
    {
        using var h = new AppHarness();
        h.Robot.SilentTo.Add(RobotWire.GetUserActionName);
        h.StartMain();
        h.TapRobotUntilPhase(1);

        h.Robot.SendFrame(RobotWire.HandShake, 1);                     // ignored in phase 1
        h.Robot.SendFrame(RobotWire.ShutDownOrNamesDone, 0x01);         // not the end mark
        // The repeated "A" and the empty name must be dropped, and the order of arrival kept.
        foreach (var name in new[] { "A", "A", "", "B" })
            h.Robot.SendFrame(RobotWire.GetUserActionName, TextEncodings.GB18030.GetBytes(name));
        h.Advance(1);
        // Names alone do not end the download, however many have come; the phase waits for the end
        // mark.
        Assert.Equal(1, Driver.InitializePhase);
        Assert.Equal(["A", "B"], Driver.UserActionNames);

        h.Advance(2);
        h.Robot.SendFrame(RobotWire.ShutDownOrNamesDone, RobotWire.NamesDoneMark);
        h.RunUntil(() => Driver.IsConnected);
        Assert.Equal(["A", "B"], AppConfigInfo.UserActionNames);
        h.Advance(4); // the watchdog wakes at 5.5 s, finds the download done and sends nothing
        Assert.Equal(1, h.Robot.CountOf(RobotWire.GetUserActionName));
        // A second end mark, after the download is over, must leave the phase at 3.
        h.Robot.SendFrame(RobotWire.ShutDownOrNamesDone, RobotWire.NamesDoneMark);
        h.Advance(0.5);
        Assert.Equal(3, Driver.InitializePhase);
    }

    [Fact]
    public void Statuses_count_only_when_ready_and_warn_below_15_percent()
    {
        using var h = new AppHarness();
        h.Robot.SilentTo.Add(RobotWire.GetUserActionName);
        h.StartMain();
        h.TapRobotUntilPhase(1);
        // 5 is under the limit, so this status would warn if it counted; in phase 1 neither the
        // warning nor the home battery may react.
        h.Robot.Battery = 5;
        Driver.SendCommand(T.States, null);
        h.Advance(0.5);
        Assert.False(h.IsShown("RovotLowPowerWoringPlane"));
        Assert.Equal(0, MainCanvasScript.Instance!.BatteryValue);

        h.Robot.SilentTo.Clear();
        // The name request has already gone unanswered, so the end mark is sent by hand to finish
        // with no names.
        h.Robot.SendFrame(RobotWire.ShutDownOrNamesDone, RobotWire.NamesDoneMark);
        h.RunUntil(() => Driver.IsConnected);
        // 14 warns and 15 does not, which fixes the limit as strictly below 15; 3 follows 15 to
        // show that the warning comes back. The volumes differ so that a later status moving the
        // home volume would be seen.
        foreach (var (battery, volume, warned) in new[] { (14, 20, true), (15, 25, false), (3, 30, true) })
        {
            h.Robot.Battery = battery;
            h.Robot.Volume = volume;
            Driver.SendCommand(T.States, null);
            h.Advance(0.3);
            Assert.Equal(warned, h.IsShown("RovotLowPowerWoringPlane"));
            Assert.Equal(battery, MainCanvasScript.Instance!.BatteryValue);
            Assert.Equal(battery, ControlCanvasScript.Instance!.CurrentState!.battery);
        }
        Assert.Equal(20, MainCanvasScript.Instance!.VolumeValue); // only the first status moves the home volume
        // Taking the volume over from a status must not send a VoiceControl frame back to the
        // robot.
        Assert.Equal(0, h.Robot.CountOf(RobotWire.VoiceControl));
        h.Robot.DropLink();
        h.RunUntil(() => Driver.InitializePhase == -1);
        // The last battery value was 3, so the warning was up and the drop itself has to hide it.
        Assert.False(h.IsShown("RovotLowPowerWoringPlane"));
    }

    [Fact]
    public void A_finished_command_in_phase_3_raises_InEditorDanceDone()
    {
        using var h = new AppHarness().ConnectRobot();
        h.Advance(1); // past the home screen's first status request; its next comes 4 s later
        var done = new List<int>();
        Driver.InEditorDanceDone += done.Add;
        var voice = VioceCanvasMainScripts.Instance!;

        // In phase 3 a frame of the handshake type reports a finished command, and its payload,
        // here 3, is what the event passes on.
        h.Robot.SendFrame(RobotWire.HandShake, 3);
        h.Advance(0.2);
        Assert.Equal([3], done);
        Assert.True(voice.exeOneActionDone);

        h.Robot.PlayProgress = 100;
        Driver.SendCommand(T.States, null);
        h.Advance(0.2);
        Assert.Equal([3], done); // not in editor mode
        // A status with progress 100 also counts as done, but only in editor mode, and then the
        // event passes 0.
        MainScript.InEditor = true;
        Driver.SendCommand(T.States, null);
        h.Advance(0.2);
        Assert.Equal([3, 0], done);
    }

    /// <summary>
    /// Null means the text holds no readable number and the flag must stay as it was. 7.08 is the
    /// lowest version here that counts as new; the number is read as a decimal, so 7.1 equals 7.10
    /// and beats 7.08. "7,08" must be refused even under German or French rules, where the comma is
    /// the decimal sign.
    /// </summary>
    public static TheoryData<string, bool?> Versions => new()
    {
        { "X5:7.08", true },
        { "X5:V:7.1", true },
        { "7.10", true },
        { " a: 7.09 ", true },
        { "a:7.07", false },
        { "a:7.05", false },
        { "a:abc", null },
        { "a:7,08", null },
    };

    [Theory]
    [MemberData(nameof(Versions))]
    public void The_firmware_rule_reads_the_number_after_the_last_colon_in_any_culture(string text, bool? expected)
    {
        // Kept and put back in the finally block, so that a failed assertion cannot leave a
        // foreign culture to later tests.
        var culture = CultureInfo.CurrentCulture;
        try
        {
            using var h = new AppHarness().StartMain();
            foreach (var name in new[] { "de-DE", "fr-FR", "en-US" })
            {
                CultureInfo.CurrentCulture = new CultureInfo(name);
                // Both starting values are needed: with only one, an unreadable text that set the
                // flag to that value would pass unnoticed.
                foreach (bool before in new[] { false, true })
                {
                    Driver.IsNewFirmware = before;
                    Driver.App2BTCommandControl_RobotVersion(TextEncodings.GB18030.GetBytes(text));
                    Assert.Equal(expected ?? before, Driver.IsNewFirmware);
                }
            }
        }
        finally { CultureInfo.CurrentCulture = culture; }
    }

    [Fact]
    public void The_robots_version_reply_sets_the_flag_and_a_link_drop_clears_it()
    {
        using var h = new AppHarness();
        h.Robot.FirmwareVersion = "X5:7.08";
        h.ConnectRobot();
        Driver.SendCommand(T.GetRobotVersion, null);
        h.Advance(0.3);
        Assert.True(Driver.IsNewFirmware);
        h.Robot.DropLink();
        h.RunUntil(() => Driver.InitializePhase == -1);
        Assert.False(Driver.IsNewFirmware);
        Assert.False(Connect.IsOpen); // closed: no new scan
        Assert.Equal(1, h.Central.ScansStarted);
        Assert.True(h.IsShown("ToConnectButton"));
    }

    [Fact]
    public void Entering_the_main_scene_again_while_linked_is_ready_at_once()
    {
        using var h = new AppHarness().ConnectRobot();
        // Counted before the scene change: the link stays up, so the new driver must reach phase 3
        // without another handshake.
        int handshakes = h.Robot.CountOf(RobotWire.HandShake);
        var first = Driver;
        h.Boot(SceneNames.Main);
        Assert.False(Driver.IsNewFirmware); // a new driver knows no version yet
        h.Advance(0.5);
        Assert.NotSame(first, Driver);
        Assert.True(Driver.IsConnected);
        Assert.True(Driver.IsNewFirmware); // the home screen asked the robot's version again
        Assert.True(MainCanvasScript.Instance!.ShowsConnected);
        Assert.Equal(handshakes, h.Robot.CountOf(RobotWire.HandShake));
        Assert.Equal(["Dance", "挥手"], AppConfigInfo.UserActionNames);
        // The new driver took over the events: a drop reaches it.
        h.Robot.DropLink();
        h.RunUntil(() => Driver.InitializePhase == -1);
    }

    [Fact]
    public void A_driver_left_behind_by_a_scene_change_no_longer_hears_the_link()
    {
        using var h = new AppHarness().ConnectRobot();
        var first = Driver;
        h.Boot(SceneNames.MultiLogin);
        h.Advance(0.5);
        Assert.Null(MainScript.Instance);

        h.Robot.DropLink();
        h.Advance(1);
        // The old driver keeps phase 3 because it no longer listens; a handler still attached
        // would have set it to -1.
        Assert.Equal(3, first.InitializePhase);
    }
}
