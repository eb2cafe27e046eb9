/*
 * Drives the manual pose editor through its on-screen buttons against a simulated robot, and
 * checks both the frames the robot receives and what the screen shows. Each test opens the editor
 * with OpenEditor, which takes a callback to prepare the robot beforehand, then taps, lets
 * simulated time run, and reads the result from the static Editor and the robot's log. A typical
 * check notes the loop time, acts, advances, and asks Since for the chosen frame types sent from
 * that moment on. Entering the editor mode is a handshake that stays pending while
 * Editor.isInEditorBegin is true, so tests either wait for it or hold it open by silencing the
 * robot.
 */
using Companion.Actions;
using Companion.App.Tests.Harness;
using Companion.Foundation;
using Companion.Platform.Ui;
using Companion.Robot;
using Companion.RobotLink;
using Companion.Simulators.Robot;
using static Companion.App.Tests.Actions.ManualEditorSteps;

namespace Companion.App.Tests.Actions;

/// <summary>The editor-mode entry, the joint buttons, reading and capturing poses and leaving.</summary>
public class ManualEditorTests
{
    /// <summary>
    /// The same type byte marks the app's request and the robot's answer, so it serves to silence
    /// the robot, to count requests and to send answers by hand.
    /// </summary>
    private const byte InEditor = RobotWire.InEditor;

    /// <summary>
    /// Bytes rise from 100 (100, 101, 102 and so on), so a shifted or cut pose would differ from
    /// the expected one, and none equals the 0 of an unset pose.
    /// </summary>
    private static byte[] Zero(int length) => Enumerable.Range(0, length).Select(j => (byte)(100 + j)).ToArray();

