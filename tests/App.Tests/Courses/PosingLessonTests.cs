/*
 * Plays the posing lesson from end to end against a simulated robot and cloud, then checks its
 * parts one at a time. In a practice the pupil presses Start, the robot takes a start pose and
 * frees the joints to bend, and the pupil bends them, reads the pose and has it checked in a slot;
 * the filled slots are later played back as a series. The harness advances simulated time, so
 * delays are measured from the time stamps of the frames the robot received. Frames are picked by
 * number: 235 locks the joints, 232 moves them, 237 and 234 free them, 238 carries a sound cue.
 * Saved work travels as ManulDataInfo text, both in progress reports and in the work the tests
 * plant.
 */
using Companion.Actions;
using Companion.App.Tests.Harness;
using Companion.Courses;
using Companion.Foundation;
using Companion.Platform.Ui;
using Companion.Robot;
using Companion.Simulators.Cloud;

namespace Companion.App.Tests.Courses;

/// <summary>The posing lesson against the simulated robot and service: handshake, slots, practice, check, stars, playback.</summary>
public class PosingLessonTests
{
    private const string ProgressPath = "api_v2/course/TaskProgressCreate";

    /// <summary>
    /// Follows a course of two tasks, three poses and then two. The second task inherits the poses
    /// of the first, so its practice shows 3 + 2 = 5 slots and the playback runs through five
    /// poses, while each report's action_num counts the task's own poses: 3, then 2.
    /// </summary>
    [Fact]
    public void A_pupil_poses_both_tasks_from_home_and_the_series_plays_back_reported_and_moved_on()
    {
        var (h, _, _) = PosingSteps.Pupil();
        using (h)
        {
            PosingSteps.OpenFromHome(h);
            var screen = PosingSteps.Screen;
            Assert.True(screen.IsOpen);
            Assert.True(MainScript.InEditor);
            // Opening builds a set of 16 slots, locked until a practice stage unlocks as many as
            // it needs.
            Assert.Equal(16, screen.ManualActionRectList.Count);
            Assert.All(screen.ManualActionRectList, s => Assert.True(s.IsLock));
            // NormalData is the zero pose the robot gave in the handshake; poses are kept as
            // offsets from it and added to it again when a move is sent.
            Assert.Equal(h.Robot.ZeroPose.Select(b => (int)b), screen.NormalData);

            PosingSteps.CloseVideo(h); // start video → task 1 video
            var stage = PosingSteps.ToPractice(h);
            Assert.Equal(3, screen.ManualActionRectScript.Count);
            Assert.True(screen.nextIsInherit);

            PosingSteps.MatchNextPose(h, stage);
            PosingSteps.MatchNextPose(h, stage);
            Assert.Equal(2, stage.currentDataIndex);
            // The slot is taken before the last match, because that match completes the task and
            // brings up the done panel.
            var slot = screen.ManualActionRectScript[2];
            PosingSteps.MatchNextPose(h, stage);
            Assert.True(slot.IsHaveData);
            Assert.Equal(100, slot.mTexture2D!.Width);
            Assert.Equal(PosingSteps.Target(stage, 2), slot.mData);
            // The cue letter depends on what was finished: 'e' here, with another task to follow,
            // and 'g' below, after the last task. The buttons differ in the same way: next stage
            // here, action done there.
            Assert.Equal((byte)'e', h.Robot.ReceivedOf(238).Last().Payload[0]);
            Assert.True(h.IsShown("ActionDoneTipPlane"));
            Assert.True(h.IsShown("ToNextStageButton"));
            Assert.False(h.IsShown("ManualActionDoneButton"));

            h.Tap("ToNextStageButton");
            h.RunUntil(() => h.Cloud.RequestsTo(ProgressPath).Count == 1, 5, "the first task's progress");
            var body = CourseSteps.Body(h.Cloud.RequestsTo(ProgressPath)[0]);
            Assert.Equal(1, body["progress_status"]!.GetValue<int>());
            Assert.Equal(3, body["action_num"]!.GetValue<int>());
            Assert.True(ManulDataInfo.TryRead(body["resource"]!.GetValue<string>(), out var work, out _));
            Assert.Equal(3, work.ManualSaveInfo.Count);

            var second = PosingSteps.ToPractice(h);
            // Three inherited slots are already filled, so the next match goes into the fourth.
            Assert.Equal(5, screen.ManualActionRectScript.Count);
            PosingSteps.MatchNextPose(h, second);
            PosingSteps.MatchNextPose(h, second);
            Assert.Equal((byte)'g', h.Robot.ReceivedOf(238).Last().Payload[0]);
            Assert.True(h.IsShown("ManualActionDoneButton"));
            Assert.False(h.IsShown("ToNextStageButton"));
            h.Tap("ManualActionDoneButton");
            // Play is switched off when it first appears and takes taps only after a delay, which
            // 4.1 s outlasts.
            Assert.False(screen.PlayButton!.Interactable);
            h.Advance(4.1);
            Assert.True(screen.PlayButton.Interactable);

            // The time is taken before the tap so that moves sent by the start routines of the
            // practice are left out of the counts below.
            double at = h.Loop.Time;
            h.Tap("RTCExeManualEditor");
            Assert.True(screen.IsRunning);
            h.RunUntil(() => !screen.IsRunning, 20, "the playback");
            // The report of the last task is sent by the playback reaching its end, not by the
            // last matched pose, so the request count stays at 1 until now.
            h.RunUntil(() => h.Cloud.RequestsTo(ProgressPath).Count == 2, 5, "the last task's progress");
            var moves = PosingSteps.Since(h, at, 232);
            Assert.Equal(6, moves.Count); // the zero pose, then the five poses
            Assert.Equal((byte)'h', h.Robot.ReceivedOf(238).Last().Payload[0]);
            h.Advance(0.5);
            // The closing stage follows shortly after the series; the robot is sent back to its
            // zero pose then, which makes the seventh move.
            Assert.Equal(StageType.End, OneCourseTaskRectScript.CurrentRunStage!.MType);
            Assert.Equal(7, PosingSteps.Since(h, at, 232).Count); // and the zero pose after it
            body = CourseSteps.Body(h.Cloud.RequestsTo(ProgressPath)[1]);
            Assert.Equal(1, body["progress_status"]!.GetValue<int>());
            Assert.Equal(2, body["action_num"]!.GetValue<int>());
        }
    }
}

