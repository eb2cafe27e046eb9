/*
 * Checks what lessons send to the simulated cloud and what they save on disk, and that closing a
 * lesson does not stop a report. Most of the tests open a course on a LessonTestScreen, which
 * records its calls and supplies the work to be saved, then move on by closing videos or tapping
 * buttons. To prove a report outlives its lesson, the service's answer is held before the tap that
 * sends it and released after the screen has closed. The sent bodies, the cloud's store and the
 * log are then read back.
 */
using Companion.App.Tests.Harness;
using Companion.Courses;
using Companion.Platform.Scene;
using Companion.Simulators.Cloud;

namespace Companion.App.Tests.Courses;

/// <summary>The lessons' reports: sent on the background runner, so closing a lesson cuts none.</summary>
public class ReportTests
{
    private const string RecordPath = "api_v2/course/CourseUpRecord";
    private const string ProgressPath = "api_v2/course/TaskProgressCreate";

    [Fact]
    public void A_held_usage_record_completes_after_the_lesson_closed_with_the_length_to_the_last_end()
    {
        using var h = new AppHarness();
        var user = CourseSteps.Pupil(h, seed: false);
        var start = new DateTimeOffset(2024, 5, 1, 8, 0, 0, TimeSpan.Zero);
        // Dates follow the harness clock from here on, so the lesson's length comes from the
        // Advance calls and not from real time.
        h.UseClockDates(start);
        // Each tuple is a task's progress_status, action_num and resource. Both tasks are done, so
        // the lesson opens on its end video.
        var course = TestCourses.Add(h, "2", user, (1, 0, ""), (1, 0, ""));
        var screen = LessonTestScreen.Add(h, LessonKind.Posing);
        screen.Open(h, course);
        var lesson = screen.Lesson;
        h.Advance(30);
        PosingSteps.CloseVideo(h, lesson); // the end video closed: the lesson ends
        Assert.True(lesson.CourseIsDone);
        Assert.True(h.IsShown("CourseDoneTipPlane"));
        Assert.Null(OneCourseTaskRectScript.CurrentRunStage);
        h.Advance(12.5);
        // Ending the record again moves its end: 30 + 12.5 = 42.5, so the whole number may be 42
        // or 43.
        lesson.CurrentRecord!.SetEnd();
        int length = lesson.CurrentRecord.TimeLength;
        Assert.InRange(length, 42, 43);
        // Time after the last SetEnd must not count; if it did, the length sent would be about 47.
        h.Advance(5);

        // The hold has to be in place before the lesson is left, or the record could be answered
        // while the screen still exists.
        var held = h.Cloud.Script(RecordPath).Hold();
        h.Tap("CourseDoneTipCloseBtn");
        h.Tap(LessonScreenLayout.ReturnButtonName);
        Assert.Equal("close", screen.Calls[^1]);
        Node.Destroy(screen.Node);
        h.Advance(1);
        // The screen is destroyed and time has passed, yet no answer is logged: the request is
        // still waiting, so what is logged after Release belongs to a lesson already gone.
        Assert.DoesNotContain(h.LogLines, l => l.Contains("CourseUpRecord answered", StringComparison.Ordinal));
        held.Release();
        h.RunUntil(() => h.LogLines.Any(l => l.Contains("CourseUpRecord answered 1000", StringComparison.Ordinal)), 5, "the record answered");

        var body = CourseSteps.Body(h.Cloud.LastRequest(RecordPath)!);
        // The keys are compared in order, so a moved field fails as well as a missing one.
        Assert.Equal(["user_id", "app_token", "course_id", "test_false_number", "length", "content"], body.Select(p => p.Key));
        Assert.Equal(length, body["length"]!.GetValue<int>());
        Assert.Equal(2, body["content"]!.AsArray().Count);
        // The body carries the token, but no log line may show it.
        Assert.DoesNotContain(h.LogLines, l => l.Contains(user.app_token, StringComparison.Ordinal));
        Assert.Equal(2, h.Cloud.Store.Courses.UnlockStatus(user, course));
    }

    [Fact]
    public void Leaving_in_the_middle_sends_the_stage_progress_after_the_lesson_closed()
    {
        using var h = new AppHarness();
        var user = CourseSteps.Pupil(h, seed: false);
        var course = TestCourses.Add(h, "2", user, (1, 0, ""), (0, 2, "{\"CycleIndex\":1}"));
        var screen = LessonTestScreen.Add(h, LessonKind.Posing);
        screen.Open(h, course);
        // This differs from the resource seeded above, so finding it in the store proves that the
        // lesson's present work was sent and not the old one.
        screen.Work = "{\"CycleIndex\":1,\"ManualSaveInfo\":[]}";
        // The resumed stage's video covers the lesson: a tap on it pauses it and shows its return, which asks.
        h.Tap("LessonVideoView");
        h.Tap("VideoCloseBtn");
        Assert.True(h.IsShown("ReturnTipPlane"));
        h.Tap("ContinueCourseBtn");
        Assert.False(h.IsShown("ReturnTipPlane"));
        // Continuing only dismissed the question, so the video's return is tapped a second time to
        // be asked again and leave.
        h.Tap("VideoCloseBtn");
        h.Cloud.Script(ProgressPath).Hold();
        h.Tap("LeaveCourseButton");
        Assert.Equal("close", screen.Calls[^1]);
        h.Cloud.Script(ProgressPath).Release();
        h.RunUntil(() => h.Cloud.RequestsTo(ProgressPath).Count == 1, 5, "the progress sent");
        // Held at the service since the tap, it is answered, and so saved, by the next frame.
        h.Frame();
        var body = CourseSteps.Body(h.Cloud.LastRequest(ProgressPath)!);
        Assert.Equal(["user_id", "app_token", "task_id", "resource", "progress_status", "action_num"], body.Select(p => p.Key));
        Assert.Equal(0, body["progress_status"]!.GetValue<int>());
        Assert.Equal(3, body["action_num"]!.GetValue<int>()); // the video stage found by the resume: action_num + 1
        var saved = h.Cloud.Store.Courses.Progress(user, course.Tasks[1].task_id);
        Assert.Equal(screen.Work, saved.resource);
        // The course was left unfinished, so only the task's progress is sent and no usage record.
        Assert.Empty(h.Cloud.RequestsTo(RecordPath));
    }

