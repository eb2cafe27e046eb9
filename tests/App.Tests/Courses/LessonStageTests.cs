/*
 * Checks the lesson logic that the voice ("1"), posing ("2") and block ("3") courses share:
 * building the stage list, resuming, stage videos and their end tip, stage files and panel
 * buttons. Lesson creates the harness, a course with given task progress and a LessonTestScreen,
 * whose Calls list records what the lesson asks of its screen. A test then opens the course and
 * drives it by taps. The running stage is the static OneCourseTaskRectScript.CurrentRunStage,
 * shared by all lessons, so it follows whichever lesson was opened last.
 */
using System.Numerics;
using Companion.App.Tests.Harness;
using Companion.Courses;
using Companion.Platform.Ui;
using Companion.Foundation;
using Companion.Simulators.Cloud;

namespace Companion.App.Tests.Courses;

/// <summary>The shared stage list, resume, stage clock and stage videos, on a test lesson screen of each kind.</summary>
public class LessonStageTests
{
    /// <summary>
    /// A task's stored progress: 1 once it is done, then its action number, then its saved work,
    /// which comes back in the screen's load call.
    /// </summary>
    private static readonly (int, int, string) NotDone = (0, 0, "");
    private static readonly (int, int, string) Done = (1, 0, "");

    /// <summary>
    /// Returns a harness that the caller must dispose, hence the using (h) in each test. The course
    /// is added before the screen but not opened, so a test can still script replies or change its
    /// files.
    /// </summary>
    private static (AppHarness H, LessonTestScreen Screen, CloudCourse Course) Lesson(LessonKind kind, params (int, int, string)[] tasks)
    {
        var h = new AppHarness();
        var user = CourseSteps.Pupil(h, seed: false);
        var course = TestCourses.Add(h, kind.ProgrammingType, user, tasks);
        var screen = LessonTestScreen.Add(h, kind);
        return (h, screen, course);
    }

    /// <summary>
    /// Posing and block courses give each task a video and a practice between start and end: 4 × 2
    /// + 2 = 10 rows of 97, or 970. A voice course has one video per task, the last of them marked
    /// Penult, so 4 + 2 = 6 rows; these need only 582, yet the content is 660 high.
    /// </summary>
    public static TheoryData<string, int, float, StageType[]> Lists() => new()
    {
        { "2", 10, 970, [StageType.Start, StageType.Video, StageType.Editor, StageType.Video, StageType.Editor, StageType.Video, StageType.Editor, StageType.Video, StageType.Editor, StageType.End] },
        { "3", 10, 970, [StageType.Start, StageType.Video, StageType.Editor, StageType.Video, StageType.Editor, StageType.Video, StageType.Editor, StageType.Video, StageType.Editor, StageType.End] },
        { "1", 6, 660, [StageType.Start, StageType.Video, StageType.Video, StageType.Video, StageType.Penult, StageType.End] },
    };

    [Theory]
    [MemberData(nameof(Lists))]
    public void Four_tasks_give_the_stage_list_of_the_kind(string type, int count, float height, StageType[] kinds)
    {
        var (h, screen, course) = Lesson(LessonKind.Of(type)!, Done, Done, Done, Done);
        using (h)
        {
            screen.Open(h, course);
            var lesson = screen.Lesson;
            Assert.Equal(count, lesson.StageRectViewList.Count);
            Assert.Equal(height, lesson.StagesShowRect!.Content!.SizeDelta.Y);
            Assert.Equal(kinds, Enumerable.Range(0, count).Select(i => screen.Stage(i).MType));
            for (int i = 0; i < count; i++)
            {
                // Rows hang down from the top of the content by their centres: row 0 at -48.5, row
                // 1 at -145.5.
                Assert.Equal(-(i + 0.5f) * 97, screen.Stage(i).Node.Rect.LocalPosition.Y, 3);
                Assert.Equal(type, screen.Stage(i).MProgrammingType);
            }
            Assert.Equal("任务1", screen.Stage(1).NameText!.Value);
            // A practice row takes its name from the task's program file without the extension; a
            // voice course has no such row.
            if (type != "1") Assert.Equal(Path.GetFileNameWithoutExtension(course.Tasks[0].programming_file_name), screen.Stage(2).NameText!.Value);
            // Records are kept per task, not per stage, so the count is 4 for every kind.
            Assert.Equal(4, lesson.CurrentRecord!.TaskRecordList.Count);
            // A zero anchor is the collapsed list: opening a course with stages must leave it slid
            // away.
            Assert.Equal(Vector2.Zero, lesson.StagesPlane!.Rect.AnchorMax);
        }
    }

