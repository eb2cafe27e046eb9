/*
 * Drives the posing lesson through the app harness, with a simulated robot and cloud, to check
 * what leaving it sends and what a later opening restores. A test opens the lesson, closes the
 * start video, walks to the practice and matches poses there, or starts from progress it planted.
 * It then reads the outcome from the screen, from the progress requests the cloud received and
 * from the frames the robot received. Planted progress is one tuple per task: done status, pose
 * number, saved work.
 */
using Companion.Actions;
using Companion.Courses;
using Companion.Foundation;
using Companion.Robot;

namespace Companion.App.Tests.Courses;

/// <summary>The posing lesson left and opened again: the progress reported on leaving, the work found on coming back, a finished card, broken work.</summary>
public class PosingLeavingTests
{
    [Fact]
    public void Leaving_in_the_middle_of_the_third_pose_sends_two_poses_with_action_num_2_after_the_lesson_closed()
    {
        var (h, course) = PosingSteps.WithCourse(null, PosingSteps.NotDone, PosingSteps.NotDone);
        using (h)
        {
            PosingSteps.Open(h, course);
            PosingSteps.CloseVideo(h);
            var stage = PosingSteps.ToPractice(h);
            PosingSteps.MatchNextPose(h, stage);
            PosingSteps.MatchNextPose(h, stage);
            // Holding the progress request while leaving shows that the lesson closes without
            // waiting for the service: the screen, the editor flag and the slots are checked
            // before the release.
            var held = h.Cloud.Script(PosingSteps.ProgressPath).Hold();
            h.Tap(LessonScreenLayout.ReturnButtonName);
            Assert.True(h.IsShown("ReturnTipPlane"));
            h.Tap("LeaveCourseButton");
            Assert.False(PosingSteps.Screen.IsOpen);
            Assert.False(MainScript.InEditor);
            // The count goes back to the screen in front: home, as this lesson opened straight over it (over the catalogue it is the catalogue's None).
            Assert.Equal(Companion.Foundation.UseTimeType.Main, Companion.Account.UserUseRecordScript.CurrentRecordType);
            Assert.Empty(PosingSteps.Screen.ManualActionRectList);
            held.Release();
            h.RunUntil(() => h.Cloud.RequestsTo(PosingSteps.ProgressPath).Count == 1, 5, "the progress");
            var body = CourseSteps.Body(h.Cloud.RequestsTo(PosingSteps.ProgressPath)[0]);
            Assert.Equal(0, body["progress_status"]!.GetValue<int>());
            Assert.Equal(2, body["action_num"]!.GetValue<int>());
            Assert.True(ManulDataInfo.TryRead(body["resource"]!.GetValue<string>(), out var work, out _));
            Assert.Equal(2, work.ManualSaveInfo.Count);
            // The work keeps the order of the slots, so entry 1 is the second target matched.
            Assert.Equal(PosingSteps.Target(stage, 1), work.ManualSaveInfo[1].JointData);

            // The leaving sequence, 0.5 s apart.
            h.Advance(1.2);
            // The start routine sends LockAllJoint too, so the last two frames of these kinds are
            // taken as the leaving pair.
            var leave = h.Robot.Received.Where(f => f.Kind is T.LockAllJoint or T.ExitEditor).TakeLast(2).ToList();
            Assert.Equal([T.LockAllJoint, T.ExitEditor], leave.Select(f => f.Kind));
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
            // ToArray copies the joint values, so the later comparison does not depend on slots
            // that closing the lesson clears away.
            var matched = screen.ManualActionRectScript.Take(2).Select(s => s.mData.ToArray()).ToList();
            h.Tap(LessonScreenLayout.ReturnButtonName);
            h.Tap("LeaveCourseButton");
            h.RunUntil(() => h.Cloud.RequestsTo(PosingSteps.ProgressPath).Count == 1, 5, "the progress of the two poses");

            // Back from the catalogue: the start video, the task's video, then its practice with the two poses.
            var catalogue = CourseCanvasScript.Instance!;
            var card = catalogue.CourseRectList.First(n => n.GetComponent<OneCourseRectScript>()!.MCourseInfo!.programming_type == "2");
            CourseSteps.TapNode(h, card);
            // The lesson is ready once the handshake flag has dropped and the waiting panel is
            // gone; going on earlier would meet a screen still opening.
            h.RunUntil(() => !screen.isInEditorBegin && !ShowMsgCanvasScript.Instance!.WaitingPlane!.ActiveSelf, 5, "the lesson again");
            h.Frame();
            PosingSteps.CloseVideo(h);
            stage = PosingSteps.ToPractice(h);
            // Two poses are restored, so the practice goes on at index 2 of three target lines:
            // two filled slots and one still to do.
            Assert.Equal(2, stage.currentDataIndex);
            Assert.Equal(3, screen.ManualActionRectScript.Count);
            Assert.Equal(matched, screen.ManualActionRectScript.Take(2).Select(s => s.mData));
            Assert.False(screen.ManualActionRectScript[2].IsHaveData);

            PosingSteps.MatchNextPose(h, stage);
            Assert.True(h.IsShown("ActionDoneTipPlane"));
            h.Tap("ToNextStageButton");
            h.RunUntil(() => h.Cloud.RequestsTo(PosingSteps.ProgressPath).Count == 2, 5, "the task's progress");
            // The second report carries the two restored poses along with the new one, so it holds
            // three.
            Assert.True(ManulDataInfo.TryRead(CourseSteps.Body(h.Cloud.RequestsTo(PosingSteps.ProgressPath)[1])["resource"]!.GetValue<string>(), out var work, out _));
            Assert.Equal(3, work.ManualSaveInfo.Count);
        }
    }

