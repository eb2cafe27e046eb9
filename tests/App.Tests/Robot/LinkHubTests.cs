/*
 * Drives the robot link from the hub's public calls down to the bytes a simulated robot receives,
 * and back up to the hub's static events. The three classes share the fixture of LinkTestBase,
 * whose clock stands still until a test advances it, so an answer can only be seen after Advance
 * or RunUntil. LinkHubTests covers scanning, connecting, framing and dispatch. LinkHubWriteTests
 * holds back write completions to see how frames are split and queued. SimulatedLinkTests checks
 * the behaviour of the simulated central and robot that the other tests lean on.
 */
using Companion.Platform.Bluetooth;
using Companion.RobotLink;
using Companion.Simulators.Robot;
using static Companion.App.Tests.Robot.Hex;

namespace Companion.App.Tests.Robot;

public class LinkHubTests : LinkTestBase
{
    [Fact]
    public void The_hub_initialises_the_central_once_and_reports_it()
    {
        RecordEvents();
        App2BTCommandControl.Init();
        App2BTCommandControl.Init();
        Advance(0.2);
        Assert.Empty(Events); // a ready adapter is no error
        Assert.Contains(LogLines, l => l == "I Bluetooth LE Powered ON");
        Assert.Equal(BleScanMode.LowLatency, Central.ScanMode);
    }

    [Fact]
    public void A_machine_without_an_adapter_reports_the_libraries_text()
    {
        // Set before Init, because initialising the central is the step that finds the adapter
        // missing.
        Central.AdapterAvailable = false;
        RecordEvents();
        App2BTCommandControl.Init();
        Advance(0.2);
        Assert.Equal([$"ErrorEvent {SimulatedBleCentral.NotAvailableText}"], Events);
    }

    [Fact]
    public void Scans_report_every_peripheral_refuse_to_start_twice_and_a_second_stop_is_no_failure()
    {
        Central.Add(new SimulatedRobot("Lamp", "11:22:33:44:55:66"));
        InitHub();
        RecordEvents();
        Hub.ScanDevs();
        Hub.ScanDevs();
        Advance(1);
        Hub.StopScanDevs();
        Hub.StopScanDevs();
        // The refusal comes first because the second ScanDevs fails inside the call, while
        // peripherals are only reported once the clock moves. Its double space is one from
        // RecordEvents and one that starts the hub's own text. The second StopScanDevs adds no
        // event.
        Assert.Equal(["ErrorEvent  Can't ScanDevs", "ScanDevice X5_Robot", "ScanDevice Lamp"], Events);
        Assert.False(Hub.inScan);
        Assert.Equal(1, Central.ScansStarted);
    }

    [Fact]
    public void Connecting_needs_a_device_and_sends_nothing_before_the_subscription()
    {
        InitHub();
        RecordEvents();
        Assert.False(Hub.ConnectDev());
        App2BTCommandControl.SelectDevice = new BTDevice(Robot.Address, Robot.Name);
        Assert.True(Hub.ConnectDev());
        // Sent while the connection is still being made, so the hub refuses it with "Can't Send"
        // between ConnectBegin and SubscribeBegin.
        Hub.SendData(T.HandShake, null);
        RunUntil(() => Hub.IsConnected);
        // Gives a wrongly queued handshake time to reach the robot, so the empty Received list
        // below shows that a refused command is dropped and not sent later.
        Advance(0.5);
        Assert.Equal(["ErrorEvent  Can't Connect", "ConnectBegin", "ErrorEvent Can't Send", "SubscribeBegin", "ConnectDone"], Events);
        Assert.Empty(Robot.Received);
    }

    /// <summary>
    /// FFE1 is the 16-bit short form of 0000ffe1-0000-1000-8000-00805f9b34fb under the Bluetooth
    /// base UUID, so both name the same characteristic.
    /// </summary>
    [Theory]
    [InlineData("FFE1", true)]
    [InlineData("ffe1", true)]
    [InlineData("0000ffe1-0000-1000-8000-00805f9b34fb", true)]
    [InlineData("0000FFE1-0000-1000-8000-00805F9B34FB", true)]
    [InlineData("FFE2", false)]
    public void The_data_characteristic_is_known_in_either_form_and_case(string reported, bool connects)
    {
        Robot.CharacteristicId = reported;
        App2BTCommandControl.Init();
        App2BTCommandControl.SelectDevice = new BTDevice(Robot.Address, Robot.Name);
        Hub.ConnectDev();
        // A fixed wait and not RunUntil, since the FFE2 case never connects and would end in a
        // TimeoutException.
        Advance(1);
        Assert.Equal(connects, Hub.IsConnected);
    }

