using Companion.App.Tests.Harness;
using Companion.Courses;
using Companion.Platform.Ui;
using Companion.Simulators.Cloud;

namespace Companion.App.Tests.Courses;

/// <summary>What the posing lesson says to the robot: the handshake, the start routine's steps and holds, the moves' bytes and a target line's mask.</summary>
public class PosingRobotTests
{
    private static byte[] Bytes(int n, byte value = 100) => Enumerable.Repeat(value, n).ToArray();

    public static TheoryData<string, byte[][], bool> Answers() => new()
    {
        { "the end frame alone", [[1]], false },
        { "a zero pose and the end frame", [Bytes(24), [1]], true },
        { "the robot's whole answer", [Bytes(24), Bytes(24, 120), [1]], true },
        { "a short zero pose", [Bytes(10), [1]], false },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void The_handshake_takes_a_zero_pose_closed_by_a_one_byte_frame(string what, byte[][] answer, bool taken)
    {
        var (h, course) = PosingSteps.WithCourse(x => { }, PosingSteps.NotDone);
        using (h)
        {
            h.Robot.EditorAnswer = answer.ToList();
            var screen = PosingSteps.Screen;
            screen.Open(LessonTestScreen.Info(course), false);
            h.Advance(3);
            Assert.True(taken != screen.isInEditorBegin, what);
            // What waits for the handshake shows switched off until it is through.
            foreach (var button in new[] { screen.StartBtnObj!.GetComponent<Button>()!, screen.Music.ToGetBGMBtn! })
                Assert.True(taken == button.Interactable, button.Node.Name);
            if (taken)
            {
                Assert.Equal(answer[0].Select(b => (int)b), screen.NormalData);
                Assert.Equal(1, h.Robot.CountOf(T.InEditor));
                // Robot buttons wait for nothing now, once the opening video and the task's are closed.
                PosingSteps.CloseVideo(h);
                PosingSteps.CloseVideo(h);
                h.Tap("ToGetBGMBtn");
                Assert.True(Companion.Actions.ChooseAudioCanvasScript.Instance!.IsOpen);
            }
            else
            {
                Assert.True(h.Robot.CountOf(T.InEditor) >= 3); // again every 1.2 s
                PosingSteps.CloseVideo(h);
                PosingSteps.CloseVideo(h);
                // Not covered by a video, the button is still switched off.
                Assert.StartsWith("not interactable", UiQuery.WhyNotTappable("ToGetBGMBtn"));
                Assert.False(Companion.Actions.ChooseAudioCanvasScript.Instance!.IsOpen);
            }
        }
    }

    // A target that differs from the zero start by 3 on joint 0, 4 on joint 1, 0 on joint 2 and -3 / -4 on 3 / 4.
    private static readonly string MaskLine = "3,4,0,-3,-4,10,20,30,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0";

    [Fact]
    public void The_start_routine_sends_its_steps_on_time_and_holds_only_the_joints_within_3()
    {
        var (h, course) = PosingSteps.WithCourse(null, PosingSteps.NotDone, PosingSteps.NotDone);
        using (h)
        {
            PosingSteps.Open(h, course);
            PosingSteps.CloseVideo(h);
            var stage = PosingSteps.ToPractice(h);
            stage.ActionPartDatas[0] = MaskLine;
            // The home screen's status poll (every 4 s) shares the link: Start right after one, so none delays the timed steps.
            int polls = h.Robot.CountOf(T.States);
            h.RunUntil(() => h.Robot.CountOf(T.States) > polls, 5, "a status poll");
            double at = PosingSteps.PressStart(h);
            var frames = PosingSteps.Since(h, at, T.LockAllJoint, T.MoveJoint, T.JointLockControl, T.UnLockAllJoint);
            Assert.Equal([T.LockAllJoint, T.MoveJoint, T.JointLockControl], frames.Select(f => f.Kind));
            // Loop times are sums of frame steps: a bound that falls on a frame holds to within rounding.
            Assert.InRange(frames[0].Time - at, 0.2, 0.25 + 1e-9);
            Assert.InRange(frames[1].Time - frames[0].Time, 2.1, 2.15 + 1e-9);
            // The robot stood in its zero pose: the move is reached after the base time, then 0.21 s.
            double reached = h.Robot.MoveSeconds(0, 30);
            Assert.InRange(frames[2].Time - frames[1].Time, reached + 0.21, reached + 0.21 + 0.15); // plus the link's transit both ways
            Assert.Equal(h.Robot.ZeroPose, frames[1].Payload.Take(24));
            Assert.Equal(30, frames[1].Payload[24]);
            Assert.Equal(new bool[] { true, false, true, true, false, false, false, false }, h.Robot.Locks.Take(8));
            Assert.Equal(new byte[] { 1, 0, 1, 1, 0, 0, 0, 0 }, frames[2].Payload.Take(8));

            // Hands bend the free joints only; the held ones stay and are named.
            var held = h.Robot.PoseByHand(ManualCourseModeCanvasScript.ParseTarget(MaskLine, out _));
            Assert.Equal([0, 2, 3], held.Take(3));
            Assert.Equal((byte)(h.Robot.ZeroPose[1] + 4), h.Robot.Joints[1]);
            Assert.Equal(h.Robot.ZeroPose[0], h.Robot.Joints[0]);
            Assert.False(h.IsShown("StartButton"));
        }
    }

    [Theory]
    [InlineData("X5:7.08", T.JointLockControl)]
    [InlineData("X5:7.05", T.UnLockAllJoint)]
    public void Old_firmware_frees_every_joint(string version, T freeing)
    {
        var (h, course) = PosingSteps.WithCourse(x => x.Robot.FirmwareVersion = version, PosingSteps.NotDone, PosingSteps.NotDone);
        using (h)
        {
            PosingSteps.Open(h, course);
            PosingSteps.CloseVideo(h);
            PosingSteps.ToPractice(h);
            double at = PosingSteps.PressStart(h);
            Assert.Equal(freeing, PosingSteps.Since(h, at, T.JointLockControl, T.UnLockAllJoint).Single().Kind);
        }
    }

    [Fact]
    public void A_robot_that_never_reports_a_reached_pose_costs_the_start_routine_2_s_and_the_playback_1_and_2_2_s()
    {
        // The next task starts afresh, so this one's three poses play back.
        var (h, course) = PosingSteps.WithCourse(null, TestCourses.SecondAfresh, PosingSteps.NotDone, PosingSteps.NotDone);
        using (h)
        {
            PosingSteps.Open(h, course);
            PosingSteps.CloseVideo(h);
            var stage = PosingSteps.ToPractice(h);
            h.Robot.SilentTo.Add((byte)T.MoveJoint);
            double at = PosingSteps.PressStart(h);
            var frames = PosingSteps.Since(h, at, T.MoveJoint, T.JointLockControl);
            Assert.InRange(frames[1].Time - frames[0].Time, 2.0 + 0.21, 2.0 + 0.21 + 0.05);

            // Poses are set by hand here, as the robot does not move.
            for (int i = 0; i < 3; i++)
            {
                if (i > 0) h.RunUntil(() => h.Robot.CountOf(T.JointLockControl) > i, 6, "the next target");
                h.Frame();
                Array.Fill(h.Robot.Locks, false);
                PosingSteps.MakePose(h, PosingSteps.Target(stage));
            }
            var screen = PosingSteps.Screen;
            Assert.Equal(3, screen.ManualActionRectScript.Count(s => s.IsHaveData));
            h.Tap("ManualActionDoneButton");
            h.Advance(Companion.Actions.PosingSettings.PlayButtonDelaySeconds + 0.1);
            double play = h.Loop.Time;
            h.Tap(PosingSteps.PlayButton);
            h.RunUntil(() => !screen.IsRunning, 20, "the playback");
            var moves = PosingSteps.Since(h, play, T.MoveJoint);
            var lockAll = PosingSteps.Since(h, play, T.LockAllJoint).First();
            Assert.InRange(lockAll.Time - play, 0.2, 0.25);
            Assert.InRange(moves[0].Time - lockAll.Time, 0.5, 0.55);
            Assert.InRange(moves[1].Time - moves[0].Time, 1.0 + 0.2, 1.0 + 0.2 + 0.05);
            Assert.InRange(moves[2].Time - moves[1].Time, 2.2, 2.2 + 0.05);
            Assert.InRange(moves[3].Time - moves[2].Time, 2.2, 2.2 + 0.05);
        }
    }

    public static TheoryData<string, int[], int> Lines() => new()
    {
        { "1,2,3", [1, 2, 3, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0], 3 },
        { "5,x,7, 8 ,9,10,11,12,13,14,15,16,17,18,19,20,21,22,23,24", [5, 0, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17, 18, 19, 20, 21, 22, 23, 24], 20 },
        { "", new int[20], 0 },
        { "1,2,3,4,5,6,7,8,9,10,11,12,13,14,15,16,17,18,19,20,21,22,23,24\r", Enumerable.Range(1, 24).ToArray(), 24 },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void A_stage_line_reads_as_numbers_padded_to_20_and_keeps_its_length_for_the_mask(string line, int[] values, int length)
    {
        using var h = new AppHarness();
        var target = ManualCourseModeCanvasScript.ParseTarget(line, out int n);
        Assert.Equal(values, target);
        Assert.Equal(length, n);
        var mask = ManualCourseModeCanvasScript.LockMask(new int[24], target, n);
        Assert.All(mask.Skip(Math.Min(24, n)), b => Assert.Equal(0, b));
        if (n < 20) Assert.Contains(h.LogLines, l => l.Contains("target line holds", StringComparison.Ordinal));
    }
}
