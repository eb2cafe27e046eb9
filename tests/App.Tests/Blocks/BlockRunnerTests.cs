/*
 * Plays block programs in the editor against a simulated robot and checks the messages sent, their
 * timing and the screen. A test builds a Prog, shows it through EditorFixture, notes the loop time
 * as start, runs, and then reads the messages received since start. The robot either answers at
 * once, so that a program flows through, or is made silent to a message type, which holds the run
 * in that block until a time cap passes or the test sends a reply. Time moves only when a test
 * advances frames, so waits can be checked to the frame. The pace tests share one helper that
 * counts frames between a done signal and the next pose.
 */
using Companion.App.Tests.Harness;
using Companion.Blocks;
using Companion.Foundation;
using Companion.Platform.Media;
using Companion.Platform.Ui;
using Companion.Robot;
using Companion.RobotLink;

namespace Companion.App.Tests.Blocks;

/// <summary>Programs played on the simulated robot: what is sent, when, and what the screen shows.</summary>
public class BlockRunnerTests
{
    /// <summary>
    /// The expected zero pose: joint j rests at byte 100 + j, so joint 7 is 107. Each read builds a
    /// new array, which lets a test change its copy freely.
    /// </summary>
    private static int[] Zero => Enumerable.Range(0, 24).Select(j => 100 + j).ToArray();
    /// <summary>
    /// The vehicle pose uses 50 + j, so no joint has the same byte as in the zero pose and a mix-up
    /// of the two shows.
    /// </summary>
    private static int[] Vehicle => Enumerable.Range(0, 24).Select(j => 50 + j).ToArray();

    // type, first message type, its speed byte (poses), the pose, cap on its wait, second message type (none: null)
    public static TheoryData<CommandType, T, byte, string, double, T?> Commands => new()
    {
        { CommandType.人型前进, T.MoveJoint, 30, "zero", 1.2, T.Advance },
        { CommandType.人型后退, T.MoveJoint, 30, "zero", 1.2, T.Retreat },
        { CommandType.车型前进, T.MoveJoint, 30, "vehicle", 1.2, T.Advance },
        { CommandType.车型后退, T.MoveJoint, 30, "vehicle", 1.2, T.Retreat },
        { CommandType.人形左移, T.MoveJoint, 30, "zero", 1.2, T.LeftShift },
        { CommandType.人形右移, T.MoveJoint, 30, "zero", 1.2, T.RightShift },
        { CommandType.左转, T.TurnLeft, 0, "", 0, null },
        { CommandType.右转, T.TurnRight, 0, "", 0, null },
        { CommandType.人形初始位置, T.MoveJoint, 40, "zero", 2.4, null },
        { CommandType.车型初始位置, T.MoveJoint, 40, "vehicle", 2.4, null },
    };