    /// <summary>
    /// The numbers are payload lengths sent in order, and -1 means waiting for the app's next
    /// request. Entry needs exactly three frames: two poses, then the one-byte end. A first pose of
    /// 30 bytes passes and its first 24 count, while one of 20 fails. In the last row the repeated
    /// request starts the count afresh, so the end arrives as the first frame of a new answer and
    /// the two earlier poses no longer help.
    /// </summary>
    public static TheoryData<string, int[], bool> Answers => new()
    {
        { "zero, vehicle, end", [24, 24, 1], true },
        { "a longer zero pose", [30, 24, 1], true },
        { "end after one pose", [24, 1], false },
        { "three poses", [24, 24, 24, 1], false },
        { "a short zero pose", [20, 24, 1], false },
        { "split by a resend", [24, 24, -1, 1], false },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void Only_three_frames_closed_by_the_end_between_two_requests_count(string what, int[] lengths, bool accepted)
    {
        // The robot is silenced before the editor opens, so the frames sent by hand below are the
        // only answers the app gets.
        using var h = OpenEditor(h => h.Robot.SilentTo.Add(InEditor), answered: false);
        h.Advance(0.1);
        foreach (int length in lengths)
        {
            // The app's repeat comes about two seconds after its first request, so a limit of
            // three seconds is enough to see the second one.
            if (length < 0) h.RunUntil(() => h.Robot.CountOf(InEditor) == 2, 3, "the next request");
            else h.Robot.SendFrame(InEditor, Zero(length));
            // At 0.1 s a step, even the four-frame row ends well within two seconds, so no repeat
            // request slips in where the row does not ask for one.
            h.Advance(0.1);
        }
        // The flag is true while entry is pending, so an accepted answer must leave it false and a
        // refused one true; the two values must therefore differ.
        Assert.True(accepted != Editor.isInEditorBegin, what);
        // An accepted answer stores 100 to 123. A refused one leaves 24 zeros even where a good
        // first pose did arrive, so the zero pose is taken over only once the whole answer is
        // valid.
        Assert.Equal(accepted ? Zero(24).Select(b => (int)b) : new int[24], Editor.NormalData);
    }

    [Fact]
    public void While_pending_the_request_repeats_every_two_seconds_and_the_guarded_buttons_do_nothing()
    {
        using var h = OpenEditor(h => h.Robot.SilentTo.Add(InEditor), answered: false);
        h.RunUntil(() => h.Robot.CountOf(InEditor) == 1, 1, "the first request");
        double first = h.Robot.ReceivedOf(InEditor).First().Time;
        // Repeats fall about 2 and 4 seconds after the first request, so 4.1 seconds holds two of
        // them, three requests in all.
        h.Advance(4.1);
        var times = h.Robot.ReceivedOf(InEditor).Select(f => f.Time).ToArray();
        Assert.Equal(3, times.Length);
        Assert.All(times.Zip(times.Skip(1), (a, b) => b - a), gap => Assert.InRange(gap, 2.0, 2.0 + 2 * AppHarness.FrameSeconds + 1e-6)); // 2.0 s and the frame before each request

        double since = h.Loop.Time;
        // The result of each tap is dropped on purpose: a button may refuse the press or take it,
        // and the checks below demand only that nothing comes of it.
        foreach (var name in new[] { "StartButton", "ReadRobotDataBtn", "ExeManualEditor", "SaveDataBtn", "LoadDatabtn", "ToGetBGMBtn" })
            UiQuery.TryTap(name, out _);
        h.Tap("ManualActionRect0");
        // A playback sends its first move half a second after the hold, so 0.6 s would also reveal
        // a playback that had started.
        h.Advance(0.6);
        Assert.Empty(Since(h, since, RobotWire.UnLockAllJoint, RobotWire.JointLockControl, RobotWire.RobotUpJoint, RobotWire.LockAllJoint, RobotWire.MoveJoint));
        Assert.False(Editor.Changes.Changed);
        Assert.False(h.IsShown("GetInputStringPlane") || h.IsShown("SelectActionPlane") || ChooseAudioCanvasScript.Instance!.IsOpen);
        Assert.Empty(Filled);
        Assert.True(h.IsShown("StartButton"));

        // The hint says why nothing answers, until the robot does.
        Assert.Equal(I18nTextDatas.GetTextStr("ManualHintWaiting"), h.Text("ManualStepHintText"));
        // Nothing is sent by hand here: the robot answers the app's next repeat, at most about two
        // seconds away, which the limit of five covers.
        h.Robot.SilentTo.Remove(InEditor);
        h.RunUntil(() => !Editor.isInEditorBegin, 5, "the editor-mode answer");
        Assert.Equal(I18nTextDatas.GetTextStr("ManualHintStartLegs"), h.Text("ManualStepHintText"));
    }

    /// <summary>
    /// The two states in which the editor refuses its buttons: isInEditorBegin for the first,
    /// IsRunning for the second.
    /// </summary>
    public static TheoryData<string> Waits => new() { "the robot's answer", "an action playing" };

    [Theory]
    [MemberData(nameof(Waits))]
    public void While_the_editor_waits_the_buttons_it_refuses_show_switched_off_and_take_presses_again_after(string wait)
    {
        bool playing = wait == "an action playing";
        // Only the first case silences the robot. The playing case needs a finished entry, since a
        // pending editor would not start a playback.
        using var h = OpenEditor(h => { if (!playing) h.Robot.SilentTo.Add(InEditor); }, answered: playing);
        if (playing)
        {
            // Playback needs a filled slot to send a move, and a base move time of 30 seconds
            // keeps that move under way through all the checks below.
            Capture(h, 0, (3, 60));
            h.Robot.MoveBaseSeconds = 30;
            h.Tap("ExeManualEditor");
            h.Advance(0.5);
            Assert.True(Editor.IsRunning);
        }
        else h.Advance(0.5);

        // The run button stops a playing action; while the robot's answer is awaited it waits too.
        string[] refused = ["StartButton", "ReadRobotDataBtn", "SaveDataBtn", "LoadDatabtn", "ToGetBGMBtn", "ToRecordingButton", .. playing ? Array.Empty<string>() : ["ExeManualEditor"]];
        Assert.All(refused, name => Assert.False(UiQuery.TryTap(name, out _), name + " takes a press"));
        // Leaving must stay possible in both waits, or a robot that never answers would keep the
        // user in the editor.
        Assert.True(UiQuery.Find<Button>("ManualCanvasReturnBtn")!.Interactable);

        // Each case ends its own wait: the second press of the run button stops the playback, and
        // the robot that may speak again answers the next request.
        if (playing) h.Tap("ExeManualEditor");
        else h.Robot.SilentTo.Remove(InEditor);
        h.RunUntil(() => !Editor.isInEditorBegin && !Editor.IsRunning, 5, "the editor ready");
        // The buttons' look is checked one frame after the state changes, which gives the screen
        // an update in which to follow it.
        h.Frame();
        Assert.All(refused, name => Assert.True(UiQuery.Find<Button>(name)!.Interactable, name + " stays switched off"));
    }

    [Fact]
    public void With_the_robots_link_gone_the_buttons_that_need_the_robot_show_switched_off()
    {
        using var h = OpenEditor();
        string[] robot = ["StartButton", "ReadRobotDataBtn", "Reset", "ExeManualEditor"];
        // Checked first with the link up, so the refusals further down can only come from the lost
        // link.
        Assert.All(robot, name => Assert.True(UiQuery.Find<Button>(name)!.Interactable, name));
        h.Robot.DropLink();
        // Comparing with false means a missing MainScript (null) does not count as disconnected;
        // the wait would run to its limit and fail.
        h.RunUntil(() => MainScript.Instance?.IsConnected == false, 5, "the link dropped");
        h.Frame();
        Assert.All(robot, name => Assert.False(UiQuery.TryTap(name, out _), name + " takes a press with no robot"));
        // What needs no robot still works.
        h.Tap("SaveDataBtn");
        Assert.True(h.IsShown("GetInputStringPlane"));
    }

    [Fact]
    public void Start_frees_all_joints_or_all_but_the_legs_and_reset_holds_them_and_leaves_the_editor_mode()
    {
        using var h = OpenEditor();
        var legs = ManualCanvasMainScripts.LegMask();
        // One byte per joint, 24 in all: 1 holds the joint and 0 frees it. The first ten are the
        // legs, which the check of Locks[0] and Locks[10] below confirms on the robot.
        Assert.Equal([1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0], legs);
        Assert.False(UiQuery.Find<Button>("LockLegButton")!.Interactable);

        double t = h.Loop.Time;
        h.Tap("StartButton");
        h.Advance(0.2);
        // Both frame types are searched together, so Single also proves that no mask went out
        // beside the full unlock.
        var unlock = Assert.Single(Since(h, t, RobotWire.UnLockAllJoint, RobotWire.JointLockControl));
        Assert.Equal((RobotWire.UnLockAllJoint, 0), (unlock.Type, unlock.Payload.Length));
        Assert.False(h.IsShown("StartButton"));

        h.Tap("LockLegButton");
        h.Advance(0.2);
        Assert.Equal(legs, h.Robot.ReceivedOf(RobotWire.JointLockControl).Last().Payload);
        Assert.True(h.Robot.Locks[0] && !h.Robot.Locks[10]);

        t = h.Loop.Time;
        h.Tap("Reset");
        // This outlasts the two-second repeat of the entry request, so a request wrongly sent
        // after the exit would appear in the list below, which is why InEditor is among the types
        // searched.
        h.Advance(2.5);
        var sent = Since(h, t, RobotWire.LockAllJoint, RobotWire.JointLockControl, RobotWire.ExitEditor, InEditor);
        Assert.Equal([RobotWire.LockAllJoint, RobotWire.JointLockControl, RobotWire.ExitEditor], sent.Select(f => f.Type));
        Assert.Equal(legs, sent[1].Payload);
        Assert.InRange(sent[1].Time - sent[0].Time, 0, 0.1); // sent together; the mask takes more pieces on the link
        // The exit follows the hold by half a second, so the joints are already held when the
        // robot leaves the editor mode.
        Assert.InRange(sent[2].Time - sent[0].Time, 0.5 - 0.02, 0.5 + 0.05);
        Assert.False(h.Robot.InEditor);
        Assert.True(h.IsShown("StartButton"));

        t = h.Loop.Time;
        h.Tap("StartButton");
        h.Advance(0.2);
        // Hold legs survives Reset: Start now sends the leg mask in place of the full unlock it
        // sent the first time.
        Assert.Equal(legs, Assert.Single(Since(h, t, RobotWire.JointLockControl, RobotWire.UnLockAllJoint)).Payload);
    }

    /// <summary>
    /// After a playback the joints are held and the setup controls (Hold legs, the loop buttons) wait for
    /// Start again, as on opening: the hint says what Start brings back (Hold legs only where it is shown),
    /// and once Start is tapped they take taps and look enabled.
    /// </summary>
    [Theory]
    [InlineData("X5:7.08", "ManualHintStartLegs")]
    [InlineData("X5:7.05", "ManualHintStart")]
    public void After_a_playback_the_hint_names_what_Start_brings_back_and_Start_brings_it(string firmware, string hint)
    {
        using var h = OpenEditor(h => h.Robot.FirmwareVersion = firmware);
        bool legs = h.IsShown("LockLegButton");
        // The firmware decides whether Hold legs is shown, and the hint must agree with it: 7.08
        // shows the button and 7.05 does not.
        Assert.Equal(hint == "ManualHintStartLegs", legs);
        Assert.Equal(I18nTextDatas.GetTextStr(hint), h.Text("ManualStepHintText"));
        h.Tap("StartButton");
        // The shortest way to something playable: bend a joint, read the pose, and tap an empty
        // slot to store it.
        h.Robot.MoveJointByHand(12, 150);
        h.Tap("ReadRobotDataBtn");
        h.Advance(0.2);
        h.Tap("ManualActionRect0");
        h.Tap("ExeManualEditor");
        h.RunUntil(() => !Editor.IsRunning, 10, "the end of playback");
        h.Frame();

        Assert.Equal(I18nTextDatas.GetTextStr(hint), h.Text("ManualStepHintText"));
        foreach (var name in legs ? new[] { "LockLegButton", "PlusBtn", "SubtractBtn" } : ["PlusBtn", "SubtractBtn"])
        {
            Assert.False(UiQuery.TryTap(name, out var why), name + " takes a tap before Start");
            // The reason matters as well as the refusal: the button must be visible but switched
            // off, not hidden or covered.
            Assert.Contains("interactable", why);
        }

        double t = h.Loop.Time;
        h.Tap("StartButton");
        h.Advance(0.2);
        Assert.Equal(I18nTextDatas.GetTextStr("ManualHintBend"), h.Text("ManualStepHintText"));
        h.Tap("PlusBtn");
        // The count starts at one pass, so a single plus makes two; this shows the tap took effect
        // and was not merely accepted.
        Assert.Equal(2, Editor.CycleIndex);
        if (!legs) return;
        Assert.True(UiQuery.Find<Button>("LockLegButton")!.IsInteractable());
        h.Tap("LockLegButton");
        h.Advance(0.2);
        Assert.Equal(ManualCanvasMainScripts.LegMask(), Since(h, t, RobotWire.JointLockControl).Last().Payload);
        Assert.Same(Editor.onImage, UiQuery.Find<Image>("LockLegButton")!.Sprite);
    }

    /// <summary>Beside the loop count, the minus takes no press at one pass and the plus none at the most, and both show it.</summary>
    [Fact]
    public void The_loop_counts_minus_and_plus_take_no_press_at_its_ends()
    {
        using var h = OpenEditor();
        h.Tap("StartButton");
        h.Advance(0.2);
        // WhyNotTappable gives a reason or null, and null means the button would take a press.
        bool Takes(string name) => UiQuery.WhyNotTappable(name) is null;
        Assert.Equal((false, true), (Takes("SubtractBtn"), Takes("PlusBtn")));
        h.Tap("PlusBtn");
        Assert.Equal((true, true), (Takes("SubtractBtn"), Takes("PlusBtn")));
        while (Takes("PlusBtn")) h.Tap("PlusBtn");
        // The loop above ends when the plus itself refuses, not after a set number of taps, so
        // this compares the button's own limit with LoopMax.
        Assert.Equal((ManualCanvasMainScripts.LoopMax, true), (Editor.CycleIndex, Takes("SubtractBtn")));
    }

    [Fact]
    public void On_old_firmware_the_leg_button_is_hidden()
    {
        using var h = OpenEditor(h => h.Robot.FirmwareVersion = "a:7.05");
        Assert.False(h.IsShown("LockLegButton"));
        Assert.True(h.IsShown("StartButton"));
    }

    [Fact]
    public void A_joint_moved_by_hand_is_read_against_the_zero_pose_and_shown_on_the_model()
    {
        // The zero pose must be changed before opening, because the editor reads it from the robot
        // during entry.
        using var h = OpenEditor(h => { h.Robot.ZeroPose[0] = 250; h.Robot.ZeroPose[1] = 250; });
        h.Tap("StartButton");
        h.Advance(0.2);
        var model = MoveModle.Instance!;
        // Taken after Start and before the read, so the differences below measure the read alone,
        // whatever angles the model rests at.
        float rest0 = model.LastPos[0], rest1 = model.LastPos[1];
        h.Robot.MoveJointByHand(0, 10);
        h.Robot.MoveJointByHand(1, 10);
        h.Tap("ReadRobotDataBtn");
        h.Advance(0.2);
        // A raw 10 against a zero of 250 gives 10 - 250 = -240. The difference has to be kept as a
        // signed int, as it does not fit in a byte.
        Assert.Equal(-240, Editor.CurrentData[0]);
        Assert.Equal(-240, Editor.CurrentData[1]);
        Assert.Equal(0, Editor.CurrentData[2]);
        Assert.Equal(240, model.LastPos[0] - rest0, 3); // joint 0 turns the other way on the model
        Assert.Equal(-240, model.LastPos[1] - rest1, 3);
    }

    [Fact]
    public void Taps_capture_empty_slots_select_then_clear_filled_ones_and_a_selected_pose_copies()
    {
        using var h = OpenEditor();
        h.Tap("StartButton");
        h.Advance(0.2);
        Capture(h, 0, (12, 150));
        var slots = Editor.ManualActionRectList;
        Assert.True(slots[0].IsHaveData);
        // Copied, so that a later change to the slot's own array cannot alter the expected values
        // as well.
        var first = (int[])slots[0].mData.Clone();
        Assert.Equal(150 - h.Robot.ZeroPose[12], first[12]);
        var thumbnail = slots[0].mTexture2D!;
        Assert.Equal((100, 100), (thumbnail.Width, thumbnail.Height));

        Capture(h, 1, (12, 90));
        h.Tap("ManualActionRect0");
        Assert.Same(slots[0], Editor.lastManual);
        Assert.True(slots[0].CanDelete);
        // Capturing slot 1 left the pose with joint 12 at 90 as the current one; selecting slot 0
        // must bring its own pose back.
        Assert.Equal(first, Editor.CurrentData);

        h.Tap("ManualActionRect1"); // another filled slot moves the selection
        Assert.Same(slots[1], Editor.lastManual);
        Assert.False(slots[0].CanDelete);

        // Moving the selection took away slot 0's CanDelete, so this tap selects it again and does
        // not clear it.
        h.Tap("ManualActionRect0");
        h.Tap("ManualActionRect2"); // the selected pose goes into an empty slot
        Assert.Equal(first, slots[2].mData);
        Assert.Null(Editor.lastManual);

        h.Tap("ManualActionRect2");
        // The copy ended the selection, so the first of these two taps selects slot 2 and the
        // second clears it.
        h.Tap("ManualActionRect2");
        Assert.False(slots[2].IsHaveData);
        Assert.Equal([0, 1], Filled);

        // A locked slot stays empty although a tap on an unlocked empty slot would store the
        // current pose.
        slots[3].SetLock();
        h.Tap("ManualActionRect3");
        Assert.False(slots[3].IsHaveData);
    }

    /// <summary>
    /// A new user's first pose, as the screen leads it: the hint under the model names the next step,
    /// Start's place says what the joints do once it hides, a read lights the slot the pose will go
    /// into, and the play bar reaches its end.
    /// </summary>
    [Fact]
    public void The_hint_leads_from_Start_to_Read_pose_to_the_lit_slot_and_Starts_place_tells_the_joints_state()
    {
        using var h = OpenEditor();
        // A hidden hint reads as an empty string, so hidden and shown states can be compared in
        // the same way.
        string Hint() => h.IsShown("ManualStepHintText") ? h.Text("ManualStepHintText") : "";
        string Say(string key) => I18nTextDatas.GetTextStr(key);
        Assert.Equal(Say("ManualHintStartLegs"), Hint());
        Assert.False(h.IsShown("JointsStateMark"));
        // Measured while Start is still visible, to compare with the mark that takes its place.
        var start = UiQuery.Find("StartButton")!.Rect.ScreenRect;

        h.Tap("StartButton");
        h.Advance(0.2);
        Assert.False(h.IsShown("StartButton"));
        Assert.True(h.IsShown("JointsStateMark"));
        Assert.Equal(start, UiQuery.Find("JointsStateMark")!.Rect.ScreenRect); // no hole where Start was
        Assert.Equal(Say("JointsFreeText"), h.Text("JointsStateText"));
        Assert.Equal(Say("ManualHintBend"), Hint());

        // A read the robot never answers lights nothing; one tapped twice before its answer lights one slot.
        h.Robot.SilentTo.Add(RobotWire.RobotUpJoint);
        h.Tap("ReadRobotDataBtn");
        h.Advance(1);
        Assert.DoesNotContain(Editor.ManualActionRectList, s => s.IsHL);
        Assert.Equal(Say("ManualHintBend"), Hint());
        h.Robot.SilentTo.Remove(RobotWire.RobotUpJoint);

        // The read lights the first empty slot; tapping it keeps the pose there.
        h.Robot.MoveJointByHand(12, 150);
        h.Tap("ReadRobotDataBtn");
        h.Tap("ReadRobotDataBtn");
        h.Advance(0.2);
        Assert.True(Editor.ManualActionRectList[0].IsHL);
        // Both taps may be answered, yet the second answer must light the same slot again and not
        // move on to the next empty one.
        Assert.Single(Editor.ManualActionRectList, s => s.IsHL);
        Assert.Equal(Say("ManualHintKeep"), Hint());
        h.Tap("ManualActionRect0");
        h.Frame();
        Assert.True(Editor.ManualActionRectList[0].IsHaveData);
        Assert.DoesNotContain(Editor.ManualActionRectList, s => s.IsHL);
        Assert.Equal(Say("ManualHintBend"), Hint());

        // The next read lights the next empty slot; a selected pose unlights it (its pose is on the model now).
        h.Robot.MoveJointByHand(12, 160);
        h.Tap("ReadRobotDataBtn");
        h.Advance(0.2);
        Assert.True(Editor.ManualActionRectList[1].IsHL);
        h.Tap("ManualActionRect0");
        Assert.DoesNotContain(Editor.ManualActionRectList, s => s.IsHL);
        Assert.Equal(Say("ManualHintBend"), Hint());

        // Playing: the joints are held and the hint gives way to the playing tip; at the end the bar is full.
        h.Tap("ExeManualEditor");
        h.Frame();
        Assert.Equal(Say("JointsHeldText"), h.Text("JointsStateText"));
        Assert.Equal("", Hint());
        h.RunUntil(() => !Editor.IsRunning, 10, "the end of playback");
        Assert.Equal(1f, Editor.ProgressSlider!.Value);
        Assert.True(h.IsShown("StartButton"));
        Assert.False(h.IsShown("JointsStateMark"));
        Assert.Equal(Say("ManualHintStartLegs"), Hint());
    }

    [Fact]
    public void Filling_the_last_slot_adds_sixteen_and_clearing_keeps_them()
    {
        using var h = OpenEditor();
        Assert.Equal(16, Editor.ManualActionRectList.Count);
        // No pose is read first: a tap on an empty slot stores the current pose as it stands. The
        // sixteenth tap leaves no empty slot, which triggers the growth.
        for (int i = 0; i < 16; i++) h.Tap(Editor.ManualActionRectList[i].Node);
        h.Frame();
        Assert.Equal(32, Editor.ManualActionRectList.Count);
        Assert.Equal(16, Filled.Length);
        var content = Editor.AcShowRect!.Content!;
        // Seven slots make a row 150 high: 32 / 7 rounds up to 5 rows, so the content is 750 high.
        Assert.Equal(Math.Ceiling(32 / 7.0) * 150, content.SizeDelta.Y);
        var last = Editor.ManualActionRectList[31].Node.Rect.AnchoredPosition;
        // The last slot has index 31: column 31 % 7 = 3 and row 31 / 7 = 4 by integer division.
        // Its centre lies at -(4 * 150 + 75) = -675, half a row below the row's top edge.
        Assert.Equal((Editor.StandPosList[31 % 7].AnchoredPosition.X, -(31 / 7 * 150 + 75f)), (last.X, last.Y));

        // The first tap on a filled slot offers its clearing, the second clears it.
        h.Tap(Editor.ManualActionRectList[15].Node);
        h.Tap(Editor.ManualActionRectList[15].Node);
        Assert.Equal(32, Editor.ManualActionRectList.Count);
        Assert.Equal(15, Filled.Length);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Leaving_holds_the_joints_and_exits_then_shows_the_hub_or_the_library(bool fromHub)
    {
        using var h = OpenEditor();
        if (!fromHub)
        {
            // OpenEditor arrives by way of the hub. Closing the hub and opening the editor
            // directly makes the library the place to return to, and this second opening has its
            // own entry to wait for.
            Companion.Courses.ProgrammingCanvasScript.Instance!.Close();
            Editor.Open();
            h.RunUntil(() => !Editor.isInEditorBegin, 5, "the editor-mode answer");
        }
        double t = h.Loop.Time;
        h.Tap("ManualCanvasReturnBtn");
        // The app's own flag drops at the tap itself, before either frame has gone to the robot.
        Assert.False(MainScript.InEditor);
        h.Advance(1.2);
        var sent = Since(h, t, RobotWire.LockAllJoint, RobotWire.ExitEditor);
        Assert.Equal([RobotWire.LockAllJoint, RobotWire.ExitEditor], sent.Select(f => f.Type));
        // Both times count from the tap: the hold goes out after half a second and the exit half a
        // second after that, so the joints are held before the mode ends.
        Assert.InRange(sent[0].Time - t, 0.5, 0.6);
        Assert.InRange(sent[1].Time - t, 1.0, 1.1);
        Assert.False(h.Robot.InEditor);
        Assert.False(Editor.IsOpen);
        Assert.Equal(fromHub, h.IsShown("ToManualEditor"));
        Assert.Equal(!fromHub, ActionCanvasScript.Instance!.IsOpen);
        if (fromHub) Assert.Equal(Companion.Foundation.UseTimeType.None, Companion.Account.UserUseRecordScript.CurrentRecordType);
    }

    [Fact]
    public void Reopening_soon_after_leaving_keeps_the_robot_in_the_editor_mode()
    {
        using var h = OpenEditor();
        h.Tap("CloseEditorButton");
        // Shorter than the half second before the leave's hold, so both of its frames are still to
        // come when the editor opens again.
        h.Advance(0.3);
        double t = h.Loop.Time;
        h.Tap("ToManualEditor");
        h.RunUntil(() => !Editor.isInEditorBegin, 5, "the editor-mode answer");
        // Runs past the moment, one second after leaving, when the exit would have been sent, so
        // its absence below means it was cancelled and not just late.
        h.Advance(1.5);
        // The leave's hold still goes, ahead of the request; its exit does not.
        Assert.Equal([RobotWire.LockAllJoint, RobotWire.InEditor], Since(h, t, RobotWire.ExitEditor, RobotWire.LockAllJoint, RobotWire.InEditor).Select(f => f.Type));
        // The robot's own state and the app's flag are checked separately, since a stray exit
        // would change the first and leave the second true.
        Assert.True(h.Robot.InEditor);
        Assert.True(MainScript.InEditor);
    }
}
