using Companion.Actions;
using Companion.App.Tests.Harness;
using Companion.Platform.Ui;
using Companion.RobotLink;
using Companion.Simulators.Robot;
using static Companion.App.Tests.Actions.ManualEditorSteps;

namespace Companion.App.Tests.Actions;

/// <summary>Playing the slots on the robot: timing, locks, loops, scrolling and stops.</summary>
public class ManualPlaybackTests
{
    private const double Frame = AppHarness.FrameSeconds;

    /// <summary>An editor whose slots hold poses (joint 12 at its own raw value) at the given places.</summary>
    private static AppHarness WithPoses(int slots, params int[] filled)
    {
        var h = OpenEditor();
        if (slots > 16) Editor.CreatManualActionRect(slots - 16);
        foreach (int i in filled)
        {
            var pose = new int[24];
            pose[12] = 10 + i;
            Editor.ManualActionRectList[i].SetValueData(new Companion.Platform.Media.Texture2D(8, 8), pose);
        }
        return h;
    }

    private static List<double> AnswerTimes(AppHarness h)
    {
        var times = new List<double>();
        App2BTCommandControl.MoveJointDone += _ => times.Add(h.Loop.Time);
        return times;
    }

    private static void PlayToEnd(AppHarness h, double limit = 30)
    {
        h.Tap("ExeManualEditor");
        h.RunUntil(() => !Editor.IsRunning, limit, "the end of playback");
    }

    [Fact]
    public void Each_move_follows_the_answer_to_the_last_by_a_frame_and_a_frame_per_empty_slot_and_passes_pause_half_a_second()
    {
        using var h = WithPoses(16, 0, 2, 5);
        // Two passes: the loop count is set after Start, which opens the setup.
        h.Tap("StartButton");
        h.Tap("PlusBtn");
        Assert.Equal(2, Editor.CirculateSlider!.Value);
        var answers = AnswerTimes(h);
        int done = 0;
        ManualCanvasMainScripts.RunningDone += () => done++;
        double t0 = h.Loop.Time;
        PlayToEnd(h);

        Assert.Single(Since(h, t0, RobotWire.LockAllJoint));
        var moves = Since(h, t0, RobotWire.MoveJoint);
        Assert.Equal([10, 12, 15, 10, 12, 15], moves.Select(m => m.Payload[12] - h.Robot.ZeroPose[12]));
        Assert.All(moves, m => Assert.Equal(30, m.Payload[24]));
        Assert.Equal(6, answers.Count);
        // Every move takes the same time on the link, so the gaps after the answers differ by the frames alone.
        double link = moves[1].Time - answers[0] - 2 * Frame; // slot 1 empty: two frames
        Assert.InRange(link, 0, 0.1);
        Assert.InRange(moves[0].Time - link - t0, 0.5 - Frame - 1e-6, 0.5 + Frame + 1e-6); // the first move half a second after the hold
        Assert.Equal(answers[1] + 3 * Frame + link, moves[2].Time, 3); // slots 3 and 4 empty
        Assert.InRange(moves[3].Time - link - answers[2], 11 * Frame + 0.5 - 1e-6, 12 * Frame + 0.5 + 1e-6); // slots 6…15, then the pause
        Assert.Equal(1f, Editor.ProgressSlider!.Value); // full once the last pass is played, not left at 15/16
        Assert.Equal(1, done);
        Assert.True(h.IsShown("StartButton"));
        Assert.False(h.IsShown("PlayingTipObj"));
    }

    [Fact]
    public void A_locked_slot_gets_nothing_and_without_poses_only_the_hold_goes_out()
    {
        using var h = WithPoses(16, 0, 2, 5);
        Editor.ManualActionRectList[2].SetLock();
        double t0 = h.Loop.Time;
        PlayToEnd(h);
        Assert.Equal([10, 15], Since(h, t0, RobotWire.MoveJoint).Select(m => m.Payload[12] - h.Robot.ZeroPose[12]));

        using var empty = WithPoses(16);
        t0 = empty.Loop.Time;
        PlayToEnd(empty);
        empty.Advance(0.5);
        Assert.Equal(0f, Editor.ProgressSlider!.Value); // nothing was played
        Assert.Equal([RobotWire.LockAllJoint], Since(empty, t0, RobotWire.LockAllJoint, RobotWire.MoveJoint).Select(f => f.Type));
    }

    [Fact]
    public void Rows_scroll_to_the_top_while_more_than_twelve_slots_follow()
    {
        using var h = WithPoses(20, Enumerable.Range(0, 20).ToArray());
        var content = Editor.AcShowRect!.Content!;
        var offsets = new List<float>();
        double t0 = h.Loop.Time;
        h.Tap("ExeManualEditor");
        while (Editor.IsRunning)
        {
            h.Frame();
            int moves = Since(h, t0, RobotWire.MoveJoint).Count;
            if (moves > offsets.Count) offsets.Add(content.AnchoredPosition.Y);
        }
        var expected = Enumerable.Range(0, 20).Select(i => i < 8 ? i / 7 * 150f : 150f);
        Assert.Equal(expected, offsets);
        Assert.Equal(0, content.AnchoredPosition.Y);
    }