    [Fact]
    public void A_short_frame_is_one_write()
    {
        Connect();
        Hub.SendData(T.StopMove, null);
        Advance(0.2);
        // A frame is FF FF, a length, the type, the payload and a checksum. The length counts
        // itself, the type and the payload, so it is 02 here, and the checksum is the sum from the
        // length on: 02 + 0C = 0E. A frame is thus five bytes longer than its payload.
        Assert.Equal(["FF FF 02 0C 0E"], Central.Writes.Select(w => S(w.Bytes)));
        Assert.Equal(RobotWire.StopMove, Robot.Received.Single().Type);
    }

    [Fact]
    public void Payloads_over_253_bytes_are_refused_and_raw_bytes_go_unframed()
    {
        Connect();
        RecordEvents();
        // The length byte holds the payload size plus 2, so 253 bytes give 255, the largest value
        // a byte can hold, and 254 would need 256.
        Hub.SendData(T.OfficialMoves, new byte[254]);
        Hub.SendData(T.NonType, B("01 02 03"));
        Advance(0.2);
        Assert.Single(Events, e => e.StartsWith("ErrorEvent Can't Send: a OfficialMoves payload of 254 bytes", StringComparison.Ordinal));
        // The raw bytes are the only write, so the oversized payload was refused before anything
        // reached the central.
        Assert.Equal(["01 02 03"], Central.Writes.Select(w => S(w.Bytes)));
    }

    [Fact]
    public void The_robots_answers_become_events()
    {
        Connect();
        RecordEvents();
        Robot.Battery = 64;
        foreach (var t in new[] { T.HandShake, T.States, T.GetUserActionName, T.GetRobotVersion, T.InEditor, T.RobotUpJoint })
            Hub.SendData(t, null);
        // No event belongs to type 2A, so NoTypeCommand hands over the whole frame. Its checksum
        // is 03 + 2A + 07 = 34.
        Robot.SendFrame(0x2A, 7);
        // The checksum for 02 and 0B would be 0D, so the closing 00 makes this frame a failure.
        Robot.SendRaw(B("FF FF 02 0B 00"));
        Advance(1);
        // The two frames the robot sends by itself come first, although they were sent last,
        // because the hub's requests must cross the link before they are answered. One request can
        // bring several events: the action names come one to a frame until ActionNameReciveDone,
        // and InEditor brings three frames with payloads of 24, 24 and 1 bytes.
        Assert.Equal(
        [
            "NoTypeCommand FF FF 03 2A 07 34", "ReciveFailureCommand",
            "ReciveHandShake 1", "RobotStates 64",
            "UserActionNameRecive 44 61 6E 63 65", "UserActionNameRecive BB D3 CA D6",
            "OffActionNameRecive 47 72 65 65 74", "OffActionNameRecive B8 A9 CE D4 B3 C5",
            "ActionNameReciveDone FA",
            "RobotVersion 58 35 3A 37 2E 30 38",
            "InEditorStart 24", "InEditorStart 24", "InEditorStart 1",
            "RobotUpJointData 24",
        ], Events);
    }

    [Fact]
    public void Messages_of_one_notification_are_dispatched_in_order_past_a_throwing_subscriber()
    {
        Connect();
        var order = new List<string>();
        // Subscribed first on purpose: in a plain multicast call its exception would keep the next
        // subscriber from running and the handshake behind it from being dispatched. The hub has
        // to log it and go on.
        App2BTCommandControl.RobotStates += _ => throw new InvalidOperationException("boom");
        App2BTCommandControl.RobotStates += s => order.Add("states");
        App2BTCommandControl.ReciveHandShake += m => order.Add("handshake");
        Robot.MergeFrames = true;
        Robot.SendRaw([.. RobotWire.Frame(RobotWire.States, [0, 50]), .. RobotWire.Frame(RobotWire.HandShake, [2])]);
        Advance(0.2);
        Assert.Equal(["states", "handshake"], order);
        Assert.Contains(LogLines, l => l.Contains("boom", StringComparison.Ordinal));
    }