    /// <summary>
    /// The robot ignores poses here, so a move that follows a pose can start only when the cap on
    /// the wait runs out. Turns have no pose and must go out at once as the first message.
    /// </summary>
    [Theory]
    [MemberData(nameof(Commands))]
    public void A_command_sends_its_pose_then_its_move_after_the_cap_when_the_robot_does_not_answer_the_pose(
        CommandType type, T first, byte speed, string pose, double cap, T? second)
    {
        using var f = new EditorFixture();
        f.H.Robot.SilentTo.Add((byte)T.MoveJoint);
        var p = new Prog();
        p.Command(type, "3");
        f.Show(p);
        double start = f.H.Loop.Time;
        f.Run();
        // 0.6 s is enough for the first message to go out and is still short of the smallest cap,
        // 1.2 s, so exactly one message may have arrived.
        f.H.Advance(0.6);
        // In the pattern, "and" binds tighter than "or": a kind passes if it is MoveJoint or lies
        // between Advance and RightShift. That range takes in the turns too, as their rows rely on
        // it.
        var sent = f.H.Robot.Received.Where(r => r.Time >= start && r.Kind is T.MoveJoint or >= T.Advance and <= T.RightShift).ToList();
        var head = Assert.Single(sent);
        Assert.Equal(first, head.Kind);
        if (first == T.MoveJoint)
        {
            // A pose is 24 joint bytes followed by the speed, at index 24.
            Assert.Equal(25, head.Payload.Length);
            Assert.Equal(speed, head.Payload[24]);
            Assert.Equal(pose == "zero" ? Zero : Vehicle, head.Payload.Take(24).Select(b => (int)b));
        }
        else Assert.Equal([3], head.Payload);

        // The strict comparison with head.Time keeps a turn, itself inside the range, from
        // counting as its own follow-up. A program with no second message leaves through the first
        // condition.
        f.H.RunUntil(() => !f.E.IsRunning || f.H.Robot.Received.Any(r => r.Time > head.Time && r.Kind is >= T.Advance and <= T.RightShift), 5, "the move or the end");
        if (second is not null)
        {
            // The wait above stopped in the frame the move arrived, so the move is the last
            // message received.
            var move = f.H.Robot.Received.Last();
            Assert.Equal(second, move.Kind);
            Assert.Equal([3], move.Payload);
            // For a cap of 1.2 s the move must come between 1.15 s and 1.3 s after the pose.
            Assert.InRange(move.Time - head.Time, cap - 0.05, cap + 0.1);
            // The editor takes the pose as the current one although the robot did not confirm it.
            Assert.Equal(pose == "zero" ? Zero : Vehicle, f.E.NowJointData);
        }
        else if (cap > 0)
        {
            // With no move to time, the end of the run marks the end of the wait: for 2.4 s,
            // between 2.35 s and 2.5 s.
            Assert.InRange(f.H.Loop.Time - head.Time, cap - 0.05, cap + 0.1);
            Assert.Equal(pose == "zero" ? Zero : Vehicle, f.E.NowJointData);
        }
        else Assert.Equal(Zero, f.E.NowJointData);
    }

    /// <summary>
    /// Four poses in a row show what carries over: an action starts from the current pose, while
    /// the offsets it sets count from the zero pose. The initial position in third place clears
    /// what the first two actions set.
    /// </summary>
    [Fact]
    public void An_action_keeps_the_joints_it_does_not_set_and_builds_on_the_zero_pose_after_an_initial_position()
    {
        using var f = new EditorFixture();
        f.RobotAnswersAtOnce();
        var p = new Prog();
        p.Action(speed: "20", joints: [(RobotJointName.LeftHip, 5), (RobotJointName.LeftArm, -3)]);
        p.Action(speed: "x", joints: [(RobotJointName.LeftShoulder, 7), (RobotJointName.LeftArm, 1)]);
        p.Command(CommandType.人形初始位置);
        p.Action(joints: [(RobotJointName.RightHand, 2)]);
        f.Show(p);
        double start = f.H.Loop.Time;
        f.RunToEnd();
        var poses = f.Sent(T.MoveJoint, start);
        Assert.Equal(4, poses.Count);
        // Builds an expected pose from offsets to the zero pose; joint 11 with -3 becomes 111 - 3
        // = 108.
        int[] Expect(params (int Joint, int Offset)[] set)
        {
            var pose = Zero;
            foreach (var (j, o) in set) pose[j] = (pose[j] + o) & 0xFF;
            return pose;
        }
        Assert.Equal(Expect((0, 5), (11, -3)), poses[0].Payload.Take(24).Select(b => (int)b));
        Assert.Equal(20, poses[0].Payload[24]);
        // LeftHip stays at 105 from the first action. LeftArm is 112, which is 111 + 1; adding to
        // the byte already sent would have given 109.
        Assert.Equal(Expect((0, 5), (10, 7), (11, 1)), poses[1].Payload.Take(24).Select(b => (int)b));
        // A speed text that is no number is sent as 0.
        Assert.Equal(0, poses[1].Payload[24]);
        Assert.Equal(Zero, poses[2].Payload.Take(24).Select(b => (int)b));
        // Just joint 17 differs, at 119: the offsets from before the initial position are gone.
        Assert.Equal(Expect((17, 2)), poses[3].Payload.Take(24).Select(b => (int)b));
    }