    [Fact]
    public void A_course_on_its_first_task_highlights_the_start_plays_its_video_and_brings_the_tasks_work_back()
    {
        var (h, screen, course) = Lesson(LessonKind.Posing, (0, 4, "W1"), NotDone);
        using (h)
        {
            screen.Open(h, course);
            var lesson = screen.Lesson;
            Assert.Same(screen.Stage(0), OneCourseTaskRectScript.CurrentRunStage);
            Assert.True(lesson.IsPlayingVideo);
            Assert.False(lesson.MPlayControl!.JustPlay);
            Assert.Equal(course.StartVideoUrl, lesson.MPlayControl.mShowVideoScript!.mMediaPlayer!.Url);
            // The stored number 4 stays as it is on the practice stage and is one higher on the
            // task's video stage.
            Assert.Equal(5, screen.Stage(1).currentDataIndex);
            Assert.Equal(4, screen.Stage(2).currentDataIndex);
            Assert.True(screen.Stage(1).IsLocked);
            // The saved work is loaded for stage 1, the first task's video, although the lesson
            // itself still stands on the start.
            Assert.Equal(["load 1 W1"], screen.Calls);
        }
    }

    [Fact]
    public void A_course_half_done_resumes_on_the_first_open_task_with_its_work()
    {
        var (h, screen, course) = Lesson(LessonKind.Posing, (1, 2, "W1"), (0, 2, "W2"), NotDone);
        using (h)
        {
            screen.Open(h, course);
            // Task n owns stages 2n - 1 and 2n. The first task is done, so the lesson resumes at
            // the second task's video, stage 3, and its practice, stage 4, stays locked until that
            // video is over.
            Assert.Same(screen.Stage(3), OneCourseTaskRectScript.CurrentRunStage);
            Assert.Equal(1, Enumerable.Range(0, 8).Count(i => screen.Stage(i).IsHighlighted));
            Assert.All(Enumerable.Range(0, 4), i => Assert.False(screen.Stage(i).IsLocked));
            Assert.True(screen.Stage(4).IsLocked);
            Assert.Equal(3, screen.Stage(3).currentDataIndex);
            Assert.Equal(2, screen.Stage(4).currentDataIndex);
            Assert.Equal(course.Tasks[1].task_video_url, screen.Lesson.MPlayControl!.mShowVideoScript!.mMediaPlayer!.Url);
            Assert.Equal(["load 3 W2"], screen.Calls);
            // Resuming on a video stage plays it at once, and that play already counts.
            Assert.Equal(1, screen.Lesson.CurrentRecord!.TaskRecordList[1].task_videoTimes);
        }
    }