    [Fact]
    public void A_false_header_with_later_frames_behind_it_is_dropped_after_half_a_second()
    {
        Connect();
        RecordEvents();
        // After two stray bytes, FF FF F0 looks like the start of a frame of 240 + 3 = 243 bytes.
        // The frames sent next add only 6 + 10 × 13 = 136 bytes, so the claimed frame never fills
        // up and the real ones are stuck behind it.
        Robot.SendRaw(B("01 02 FF FF F0"));
        Robot.SendFrame(RobotWire.HandShake, 1);
        for (int i = 0; i < 10; i++) Robot.SendFrame(RobotWire.States, 0, (byte)(60 + i), 50, 100, 1, 0, 0, 0);
        // Still inside the half second, so the hub keeps waiting and reports neither a failure nor
        // the frames it already holds.
        Advance(0.3);
        Assert.Empty(Events);

        Advance(0.4);
        // Only the false header is given up: one failure, then the handshake and the ten states in
        // the order sent, twelve events in all. The battery is the second payload byte, here 60 to
        // 69.
        Assert.Equal(["ReciveFailureCommand", "ReciveHandShake 1", .. Enumerable.Range(60, 10).Select(b => $"RobotStates {b}")], Events.Take(12));
        Assert.Single(Events, "ReciveFailureCommand");
        Assert.Empty(BLEProtocol.CommandsBuff);
    }

    [Fact]
    public void A_slow_frame_with_nothing_behind_it_is_still_taken_whole()
    {
        Connect();
        RecordEvents();
        var frame = RobotWire.Frame(RobotWire.HandShake, [2]);
        // Header and length only. The wait of two seconds is far beyond the half second of the
        // false header case, but with no later frame behind it the start is kept and completed by
        // the rest.
        Robot.SendRaw(frame[..3]);
        Advance(2);
        Robot.SendRaw(frame[3..]);
        Advance(0.2);
        Assert.Equal(["ReciveHandShake 2"], Events);
    }

    [Fact]
    public void The_robot_and_the_central_keep_only_their_latest_records()
    {
        Connect();
        // Keeps the robot from answering each of the many writes below.
        Robot.SilentTo.Add(RobotWire.StopMove);
        int total = SimulatedRobot.RecordLimit + 50;
        for (int i = 0; i < total; i++)
        {
            // The index goes into two bytes, low byte first, so that records beyond 255 stay
            // distinct: 300 becomes 44, 1. With 50 writes over the limit, the oldest record kept
            // is number 50, which reads 50, 0.
            var frame = RobotWire.Frame(RobotWire.StopMove, [(byte)(i % 256), (byte)(i / 256)]);
            Central.WriteCharacteristic(Robot.Address, App2BTCommandControl.ServiceFull, App2BTCommandControl.CharacteristicFull, frame, frame.Length, true, null);
        }
        Advance(0.1);

        Assert.Equal(SimulatedRobot.RecordLimit, Robot.Received.Count);
        Assert.Equal(SimulatedBleCentral.RecordLimit, Central.Writes.Count);
        Assert.Equal([(byte)((total - 1) % 256), (byte)((total - 1) / 256)], Robot.Received[^1].Payload);
        Assert.Equal([50, 0], Robot.Received[0].Payload.Select(b => (int)b));
    }

    [Fact]
    public void Cleared_events_run_nothing()
    {
        Connect();
        int runs = 0;
        App2BTCommandControl.RobotVersion += _ => runs++;
        // The robot still answers the request below; the answer just finds no subscriber left.
        App2BTCommandControl.EventClear();
        Hub.SendData(T.GetRobotVersion, null);
        Advance(0.3);
        Assert.Equal(0, runs);
    }