    // The knees as far as their blocks bend them (-190 on the left, 190 on the right) and past the right
    // one's zero-pose byte (107): each held at the end of the byte, not cut to eight bits and bent back.
    [Theory]
    [InlineData("its joint blocks")]
    [InlineData("a built-in action")]
    public void A_pose_past_the_ends_of_a_joints_byte_moves_the_joint_to_that_end_not_the_other_way(string from)
    {
        using var f = new EditorFixture();
        f.RobotAnswersAtOnce();
        (RobotJointName Joint, int Value)[] joints = [(RobotJointName.LeftCalf, -190), (RobotJointName.RightCalf, 190), (RobotJointName.RightThigh, -50)];
        var p = new Prog();
        if (from == "a built-in action")
        {
            // The same pose is given as a row of action text, which holds absolute values; the
            // signs travel apart from them in the mask fields.
            var row = new int[24];
            foreach (var (joint, value) in joints) row[(int)joint] = Math.Abs(value);
            // Sign masks: joint 6 is bit 1 of the first, joint 2 bit 5.
            string line = " " + string.Join("  ", new[] { 0, 0, 1, 0, 0b0010_0010, 0, 0 }.Concat(row).Concat([40, 0, 0, 0]));
            // A special block finds its text by name in this map, so the entry must be there
            // before the program runs.
            f.M.AllActionTextAsset["Kneel"] = new NamedText("Kneel", line);
            p.Special("Kneel");
        }
        else p.Action(joints: joints);
        f.Show(p);
        double start = f.H.Loop.Time;
        f.RunToEnd();
        var pose = f.Sent(T.MoveJoint, start).Single().Payload;
        // Joint 2 would be 102 - 190 = -88 and is held at 0; joint 7 would be 107 + 190 = 297 and
        // is held at 255. Cut to eight bits they would be 168 and 41. Joint 6 stays in range at
        // 56.
        Assert.Equal((0, 255, 106 - 50), (pose[2], pose[7], pose[6]));
        // The simulated robot's own joints must end there too, not just the bytes in the message.
        Assert.Equal((0, 255), (f.H.Robot.Joints[2], f.H.Robot.Joints[7]));
    }

    /// <summary>
    /// Zero, a negative count, an empty text and one that is no number all mean no turn at all, and
    /// the program still ends.
    /// </summary>
    [Theory]
    [InlineData("0", 0)]
    [InlineData("x", 0)]
    [InlineData("", 0)]
    [InlineData("-2", 0)]
    [InlineData("3", 3)]
    public void A_loop_plays_its_children_its_count_of_times(string times, int turns)
    {
        using var f = new EditorFixture();
        f.RobotAnswersAtOnce();
        var p = new Prog();
        int loop = p.Loop(times);
        p.Command(CommandType.左转, "1", parent: loop);
        // An empty loop follows, so that the run must also get through five passes with nothing in
        // them before the limit.
        p.Loop("5");
        f.Show(p);
        double start = f.H.Loop.Time;
        f.RunToEnd(limit: 5);
        Assert.Equal(turns, f.Sent(T.TurnLeft, start).Count);
    }

    /// <summary>
    /// Of the two left turns, one sits inside the if block and the other is free (parent -1), so
    /// any left turn received means a skipped block ran. The right turn after the if block proves
    /// that the program went on.
    /// </summary>
    [Fact]
    public void An_if_block_is_selected_and_skipped_and_a_free_block_never_runs()
    {
        using var f = new EditorFixture();
        f.RobotAnswersAtOnce();
        var p = new Prog();
        int ifBlock = p.If();
        p.Command(CommandType.左转, "1", parent: ifBlock);
        p.Command(CommandType.右转, "1");
        p.Command(CommandType.左转, "1", parent: -1);
        f.Show(p);
        var view = f.M.startBlockUI!.childBlocks[0];
        Assert.Equal(BlockType.IfBlock, view.selfType);
        var selected = new HashSet<BlockUIBase>();
        double start = f.H.Loop.Time;
        f.Run();
        // The selection moves on as blocks run, so it is sampled once a frame; looking after the
        // end would miss the if block.
        while (f.E.IsRunning)
        {
            if (BlockUIBase.lastDownUI is { } v) selected.Add(v);
            f.H.Frame();
        }
        Assert.Contains(view, selected);
        Assert.Empty(f.Sent(T.TurnLeft, start));
        Assert.Single(f.Sent(T.TurnRight, start));
    }