    [Fact]
    public void Back_on_a_task_whose_work_is_lost_the_practice_starts_again_from_its_first_pose()
    {
        // The progress says two poses, but no poses load with it. The index is held to what
        // loaded, min(2, 0) = 0, so three slots are to be done again.
        var (h, course) = PosingSteps.WithCourse(null, (0, 2, ""), PosingSteps.NotDone);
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
    /// Both rows plant the same finished progress for the two tasks; the local save file alone
    /// decides whether the lesson opens as finished and shows the play button.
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
            if (saveFile) CourseCanvasScript.Instance!.SaveCourseData(info, new ManulDataInfo().ToText());
            PosingSteps.Open(h, course, isDone: true);
            Assert.Equal(finished, PosingSteps.Screen.CourseIsDone);
            Assert.Equal(finished, h.IsShown("RTCExeManualEditor"));
        }
    }

    [Fact]
    public void Work_that_is_not_json_loads_nothing_and_a_progress_past_the_file_opens_the_practice_complete()
    {
        // The second task's work holds the first task's three poses and its own two.
        var (h, course) = PosingSteps.WithCourse(null, (1, 3, "{not json"), (0, 7, PosingSteps.Work(5)));
        using (h)
        {
            PosingSteps.Open(h, course);
            var screen = PosingSteps.Screen;
            // The first task's work cannot be parsed and adds nothing, so the five filled slots
            // come from the second task's work.
            Assert.Equal(5, screen.ManualActionRectScript.Count(s => s.IsHaveData));
            PosingSteps.ToPractice(h);
            Assert.Equal(5, screen.ManualActionRectScript.Count);
            // Progress 7 is held to the five poses there, which leaves nothing to pose: Start goes
            // straight to Play and does not offer the read button.
            h.Tap("StartButton");
            Assert.True(h.IsShown("RTCExeManualEditor"));
            Assert.False(h.IsShown("RTCReadRobotDataBtn"));
            Assert.Equal(5, screen.ManualActionRectScript.Count(s => s.IsHaveData));

            // The finished first task's stage press loads its (broken) work: a log line, the slots as they were.
            screen.ReadResource("{not json");
            Assert.Contains(h.LogLines, l => l.Contains("saved work cannot be read", StringComparison.Ordinal));
            Assert.Equal(5, screen.ManualActionRectScript.Count(s => s.IsHaveData));
        }
    }
}