    [Fact]
    public void The_link_drops_from_either_side_with_its_buffer()
    {
        InitHub();
        RecordEvents();
        Hub.DisConnect();
        Connect();
        // The length 05 announces a frame of eight bytes, so these three stay in the buffer as an
        // unfinished start. The buffer is static, and unless a disconnect emptied it they would be
        // put in front of the next connection's first bytes.
        Robot.SendRaw(B("FF FF 05"));
        Advance(0.2);
        Assert.Equal(3, BLEProtocol.CommandsBuff.Count);
        Hub.DisConnect();
        Advance(0.2);
        Assert.False(Hub.IsConnected);
        Assert.Empty(BLEProtocol.CommandsBuff);
        Connect();
        // A loss on the robot's side ends in the same ConnectCut as DisConnect, so the expected
        // list holds two equal rounds after the first refusal.
        Robot.DropLink();
        Advance(0.2);
        Assert.Equal(["ErrorEvent Can't DisConnect", "ConnectBegin", "SubscribeBegin", "ConnectDone", "ConnectCut",
            "ConnectBegin", "SubscribeBegin", "ConnectDone", "ConnectCut"], Events);
        // The chosen device outlives the cut; only the connection and the buffer go.
        Assert.Equal(Robot.Address, App2BTCommandControl.SelectDevice!.address);
    }
}

/// <summary>
/// Tests how the hub cuts and queues writes. The hub talks to a HeldWritesCentral, which doesn't
/// pass writes on, so the robot receives none of them and a write completes only when the test
/// releases it.
/// </summary>
public class LinkHubWriteTests : LinkTestBase
{
    /// <summary>
    /// Filled by WrapCentral, which the base constructor calls. That works because C# runs a
    /// derived class's field initialisers before the base constructor, so the null here cannot
    /// overwrite the recorder.
    /// </summary>
    private HeldWritesCentral _held = null!;

    protected override IBleCentral WrapCentral(SimulatedBleCentral central) => _held = new HeldWritesCentral(central);

    /// <summary>
    /// 25 payload bytes make a frame of 30. The values all differ, so a lost, repeated or swapped
    /// piece would show when the pieces are joined again.
    /// </summary>
    private static byte[] Pose => Enumerable.Range(0, 25).Select(i => (byte)(100 + i)).ToArray();

    [Fact]
    public void A_30_byte_frame_goes_as_20_then_10_bytes_after_the_first_completes()
    {
        Connect();
        Hub.SendData(T.MoveJoint, Pose);
        Advance(0.5);
        Assert.Equal([20], _held.Writes.Select(w => w.Bytes.Length));
        _held.Writes[0].Release();
        // No time passes between the release and this check, so the second piece must be written
        // from within the completion of the first.
        Assert.Equal([20, 10], _held.Writes.Select(w => w.Bytes.Length));
        Assert.Equal(BLEProtocol.TransferCommandToData(new BLECommand(T.MoveJoint, Pose)), _held.Writes.SelectMany(w => w.Bytes));
    }

    [Fact]
    public void A_link_that_drops_between_the_pieces_gets_no_second_piece()
    {
        Connect();
        Hub.SendData(T.MoveJoint, Pose);
        // Queued behind the unfinished frame, so the late completion could set off either the
        // second piece or this command. Neither may be written on a lost link.
        Hub.SendData(T.StopMove, null);
        Robot.DropLink();
        RunUntil(() => !Hub.IsConnected);
        _held.Writes[0].Release();
        Advance(0.5);
        Assert.Single(_held.Writes);
    }

    [Fact]
    public void Frames_of_different_calls_are_written_in_call_order()
    {
        Connect();
        Hub.SendData(T.MoveJoint, Pose);
        Hub.SendData(T.StopMove, null);
        Hub.SendData(T.VoiceControl, [50]);
        // Each release lets the hub write the next piece, so entry i exists by the time the loop
        // reaches it. The fourth write, VoiceControl with 5 + 1 bytes, appears on the third
        // release and stays open.
        for (int i = 0; i < 3; i++) _held.Writes[i].Release();
        Assert.Equal([20, 10, 5, 6], _held.Writes.Select(w => w.Bytes.Length));
        Assert.Equal("FF FF 02 0C 0E", S(_held.Writes[2].Bytes));
    }
}

