/*
 * Walks one simulated pupil through a complete posing lesson and checks the screen, the messages
 * the robot received and the progress requests at each stage. One fact drives five private steps
 * on the same harness, and each step starts from the state the step before it left, so their order
 * can't change. The steps read the screen from PosingSteps.Screen instead of passing it along.
 * Posing and reporting the first task come first, then the second task, and the playback at the
 * end runs over the poses of both.
 */
using Companion.Actions;
using Companion.App.Tests.Harness;
using Companion.Courses;
using Companion.Robot;

namespace Companion.App.Tests.Courses;

/// <summary>A pupil's whole posing lesson from the home screen: both tasks posed, each reported, the series played back.</summary>
public class PosingWalkTests
{
    [Fact]
    public void A_pupil_poses_both_tasks_from_home_and_the_series_plays_back_reported_and_moved_on()
    {
        // Only the harness is kept from the tuple; the using block disposes it even when an
        // assertion in one of the steps throws.
        var (h, _, _) = PosingSteps.Pupil();
        using (h)
        {
            OpensFromHomeWithEverySlotLocked(h);
            PosesTheFirstTasksThreeTargets(h);
            MovesOnAndReportsTheFirstTasksThreePoses(h);
            PosesTheSecondTasksTwoTargetsAndEndsThePractice(h);
            PlaysTheFivePosesBackReportsTheLastTaskAndEnds(h);
        }
    }

    // Home → courses → the posing card: the robot in its editor mode, every slot locked, its zero pose kept.
    private static void OpensFromHomeWithEverySlotLocked(AppHarness h)
    {
        PosingSteps.OpenFromHome(h);
        var screen = PosingSteps.Screen;
        Assert.True(screen.IsOpen);
        Assert.True(MainScript.InEditor);
        Assert.Equal(16, screen.ManualActionRectList.Count);
        Assert.All(screen.ManualActionRectList, s => Assert.True(s.IsLock));
        Assert.Equal(h.Robot.ZeroPose.Select(b => (int)b), screen.NormalData);
    }

    // The start video, then the first task's: its practice opens three slots, each matched in turn.
    private static void PosesTheFirstTasksThreeTargets(AppHarness h)
    {
        var screen = PosingSteps.Screen;
        PosingSteps.CloseVideo(h);
        var stage = PosingSteps.ToPractice(h);
        Assert.Equal(3, screen.ManualActionRectScript.Count);
        Assert.True(screen.nextIsInherit);

        PosingSteps.MatchNextPose(h, stage);
        PosingSteps.MatchNextPose(h, stage);
        // After two matches the zero-based index is 2, so the slot taken below is the one the
        // third match fills. Its data is compared with target 2 for the same reason.
        Assert.Equal(2, stage.currentDataIndex);
        var slot = screen.ManualActionRectScript[2];
        PosingSteps.MatchNextPose(h, stage);
        Assert.True(slot.IsHaveData);
        Assert.Equal(100, slot.mTexture2D!.Width);
        Assert.Equal(PosingSteps.Target(stage, 2), slot.mData);
        Assert.Equal((byte)'e', h.Robot.ReceivedOf(T.PlayAudioControl).Last().Payload[0]);
        Assert.True(h.IsShown("ActionDoneTipPlane"));
        Assert.True(h.IsShown("ToNextStageButton"));
        Assert.False(h.IsShown("ManualActionDoneButton"));
    }

    /// <summary>
    /// The tap doesn't wait for the cloud, so the loop runs until exactly one progress request has
    /// arrived. The work saved in its body must parse and hold as many poses as action_num says,
    /// here 3.
    /// </summary>
    private static void MovesOnAndReportsTheFirstTasksThreePoses(AppHarness h)
    {
        h.Tap("ToNextStageButton");
        h.RunUntil(() => h.Cloud.RequestsTo(PosingSteps.ProgressPath).Count == 1, 5, "the first task's progress");
        var body = CourseSteps.Body(h.Cloud.RequestsTo(PosingSteps.ProgressPath)[0]);
        Assert.Equal(1, body["progress_status"]!.GetValue<int>());
        Assert.Equal(3, body["action_num"]!.GetValue<int>());
        Assert.True(ManulDataInfo.TryRead(body["resource"]!.GetValue<string>(), out var work, out _));
        Assert.Equal(3, work.ManualSaveInfo.Count);
    }

    // The second task inherits the first's poses: two slots more, then Done, and play waits for the cue's end.
    private static void PosesTheSecondTasksTwoTargetsAndEndsThePractice(AppHarness h)
    {
        var screen = PosingSteps.Screen;
        var second = PosingSteps.ToPractice(h);
        Assert.Equal(5, screen.ManualActionRectScript.Count);
        PosingSteps.MatchNextPose(h, second);
        PosingSteps.MatchNextPose(h, second);
        Assert.Equal((byte)'g', h.Robot.ReceivedOf(T.PlayAudioControl).Last().Payload[0]);
        Assert.True(h.IsShown("ManualActionDoneButton"));
        Assert.False(h.IsShown("ToNextStageButton"));
        h.Tap("ManualActionDoneButton");
        Assert.False(screen.PlayButton!.Interactable);
        h.Advance(4.1);
        Assert.True(screen.PlayButton.Interactable);
    }

    /// <summary>
    /// The loop time is taken before the play button is pressed, so only joint moves sent from then
    /// on are counted. When playback and report are over that gives 1 + 5 = 6 moves; half a second
    /// later, with the lesson at its End stage, the count from the same start is 7.
    /// </summary>
    private static void PlaysTheFivePosesBackReportsTheLastTaskAndEnds(AppHarness h)
    {
        var screen = PosingSteps.Screen;
        double at = h.Loop.Time;
        h.Tap("RTCExeManualEditor");
        Assert.True(screen.IsRunning);
        h.RunUntil(() => !screen.IsRunning, 20, "the playback");
        h.RunUntil(() => h.Cloud.RequestsTo(PosingSteps.ProgressPath).Count == 2, 5, "the last task's progress");
        var moves = PosingSteps.Since(h, at, T.MoveJoint);
        Assert.Equal(6, moves.Count); // the zero pose, then the five poses
        Assert.Equal((byte)'h', h.Robot.ReceivedOf(T.PlayAudioControl).Last().Payload[0]);
        h.Advance(0.5);
        Assert.Equal(StageType.End, OneCourseTaskRectScript.CurrentRunStage!.MType);
        Assert.Equal(7, PosingSteps.Since(h, at, T.MoveJoint).Count); // and the zero pose after it
        var body = CourseSteps.Body(h.Cloud.RequestsTo(PosingSteps.ProgressPath)[1]);
        Assert.Equal(1, body["progress_status"]!.GetValue<int>());
        // The second report counts the second task's own poses, 2, although five were played back;
        // the other 3 went out with the first report.
        Assert.Equal(2, body["action_num"]!.GetValue<int>());
    }
}