    [Fact]
    public void A_course_with_every_task_done_resumes_on_the_end_with_the_last_work()
    {
        var (h, screen, course) = Lesson(LessonKind.Posing, (1, 0, "W1"), (1, 0, "W2"));
        using (h)
        {
            screen.Open(h, course);
            Assert.Same(screen.Stage(5), OneCourseTaskRectScript.CurrentRunStage);
            Assert.Equal(course.EndVideoUrl, screen.Lesson.MPlayControl!.mShowVideoScript!.mMediaPlayer!.Url);
            // Stage 4 is the second task's practice: with nothing left to do, the last task's work
            // is the one brought back.
            Assert.Equal(["load 4 W2"], screen.Calls);
            Assert.Contains(h.LogLines, l => l.Contains("选中最后一个", StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// The finished flag outweighs the tasks' own progress, which is 0 here: each stage is unlocked
    /// and the lesson stands on its end. Only the voice course plays the end video at once; the
    /// posing course loads its last practice instead.
    /// </summary>
    [Theory]
    [InlineData("2", false)]
    [InlineData("1", true)]
    public void A_finished_course_opens_on_the_end_unmasked(string type, bool endVideo)
    {
        var (h, screen, course) = Lesson(LessonKind.Of(type)!, (0, 0, "W1"), (0, 0, "W2"));
        using (h)
        {
            screen.Open(h, course, isDone: true);
            var stages = screen.Lesson.StageRectViewList.Count;
            Assert.Same(screen.Stage(stages - 1), OneCourseTaskRectScript.CurrentRunStage);
            Assert.All(Enumerable.Range(0, stages), i => Assert.False(screen.Stage(i).IsLocked));
            Assert.Equal(endVideo, screen.Lesson.IsPlayingVideo);
            Assert.Equal(type == "2" ? ["load 4 W2", "finished"] : ["finished"], screen.Calls);
        }
    }

    [Fact]
    public void A_course_without_tasks_goes_to_its_end_and_loads_nothing()
    {
        var (h, screen, course) = Lesson(LessonKind.Posing);
        using (h)
        {
            screen.Open(h, course);
            // Only the start and the end are left. With no task to begin, the lesson goes straight
            // to the end instead of waiting on the start.
            Assert.Equal(2, screen.Lesson.StageRectViewList.Count);
            Assert.Same(screen.Stage(1), OneCourseTaskRectScript.CurrentRunStage);
            Assert.Empty(screen.Calls);
        }
    }

    [Fact]
    public void The_end_tip_of_a_video_is_as_large_as_its_two_buttons_need()
    {
        var (h, screen, course) = Lesson(LessonKind.Posing, NotDone);
        using (h)
        {
            screen.Open(h, course);
            var overlay = screen.Lesson.MPlayControl!;
            h.RunUntil(() => overlay.TipPlane!.ActiveSelf, PosingSteps.VideoSeconds, "the start video's end tip");
            var tip = overlay.TipPlane!.Rect.ScreenRect;
            var buttons = new[] { "RePlayButton", "QuitButton" }.Select(n => overlay.TipPlane.Find(n)!.Rect.ScreenRect).ToList();
            // The smallest rectangle around both buttons; the room left for it is measured from
            // here to each side of the tip.
            var held = Rect.MinMax(buttons.Min(b => b.XMin), buttons.Min(b => b.YMin), buttons.Max(b => b.XMax), buttons.Max(b => b.YMax));
            // Screen pixels per layout unit. Dividing by it keeps the limits of 16 and 48 true at
            // whatever size the screen is drawn.
            float scale = tip.Width / overlay.TipPlane.Rect.SizeDelta.X;
            // The buttons keep 16 to 48 from every side: no empty half over them.
            foreach (var room in new[] { held.XMin - tip.XMin, tip.XMax - held.XMax, held.YMin - tip.YMin, tip.YMax - held.YMax })
                Assert.InRange(room / scale, 16, 48);
            // Being laid out well is not enough: the button must also be reachable by a tap, and
            // the reason is reported if it is not.
            Assert.True(UiQuery.TryTap(overlay.TipPlane.Find("QuitButton")!, out var reason), reason);
        }
    }

    [Fact]
    public void Quit_from_the_end_tip_moves_the_lesson_once_and_a_replay_never()
    {
        var (h, screen, course) = Lesson(LessonKind.Posing, NotDone, NotDone);
        using (h)
        {
            screen.Open(h, course);
            var overlay = screen.Lesson.MPlayControl!;
            h.RunUntil(() => overlay.TipPlane!.ActiveSelf, PosingSteps.VideoSeconds, "the start video's end tip");
            h.Tap("QuitButton");
            Assert.Same(screen.Stage(1), OneCourseTaskRectScript.CurrentRunStage);
            // JustPlay separates a replay from a video that belongs to the lesson's progress; only
            // the latter moves the stage when it ends.
            Assert.False(overlay.JustPlay);

            // The task video plays as the lesson moving on; its end moves to the practice.
            h.RunUntil(() => overlay.TipPlane!.ActiveSelf, PosingSteps.VideoSeconds, "the task video's end tip");
            h.Tap("QuitButton");
            Assert.Same(screen.Stage(2), OneCourseTaskRectScript.CurrentRunStage);
            Assert.Equal(["practice 2"], screen.Calls);

            // A reached video stage replays without moving; the replay counts.
            h.Tap("ShowAllStageButton");
            CourseSteps.TapNode(h, screen.Stage(1).Node);
            Assert.True(overlay.JustPlay);
            // One play from the lesson moving on and one from this press.
            Assert.Equal(2, screen.Lesson.CurrentRecord!.TaskRecordList[0].task_videoTimes);
            h.RunUntil(() => overlay.TipPlane!.ActiveSelf, PosingSteps.VideoSeconds, "the replay's end tip");
            h.Tap("QuitButton");
            Assert.Same(screen.Stage(2), OneCourseTaskRectScript.CurrentRunStage);
            Assert.Equal(["practice 2"], screen.Calls);
            Assert.Contains(h.LogLines, l => l.EndsWith("不步进", StringComparison.Ordinal));

            // A masked stage ignores presses.
            h.Tap("ShowAllStageButton");
            CourseSteps.TapNode(h, screen.Stage(3).Node);
            Assert.False(screen.Lesson.IsPlayingVideo);
            Assert.Equal(0, screen.Lesson.CurrentRecord.TaskRecordList[1].task_videoTimes);
        }
    }

    [Fact]
    public void The_video_close_button_asks_to_leave_or_stay_and_staying_shows_the_end_tip_even_when_the_video_failed()
    {
        var (h, screen, course) = Lesson(LessonKind.Block, NotDone);
        using (h)
        {
            // The failures have to be scripted before Open, which requests the start video. Five
            // in a row cover repeated attempts within the four seconds below.
            h.Cloud.Script("files/courses/" + Path.GetFileName(new Uri(course.StartVideoUrl).AbsolutePath)).FailNext(5, 404);
            screen.Open(h, course);
            var overlay = screen.Lesson.MPlayControl!;
            h.Advance(4);
            // A video that cannot be loaded does not bring up the end tip by itself; the pupil
            // gets there through the close button.
            Assert.False(overlay.TipPlane!.ActiveSelf);
            // A tap on the picture brings up the controls, and the close button with them.
            h.Tap("LessonVideoView");
            h.Tap("VideoCloseBtn");
            Assert.True(h.IsShown("ReturnTipPlane"));
            h.Tap("ContinueCourseBtn");
            Assert.True(overlay.TipPlane.ActiveSelf);
            h.Tap("QuitButton");
            // Quitting after a failed video moves the lesson on just as after one that was
            // watched, so a broken file does not block the course.
            Assert.Same(screen.Stage(1), OneCourseTaskRectScript.CurrentRunStage);
        }
    }

    [Fact]
    public void A_replays_close_button_goes_back_to_the_lesson_where_it_was()
    {
        var (h, screen, course) = Lesson(LessonKind.Posing, NotDone, NotDone);
        using (h)
        {
            screen.Open(h, course);
            // The first close ends the start video and the second the task's, which brings the
            // lesson to its first practice, stage 2.
            PosingSteps.CloseVideo(h, screen.Lesson);
            PosingSteps.CloseVideo(h, screen.Lesson);
            Assert.Same(screen.Stage(2), OneCourseTaskRectScript.CurrentRunStage);
            h.Tap("ShowAllStageButton");
            CourseSteps.TapNode(h, screen.Stage(1).Node);
            Assert.True(screen.Lesson.IsPlayingVideo);
            h.Tap("LessonVideoView");
            h.Tap("VideoCloseBtn");
            Assert.False(screen.Lesson.IsPlayingVideo);
            // Leaving a replay does not leave the course, so the question must not appear; the
            // single practice call shows that the practice was not begun again.
            Assert.False(h.IsShown("ReturnTipPlane"));
            Assert.Same(screen.Stage(2), OneCourseTaskRectScript.CurrentRunStage);
            Assert.Equal(["practice 2"], screen.Calls);
        }
    }

    /// <summary>
    /// Only the end stage's caption is shown to change on a replay, from completing the lesson to
    /// browsing on. The voice course's Penult stage has a caption of its own.
    /// </summary>
    public static TheoryData<string, StageType, bool, string> Captions() => new()
    {
        { "2", StageType.End, false, "完成课时" },
        { "2", StageType.End, true, "继续浏览" },
        { "3", StageType.Video, false, "开始学习" },
        { "1", StageType.Start, true, "开始学习" },
        { "1", StageType.Penult, false, "看下一个" },
        { "1", StageType.End, false, "完成课时" },
    };

    [Theory]
    [MemberData(nameof(Captions))]
    public void The_end_tip_caption_follows_the_course_type_and_the_stage(string type, StageType stage, bool justPlay, string caption)
    {
        var (h, screen, course) = Lesson(LessonKind.Of(type)!, Done, Done);
        using (h)
        {
            // Opened as finished, so that no stage is locked. The video is then started directly,
            // which lets each row choose its stage and replay flag without walking there.
            screen.Open(h, course, isDone: true);
            var item = Enumerable.Range(0, screen.Lesson.StageRectViewList.Count).Select(screen.Stage).First(s => s.MType == stage);
            screen.Lesson.PlayStageVideo(item, justPlay);
            Assert.Equal(caption, screen.Lesson.MPlayControl!.EndVideoBtnText!.Value);
        }
    }

    [Fact]
    public void Stage_files_split_at_every_line_feed_and_a_failed_fetch_is_tried_again()
    {
        var (h, screen, course) = Lesson(LessonKind.Posing, NotDone, NotDone);
        using (h)
        {
            string served = h.Cloud.FilesFolder!;
            // One letter and a line feed: the split must keep the empty part after it and give two
            // entries, "a" and "".
            File.WriteAllText(Path.Combine(served, "two.txt"), "a\n");
            course.Tasks[0].programming_file_url = h.Cloud.FileUrl("courses/" + Path.GetFileName(new Uri(course.Tasks[0].programming_file_url).LocalPath));
            course.Tasks[1].programming_file_url = h.Cloud.FileUrl("two.txt");
            h.Cloud.Script("files/two.txt").FailNext(3, 0);
            screen.Open(h, course, isDone: true);
            h.RunUntil(() => screen.Stage(2).ActionPartData.Length > 0, 5, "the first stage file");
            Assert.Equal(3, screen.Stage(2).ActionPartDatas.Count);
            Assert.All(screen.Stage(2).ActionPartDatas, line => Assert.Equal(24, line.Split(',').Length));
            // The first file has arrived while the second failed, so its stage is left with empty
            // data rather than none.
            Assert.Equal("", screen.Stage(4).ActionPartData);

            h.Tap("ShowAllStageButton");
            CourseSteps.TapNode(h, screen.Stage(4).Node);
            // Pressing the stage whose file is missing fetches it again. The next press finds the
            // data in place, and the screen is told to show stage 4.
            h.RunUntil(() => screen.Stage(4).ActionPartData.Length > 0, 5, "the second stage file on a press");
            Assert.Equal(["a", ""], screen.Stage(4).ActionPartDatas);
            CourseSteps.TapNode(h, screen.Stage(4).Node);
            Assert.Equal("show 4", screen.Calls[^1]);
            Assert.True(screen.Lesson.isEndTask);
        }
    }

    [Fact]
    public void Moving_on_from_a_stage_not_in_the_list_does_nothing()
    {
        var (h, screen, course) = Lesson(LessonKind.Posing, Done);
        using (h)
        {
            screen.Open(h, course);
            var other = LessonTestScreen.Add(h, LessonKind.Block);
            // Opening a second lesson moves the shared running stage into that lesson's list. The
            // first lesson then cannot find it among its own stages and must leave it alone, with
            // a line in the log.
            other.Open(h, course);
            var current = OneCourseTaskRectScript.CurrentRunStage;
            screen.Lesson.MoveStageNext();
            Assert.Same(current, OneCourseTaskRectScript.CurrentRunStage);
            Assert.Contains(h.LogLines, l => l.Contains("not one of this lesson's", StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// A reply without a task list still gives the start and the end. A null entry counts as a task
    /// like the one with only a video name, so two entries give 2 + 2 × 2 = 6 stages. Broken JSON
    /// or a refusal builds nothing and shows a tip.
    /// </summary>
    [Theory]
    [InlineData("not json", 0)]
    [InlineData("{\"code\":1000,\"msg\":\"ok\"}", 2)]
    [InlineData("{\"code\":1000,\"msg\":\"ok\",\"task_list\":[null,{\"task_video_name\":\"无编号\"}]}", 6)]
    [InlineData("{\"code\":1003,\"msg\":\"no\"}", 0)]
    public void A_task_reply_without_tasks_or_that_is_no_json_builds_what_it_can(string reply, int stages)
    {
        var (h, screen, course) = Lesson(LessonKind.Posing, Done);
        using (h)
        {
            if (reply == "not json") h.Cloud.Script("api_v2/course/GetCourseTask_v2").NotJson();
            else h.Cloud.Script("api_v2/course/GetCourseTask_v2").ReplyJsonText(reply);
            screen.Open(h, course);
            Assert.Equal(stages, screen.Lesson.StageRectViewList.Count);
            if (stages == 0) Assert.Equal(I18nTextDatas.GetTextStr(reply == "not json" ? "-1" : "1003"), ShowMsgCanvasScript.Instance!.ShortTipPlaneText!.Value);
            // None of these replies may leave a save file behind; a folder that is absent and one
            // that is empty both pass.
            Assert.False(Directory.Exists(Path.Combine(h.DataFolder, "CourseSaveData")) && Directory.EnumerateFiles(Path.Combine(h.DataFolder, "CourseSaveData")).Any());
        }
    }

    [Theory]
    [InlineData("1", LessonScreenLayout.ReturnButtonName)]
    [InlineData("2", LessonScreenLayout.ReturnButtonName)]
    [InlineData("3", "VisualEditorCanvasButton")]
    public void The_shared_panels_buttons_go_through_the_screens_dispatcher_and_click(string type, string returnButton)
    {
        using var h = new AppHarness();
        var user = CourseSteps.Pupil(h, seed: false);
        var course = TestCourses.Add(h, type, user, NotDone);
        // With no stages there is no video in front, so the lesson's own buttons are there to tap.
        h.Cloud.Script("api_v2/course/GetCourseTask_v2").Code(1005);
        var info = LessonTestScreen.Info(course);
        CourseLesson lesson;
        // The real screens are opened here, not the test screen, because the point is how each
        // screen's own dispatcher passes on the shared buttons.
        switch (type)
        {
            case "1": VoiceCourseModeCanvasScript.Instance!.Open(info, false); lesson = VoiceCourseModeCanvasScript.Instance.Lesson!; break;
            case "2": ManualCourseModeCanvasScript.Instance!.Open(info, false); lesson = ManualCourseModeCanvasScript.Instance.Lesson!; break;
            default: Companion.Blocks.VisualEditorCanvasControl.Instance!.OpenAndCourse(info, false); lesson = Companion.Blocks.VisualEditorCanvasControl.Instance.Lesson!; break;
        }
        // Waits for exactly one task request and for the waiting panel to go, since that panel
        // would be in front of the buttons.
        h.RunUntil(() => h.Cloud.RequestsTo("api_v2/course/GetCourseTask_v2").Count == 1 && !ShowMsgCanvasScript.Instance!.WaitingPlane!.ActiveSelf, 5, "the task request refused");
        h.Advance(2.5); // the refusal's tip goes
        var click = Companion.Robot.MainScript.Instance!.AllBtnClickAudioPlayer!;
        // Requires exactly one more click sound per tap: none would mean the press missed the
        // dispatcher, two that it was handled twice.
        void TapClicks(string name)
        {
            int before = click.PlayCount;
            h.Tap(name);
            Assert.True(click.PlayCount == before + 1, $"{name} played {click.PlayCount - before} clicks");
        }

        // The list slid in at the opening, and no stages came to collapse it.
        TapClicks("CloseShowStageButton");
        Assert.Equal(Vector2.Zero, lesson.StagesPlane!.Rect.AnchorMax);
        TapClicks("ShowAllStageButton");
        Assert.Equal(new Vector2(1, 1), lesson.StagesPlane.Rect.AnchorMax);
        TapClicks("CloseShowStageButton");
        TapClicks(returnButton);
        // Staying closes the question, so the return button has to be pressed again before leaving
        // can be tried.
        TapClicks("ContinueCourseBtn");
        Assert.False(lesson.ReturnTipPlane!.ActiveSelf);
        TapClicks(returnButton);
        TapClicks("LeaveCourseButton");
        Assert.Empty(lesson.StageRectViewList);
        Assert.False(lesson.ReturnTipPlane.ActiveSelf);
    }
}