/// <summary>
/// Pins down what the simulation itself does with size limits, delays, moves, locks and answers.
/// </summary>
public class SimulatedLinkTests : LinkTestBase
{
    [Fact]
    public void Writes_over_20_bytes_are_refused_and_each_write_takes_the_link_delay()
    {
        Connect();
        string? status = null;
        double sent = Clock.Now;
        Central.WriteCharacteristic(Robot.Address, "FFE0", "FFE1", new byte[21], 21, true, s => status = s);
        Advance(0.1);
        Assert.StartsWith("Error", status);
        // The status still reads "Error" from the refused write, which shows that a completion is
        // not called inside the write itself.
        Central.WriteCharacteristic(Robot.Address, "FFE0", "FFE1", RobotWire.Frame(RobotWire.HandShake, []), 5, true, s => status = s);
        Assert.StartsWith("Error", status); // nothing arrives inside the call
        sent = Loop.Time;
        RunUntil(() => status == "Success");
        // Arrival is only noticed on a tick, so it may be up to one frame of 1/60 s late; the 1e-9
        // absorbs rounding. Single also shows that the refused 21 bytes never reached the robot.
        Assert.InRange(Robot.Received.Single().Time - sent, Central.LinkDelay - 1e-9, Central.LinkDelay + 1.0 / 60);
    }

    [Fact]
    public void A_move_takes_longer_for_a_longer_way_and_less_at_a_higher_speed()
    {
        Assert.True(Robot.MoveSeconds(90, 30) > Robot.MoveSeconds(10, 30));
        Assert.True(Robot.MoveSeconds(90, 60) < Robot.MoveSeconds(90, 30));
        Connect();
        var done = new List<double>();
        App2BTCommandControl.MoveJointDone += _ => done.Add(Loop.Time);
        // A MoveJoint payload is 24 joint values and then the speed, here every joint moved on by
        // 60 at speed 30. The slice [..24] below leaves the speed out again.
        var target = Robot.Joints.Select(j => (byte)(j + 60)).Append((byte)30).ToArray();
        double start = Loop.Time;
        Hub.SendData(T.MoveJoint, target);
        RunUntil(() => done.Count == 1);
        Assert.True(done[0] - start >= Robot.MoveSeconds(60, 30));
        Assert.Equal(target[..24], Robot.Joints);
        // Leaves room for a second, wrong completion to show up.
        Advance(3);
        Assert.Single(done);
    }

    [Fact]
    public void A_stored_action_pushes_its_progress_and_closes_with_one_handshake()
    {
        Connect();
        var progress = new List<int>();
        int handshakes = 0;
        App2BTCommandControl.RobotStates += s => progress.Add(s.playProgress);
        App2BTCommandControl.ReciveHandShake += _ => handshakes++;
        Robot.ActionSeconds["Dance"] = 2;
        Hub.SendData(T.InstructMoves, Companion.Platform.Data.TextEncodings.GB18030.GetBytes("Dance"));
        Advance(3);
        Assert.Equal(100, progress[^1]);
        Assert.True(progress.Count >= 3);
        // Equal to its own sorted copy, so the progress never falls.
        Assert.Equal(progress.Order(), progress);
        Assert.Equal(1, handshakes);
    }

    /// <summary>
    /// Four steps take 2 s and two turns take 1 s, so the first payload byte counts units of half a
    /// second.
    /// </summary>
    [Theory]
    [InlineData(T.Advance, new byte[] { 4, 0, 0, 0 }, 2.0)]
    [InlineData(T.TurnLeft, new byte[] { 2 }, 1.0)]
    [InlineData(T.OfficialMoves, new byte[] { 0x41 }, 1.5)]
    public void Steps_and_phrases_are_answered_by_one_handshake_each(T type, byte[] payload, double seconds)
    {
        Connect();
        var at = new List<double>();
        App2BTCommandControl.ReciveHandShake += _ => at.Add(Loop.Time);
        double start = Loop.Time;
        Hub.SendData(type, payload);
        Advance(seconds + 2);
        Assert.Single(at);
        // The 0.3 s covers the way over the link and back and the steps of the clock. Waiting two
        // seconds beyond the action would expose a second handshake.
        Assert.InRange(at[0] - start, seconds, seconds + 0.3);
    }