    [Fact]
    public void A_voice_lesson_reports_each_task_once_as_it_moves_on()
    {
        using var h = new AppHarness();
        var user = CourseSteps.Pupil(h, seed: false);
        var course = TestCourses.Add(h, "1", user, (0, 0, ""), (0, 0, ""));
        var screen = LessonTestScreen.Add(h, LessonKind.Voice);
        screen.Open(h, course);
        // The start video and two task videos are closed: the first has no task to report, the
        // other two give the two reports awaited, and the end stage is left running.
        for (int i = 0; i < 3; i++) PosingSteps.CloseVideo(h, screen.Lesson);
        h.RunUntil(() => h.Cloud.RequestsTo(ProgressPath).Count == 2, 5, "two reports");
        // Reports run side by side, so they may reach the service in either order.
        Assert.Equal(course.Tasks.Select(t => t.task_id).Order(), h.Cloud.RequestsTo(ProgressPath).Select(r => CourseSteps.Body(r)["task_id"]!.GetValue<string>()).Order());
        Assert.All(h.Cloud.RequestsTo(ProgressPath), r => Assert.Equal("", CourseSteps.Body(r)["resource"]!.GetValue<string>()));
        Assert.All(course.Tasks, t => Assert.Equal(1, h.Cloud.Store.Courses.Progress(user, t.task_id).progress_status));
        Assert.Equal(StageType.End, OneCourseTaskRectScript.CurrentRunStage!.MType);
    }

    [Fact]
    public void The_last_answer_writes_the_save_file_and_the_end_video_of_a_block_lesson_writes_none()
    {
        using var h = new AppHarness();
        var user = CourseSteps.Pupil(h, seed: false);
        var course = CourseSteps.SeedCourses(h, user).First(c => c.programming_type == "2");
        var catalogue = CourseSteps.OpenCatalogue(h);
        var screen = LessonTestScreen.Add(h, LessonKind.Posing);
        screen.SaveJson = "{\"CycleIndex\":1,\"ManualSaveInfo\":[]}";
        screen.Open(h, course, isDone: true);
        // The lesson opens on its end video, which would cover the quiz button, so it is hidden
        // before the tap.
        screen.Lesson.PlayVideoObj!.SetActive(false);
        h.Tap("OpenTestPlaneBtn");
        // Option 1 is chosen for all three questions without regard to the right answer. The next
        // button is tapped only when shown, as the last question has none.
        foreach (int _ in new[] { 0, 1, 2 })
        {
            h.RunUntil(() => h.IsShown("OptionButton1"), 5, "options");
            h.Tap("OptionButton1");
            h.Tap("SubmitOneTestButton");
            if (h.IsShown("NextTestButton")) h.Tap("NextTestButton");
        }
        string path = catalogue.GetCurrentSaveDataPath(LessonTestScreen.Info(course));
        // ReadAllBytes keeps the file's first three bytes, the length of a UTF-8 byte order mark,
        // so they are cut off before the text is compared.
        Assert.Equal(screen.SaveJson, System.Text.Encoding.UTF8.GetString(File.ReadAllBytes(path).AsSpan(3)));
        Assert.Equal(2, CourseSteps.Card(catalogue, 1).MCourseInfo!.unlock_status);
        // Finishing the course on card 1 also opens the next: card 2 now has unlock_status 1.
        Assert.Equal(1, CourseSteps.Card(catalogue, 2).MCourseInfo!.unlock_status);

        var block = LessonTestScreen.Add(h, LessonKind.Block);
        block.SaveJson = "{}";
        var blockCourse = h.Cloud.Store.Courses.Courses.First(c => c.programming_type == "3");
        block.Open(h, blockCourse, isDone: true);
        // Moving on from the end stage ends the block lesson. The log line checked last shows that
        // the ending did run, so the missing file is not merely a step that never happened.
        block.Lesson.MoveStageNext();
        Assert.False(File.Exists(catalogue.GetCurrentSaveDataPath(LessonTestScreen.Info(blockCourse))));
        Assert.Contains(h.LogLines, l => l.Contains("当前isEnd为：True", StringComparison.Ordinal));
    }
}