/// <summary>The posing lesson's parts one at a time: handshake, slots, start routine, check, stars, music, saved work.</summary>
public class PosingPracticeTests
{
    /// <summary>
    /// A pupil's first pose, as the screen leads it: the hint under the model names the next step,
    /// Start's place says what the joints do once it hides, a read lights the slot a press checks the
    /// pose in, and a pose that fails the check goes back to bend and read.
    /// </summary>
    [Fact]
    public void The_hint_leads_from_Start_through_the_start_pose_and_Read_pose_to_the_lit_slot_and_Starts_place_tells_the_joints_state()
    {
        var (h, _, _) = PosingSteps.Pupil();
        using (h)
        {
            // This walk goes in from the home screen, and each step below depends on the state the
            // step before it left.
            PosingSteps.OpenFromHome(h);
            PosingSteps.CloseVideo(h);
            var stage = PosingSteps.ToPractice(h);
            var screen = PosingSteps.Screen;
            // A missing node, a hidden one and one without text give the same empty result, so
            // comparing with an empty string means that the pupil sees no text there.
            string Shown(string name) => screen.Node.FindDeep(name) is { } n && UiQuery.IsShown(n) ? n.GetComponent<Text>()?.Value ?? "" : "";
            string Hint() => Shown(PosingGuide.HintName);
            string Joints() => Shown("JointsStateText");
            static string Say(string key) => I18nTextDatas.GetTextStr(key);
            Assert.Equal(Say("PosingHintStart"), Hint());
            Assert.Equal("", Joints());
            // The place of Start is noted while the button still shows; the mark that takes over
            // is compared with it after the press.
            var start = screen.StartBtnObj!.Rect.ScreenRect;

            // Start: the robot takes its start pose, its joints held meanwhile, then the ones to bend are let go of.
            double at = h.Loop.Time;
            h.Tap("StartButton");
            h.Advance(0.5);
            Assert.Equal(Say("JointsHeldText"), Joints());
            Assert.Equal(start, screen.Node.FindDeep(PosingGuide.MarkName)!.Rect.ScreenRect); // no hole where Start was
            Assert.Equal(Say("PosingHintMoving"), Hint());
            // Which of the two freeing frames comes depends on the firmware, so either will do.
            // Frames from before the press are ruled out by their time.
            h.RunUntil(() => h.Robot.Received.Any(f => f.Time >= at && f.Type is 237 or 234), 6, "the joints freed");
            h.Frame();
            Assert.Equal(Say("JointsFreeText"), Joints());
            Assert.Equal(Say("LessonHintBend"), Hint());
            // The pointer over the read button is a drawn arrow, not a plain box.
            Assert.True(UiQuery.IsShown(screen.BtnTipAnimPlane!));
            Assert.Equal("chevron-down", screen.BtnTipAnimPlane!.GetComponent<Image>()!.Sprite?.Icon?.Name);

            // A read lights the first working slot: a press there checks the pose read.
            var target = PosingSteps.Target(stage);
            // The joint must be one of 0 to 19, as the check ignores the rest, and its target must
            // lie beyond HoldRange, as the start routine would otherwise hold it and hands could
            // not bend it.
            int off = Enumerable.Range(0, 20).First(j => Math.Abs(target[j]) > ManualCourseModeCanvasScript.HoldRange);
            var wrong = (int[])target.Clone();
            // Moves the joint back towards zero by 10 more than the check allows. With a tolerance
            // of 15 and a target of 40 it ends at 15, which is 25 off and fails; with a target of
            // -40 it ends at -15.
            wrong[off] -= Math.Sign(target[off]) * (ManualCourseModeCanvasScript.RobotAngleRang + 10);
            h.Robot.PoseByHand(wrong);
            h.Tap("RTCReadRobotDataBtn");
            h.Advance(0.2);
            var first = screen.ManualActionRectScript[0];
            Assert.True(first.IsHL);
            // The whole list is searched, locked slots included, so a second highlight anywhere
            // would fail here.
            Assert.Single(screen.ManualActionRectList, s => s.IsHL);
            Assert.Equal(Say("LessonHintCheck"), Hint());

            // The check fails: the slot goes dark and the hint asks for another try.
            CourseSteps.TapNode(h, first.Node);
            // The tip panel must be closed before the pupil can go on, and the failed pose is not
            // kept in the slot.
            Assert.True(h.IsShown("ShowWindowTipPlane"));
            h.Tap("WindowTipBtn");
            Assert.False(first.IsHaveData);
            Assert.DoesNotContain(screen.ManualActionRectList, s => s.IsHL);
            Assert.Equal(Say("LessonHintBend"), Hint());

            // Bent right, read, checked: the slot holds it and the robot goes on to the next start pose.
            h.Robot.PoseByHand(target);
            // The pose has to be read again after bending; the press on the slot checks the pose
            // last read, not the robot's present one.
            h.Tap("RTCReadRobotDataBtn");
            h.Advance(0.2);
            Assert.True(first.IsHL);
            CourseSteps.TapNode(h, first.Node);
            h.Advance(0.3);
            // A match fills the slot and starts the routine for the next target by itself, without
            // another press of Start, so the joints are held again and the hint speaks of moving.
            Assert.True(first.IsHaveData);
            Assert.DoesNotContain(screen.ManualActionRectList, s => s.IsHL);
            Assert.Equal(Say("PosingHintMoving"), Hint());
            Assert.Equal(Say("JointsHeldText"), Joints());
        }
    }

    private const string ProgressPath = "api_v2/course/TaskProgressCreate";
    /// <summary>
    /// Progress of a task not yet begun: status 0, pose number 0 and no saved work. The tests pass
    /// one such tuple per task to WithCourse.
    /// </summary>
    private static readonly (int, int, string) NotDone = (0, 0, "");

    /// <summary>
    /// Builds an answer frame of n equal bytes, so that a zero pose taken from the wrong frame
    /// shows up as a different value.
    /// </summary>
    private static byte[] Bytes(int n, byte value = 100) => Enumerable.Repeat(value, n).ToArray();

    /// <summary>
    /// Rows give the frames the robot answers with and whether they open the lesson. A full 24-byte
    /// pose has to come before the closing one-byte frame: the end frame alone or a pose of 10
    /// bytes is refused. In the three-frame answer the first pose (100s) counts, not the second
    /// (120s).
    /// </summary>
    public static TheoryData<string, byte[][], bool> Answers() => new()
    {
        { "the end frame alone", [[1]], false },
        { "a zero pose and the end frame", [Bytes(24), [1]], true },
        { "the robot's whole answer", [Bytes(24), Bytes(24, 120), [1]], true },
        { "a short zero pose", [Bytes(10), [1]], false },
    };

    /// <summary>
    /// Opens the screen directly and lets 3 s pass, time enough for an accepted answer and, if it
    /// is refused, for repeated requests.
    /// </summary>
    [Theory]
    [MemberData(nameof(Answers))]
    public void The_handshake_takes_a_zero_pose_closed_by_a_one_byte_frame(string what, byte[][] answer, bool taken)
    {
        var (h, course) = PosingSteps.WithCourse(x => { }, NotDone);
        using (h)
        {
            h.Robot.EditorAnswer = answer.ToList();
            var screen = PosingSteps.Screen;
            screen.Open(LessonTestScreen.Info(course), false);
            h.Advance(3);
            // isInEditorBegin stays true for as long as the handshake is unfinished, so it must be
            // the opposite of taken.
            Assert.True(taken != screen.isInEditorBegin, what);
            // What waits for the handshake shows switched off until it is through.
            foreach (var button in new[] { screen.StartBtnObj!.GetComponent<Button>()!, screen.Music.ToGetBGMBtn! })
                Assert.True(taken == button.Interactable, button.Node.Name);
            if (taken)
            {
                // The zero pose is widened from bytes to ints and comes from the first frame. A
                // single request 230 shows that an accepted answer ends the repeating.
                Assert.Equal(answer[0].Select(b => (int)b), screen.NormalData);
                Assert.Equal(1, h.Robot.CountOf(230));
                // Robot buttons wait for nothing now.
                screen.ToGetBGMBtnClick();
                Assert.True(Companion.Actions.ChooseAudioCanvasScript.Instance!.IsOpen);
            }
            else
            {
                // Requests at about 0, 1.2 and 2.4 s fall within the 3 s, hence at least three.
                // The music button's handler is called directly, past its switched-off state, to
                // show that the handler itself also refuses before the handshake.
                Assert.True(h.Robot.CountOf(230) >= 3); // again every 1.2 s
                screen.ToGetBGMBtnClick();
                Assert.False(Companion.Actions.ChooseAudioCanvasScript.Instance!.IsOpen);
            }
        }
    }

