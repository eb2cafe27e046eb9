using Companion.Account;
using Companion.App.Tests.Harness;
using Companion.Courses;
using Companion.Foundation;
using Companion.Robot;
using Companion.Simulators.Cloud;

namespace Companion.App.Tests.Courses;

/// <summary>The voice lesson: videos, reports, the end step, the return flow, and no robot traffic but the closing pair.</summary>
public class VoiceLessonTests
{
    private const string ProgressPath = "api_v2/course/TaskProgressCreate";
    private const string CompletePath = "api_v2/course/UserCourseComplete";
    private const string RecordPath = "api_v2/course/CourseUpRecord";

    private static VoiceCourseModeCanvasScript Screen => VoiceCourseModeCanvasScript.Instance!;
    private static CourseLesson Lesson => Screen.Lesson!;

    private static (AppHarness H, CloudCourse Course) WithCourse(bool robot, params (int, int, string)[] tasks)
    {
        var h = new AppHarness();
        var user = CourseSteps.Pupil(h, seed: false);
        var course = TestCourses.Add(h, "1", user, tasks);
        if (robot)
        {
            h.ConnectRobot();
            h.Advance(0.6);
        }
        return (h, course);
    }

    private static void Open(AppHarness h, CloudCourse course, bool isDone = false)
    {
        Screen.Open(LessonTestScreen.Info(course), isDone);
        h.RunUntil(() => !ShowMsgCanvasScript.Instance!.WaitingPlane!.ActiveSelf, 5, "the task reply");
        h.Frame();
    }

    [Fact]
    public void A_pupil_watches_a_voice_course_from_home_each_task_reported_once_and_the_end_completes()
    {
        using var h = new AppHarness();
        var user = CourseSteps.Pupil(h, seed: false);
        CourseSteps.SeedCourses(h, user);
        var catalogue = CourseSteps.OpenCatalogue(h);
        CourseSteps.TapNode(h, catalogue.CourseRectList[0]);
        h.RunUntil(() => !ShowMsgCanvasScript.Instance!.WaitingPlane!.ActiveSelf, 5, "the task reply");
        h.Frame();
        Assert.True(Screen.IsOpen);
        Assert.True(MainScript.InEditor);
        Assert.Equal(UseTimeType.ManualGame, UserUseRecordScript.CurrentRecordType);
        Assert.Equal([StageType.Start, StageType.Video, StageType.Penult, StageType.End], Lesson.StageRectViewList.Select(n => n.GetComponent<OneCourseTaskRectScript>()!.MType));

        for (int i = 0; i < 3; i++) PosingSteps.CloseVideo(h, Lesson);
        h.RunUntil(() => h.Cloud.RequestsTo(ProgressPath).Count == 2, 5, "both tasks reported");
        foreach (var request in h.Cloud.RequestsTo(ProgressPath))
        {
            var body = CourseSteps.Body(request);
            Assert.Equal("", body["resource"]!.GetValue<string>());
            Assert.Equal(1, body["progress_status"]!.GetValue<int>());
        }
        var end = OneCourseTaskRectScript.CurrentRunStage!;
        Assert.Equal(StageType.End, end.MType);
        PosingSteps.CloseVideo(h, Lesson);
        Assert.Same(end, OneCourseTaskRectScript.CurrentRunStage);
        Assert.True(Screen.CourseIsDone);
        Assert.True(h.IsShown("CourseDoneTipPlane"));
        h.RunUntil(() => h.Cloud.RequestsTo(CompletePath).Count == 1, 5, "the completion");
        Assert.False(File.Exists(CourseCanvasScript.Instance!.GetCurrentSaveDataPath(Screen.CurrentCourse!)));

        h.Tap("NotRecordBtn");
        Assert.False(Screen.IsOpen);
        h.RunUntil(() => h.Cloud.RequestsTo(RecordPath).Count == 1, 5, "the usage record");
        Assert.Equal(2, h.Cloud.RequestsTo(ProgressPath).Count);
        Assert.Empty(Lesson.StageRectViewList);
        Assert.False(MainScript.InEditor);
    }