    /// <summary>A row of a built-in action's text: row number n, its loop marker, no joint moved, speed 40, no delay.</summary>
    private static string KtaRow(int n, int marker) =>
        " " + string.Join("  ", new[] { 0, 0, n, marker }.Concat(Enumerable.Repeat(0, 27)).Append(40).Append(0).Append(0).Append(0));

    /// <summary>
    /// The markers on rows 2 and 4 bound the loop, and its three rows are sent three times.
    /// </summary>
    [Fact]
    public void A_built_in_action_plays_its_rows_with_its_loop_expanded()
    {
        using var f = new EditorFixture();
        f.RobotAnswersAtOnce();
        string text = string.Join("\n", KtaRow(1, 0), KtaRow(2, 131), KtaRow(3, 0), KtaRow(4, 3), KtaRow(5, 0));
        f.M.AllActionTextAsset["TestLoop"] = new NamedText("TestLoop", text);
        var p = new Prog();
        p.Special("TestLoop");
        // An unknown action name sends no pose and does not stop the run, so the count below comes
        // from the first block alone.
        p.Special("NoSuchAction");
        f.Show(p);
        double start = f.H.Loop.Time;
        f.RunToEnd();
        // Row 1 once, rows 2 to 4 three times, row 5 once: 11 poses.
        Assert.Equal(1 + 9 + 1, f.Sent(T.MoveJoint, start).Count);
        Assert.Equal(Zero, f.E.NowJointData);
    }

    [Fact]
    public void A_built_in_action_text_that_cannot_be_read_sends_nothing_is_logged_and_the_program_goes_on()
    {
        using var f = new EditorFixture();
        f.RobotAnswersAtOnce();
        // A readable row, as KtaRow makes it, has 35 fields; this one has 36.
        string row = " " + string.Join("  ", Enumerable.Repeat(7, 36));
        f.M.AllActionTextAsset["TooWide"] = new NamedText("TooWide", row);
        var p = new Prog();
        p.Special("TooWide");
        p.Command(CommandType.左转, "1");
        f.Show(p);
        double start = f.H.Loop.Time;
        f.RunToEnd();
        Assert.Empty(f.Sent(T.MoveJoint, start));
        // The turn after the unreadable action still goes out, so the failure ends that block and
        // not the program.
        Assert.Single(f.Sent(T.TurnLeft, start));
        Assert.Equal(Zero, f.E.NowJointData);
        // The log line must name the action and the number of fields found, which is what a reader
        // needs to locate the bad text.
        Assert.Contains(f.H.LogLines, l => l.Contains("\"TooWide\"", StringComparison.Ordinal) && l.Contains("36 fields", StringComparison.Ordinal));
    }

    /// <summary>
    /// With no reply to a pose, the second one may not come before 2 s have passed, and must come
    /// within 3.6 s.
    /// </summary>
    [Fact]
    public void A_stored_pose_goes_on_after_two_seconds_without_an_answer()
    {
        using var f = new EditorFixture();
        f.H.Robot.SilentTo.Add((byte)T.MoveJoint);
        var p = new Prog();
        p.Special("Bow");
        f.Show(p);
        double start = f.H.Loop.Time;
        f.Run();
        f.H.RunUntil(() => f.Sent(T.MoveJoint, start).Count >= 2, 5, "the second pose");
        var poses = f.Sent(T.MoveJoint, start);
        Assert.InRange(poses[1].Time - poses[0].Time, 2.0, 2.0 + 1.5 + 0.1);
    }