    /// <summary>
    /// The content height is the number of rows times 150. 16 slots in 3 columns need 6 rows, 900;
    /// in 4 columns 4 rows, 600; 19 slots in 3 columns need 7 rows, 1050.
    /// </summary>
    [Theory]
    [InlineData(3, 16, 900)]
    [InlineData(4, 16, 600)]
    [InlineData(3, 19, 1050)]
    public void Slots_lay_out_in_rows_of_150_over_the_column_anchors(int anchors, int slots, float height)
    {
        var (h, course) = PosingSteps.WithCourse(null, NotDone);
        using (h)
        {
            PosingSteps.Open(h, course);
            var screen = PosingSteps.Screen;
            Assert.Equal(16, screen.ManualActionRectList.Count);
            // The number of column anchors decides how many slots go in a row, so cutting the list
            // changes the grid; the layout has to be run again for it to show.
            screen.StandPosList = screen.StandPosList.Take(anchors).ToList();
            // Adding slots lays the grid out as well; with the 16 slots already there, the layout
            // is called by itself.
            if (slots > 16) screen.CreatLockActionRect(slots - 16);
            else screen.RectUIUpDate();
            Assert.Equal(height, screen.AcShowRect!.Content!.SizeDelta.Y);
            var last = screen.ManualActionRectList[^1].Node.Rect.AnchoredPosition;
            // Integer division gives the row and the 75 puts the slot in the middle of it. The
            // last of 16 slots in 3 columns is in row 15 / 3 = 5, at -(5 * 150 + 75) = -825, and
            // in column 15 % 3 = 0.
            Assert.Equal(-((slots - 1) / anchors * 150 + 75), last.Y);
            Assert.Equal(screen.StandPosList[(slots - 1) % anchors].AnchoredPosition.X, last.X);
        }
    }

    /// <summary>
    /// The index is held to the poses loaded and to the stage's lines, and what remains of the
    /// lines is unlocked. For 5 lines, index 2 and 2 poses that is 5 - 2 = 3; with no poses the
    /// index falls to 0 and 5 are unlocked; for 2 lines and index 5 it stops at 2 and none are.
    /// With neither lines nor poses one slot still opens.
    /// </summary>
    [Theory]
    [InlineData(5, 2, 2, 3)]
    [InlineData(3, 0, 0, 3)]
    [InlineData(5, 2, 0, 5)] // the index goes no further than the poses there
    [InlineData(2, 5, 2, 0)] // nor past the stage's lines
    [InlineData(0, 0, 0, 1)] // the first slot is always looked at
    public void A_practice_stage_unlocks_a_slot_per_pose_left(int lines, int index, int loaded, int unlocked)
    {
        var (h, course) = PosingSteps.WithCourse(null, NotDone);
        using (h)
        {
            PosingSteps.Open(h, course);
            var screen = PosingSteps.Screen;
            var stage = PosingSteps.Lesson.Stage(2);
            stage.ActionPartDatas = Enumerable.Repeat(string.Join(",", new int[24]), lines).ToList();
            // Lines and index are set on the stage before StartPractice runs, which works out the
            // slots from them and from the poses that ReadResource put in.
            stage.currentDataIndex = index;
            screen.ReadResource(new ManulDataInfo { ManualSaveInfo = Enumerable.Range(0, loaded).Select(_ => new ManualACData { JointData = new int[24] }).ToList() }.ToText());
            ((ILessonHooks)screen).StartPractice(stage);
            int working = loaded + unlocked;
            Assert.Equal(working, screen.ManualActionRectScript.Count);
            // Working slots must be the first ones of the list, in its order and without gaps; the
            // slots after them stay locked.
            Assert.Equal(Enumerable.Range(0, working), screen.ManualActionRectScript.Select(s => screen.ManualActionRectList.IndexOf(s)));
            Assert.All(screen.ManualActionRectList.Skip(working), s => Assert.True(s.IsLock));
        }
    }

    // A target that differs from the zero start by 3 on joint 0, 4 on joint 1, 0 on joint 2 and -3 / -4 on 3 / 4.
    private static readonly string MaskLine = "3,4,0,-3,-4,10,20,30,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0";

    /// <summary>
    /// Checks the order and the delays of the start routine: lock the joints, move to the start
    /// pose, then send the mask that frees the joints to bend. The mask holds a joint whose target
    /// is at most 3 from the start pose, so targets 3, 0 and -3 are held while 4 and -4 are free.
    /// </summary>
    [Fact]
    public void The_start_routine_sends_its_steps_on_time_and_holds_only_the_joints_within_3()
    {
        var (h, course) = PosingSteps.WithCourse(null, NotDone, NotDone);
        using (h)
        {
            PosingSteps.Open(h, course);
            PosingSteps.CloseVideo(h);
            var stage = PosingSteps.ToPractice(h);
            // The first target is replaced before Start is pressed, as the routine works out its
            // mask from this line.
            stage.ActionPartDatas[0] = MaskLine;
            // The home screen's status poll (every 4 s) shares the link: Start right after one, so none delays the timed steps.
            int polls = h.Robot.CountOf(15);
            h.RunUntil(() => h.Robot.CountOf(15) > polls, 5, "a status poll");
            double at = PosingSteps.PressStart(h);
            var frames = PosingSteps.Since(h, at, 235, 232, 237, 234);
            // Exactly these three frames, in this order: a repeated or missing step would fail
            // here before the delays are looked at.
            Assert.Equal([235, 232, 237], frames.Select(f => (int)f.Type));
            // Loop times are sums of frame steps: a bound that falls on a frame holds to within rounding.
            Assert.InRange(frames[0].Time - at, 0.2, 0.25 + 1e-9);
            Assert.InRange(frames[1].Time - frames[0].Time, 2.1, 2.15 + 1e-9);
            // The robot stood in its zero pose: the move is reached after the base time, then 0.21 s.
            double reached = h.Robot.MoveSeconds(0, 30);
            Assert.InRange(frames[2].Time - frames[1].Time, reached + 0.21, reached + 0.21 + 0.15); // plus the link's transit both ways
            // For the first pose the start pose is the zero pose itself. The move carries 24 joint
            // bytes and then one more, the same 30 that MoveSeconds was given.
            Assert.Equal(h.Robot.ZeroPose, frames[1].Payload.Take(24));
            Assert.Equal(30, frames[1].Payload[24]);
            Assert.Equal(new bool[] { true, false, true, true, false, false, false, false }, h.Robot.Locks.Take(8));
            // In the mask 1 holds a joint and 0 frees it, and the robot's own locks must agree
            // with what was sent.
            Assert.Equal(new byte[] { 1, 0, 1, 1, 0, 0, 0, 0 }, frames[2].Payload.Take(8));

            // Hands bend the free joints only; the held ones stay and are named.
            var held = h.Robot.PoseByHand(ManualCourseModeCanvasScript.ParseTarget(MaskLine, out _));
            // PoseByHand returns the joints that would not bend. Joints 0 and 3 had targets of 3
            // and -3 but were held, so joint 0 keeps its zero value, while free joint 1 goes to
            // zero plus 4. The joints after 7 have target 0 and are held too, hence Take(3).
            Assert.Equal([0, 2, 3], held.Take(3));
            Assert.Equal((byte)(h.Robot.ZeroPose[1] + 4), h.Robot.Joints[1]);
            Assert.Equal(h.Robot.ZeroPose[0], h.Robot.Joints[0]);
            Assert.False(h.IsShown("StartButton"));
        }
    }