    /// <summary>
    /// A voice lesson is all videos: the video's own back button is the way out, asking as the lesson's
    /// return does; staying leaves the paused clip with its end tip (replay or on) and play in its bar.
    /// </summary>
    [Fact]
    public void The_videos_back_button_asks_to_leave_or_stay_and_leaving_reports_the_task_undone()
    {
        var (h, course) = WithCourse(robot: false, (0, 0, ""), (0, 0, ""));
        using (h)
        {
            Open(h, course);
            PosingSteps.CloseVideo(h, Lesson); // the start video: on to the first task's
            h.TapAt(h.CenterOf("LessonVideoImage") + new System.Numerics.Vector2(300, 0));
            h.Tap("VideoCloseBtn");
            Assert.True(h.IsShown("ReturnTipPlane"));
            Assert.Equal(I18nTextDatas.GetTextStr("ReturnTipText"), h.Text("ReturnTipText"));
            h.Tap("ContinueCourseBtn");
            Assert.True(Lesson.IsPlayingVideo);
            Assert.True(h.IsShown("LessonVideoTipPlane"));
            Assert.Equal("play", Icon("PlayBtn2"));

            h.Tap("VideoCloseBtn");
            h.Tap("LeaveCourseButton");
            Assert.False(Screen.IsOpen);
            h.RunUntil(() => h.Cloud.RequestsTo(ProgressPath).Count == 1, 5, "the task's progress");
            var body = CourseSteps.Body(h.Cloud.RequestsTo(ProgressPath)[0]);
            Assert.Equal(course.Tasks[0].task_id, body["task_id"]!.GetValue<string>());
            Assert.Equal(0, body["progress_status"]!.GetValue<int>());
        }
    }

    private static string? Icon(string name) =>
        Companion.Platform.Ui.UiSnapshot.Take().Elements.FirstOrDefault(e => e.Visible && e.Name == name)?.Icon?.Split('#')[0];

    [Fact]
    public void One_task_gives_start_penult_and_end_and_the_only_robot_traffic_is_the_closing_pair()
    {
        var (h, course) = WithCourse(robot: true, (0, 0, ""));
        using (h)
        {
            int before = h.Robot.Received.Count;
            Open(h, course);
            Assert.Equal([StageType.Start, StageType.Penult, StageType.End], Lesson.StageRectViewList.Select(n => n.GetComponent<OneCourseTaskRectScript>()!.MType));
            Assert.Equal(660, Lesson.StagesShowRect!.Content!.SizeDelta.Y);
            for (int i = 0; i < 3; i++) PosingSteps.CloseVideo(h, Lesson);
            h.Tap("NotRecordBtn");
            Assert.False(Screen.IsOpen);
            // The count goes back to the screen in front: home, as this lesson opened straight over it (over the catalogue it is the catalogue's None).
            Assert.Equal(UseTimeType.Main, UserUseRecordScript.CurrentRecordType);
            h.Advance(1.5);
            // The home screen's own polling goes on; of the editor and pose commands only the closing pair went out.
            var pair = h.Robot.Received.Skip(before).Where(f => f.Kind is >= T.InEditor and <= T.PlayAudioControl).ToList();
            Assert.Equal([T.LockAllJoint, T.ExitEditor], pair.Select(f => f.Kind));
            Assert.InRange(pair[1].Time - pair[0].Time, 0.49, 0.55);
        }
    }