    // The last block's 3/4 gives way to the full bar in the frame the program ends; nothing to run leaves it empty.
    [Theory]
    [InlineData(4, new[] { 0f, 0.25f, 0.5f, 1f })]
    [InlineData(0, new[] { 0f })]
    public void The_bar_shows_each_block_before_it_ends_and_is_full_when_the_indicator_hides_at_the_end(int blocks, float[] bar)
    {
        using var f = new EditorFixture();
        f.RobotAnswersAtOnce();
        var p = new Prog();
        for (int i = 0; i < blocks; i++) p.Command(CommandType.左转, "1");
        f.Show(p);
        var seen = new List<float>();
        f.Run();
        Assert.Null(UiQuery.WhyNotTappable(f.E.PlayingTipObj!)); // shown, and nothing lies over it
        // The bar is read before each frame, so the value at the start is included, and it is
        // added to the list only when it changes.
        do
        {
            float v = f.E.ProgressSlider!.Value;
            if (seen.Count == 0 || seen[^1] != v) seen.Add(v);
            f.H.Frame();
        } while (f.E.IsRunning);
        // The loop leaves as soon as the run is over, before the value set in that last frame is
        // read; this picks it up.
        if (seen[^1] != f.E.ProgressSlider!.Value) seen.Add(f.E.ProgressSlider.Value);
        Assert.Equal(bar, seen);
        Assert.False(f.H.IsShown("PlayingTipObj"));
    }

    /// <summary>
    /// A run does not send its first block or start its music at once. The tap at 0.2 s falls in
    /// that opening pause, so both must be dropped and a single StopMove sent.
    /// </summary>
    [Fact]
    public void A_stop_in_the_first_half_second_sends_stop_and_plays_no_music()
    {
        using var f = new EditorFixture();
        f.E.BGMResult(AudioClip.Tone("tune", 1, 440), "", "tune");
        var p = new Prog();
        p.Command(CommandType.左转, "1");
        f.Show(p);
        double start = f.H.Loop.Time;
        f.Run();
        f.H.Advance(0.2);
        f.H.Tap("ExeVisualEditorBtn");
        // One second reaches well past the opening pause, so a start that was still pending would
        // show up in the checks below.
        f.H.Advance(1);
        Assert.False(f.E.IsRunning);
        Assert.Single(f.Sent(T.StopMove, start));
        Assert.Empty(f.Sent(T.TurnLeft, start));
        Assert.Equal(0, f.E.mAudioSource!.PlayCount);
        Assert.True(f.E.IsOpen);
    }

    /// <summary>
    /// Runs the program with the robot answering at once and returns, for each pose after the first, the
    /// frames from the last done signal before it to the frame in which the app sent it.
    /// </summary>
    private static List<int> FramesFromDoneToNextPose(Prog p)
    {
        // Half a frame per link step: a write the app makes in one frame reaches the robot in the next.
        using var f = new EditorFixture(h => h.Central.LinkDelay = AppHarness.FrameSeconds / 2);
        f.RobotAnswersAtOnce();
        // The three-row action is registered for every program, though just the one with a special
        // block uses it.
        f.M.AllActionTextAsset["Paced"] = new NamedText("Paced", string.Join("\n", Enumerable.Range(1, 3).Select(n => KtaRow(n, 0))));
        f.Show(p);
        var done = new List<int>();
        // Either of two signals can come last before the next pose: the robot's answer to a pose,
        // or the end of a built-in action. Both go into one list, in frame order.
        App2BTCommandControl.MoveJointDone += _ => done.Add(f.H.Loop.FrameCount);
        MainScript.Instance!.InEditorDanceDone += _ => done.Add(f.H.Loop.FrameCount);
        var writes = f.H.Central.Writes;
        // Starts after the writes already made while the editor was set up, so that they are not
        // taken for poses of this run.
        int seen = writes.Count;
        var sent = new List<int>();
        f.Run();
        while (f.E.IsRunning)
        {
            f.H.Frame();
            // Goes through the writes added in this frame. The frame count has already moved on
            // when they are read here, hence the - 1, which puts them on the same scale as the
            // done signals noted during the frame.
            for (; seen < writes.Count; seen++)
                if (writes[seen].Bytes is [0xFF, 0xFF, _, (byte)T.MoveJoint, ..]) sent.Add(f.H.Loop.FrameCount - 1);
        }
        // With fewer than two poses the list of gaps would be empty, and a check over all gaps
        // would pass without testing anything.
        Assert.True(sent.Count >= 2, $"{sent.Count} poses sent");
        // Each pose is paired with the latest signal at or before it: done in frame 40 and sent in
        // frame 43 gives 3. The first pose has no signal before it and is left out.
        return sent.Skip(1).Select(s => s - done.Last(d => d <= s)).ToList();
    }