    /// <summary>
    /// Firmware 7.08 gets frame 237, which frees joints by mask; 7.05 gets 234, which carries no
    /// choice of joints. Single makes sure that one of them is sent once and the other not at all.
    /// </summary>
    [Theory]
    [InlineData("X5:7.08", 237)]
    [InlineData("X5:7.05", 234)]
    public void Old_firmware_frees_every_joint(string version, int freeing)
    {
        var (h, course) = PosingSteps.WithCourse(x => x.Robot.FirmwareVersion = version, NotDone, NotDone);
        using (h)
        {
            PosingSteps.Open(h, course);
            PosingSteps.CloseVideo(h);
            PosingSteps.ToPractice(h);
            double at = PosingSteps.PressStart(h);
            Assert.Equal(freeing, PosingSteps.Since(h, at, 237, 234).Single().Type);
        }
    }

    /// <summary>
    /// The waits for a reached pose have time limits, so a lost answer delays the lesson but does
    /// not stop it. The limits are 2.0 s in the start routine, 1.0 s for the zero pose that opens a
    /// playback, and 2.2 s from one pose to the next.
    /// </summary>
    [Fact]
    public void A_robot_that_never_reports_a_reached_pose_costs_the_start_routine_2_s_and_the_playback_1_and_2_2_s()
    {
        var (h, course) = PosingSteps.WithCourse(null, NotDone, NotDone);
        using (h)
        {
            PosingSteps.Open(h, course);
            PosingSteps.CloseVideo(h);
            var stage = PosingSteps.ToPractice(h);
            // From here on the robot gives no answer to move frames, so the routine has to run
            // into its time limit.
            h.Robot.SilentTo.Add(232);
            double at = PosingSteps.PressStart(h);
            var frames = PosingSteps.Since(h, at, 232, 237);
            // The full limit of 2.0 s, then the usual 0.21 s before the joints are freed.
            Assert.InRange(frames[1].Time - frames[0].Time, 2.0 + 0.21, 2.0 + 0.21 + 0.05);

            // Poses are set by hand here, as the robot does not move.
            for (int i = 0; i < 3; i++)
            {
                // The press of Start has already freed the joints for the first pose. Before pose
                // i the routine must have sent its (i + 1)th mask, so the wait is for a count
                // above i.
                if (i > 0) h.RunUntil(() => h.Robot.CountOf(237) > i, 6, "the next target");
                h.Frame();
                // The routine holds joints near their target, and here the robot never reached the
                // start pose. With the locks cleared, MakePose can set each joint.
                Array.Fill(h.Robot.Locks, false);
                PosingSteps.MakePose(h, PosingSteps.Target(stage));
            }
            var screen = PosingSteps.Screen;
            Assert.Equal(3, screen.ManualActionRectScript.Count(s => s.IsHaveData));
            double play = h.Loop.Time;
            // The click handler is called directly, so the timing below starts at this moment and
            // not after the delay of the Play button.
            screen.NormalExeCurrentActionBtnClick();
            h.RunUntil(() => !screen.IsRunning, 20, "the playback");
            var moves = PosingSteps.Since(h, play, 232);
            var lockAll = PosingSteps.Since(h, play, 235).First();
            // The playback locks the joints 0.2 s in and sends the zero pose 0.5 s later. The
            // first pose follows after the 1.0 s limit plus 0.2 s, and the next ones at 2.2 s
            // each.
            Assert.InRange(lockAll.Time - play, 0.2, 0.25);
            Assert.InRange(moves[0].Time - lockAll.Time, 0.5, 0.55);
            Assert.InRange(moves[1].Time - moves[0].Time, 1.0 + 0.2, 1.0 + 0.2 + 0.05);
            Assert.InRange(moves[2].Time - moves[1].Time, 2.2, 2.2 + 0.05);
            Assert.InRange(moves[3].Time - moves[2].Time, 2.2, 2.2 + 0.05);
        }
    }

    /// <summary>
    /// The byte sent is zero plus value, held to 0..255. 105 - 100 gives 5 and 100 + 155 gives 255.
    /// 105 - 110 = -5 is sent as 0, where a plain cast would give 251; 100 + 190 = 290 is sent as
    /// 255, where a cast would give 34.
    /// </summary>
    [Theory]
    [InlineData(105, -100, 5)]
    [InlineData(100, 155, 255)]
    // Past either end of the byte a joint is held there, not cut to eight bits and bent the other way.
    [InlineData(105, -110, 0)]
    [InlineData(100, 190, 255)]
    public void A_move_carries_each_joint_on_top_of_the_zero_pose_held_within_a_byte(int zero, int value, byte wire)
    {
        // GetCommandData needs no open lesson: NormalData can be written straight away, and the
        // joints left at 0 show that a value does not spill into its neighbour.
        var lesson = new ManualCourseModeCanvasScript();
        lesson.NormalData[11] = zero;
        var pose = new int[24];
        pose[11] = value;
        var bytes = lesson.GetCommandData(pose);
        Assert.Equal(wire, bytes[11]);
        Assert.Equal(0, bytes[10]);
        Assert.Equal(30, bytes[24]);
    }

    /// <summary>
    /// Rows are joint, difference from the target, and whether the pose passes. 15 is still allowed
    /// in both directions and 16 is not; joint 19 is the last one checked, so a difference of 100
    /// on joint 20 passes.
    /// </summary>
    public static TheoryData<int, int, bool> Deltas() => new()
    {
        { 0, 15, true },
        { 7, -15, true },
        { 0, 16, false },
        { 19, -16, false },
        { 20, 100, true },
        { 23, -90, true },
    };

    [Theory]
    [MemberData(nameof(Deltas))]
    public void The_check_allows_15_on_joints_0_to_19_and_ignores_20_to_23(int joint, int delta, bool passes)
    {
        // Targets run from -12 to 11, so both signs are compared. The pose is a clone, since
        // changing a shared array would change the target along with it and no difference would be
        // left.
        var target = Enumerable.Range(0, 24).Select(j => j - 12).ToArray();
        var pose = (int[])target.Clone();
        pose[joint] += delta;
        Assert.Equal(passes, ManualCourseModeCanvasScript.PoseMatches(pose, target));
    }

    /// <summary>
    /// Both limits are inclusive. Three stars need at most 2 failed checks within 30 s. Two stars
    /// remain for at most 2 failed checks in a longer time, or for 3 failed checks within 30 s. 3
    /// failed checks in 40 s, or 4 in 10 s, leave one.
    /// </summary>
    [Theory]
    [InlineData(25, 3, 2)]
    [InlineData(31, 0, 2)]
    [InlineData(30, 2, 3)]
    [InlineData(10, 4, 1)]
    [InlineData(40, 3, 1)]
    public void Stars_come_from_the_seconds_and_the_failed_checks(double seconds, int errors, int stars) =>
        Assert.Equal(stars, ManualCourseModeCanvasScript.Stars(seconds, errors));