    [Fact]
    public void A_finished_course_plays_its_end_whose_close_completes_again_and_return_then_sends_the_record()
    {
        var (h, course) = WithCourse(robot: false, (1, 0, ""), (1, 0, ""));
        using (h)
        {
            CourseCanvasScript.Instance!.SaveCourseData(LessonTestScreen.Info(course), new Companion.Actions.ManulDataInfo().ToText());
            Open(h, course, isDone: true);
            Assert.True(Screen.CourseIsDone);
            Assert.Equal(StageType.End, OneCourseTaskRectScript.CurrentRunStage!.MType);
            Assert.True(Lesson.IsPlayingVideo);
            Assert.True(Lesson.OpenTestPlaneBtn!.ActiveSelf);
            // The video lies over the lesson's own buttons: the quiz's does not stand on the clip's bar.
            Assert.StartsWith("covered by", Companion.Platform.Ui.UiQuery.WhyNotTappable(Lesson.OpenTestPlaneBtn));

            // Return before the end video closed (the video's own, as the lesson's lies under it): the tip asks.
            Assert.StartsWith("covered by", Companion.Platform.Ui.UiQuery.WhyNotTappable(LessonScreenLayout.ReturnButtonName));
            h.Tap("LessonVideoView");
            h.Tap("VideoCloseBtn");
            Assert.True(Lesson.ReturnTipPlane!.ActiveSelf);
            // The lesson is finished: the tip asks in words that say so, not that it is unfinished.
            Assert.Equal(I18nTextDatas.GetTextStr("ReturnTipDoneText"), h.Text("ReturnTipText"));
            h.Tap("ContinueCourseBtn");
            Assert.False(Lesson.ReturnTipPlane.ActiveSelf);

            PosingSteps.CloseVideo(h, Lesson);
            h.RunUntil(() => h.Cloud.RequestsTo(CompletePath).Count == 1, 5, "the completion");
            Assert.True(Lesson.CurrentRecord!.IsEnd);
            Assert.True(h.IsShown("CourseDoneTipPlane"));
            // Here not recording leaves the lesson (the block and posing lessons stay): the button says so.
            Assert.Equal(I18nTextDatas.GetTextStr("NotRecordLeaveBtnText"), h.Text("NotRecordLeaveBtnText"));
            h.Tap("NotRecordBtn");
            h.RunUntil(() => h.Cloud.RequestsTo(RecordPath).Count == 1, 5, "the usage record");
            Assert.False(Screen.IsOpen);
        }
    }

    [Fact]
    public void A_card_shown_finished_without_its_save_file_runs_unfinished()
    {
        var (h, course) = WithCourse(robot: false, (1, 0, ""), (0, 0, ""));
        using (h)
        {
            Open(h, course, isDone: true);
            Assert.False(Screen.CourseIsDone);
            Assert.Equal(StageType.Penult, OneCourseTaskRectScript.CurrentRunStage!.MType);
            Assert.Equal(1, OneCourseTaskRectScript.CurrentRunStage.currentDataIndex);
        }
    }

    [Fact]
    public void Closing_the_quiz_leaves_the_lesson_through_its_return_which_sends_the_ended_record()
    {
        var (h, course) = WithCourse(robot: false, (1, 0, ""));
        using (h)
        {
            Open(h, course);
            PosingSteps.CloseVideo(h, Lesson); // every task done: the end video, then the end step
            h.RunUntil(() => h.Cloud.RequestsTo(CompletePath).Count == 1, 5, "the end step's completion");
            h.Tap("CourseDoneTipPlanePanel/OpenTestPlaneBtn");
            h.RunUntil(() => Lesson.TestPlane!.ActiveSelf, 5, "the quiz");
            h.Frame();
            h.Tap("CloseTestPlaneButton");
            Assert.False(Screen.IsOpen);
            h.RunUntil(() => h.Cloud.RequestsTo(RecordPath).Count == 1, 5, "the usage record");
            h.Advance(2);
            Assert.Single(h.Cloud.RequestsTo(CompletePath));
            Assert.Single(h.Cloud.RequestsTo(RecordPath));
            Assert.Empty(h.Cloud.RequestsTo(ProgressPath));
        }
    }
}