    [Fact]
    public void Locks_decide_which_joints_move_by_hand_and_the_read_back_shows_them()
    {
        Connect();
        BLECommand? read = null;
        App2BTCommandControl.RobotUpJointData += c => read = c;
        // The joints start out locked.
        Assert.False(Robot.MoveJointByHand(3, 10));
        // 1 locks and 0 frees: joints 0 to 9 are held, 10 to 23 can be turned. Joint 3 and joint
        // 12 stand for the two groups.
        var legs = Enumerable.Range(0, 24).Select(j => (byte)(j < 10 ? 1 : 0)).ToArray();
        Hub.SendData(T.JointLockControl, legs);
        Advance(0.2);
        Assert.False(Robot.MoveJointByHand(3, 10));
        Assert.True(Robot.MoveJointByHand(12, 10));
        Hub.SendData(T.RobotUpJoint, null);
        Advance(0.2);
        Assert.Equal(10, read!.Data[12]);
        Hub.SendData(T.UnLockAllJoint, null);
        Advance(0.2);
        Assert.True(Robot.MoveJointByHand(3, 10));
    }

    [Fact]
    public void A_silent_type_is_recorded_but_not_answered()
    {
        Connect();
        int handshakes = 0;
        App2BTCommandControl.ReciveHandShake += _ => handshakes++;
        // The robot still records the command, which tells an unanswered command from one that
        // never arrived.
        Robot.SilentTo.Add(RobotWire.HandShake);
        Hub.SendData(T.HandShake, null);
        Advance(1);
        Assert.Equal(0, handshakes);
        Assert.Equal(1, Robot.CountOf(RobotWire.HandShake));
    }

    [Fact]
    public void Notifications_cut_or_merged_anywhere_carry_the_same_messages()
    {
        Connect();
        RecordEvents();
        T[] asks = [T.GetUserActionName, T.InEditor, T.States];
        foreach (var t in asks) Hub.SendData(t, null);
        Advance(1);
        // A copy is needed: Events is cleared for each shape, and the same list would then be
        // compared with itself.
        var plain = Events.ToList();
        // The shapes run one after another on the same robot, so each must undo the settings of
        // the one before. The fixed seed makes the random cuts the same on every run.
        foreach (var shape in new Action[]
        {
            () => Robot.RandomCuts = new Random(7),
            () => { Robot.RandomCuts = null; Robot.MergeFrames = true; Robot.NotificationSize = 512; },
            () => { Robot.MergeFrames = false; Robot.NotificationSize = 20; Robot.CutNext(1, 1, 3, 2, 40, 1); },
        })
        {
            shape();
            Events.Clear();
            foreach (var t in asks) Hub.SendData(t, null);
            Advance(1);
            Assert.Equal(plain, Events);
        }
    }

    [Fact]
    public void Settings_commands_change_the_robots_state_and_transform_answers_once()
    {
        Connect();
        int transforms = 0;
        App2BTCommandControl.RobotTransformDone += () => transforms++;
        Hub.SendData(T.VoiceControl, [33]);
        Hub.SendData(T.GyrosOfforOn, [0]);
        Hub.SendData(T.RobotAutoOff, [1]);
        Hub.SendData(T.RegularMoves, [3]);
        Hub.SendData(T.PlayAudioControl, [(byte)'e']);
        Hub.SendData(T.RobotOnUSBMode, null);
        Hub.SendData(T.Transform, [1]);
        // Long enough for the queued writes to go out one after another and for the transform to
        // finish and answer.
        Advance(3);
        Assert.Equal((33, 0, 1, 1, (byte?)'e', true), (Robot.Volume, Robot.Gyros, Robot.AutoOff, Robot.Speed, Robot.LastSound, Robot.UsbMode));
        Assert.Equal((1, 1), (transforms, Robot.Pattern));
    }

    [Fact]
    public void Shut_down_drops_the_link_and_stops_advertising()
    {
        Connect();
        // The hub never calls DisConnect here, so the one cut comes from the robot's side.
        int cuts = 0;
        App2BTCommandControl.ConnectCut += () => cuts++;
        Hub.SendData(T.GetNameDoneOrRobotShutDown, null);
        Advance(1);
        Assert.Equal(1, cuts);
        Assert.True(Robot.IsShutDown);
        Assert.False(Robot.Advertising);
    }
}