    [Fact]
    public void A_failed_check_is_counted_tipped_and_cued_and_the_stars_follow_the_task_clock()
    {
        // The stars are worked out from the app's clock, so its dates are set here for the time
        // differences below.
        var (h, course) = PosingSteps.WithCourse(x => x.UseClockDates(new DateTimeOffset(2024, 5, 1, 8, 0, 0, TimeSpan.Zero)), NotDone, NotDone);
        using (h)
        {
            PosingSteps.Open(h, course);
            PosingSteps.CloseVideo(h);
            var stage = PosingSteps.ToPractice(h);
            var screen = PosingSteps.Screen;
            PosingSteps.PressStart(h);
            var wrong = PosingSteps.Target(stage);
            // 40 off on joint 5 is well past the tolerance of 15. The locks are cleared next, so
            // that the joint bends even if the start mask would hold it.
            wrong[5] += 40;
            Array.Fill(h.Robot.Locks, false);
            for (int i = 0; i < 3; i++)
            {
                PosingSteps.MakePose(h, wrong);
                h.Tap("WindowTipBtn");
            }
            // The screen counts the failures of the current practice, and the record keeps them
            // with the task being done: the first task has 3 and the second still 0.
            Assert.Equal(3, screen.CurrentmanualActionErrorTimes);
            Assert.Equal(3, PosingSteps.Lesson.CurrentRecord!.TaskRecordList[0].task_ActionErrorTimes);
            Assert.Equal(0, PosingSteps.Lesson.CurrentRecord.TaskRecordList[1].task_ActionErrorTimes);
            Assert.Equal((byte)'f', h.Robot.ReceivedOf(238).Last().Payload[0]);
            // The text on the panel is that of the third failure. A failed check moves nothing on:
            // the index stays 0 and the first slot stays empty.
            Assert.Equal(I18nTextDatas.GetTextStr("YourNeedMorePractice"), ShowMsgCanvasScript.Instance!.WindowTipText!.Value);
            Assert.Equal(0, stage.currentDataIndex);
            Assert.False(screen.ManualActionRectScript[0].IsHaveData);

            // A press on an empty slot other than the first does nothing; the three poses then match.
            CourseSteps.TapNode(h, screen.ManualActionRectScript[1].Node);
            // Still 3: the press on the second slot ran no check, as poses are filled in from the
            // first empty slot.
            Assert.Equal(3, screen.CurrentmanualActionErrorTimes);
            PosingSteps.MatchNextPose(h, stage);
            // A filled slot shows its pose again.
            CurrentDataOf(h, 1);
            // The robot was just read in another pose, so finding the slot's target in CurrentData
            // shows that the press replaced what had been read.
            CourseSteps.TapNode(h, screen.ManualActionRectScript[0].Node);
            Assert.Equal(PosingSteps.Target(stage, 0), screen.CurrentData);
            for (int i = 0; i < 2; i++) PosingSteps.MatchNextPose(h, stage);
            Assert.True(h.IsShown("ActionDoneTipPlane"));
            // With three failures the result is two stars up to 30 s and one after that. The time
            // that matching took is not fixed here, so the expected stars and picture are worked
            // out from the same clock.
            double seconds = (Companion.Platform.Device.DeviceServices.UtcNow - screen.CurrentManualActionStartDateTime).TotalSeconds;
            Assert.Equal(ManualCourseModeCanvasScript.Stars(seconds, 3), screen.LastStars);
            Assert.Same(seconds <= 30 ? screen._2StarImgTexture2D : screen._1StarImgTexture2D, screen.StarImg!.Texture);

        }
    }

    /// <summary>
    /// The stage-done panel gives a line per star, ticked or crossed, as the challenge's result does: the
    /// task done, few wrong checks, and within the time, counted from the practice's start, with the time taken.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 3, "tick tick tick")]
    [InlineData(0, 31, 2, "tick tick close")]  // every pose right first time, slowly
    [InlineData(4, 0, 1, "tick close close")] // quickly, but too many wrong checks for the third star too
    public void The_stars_of_a_stage_say_line_by_line_why(int wrong, double dawdle, int stars, string marks)
    {
        var (h, course) = PosingSteps.WithCourse(x => x.UseClockDates(new DateTimeOffset(2024, 5, 1, 8, 0, 0, TimeSpan.Zero)), NotDone, NotDone);
        using (h)
        {
            PosingSteps.Open(h, course);
            PosingSteps.CloseVideo(h);
            var stage = PosingSteps.ToPractice(h);
            var screen = PosingSteps.Screen;
            // The wait comes before Start is pressed, so losing the third star to 31 s shows that
            // the time runs from the opening of the practice and not from Start.
            h.Advance(dawdle);
            PosingSteps.PressStart(h);
            var off = PosingSteps.Target(stage);
            // One joint 40 off is enough to fail a check. Each failure opens a tip that has to be
            // closed before the next try.
            off[5] += 40;
            Array.Fill(h.Robot.Locks, false);
            for (int i = 0; i < wrong; i++)
            {
                PosingSteps.MakePose(h, off);
                h.Tap("WindowTipBtn");
            }
            for (int i = 0; i < stage.ActionPartDatas.Count; i++) PosingSteps.MatchNextPose(h, stage);
            Assert.True(h.IsShown("ActionDoneTipPlane"));
            Assert.Equal(stars, screen.LastStars);
            // The cast drops the fraction, so a moment passing between the panel's showing and
            // this reading can move the result to the next whole second.
            int seconds = (int)(Companion.Platform.Device.DeviceServices.UtcNow - screen.CurrentManualActionStartDateTime).TotalSeconds;
            // Marks are read from the top down, one per star, so the number of ticks must agree
            // with LastStars.
            Assert.Equal(marks, string.Join(" ", PosingSteps.StarLines().Select(l => l.Mark)));
            var lines = PosingSteps.StarLines().Select(l => l.Text).ToList();
            Assert.Equal([I18nTextDatas.GetTextStr("StageStarDone"), I18nTextDatas.Format("PosingStarChecks", 2, wrong)], lines[..2]);
            // The seconds at the panel's showing, a moment before now.
            Assert.Contains(lines[2], new[] { seconds - 1, seconds }.Select(t => I18nTextDatas.Format("PosingStarTime", 30, 3, t)));
        }
    }

    // Reads the robot so that the current pose is something else than the slot's.
    private static void CurrentDataOf(AppHarness h, int offset)
    {
        // Gives 24 joints the same offset from the zero pose, which differs from the stage's
        // targets. Joints that are locked do not follow, so the callers clear the locks
        // beforehand.
        h.Robot.PoseByHand(Enumerable.Repeat(offset, 24).ToArray());
        h.Tap("RTCReadRobotDataBtn");
        // The reading comes back over the simulated link, so a little time must pass before
        // CurrentData holds it.
        h.Advance(0.1);
    }

    [Fact]
    public void Leaving_in_the_middle_of_the_third_pose_sends_two_poses_with_action_num_2_after_the_lesson_closed()
    {
        var (h, course) = PosingSteps.WithCourse(null, NotDone, NotDone);
        using (h)
        {
            PosingSteps.Open(h, course);
            PosingSteps.CloseVideo(h);
            var stage = PosingSteps.ToPractice(h);
            PosingSteps.MatchNextPose(h, stage);
            PosingSteps.MatchNextPose(h, stage);
            // With the report held back, the checks up to the release show that the lesson is
            // closed and its slots are cleared before the service has taken the report.
            var held = h.Cloud.Script(ProgressPath).Hold();
            h.Tap(LessonScreenLayout.ReturnButtonName);
            Assert.True(h.IsShown("ReturnTipPlane"));
            h.Tap("LeaveCourseButton");
            Assert.False(PosingSteps.Screen.IsOpen);
            Assert.False(MainScript.InEditor);
            Assert.Equal(Companion.Account.UserUseRecordScript.UseTimeType.None, Companion.Account.UserUseRecordScript.CurrentRecordType);
            Assert.Empty(PosingSteps.Screen.ManualActionRectList);
            held.Release();
            h.RunUntil(() => h.Cloud.RequestsTo(ProgressPath).Count == 1, 5, "the progress");
            var body = CourseSteps.Body(h.Cloud.RequestsTo(ProgressPath)[0]);
            Assert.Equal(0, body["progress_status"]!.GetValue<int>());
            // The third pose was under way but not matched, so the report gives status 0,
            // action_num 2 and two poses.
            Assert.Equal(2, body["action_num"]!.GetValue<int>());
            Assert.True(ManulDataInfo.TryRead(body["resource"]!.GetValue<string>(), out var work, out _));
            Assert.Equal(2, work.ManualSaveInfo.Count);
            Assert.Equal(PosingSteps.Target(stage, 1), work.ManualSaveInfo[1].JointData);

            // The leaving sequence, 0.5 s apart.
            h.Advance(1.2);
            // Frame 235 is also part of the start routine, so the last two frames of these types
            // are the ones sent on leaving: lock the joints, then 231 to leave the editor.
            var leave = h.Robot.Received.Where(f => f.Type is 235 or 231).TakeLast(2).ToList();
            Assert.Equal([235, 231], leave.Select(f => (int)f.Type));
            Assert.InRange(leave[1].Time - leave[0].Time, 0.49, 0.55);
        }
    }