    [Fact]
    public void A_stop_sends_nothing_and_the_next_play_runs_every_pass()
    {
        using var h = WithPoses(16, 0, 1);
        h.Tap("StartButton");
        h.Tap("PlusBtn");
        h.Tap("PlusBtn");
        Assert.Equal(3, Editor.CycleIndex);
        var answers = AnswerTimes(h);
        Editor.mAudioSource!.Clip = Companion.Platform.Media.AudioClip.Tone("Track", 30, 440);
        h.Tap("ExeManualEditor");
        h.RunUntil(() => answers.Count == 3, 10, "the second pass");
        Assert.True(Editor.mAudioSource.IsPlaying);
        h.Tap("ExeManualEditor"); // the play button stops
        Assert.False(Editor.mAudioSource.IsPlaying);
        Assert.InRange(Editor.ProgressSlider!.Value, 0f, 0.99f); // a stopped playback does not claim the end
        double stopped = h.Loop.Time;
        h.Advance(2);
        Assert.Empty(Since(h, stopped + 0.1));
        Assert.False(Editor.IsRunning);
        Assert.True(h.IsShown("StartButton"));
        Assert.Equal(1f, Editor.ManualActionRectList.Select(s => s.saveAndShowImg!.Color.A).Min());

        double t = h.Loop.Time;
        PlayToEnd(h);
        Assert.Equal(6, Since(h, t, RobotWire.MoveJoint).Count);
        Assert.Equal(3, Editor.BuildRecord().CycleIndex);
    }

    /// <summary>
    /// The model follows the robot: while a move travels it shows the pose the robot left (the framed
    /// slot is the one it moves to), and takes each pose once the robot says it is there.
    /// </summary>
    [Fact]
    public void The_model_takes_each_pose_once_the_robot_is_there_and_an_action_opened_from_the_library_shows_an_empty_bar_until_play()
    {
        using var h = new AppHarness();
        ManualEditorSteps.StoreLargeAction(h, "Three.mad", 3); // every joint of pose i at i degrees
        var entry = ManualEditorSteps.LibraryEntryOfTheOnlyAction(h);
        Assert.True(UiQuery.TryTap(entry.MainButton!.Node, out var why), why);
        h.RunUntil(() => !Editor.isInEditorBegin && Filled.Length == 3, 5, "the action in its slots");
        Assert.Equal(0f, Editor.ProgressSlider!.Value);

        var model = MoveModle.Instance!;
        var shown = new List<float>();
        var reached = new List<float>();
        var answers = AnswerTimes(h);
        double t0 = h.Loop.Time;
        h.Tap("LoadTipPlaneExeButton");
        bool answeredLastFrame = false;
        while (Editor.IsRunning)
        {
            int answered = answers.Count;
            h.Frame();
            // The playback takes an answer at its next step, a frame on.
            if (answeredLastFrame) reached.Add(model.LastPos[1] - ModleJoints.Rest[1]);
            // What the model shows while the robot takes each move, and the slot it plays marked as solid as the rest.
            if (Since(h, t0, RobotWire.MoveJoint).Count is var moves && moves > shown.Count)
            {
                shown.Add(model.LastPos[1] - ModleJoints.Rest[1]);
                var playing = Editor.ManualActionRectList[moves - 1];
                Assert.True(UiQuery.IsShown(playing.RunningMark!), "the playing slot is not marked");
                Assert.Equal(1f, playing.saveAndShowImg!.Color.A);
            }
            answeredLastFrame = answers.Count > answered;
        }
        // Pose i bends every joint by i degrees: the model is a move behind the frame, level with the robot.
        Assert.Equal([0f, 0f, 1f], shown);
        Assert.Equal([0f, 1f, 2f], reached);
        Assert.Equal(2f, model.LastPos[1] - ModleJoints.Rest[1]);
        Assert.DoesNotContain(Editor.ManualActionRectList, s => UiQuery.IsShown(s.RunningMark!));
        Assert.Equal(1f, Editor.ProgressSlider.Value);

        // Back in the library and open again: the bar starts empty, not at the last playback's end.
        h.Tap("ManualCanvasReturnBtn");
        h.RunUntil(() => entry.MainButton.Node is { } n && UiQuery.IsShown(n), 3, "the library");
        Assert.True(UiQuery.TryTap(entry.MainButton.Node, out why), why);
        h.RunUntil(() => !Editor.isInEditorBegin && Filled.Length == 3, 5, "the action in its slots again");
        Assert.Equal(0f, Editor.ProgressSlider.Value);
    }
}