    /// <summary>
    /// The same kind of pose is paced differently by where it stands: three frames after the signal
    /// at the top level, two inside a loop, one between the rows of a built-in action.
    /// </summary>
    public static TheoryData<string, Prog, int> Paces()
    {
        var top = new Prog();
        for (int i = 0; i < 3; i++) top.Action(joints: [(RobotJointName.LeftHip, i)]);
        var loop = new Prog();
        // The arguments are evaluated first, so the loop exists and has its id before the action
        // is added to it.
        loop.Action(parent: loop.Loop("3"), joints: [(RobotJointName.LeftHip, 1)]);
        var builtIn = new Prog();
        builtIn.Special("Paced");
        return new() { { "at the top level", top, 3 }, { "inside a loop", loop, 2 }, { "between a built-in action's poses", builtIn, 1 } };
    }

    /// <summary>
    /// The match is exact for each gap; a step that takes one frame more or less between blocks
    /// fails here.
    /// </summary>
    [Theory]
    [MemberData(nameof(Paces))]
    public void The_next_block_is_sent_on_its_frame_after_the_done_signal(string where, Prog p, int frames)
    {
        var gaps = FramesFromDoneToNextPose(p);
        Assert.True(gaps.All(n => n == frames), $"{where}: {string.Join(", ", gaps)} frames, not {frames}");
    }

    [Fact]
    public void An_action_waits_its_delay_in_tenths_of_a_second_before_the_next_block()
    {
        var p = new Prog();
        p.Action(delay: "5", joints: [(RobotJointName.LeftHip, 1)]);
        p.Action(joints: [(RobotJointName.LeftHip, 2)]);
        p.Action(delay: "x", joints: [(RobotJointName.LeftHip, 3)]);
        p.Action(joints: [(RobotJointName.LeftHip, 4)]);
        var gaps = FramesFromDoneToNextPose(p);
        // 0.5 s is 30 frames, then the frames the next block takes to start; a delay that is no number is none.
        Assert.InRange(gaps[0], 30 + 2, 30 + 3);
        // The second gap follows an action given no delay and the third one whose delay is "x";
        // both are the plain top-level pace of three frames.
        Assert.Equal([3, 3], gaps.Skip(1));
    }