    [Fact]
    public void Back_on_the_first_task_after_leaving_the_pupil_finds_the_poses_already_matched()
    {
        var (h, _, _) = PosingSteps.Pupil();
        using (h)
        {
            PosingSteps.OpenFromHome(h);
            var screen = PosingSteps.Screen;
            PosingSteps.CloseVideo(h);
            var stage = PosingSteps.ToPractice(h);
            PosingSteps.MatchNextPose(h, stage);
            PosingSteps.MatchNextPose(h, stage);
            // The values are copied out, because the slots are cleared when the lesson closes and
            // built again when it opens.
            var matched = screen.ManualActionRectScript.Take(2).Select(s => s.mData.ToArray()).ToList();
            h.Tap(LessonScreenLayout.ReturnButtonName);
            h.Tap("LeaveCourseButton");
            h.RunUntil(() => h.Cloud.RequestsTo(ProgressPath).Count == 1, 5, "the progress of the two poses");

            // Back from the catalogue: the start video, the task's video, then its practice with the two poses.
            var catalogue = CourseCanvasScript.Instance!;
            var card = catalogue.CourseRectList.First(n => n.GetComponent<OneCourseRectScript>()!.MCourseInfo!.programming_type == "2");
            CourseSteps.TapNode(h, card);
            h.RunUntil(() => !screen.isInEditorBegin && !ShowMsgCanvasScript.Instance!.WaitingPlane!.ActiveSelf, 5, "the lesson again");
            h.Frame();
            PosingSteps.CloseVideo(h);
            // The stage is fetched anew, since the second opening runs on its own stages. Its
            // index of 2 shows that the progress just reported came back.
            stage = PosingSteps.ToPractice(h);
            Assert.Equal(2, stage.currentDataIndex);
            Assert.Equal(3, screen.ManualActionRectScript.Count);
            Assert.Equal(matched, screen.ManualActionRectScript.Take(2).Select(s => s.mData));
            Assert.False(screen.ManualActionRectScript[2].IsHaveData);

            PosingSteps.MatchNextPose(h, stage);
            Assert.True(h.IsShown("ActionDoneTipPlane"));
            h.Tap("ToNextStageButton");
            h.RunUntil(() => h.Cloud.RequestsTo(ProgressPath).Count == 2, 5, "the task's progress");
            // The report at index 1 is the one for the finished task: it joins the two restored
            // poses with the one matched after coming back.
            Assert.True(ManulDataInfo.TryRead(CourseSteps.Body(h.Cloud.RequestsTo(ProgressPath)[1])["resource"]!.GetValue<string>(), out var work, out _));
            Assert.Equal(3, work.ManualSaveInfo.Count);
        }
    }

    [Fact]
    public void Back_on_a_task_whose_work_is_lost_the_practice_starts_again_from_its_first_pose()
    {
        // Pose number 2 arrives without poses to go with it. The index is held to the number
        // loaded, 0, so three slots are unlocked instead of one slot after two missing poses.
        var (h, course) = PosingSteps.WithCourse(null, (0, 2, ""), NotDone);
        using (h)
        {
            PosingSteps.Open(h, course);
            PosingSteps.CloseVideo(h);
            var stage = PosingSteps.ToPractice(h);
            Assert.Equal(0, stage.currentDataIndex);
            Assert.Equal(3, PosingSteps.Screen.ManualActionRectScript.Count);
        }
    }

    /// <summary>
    /// A built-in track is saved by its key and found again among the chooser's clips. A
    /// recording's bytes are written into the work, but reading that work back puts no music in the
    /// player.
    /// </summary>
    [Fact]
    public void Built_in_music_round_trips_by_its_key_and_a_recording_does_not()
    {
        var (h, course) = PosingSteps.WithCourse(null, NotDone, NotDone);
        using (h)
        {
            PosingSteps.Open(h, course);
            var screen = PosingSteps.Screen;
            var chooser = Companion.Actions.ChooseAudioCanvasScript.Instance!;
            var clip = chooser.NormalAudioClip[0];
            screen.BGMResult(clip, "", clip.Name);
            Assert.True(h.IsShown("ShowBgmPlane"));
            Assert.Equal(I18nTextDatas.GetTextStr(clip.Name), screen.BgmNameText!.Value);
            // This text is taken while the built-in clip is chosen; it is read back further down,
            // after the music has been changed and deleted.
            string builtIn = screen.CurrentWork();

            string recording = Path.Combine(h.DataFolder, "mine.wav");
            // Four bytes will do as a recording, as they are only copied into the work here and
            // not played.
            File.WriteAllBytes(recording, [1, 2, 3, 4]);
            screen.BGMResult(clip, recording, "mine");
            Assert.True(ManulDataInfo.TryRead(screen.CurrentWork(), out var recorded, out _));
            Assert.Equal([1, 2, 3, 4], recorded.BgAudioData);
            string withRecording = screen.CurrentWork();

            screen.DeleteBgmBtnClick();
            Assert.False(h.IsShown("ShowBgmPlane"));
            Assert.True(ManulDataInfo.TryRead(screen.CurrentWork(), out var none, out _));
            Assert.Equal("", none.BgAudioKey);

            screen.ReadResource(builtIn);
            // Same checks that the key led back to the chooser's own clip object and not to
            // another clip of that name.
            Assert.Same(clip, screen.mAudioSource!.Clip);
            Assert.Equal(clip.Name, screen.CurrentAudioFileKey);
            Assert.True(h.IsShown("ShowBgmPlane"));

            // Deleting first empties the player, so the null clip below means that the work with
            // the recording did not set one.
            screen.DeleteBgmBtnClick();
            screen.ReadResource(withRecording);
            Assert.Null(screen.mAudioSource.Clip);
            Assert.False(h.IsShown("ShowBgmPlane"));
        }
    }

    /// <summary>
    /// The planted progress marks both tasks done in both rows. Without the local save file the
    /// lesson opens as an unfinished one, and the play button stays hidden.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void A_card_shown_finished_opens_finished_only_with_its_save_file(bool saveFile, bool finished)
    {
        var (h, course) = PosingSteps.WithCourse(null, (1, 3, ""), (1, 2, ""));
        using (h)
        {
            var info = LessonTestScreen.Info(course);
            // The file is written before the lesson opens, because that is when it is looked for;
            // an empty work is enough.
            if (saveFile) CourseCanvasScript.Instance!.SaveCourseData(info, new ManulDataInfo().ToText());
            PosingSteps.Open(h, course, isDone: true);
            Assert.Equal(finished, PosingSteps.Screen.CourseIsDone);
            Assert.Equal(finished, h.IsShown("RTCExeManualEditor"));
        }
    }
}

/// <summary>The posing lesson's playback, saved work and bad input.</summary>
public class PosingPlaybackTests
{
    private const string ProgressPath = "api_v2/course/TaskProgressCreate";
    private static readonly (int, int, string) NotDone = (0, 0, "");

    /// <summary>
    /// Makes saved work in which pose i has the value i on its 24 joints, so poses can be told
    /// apart. The key names a music track and need not match a built-in one.
    /// </summary>
    private static string Work(int poses, string key = "") => new ManulDataInfo
    {
        BgAudioKey = key,
        ManualSaveInfo = Enumerable.Range(0, poses).Select(i => new ManualACData { JointData = Enumerable.Repeat(i, 24).ToArray() }).ToList(),
    }.ToText();

    /// <summary>
    /// In one column slot i starts at i * 150, and the list scrolls to 0, 150, 300 and 450 for the
    /// first four slots. For the slots after them it stays at 450, and it returns to 0 at the end.
    /// </summary>
    [Fact]
    public void With_16_slots_in_one_column_the_playback_scrolls_for_slots_0_to_3_only()
    {
        var (h, course) = PosingSteps.WithCourse(null, (1, 3, Work(3)), (0, 0, Work(16)));
        using (h)
        {
            PosingSteps.Open(h, course);
            var screen = PosingSteps.Screen;
            Assert.Equal(16, screen.ManualActionRectScript.Count(s => s.IsHaveData));
            // A single anchor puts the 16 slots in 16 rows, which gives the list something to
            // scroll.
            screen.StandPosList = screen.StandPosList.Take(1).ToList();
            screen.RectUIUpDate();
            var offsets = new List<float>();
            screen.NormalExeCurrentActionBtnClick();
            // Steps frame by frame and notes an offset only when it changes. The loop looks at the
            // list once more after the frame that ends the playback, which is how the final 0 gets
            // in.
            while (screen.IsRunning)
            {
                h.Frame();
                float y = screen.AcShowRect!.Content!.AnchoredPosition.Y;
                if (offsets.Count == 0 || offsets[^1] != y) offsets.Add(y);
            }
            Assert.Equal([0f, 150f, 300f, 450f, 0f], offsets);
            Assert.Equal(17, h.Robot.CountOf(232)); // the zero pose and the sixteen poses
        }
    }

    [Fact]
    public void A_playback_of_a_finished_course_ends_on_the_done_panel_without_a_report_and_keeps_the_slots()
    {
        var (h, course) = PosingSteps.WithCourse(null, (1, 3, Work(3)), (1, 2, Work(5, "Nope")));
        using (h)
        {
            // The save file is what lets the lesson open as finished, so it must be there before
            // Open.
            CourseCanvasScript.Instance!.SaveCourseData(LessonTestScreen.Info(course), Work(0));
            PosingSteps.Open(h, course, isDone: true);
            var screen = PosingSteps.Screen;
            Assert.Equal(StageType.End, OneCourseTaskRectScript.CurrentRunStage!.MType);
            Assert.Equal(5, screen.ManualActionRectScript.Count);
            Assert.False(h.IsShown("ShowBgmPlane")); // a key without a built-in clip loads no music
            // Moves sent so far are set aside; the playback adds 7: the zero pose, five poses and
            // the zero pose again.
            int sent = h.Robot.CountOf(232);
            h.Tap("RTCExeManualEditor");
            h.RunUntil(() => !screen.IsRunning, 20, "the playback");
            h.Advance(0.5);
            Assert.True(h.IsShown("CourseDoneTipPlane"));
            // The tasks were done before, so playing the series again must not create progress a
            // second time.
            Assert.Empty(h.Cloud.RequestsTo(ProgressPath));
            Assert.Equal(5, screen.ManualActionRectScript.Count(s => s.IsHaveData));
            Assert.Equal(sent + 7, h.Robot.CountOf(232));
            Assert.Equal(h.Robot.ZeroPose, h.Robot.ReceivedOf(232).Last().Payload.Take(24));
        }
    }

    /// <summary>
    /// The quiz and the lesson share one audio player. Playing a question's sound changes the
    /// player's clip, so closing the quiz has to stop it and put the chosen music back; otherwise
    /// the playback would sound the question while the panel names the track.
    /// </summary>
    [Fact]
    public void After_the_quiz_has_played_its_audio_the_playback_plays_the_music_the_panel_names()
    {
        var (h, course) = PosingSteps.WithCourse(null, (1, 3, Work(3)), (1, 2, Work(5)));
        using (h)
        {
            // A quiz whose second question has a sound of its own.
            CourseSteps.PanelQuiz(h, course);
            CourseCanvasScript.Instance!.SaveCourseData(LessonTestScreen.Info(course), Work(0));
            PosingSteps.Open(h, course, isDone: true);
            var screen = PosingSteps.Screen;
            var player = screen.mAudioSource!;
            h.Tap("ToGetBGMBtn");
            var chooser = ChooseAudioCanvasScript.Instance!;
            var music = chooser.NormalAudioClip[1];
            // A tap on the track selects it, and the add button then hands it to the lesson.
            Companion.Platform.Ui.UiQuery.Tap(chooser.NormalAudioRectList[1].MainBtn!.Node);
            h.Frame();
            h.Tap("AddButton");
            Assert.Equal(I18nTextDatas.GetTextStr(music.Name), h.Text("BgmNameText"));

            // The second question's sound, played through the lesson's one player, and the quiz closed while it sounds.
            h.Tap("OpenTestPlaneBtn");
            h.RunUntil(() => h.IsShown("OptionButton2"), 5, "the first question's options");
            // The first question has to be answered and submitted before the one with the sound
            // can be reached.
            h.Tap("OptionButton2");
            h.Tap("SubmitOneTestButton");
            h.Tap("NextTestButton");
            h.RunUntil(() => !ShowMsgCanvasScript.Instance!.WaitingPlane!.ActiveSelf, 5, "the second question");
            h.Tap("TestContentAudioButton");
            h.RunUntil(() => player.IsPlaying, 5, "the question's sound");
            // Confirms that the question's sound really took the music's place; without this the
            // check after closing would prove nothing.
            Assert.NotSame(music, player.Clip);
            h.Tap("CloseTestPlaneButton");
            Assert.False(player.IsPlaying);
            Assert.Same(music, player.Clip);

            h.Tap("RTCExeManualEditor");
            h.Advance(0.1);
            Assert.True(player.IsPlaying);
            Assert.Same(music, player.Clip);
            Assert.Equal(I18nTextDatas.GetTextStr(music.Name), h.Text("BgmNameText"));
            h.RunUntil(() => !screen.IsRunning, 20, "the playback");
        }
    }

    [Fact]
    public void The_recorders_stop_ends_only_the_playback_and_sends_nothing_more()
    {
        // The last task is unfinished here, so a playback that ran to its end could report it; the
        // stop must not.
        var (h, course) = PosingSteps.WithCourse(null, (1, 3, Work(3)), (0, 0, Work(4)));
        using (h)
        {
            PosingSteps.Open(h, course);
            var screen = PosingSteps.Screen;
            screen.NormalExeCurrentActionBtnClick();
            // The first move is the zero pose, so the second one means that the series itself has
            // begun.
            h.RunUntil(() => h.Robot.CountOf(232) >= 2, 5, "the first pose played");
            screen.StopRunning();
            Assert.False(screen.IsRunning);
            // Counts are taken right after the stop. The 5 s that follow are longer than the 2.2 s
            // limit between poses, so a routine still running would send another move.
            int moves = h.Robot.CountOf(232), cues = h.Robot.CountOf(238);
            h.Advance(5);
            Assert.Equal(moves, h.Robot.CountOf(232));
            Assert.Equal(cues, h.Robot.CountOf(238));
            // A stop also brings the list back to its top, as the normal end does, and leaves the
            // lesson able to play again.
            Assert.Equal(0, screen.AcShowRect!.Content!.AnchoredPosition.Y);
            Assert.Empty(h.Cloud.RequestsTo(ProgressPath));
            screen.NormalExeCurrentActionBtnClick(); // and it plays again
            Assert.True(screen.IsRunning);
        }
    }