    [Fact]
    public void An_entry_held_over_the_running_program_is_not_run_and_its_block_joins_once_dropped()
    {
        using var f = new EditorFixture();
        // The unanswered turn keeps the program running while the finger works; the test ends it
        // later by sending a reply itself.
        f.H.Robot.SilentTo.Add((byte)T.TurnLeft);
        var p = new Prog();
        p.Command(CommandType.左转, "1");
        f.Show(p);
        double start = f.H.Loop.Time;
        f.Run();
        f.H.RunUntil(() => f.Sent(T.TurnLeft, start).Count == 1, 2, "the turn");
        var turn = f.M.startBlockUI!.childBlocks[0];

        // The finger takes an action entry out of the side bar and holds it just below the turn.
        var entry = f.H.Screen<TempActionUI>();
        var from = Companion.Platform.Ui.UiQuery.ScreenCenter(entry.Node);
        // The workspace's y grows upwards, so subtracting half the turn's height and 20 more gives
        // a point just under its lower edge.
        var below = f.M.WorkSpaceRect!.TransformPoint(turn.Position - new System.Numerics.Vector2(0, turn.Height / 2 + 20));
        f.H.Press(from);
        f.H.Frame();
        // Eight moves, one a frame, with the last exactly on the target since i / 8 reaches 1.
        for (int i = 1; i <= 8; i++)
        {
            Companion.Platform.Ui.Input.PostPointer(0, Companion.Platform.Ui.PointerPhase.Move, System.Numerics.Vector2.Lerp(from, below, i / 8f));
            f.H.Frame();
        }
        // While held, the entry itself already stands last among the start block's children, so
        // the runner meets it in the list.
        Assert.Same(entry, f.M.startBlockUI.childBlocks[^1]);

        // The turn is done: the program ends without selecting the entry, centring it or sending its pose.
        f.H.Robot.SendFrame(T.MoveJoint, new byte[25]);
        bool touched = false;
        f.H.RunUntil(() =>
        {
            // Checked in every frame and kept once true, because a selection or a centring could
            // be gone again by the end. Centring shows as the workspace standing at minus the
            // entry's position.
            touched |= BlockUIBase.lastDownUI == entry || f.M.WorkSpaceRect.AnchoredPosition == -entry.Position;
            return !f.E.IsRunning;
        }, 2, "the program's end");
        Assert.False(touched);
        Assert.Empty(f.Sent(T.MoveJoint, start));

        f.H.Release(below);
        f.H.Frame();
        // On release a real action block takes the entry's place and is registered, and the
        // program that has ended does not send its pose.
        var made = Assert.IsType<ActionBlockUI>(f.M.startBlockUI.childBlocks[^1]);
        Assert.Contains(made, f.M.AllBlockUI);
        Assert.Empty(f.Sent(T.MoveJoint, start));
    }

    [Fact]
    public void A_repeat_whose_only_child_is_an_entry_held_over_it_takes_a_frame_a_pass_and_stops_when_told()
    {
        using var f = new EditorFixture();
        f.H.Robot.SilentTo.Add((byte)T.TurnLeft);
        var p = new Prog();
        p.Command(CommandType.左转, "1");
        // At one pass a frame, 100000 passes take far longer than the second advanced below, so
        // the repeat cannot have finished by itself.
        p.Loop("100000");
        f.Show(p);
        double start = f.H.Loop.Time;
        f.Run();
        f.H.RunUntil(() => f.Sent(T.TurnLeft, start).Count == 1, 2, "the turn");

        // While the turn runs, the finger holds an action entry from the side bar in the repeat's header.
        var loop = f.M.AllBlockUI.OfType<LoopBlockUI>().Single();
        var entry = f.H.Screen<TempActionUI>();
        var workspace = f.M.WorkSpaceRect!;
        // The target is 40 below the loop's top edge, inside its header, which makes the entry the
        // loop's child.
        f.H.DragAndHold(UiQuery.ScreenCenter(entry.Node), workspace.TransformPoint(loop.Position + new System.Numerics.Vector2(0, loop.Height / 2 - 40)), steps: 8);
        Assert.Same(entry, Assert.Single(loop.childBlocks));

        // The turn is done: the repeat's passes run nothing, one a frame, and the editor's frames go on.
        f.H.Robot.SendFrame(T.MoveJoint, new byte[25]);
        f.H.Advance(1);
        // Still running after a second of frames: the empty passes neither race to the end nor
        // block the frames.
        Assert.True(f.E.IsRunning);
        Assert.Empty(f.Sent(T.MoveJoint, start));
        f.H.Tap("ExeVisualEditorBtn");
        f.H.Advance(0.5);
        // The stop must take effect between passes although no child ever waits for the robot.
        Assert.False(f.E.IsRunning);
        // Lifts the finger so that the drag does not stay open after the test.
        f.H.Release(UiQuery.ScreenCenter(entry.Node));
        f.H.Frame();
    }