    /// <summary>
    /// Leaving the recorder in the middle of a series must end both the robot's playback and the
    /// music, as nothing else on that path would stop the track.
    /// </summary>
    [Fact]
    public void Closing_the_homework_recorder_while_its_series_plays_stops_the_music_too()
    {
        // A finished course whose last task's work plays with a built-in track.
        string track = Companion.Actions.ChooseAudioCanvasScript.BuiltInTrackKeys[0];
        var (h, course) = PosingSteps.WithCourse(null, (1, 3, Work(3)), (1, 2, Work(5, track)));
        using (h)
        {
            CourseCanvasScript.Instance!.SaveCourseData(LessonTestScreen.Info(course), Work(0));
            PosingSteps.Open(h, course, isDone: true);
            var screen = PosingSteps.Screen;
            // The key from the saved work was recognised, so there is music that can be left
            // playing.
            Assert.Equal(track, screen.CurrentAudioFileKey);
            h.Tap("RTCExeManualEditor");
            h.RunUntil(() => !screen.IsRunning, 30, "the playback");
            h.Advance(0.5);
            h.Tap("ToRecordBtn");
            h.Tap("PlayEditorButton");
            // The first playback made 7 moves: zero pose, five poses, zero pose. The eighth is the
            // zero pose that opens the new series and the ninth its first pose, so at 9 the series
            // is under way.
            h.RunUntil(() => h.Robot.CountOf(232) >= 9, 10, "the series playing again");
            Assert.True(screen.mAudioSource!.IsPlaying);
            h.Tap("RecordReturnButton");
            Assert.False(screen.IsRunning);
            Assert.False(screen.mAudioSource.IsPlaying);
        }
    }

    /// <summary>
    /// Rows are the line, the numbers read from it and the count of its entries. Missing entries
    /// are filled with 0 up to 20, but the count stays that of the line: "1,2,3" gives 20 numbers
    /// and 3. An entry that is no number becomes 0 and keeps its place, spaces and a closing
    /// carriage return do no harm, and 24 entries are kept in full.
    /// </summary>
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
        // The harness is needed for its log, where a line that is too short leaves a message.
        using var h = new AppHarness();
        var target = ManualCourseModeCanvasScript.ParseTarget(line, out int n);
        Assert.Equal(values, target);
        Assert.Equal(length, n);
        var mask = ManualCourseModeCanvasScript.LockMask(new int[24], target, n);
        // Joints beyond the end of the line are left free. Their padded target of 0 lies within
        // the holding range, so without the count n they would be held. A line of 24 entries
        // leaves nothing to look at here.
        Assert.All(mask.Skip(Math.Min(24, n)), b => Assert.Equal(0, b));
        if (n < 20) Assert.Contains(h.LogLines, l => l.Contains("target line holds", StringComparison.Ordinal));
    }

    [Fact]
    public void Work_that_is_not_json_loads_nothing_and_a_progress_past_the_file_opens_the_practice_complete()
    {
        // The second task's work holds the first task's three poses and its own two.
        var (h, course) = PosingSteps.WithCourse(null, (1, 3, "{not json"), (0, 7, Work(5)));
        using (h)
        {
            PosingSteps.Open(h, course);
            var screen = PosingSteps.Screen;
            // The broken work of the first task does not stop the opening; the five poses come
            // from the second task's work.
            Assert.Equal(5, screen.ManualActionRectScript.Count(s => s.IsHaveData));
            PosingSteps.ToPractice(h);
            Assert.Equal(5, screen.ManualActionRectScript.Count);
            // Pose number 7 is held to the five poses there, so the practice has nothing left to
            // ask for, and Start leads to Play without a reading.
            h.Tap("StartButton");
            Assert.True(h.IsShown("RTCExeManualEditor"));
            Assert.False(h.IsShown("RTCReadRobotDataBtn"));
            Assert.Equal(5, screen.ManualActionRectScript.Count(s => s.IsHaveData));

            // The finished first task's stage press loads its (broken) work: a log line, the slots as they were.
            screen.ReadResource("{not json");
            Assert.Contains(h.LogLines, l => l.Contains("saved work cannot be read", StringComparison.Ordinal));
            // Text that cannot be parsed is logged and dropped before a slot is touched, so the
            // five poses stay.
            Assert.Equal(5, screen.ManualActionRectScript.Count(s => s.IsHaveData));
        }
    }

    /// <summary>
    /// 17 poses do not fit into 16 slots, so a second set is added, which makes 32. 17 of them work
    /// and the rest stay locked. A pose of two values is filled up with zeros to 24.
    /// </summary>
    [Fact]
    public void Work_with_more_poses_than_slots_gets_slots_in_sets_of_16_and_short_poses_are_padded()
    {
        var (h, course) = PosingSteps.WithCourse(null, NotDone);
        using (h)
        {
            PosingSteps.Open(h, course);
            var screen = PosingSteps.Screen;
            var record = new ManulDataInfo { ManualSaveInfo = Enumerable.Range(0, 17).Select(i => new ManualACData { JointData = [i, i] }).ToList() };
            screen.ReadResource(record.ToText());
            Assert.Equal(32, screen.ManualActionRectList.Count);
            Assert.Equal(17, screen.ManualActionRectScript.Count);
            Assert.Equal(24, screen.ManualActionRectScript[16].mData.Length);
            Assert.Equal([16, 16, 0], screen.ManualActionRectScript[16].mData.Take(3));
            Assert.True(screen.ManualActionRectList[17].IsLock);
        }
    }

    /// <summary>
    /// The number of poses in saved work is not trusted to set the number of slots: beyond
    /// MaxSlots, 64, the poses are left out and the log names the count found.
    /// </summary>
    [Fact]
    public void Work_with_thousands_of_poses_builds_at_most_64_slots_and_says_so()
    {
        var (h, course) = PosingSteps.WithCourse(null, NotDone);
        using (h)
        {
            PosingSteps.Open(h, course);
            var screen = PosingSteps.Screen;
            var record = new ManulDataInfo { ManualSaveInfo = Enumerable.Range(0, 5000).Select(i => new ManualACData { JointData = [i % 100] }).ToList() };
            screen.ReadResource(record.ToText());
            Assert.Equal(ManualCourseModeCanvasScript.MaxSlots, screen.ManualActionRectList.Count);
            Assert.Equal(64, screen.ManualActionRectScript.Count);
            // Pose i holds i % 100, so 63 in the last slot shows that the first 64 poses were
            // kept, in order.
            Assert.Equal(63, screen.ManualActionRectScript[63].mData[0]);
            Assert.Contains(h.LogLines, l => l.Contains("5000 poses", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void The_homework_goes_up_under_the_pupils_name_and_a_missing_file_is_only_logged()
    {
        var (h, course) = PosingSteps.WithCourse(null, NotDone);
        using (h)
        {
            PosingSteps.Open(h, course);
            var screen = PosingSteps.Screen;
            // The title is the user name followed by fixed Chinese text for shared course
            // homework.
            Assert.Equal(AppConfigInfo.UserInfo.username + "分享的课程作业", LessonHomework.Title);
            // The path leads to a file that does not exist. VideoResult must return normally and
            // leave a log line saying that the video file was not found.
            screen.VideoResult(Path.Combine(h.DataFolder, "none.mp4"));
            Assert.Contains(h.LogLines, l => l.EndsWith("未找到视频文件", StringComparison.Ordinal));
        }
    }
}