    [Fact]
    public void Leaving_during_a_run_puts_the_playing_tip_away_and_the_editor_opens_again_with_an_empty_bar()
    {
        using var f = new EditorFixture();
        f.RobotAnswersAtOnce();
        // Holds the run in its third block; the two before it are done, so the bar has left zero
        // when the editor is closed.
        f.H.Robot.SilentTo.Add((byte)T.TurnRight);
        var p = new Prog();
        p.Command(CommandType.左转, "1");
        p.Command(CommandType.左转, "1");
        p.Command(CommandType.右转, "1");
        f.Show(p);
        double start = f.H.Loop.Time;
        f.Run();
        f.H.RunUntil(() => f.Sent(T.TurnRight, start).Count == 1, 3, "the third block");
        Assert.True(f.E.ProgressSlider!.Value > 0);

        f.H.Tap("VisualEditorCanvasButton");
        // Checked with no frame in between: leaving must hide the tip and empty the bar at once.
        Assert.False(f.E.PlayingTipObj!.ActiveSelf);
        Assert.Equal(0, f.E.ProgressSlider.Value);
        f.H.Tap("ToVisualProgrammingButton");
        // 2.5 s after reopening, a leftover of the old run would have had time to bring the tip or
        // the bar back.
        f.H.Advance(2.5);
        Assert.False(f.H.IsShown("PlayingTipObj"));
        Assert.Equal(0, f.E.ProgressSlider.Value);
    }

    /// <summary>
    /// The link drops in the middle of an unanswered turn. The run must end without waiting for the
    /// reply, stop the music, tell the user, and leave the editor open.
    /// </summary>
    [Fact]
    public void A_run_ends_when_the_robot_link_drops_as_the_stop_button_ends_it()
    {
        using var f = new EditorFixture();
        f.H.Robot.SilentTo.Add((byte)T.TurnLeft);
        f.E.BGMResult(AudioClip.Tone("tune", 1, 440), "", "tune");
        var p = new Prog();
        p.Command(CommandType.左转, "1");
        p.Command(CommandType.右转, "1");
        f.Show(p);
        int ended = 0;
        // Counts the end signal, which must come exactly once although the run is cut short.
        VisualEditorCanvasControl.RunningDone += () => ended++;
        double start = f.H.Loop.Time;
        f.Run();
        f.H.RunUntil(() => f.Sent(T.TurnLeft, start).Count == 1, 2, "the turn");
        // The music has to be playing here, or its silence after the drop would prove nothing.
        Assert.True(f.E.mAudioSource!.IsPlaying);

        f.H.Robot.DropLink();
        f.H.Advance(0.2);
        Assert.False(f.E.IsRunning);
        Assert.Equal(1, ended);
        Assert.False(f.H.IsShown("PlayingTipObj"));
        Assert.False(f.E.mAudioSource.IsPlaying);
        Assert.Equal(I18nTextDatas.GetTextStr("DisconnectedTip"), ShowMsgCanvasScript.Instance!.ShortTipPlaneText!.Value);
        Assert.Contains(f.H.LogLines, l => l.Contains("the robot link dropped; the run is stopped", StringComparison.Ordinal));
        Assert.True(f.E.IsOpen);
        Assert.Empty(f.Sent(T.TurnRight, start));
    }

    /// <summary>
    /// Both turns go unanswered, so the second can start only through the pose reply the test
    /// sends. Waits are not matched to the command they belong to.
    /// </summary>
    [Fact]
    public void A_late_signal_ends_the_next_wait()
    {
        using var f = new EditorFixture();
        f.H.Robot.SilentTo.Add((byte)T.MoveJoint);
        f.H.Robot.SilentTo.Add((byte)T.TurnLeft);
        var p = new Prog();
        p.Command(CommandType.左转, "1");
        p.Command(CommandType.左转, "1");
        f.Show(p);
        double start = f.H.Loop.Time;
        f.Run();
        f.H.RunUntil(() => f.Sent(T.TurnLeft, start).Count == 1, 2, "the first turn");
        // Half a second without a reply must not move the program on.
        f.H.Advance(0.5);
        Assert.Single(f.Sent(T.TurnLeft, start));
        // Whatever the robot reports done ends the wait in front, whichever command it answers.
        f.H.Robot.SendFrame(T.MoveJoint, new byte[25]);
        f.H.RunUntil(() => f.Sent(T.TurnLeft, start).Count == 2, 1, "the second turn");
    }
}
