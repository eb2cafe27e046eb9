/*
 * Plays whole visits to voice, posing and block lessons against a simulated cloud, from tapping a
 * catalogue card to reading that card again, and checks where the quiz can be opened and what its
 * last answer leaves behind. Pupil builds the harness, the signed-in user and the seeded courses;
 * the tests then close videos, open the quiz through TapQuiz and hand over to AnswerAll. App
 * screens are reached through static instances, so they exist only once a harness has been made,
 * and each test disposes its harness with a using block. Waits run on the harness, and WaitIdle
 * stands between a tap that loads something and the checks that follow.
 */
using Companion.Actions;
using Companion.App.Tests.Harness;
using Companion.Blocks;
using Companion.Courses;
using Companion.Foundation;
using Companion.Simulators.Cloud;

namespace Companion.App.Tests.Courses;

/// <summary>
/// A pupil's way into each lesson kind's quiz, from the catalogue: the course-done panel offers it,
/// the lesson offers it once its end step has run, every question is answered, and the card shows
/// the course finished.
/// </summary>
public class QuizWalkTests
{
    private const string CompletePath = "api_v2/course/UserCourseComplete";
    private const string RecordPath = "api_v2/course/CourseUpRecord";

    // The right options of the open lesson's sample quiz, question by question.
    private static int[] RightOf(CourseLesson lesson) =>
        [.. SampleCourses.All.Single(c => c.Id == lesson.CurrentCourse!.course_id).Quiz.Select(q => q.Right)];

    /// <summary>
    /// The harness is handed over undisposed, so the caller has to put it in a using block. The
    /// pupil is made with seed: false because SeedCourses follows and returns the courses the tests
    /// work on. With a robot, 0.6 is advanced after connecting, before any lesson is opened.
    /// </summary>
    private static (AppHarness H, CloudUser User, IReadOnlyList<CloudCourse> Courses) Pupil(bool robot)
    {
        var h = new AppHarness();
        var user = CourseSteps.Pupil(h, seed: false);
        var courses = CourseSteps.SeedCourses(h, user);
        if (robot)
        {
            h.ConnectRobot();
            h.Advance(0.6);
        }
        return (h, user, courses);
    }

    /// <summary>
    /// Finds the card's position by the course's programming type, so tests need not know the
    /// catalogue's order. Cards without course info are passed over by the null check; First throws
    /// when no card matches.
    /// </summary>
    private static int CardOf(CourseCanvasScript catalogue, string type) =>
        Enumerable.Range(0, catalogue.CourseRectList.Count).First(i => CourseSteps.Card(catalogue, i).MCourseInfo?.programming_type == type);

    /// <summary>
    /// Runs until the waiting plane is down, then one frame more so that what was loaded gets
    /// shown. If the plane is not up yet, this returns after that single frame, so a caller whose
    /// load starts late must first wait for something else.
    /// </summary>
    private static void WaitIdle(AppHarness h, string what)
    {
        h.RunUntil(() => !ShowMsgCanvasScript.Instance!.WaitingPlane!.ActiveSelf, 5, what);
        h.Frame();
    }

    // The course-done panel's own; the lesson's lies under the panel's dimming layer.
    private const string DonePanelQuiz = "CourseDoneTipPlanePanel/OpenTestPlaneBtn";

    /// <summary>Taps an "OpenTestPlaneBtn" and waits for the question's options.</summary>
    private static void TapQuiz(AppHarness h, string button = DonePanelQuiz)
    {
        // The button name may be a path: the default picks the done panel's button where a bare
        // "OpenTestPlaneBtn" would mean the lesson's.
        h.Tap(button);
        WaitIdle(h, "the quiz");
        Assert.True(h.IsShown("TestPlane"));
    }

    /// <summary>Answers every question right, as a pupil does: an option, submit, next.</summary>
    private static void AnswerAll(AppHarness h, CourseLesson lesson)
    {
        // The quiz must stand at its first question when this is called, as the first check
        // expects number 1. Right options count from 0 and buttons from 1: a right option of 0 is
        // tapped as "OptionButton1".
        var right = RightOf(lesson);
        for (int q = 0; q < right.Length; q++)
        {
            Assert.Equal($"第{q + 1}题", h.Text("TestNumTipText"));
            h.RunUntil(() => h.IsShown("OptionButton" + (right[q] + 1)), 5, "the options shown");
            h.Tap("OptionButton" + (right[q] + 1));
            h.Tap("SubmitOneTestButton");
            // After the last question there is no next one to tap; submitting it brings the
            // accuracy instead. With 3 questions, "NextTestButton" is tapped for q = 0 and 1 only.
            if (q + 1 < right.Length)
            {
                h.Tap("NextTestButton");
                WaitIdle(h, "the next question");
            }
        }
        Assert.Equal("正确率:100%", h.Text("AccuracyText"));
        Assert.True(lesson.CurrentRecord!.IsEnd);
    }

    /// <summary>
    /// The path comes from the catalogue's instance and can be asked for before the file exists,
    /// which lets tests check that nothing was written yet.
    /// </summary>
    private static string SaveFile(CloudCourse course) => CourseCanvasScript.Instance!.GetCurrentSaveDataPath(LessonTestScreen.Info(course));

    /// <summary>
    /// The card is looked up afresh by index, so its state is the one after the lesson. A finished
    /// course has unlock_status 2, the finished caption and an active restart button together.
    /// </summary>
    private static void AssertCardFinished(CourseCanvasScript catalogue, int index)
    {
        var card = CourseSteps.Card(catalogue, index);
        Assert.Equal(2, card.MCourseInfo!.unlock_status);
        Assert.Equal("已结课", card.StateText!.Value);
        Assert.True(card.RestartBtn!.Node.ActiveSelf);
    }

    [Fact]
    public void A_voice_pupil_watches_lesson_1_takes_its_quiz_from_the_done_panel_and_it_reopens_finished()
    {
        var (h, _, courses) = Pupil(robot: false);
        using (h)
        {
            var course = courses[0];
            var catalogue = CourseSteps.OpenCatalogue(h);
            CourseSteps.TapNode(h, catalogue.CourseRectList[0]);
            var lesson = VoiceCourseModeCanvasScript.Instance!.Lesson!;
            WaitIdle(h, "the stages");
            // One start video, one for each of the two tasks and the end video: 2 + 2 = 4 to close
            // before the done panel appears.
            for (int i = 0; i < 4; i++) PosingSteps.CloseVideo(h, lesson);
            Assert.True(h.IsShown("CourseDoneTipPlane"));
            // Watching to the end writes no save file; the last quiz answer does, as the same
            // check after AnswerAll shows.
            Assert.False(File.Exists(SaveFile(course)));

            TapQuiz(h);
            Assert.False(h.IsShown("CourseDoneTipPlane"));
            AnswerAll(h, lesson);
            Assert.True(File.Exists(SaveFile(course)));
            Assert.True(ManulDataInfo.TryRead(File.ReadAllText(SaveFile(course)), out var saved, out _));
            // A voice lesson has no poses, yet its save file must still parse as ManulDataInfo,
            // with an empty list.
            Assert.Empty(saved.ManualSaveInfo);
            h.RunUntil(() => h.Cloud.RequestsTo(CompletePath).Count == 2, 5, "the end step's and the last answer's completions");

            // The quiz closes before the course-done panel shows: one panel at a time.
            h.Tap("TestEndButton");
            Assert.False(h.IsShown("TestPlane"));
            Assert.True(h.IsShown("CourseDoneTipPlane"));
            // In a voice lesson this button also closes the lesson, which then sends the usage
            // record. In the posing and block lessons it only takes the panel away.
            h.Tap("NotRecordBtn");
            Assert.False(VoiceCourseModeCanvasScript.Instance.IsOpen);
            h.RunUntil(() => h.Cloud.RequestsTo(RecordPath).Count == 1, 5, "the usage record");
            AssertCardFinished(catalogue, 0);

            // Opened again it is finished: the end video plays and the quiz can be taken at once.
            CourseSteps.TapNode(h, catalogue.CourseRectList[0]);
            WaitIdle(h, "the stages");
            Assert.True(VoiceCourseModeCanvasScript.Instance.CourseIsDone);
            Assert.True(lesson.IsPlayingVideo);
            Assert.True(lesson.OpenTestPlaneBtn!.ActiveSelf);
        }
    }

    [Fact]
    public void A_posing_pupil_back_for_the_end_finds_the_quiz_on_the_lesson_and_the_done_panel_and_a_finished_course_after_its_playback()
    {
        var (h, user, courses) = Pupil(robot: true);
        using (h)
        {
            // Both tasks were posed in an earlier visit.
            var course = courses.First(c => c.programming_type == "2");
            // The first task holds poses 0, 10, 20 and the second 0 to 40: its resource carries
            // the first task's three poses plus two of its own, which is why its action_num is 2
            // and not 5. The save file is checked later for all five.
            var three = new ManulDataInfo { ManualSaveInfo = Enumerable.Range(0, 3).Select(i => new ManualACData { JointData = [i * 10] }).ToList() };
            var five = new ManulDataInfo { ManualSaveInfo = Enumerable.Range(0, 5).Select(i => new ManualACData { JointData = [i * 10] }).ToList() };
            h.Cloud.Store.Courses.SetProgress(user, course.Tasks[0].task_id, new CloudTaskProgress { progress_status = 1, action_num = 3, resource = three.ToText() });
            h.Cloud.Store.Courses.SetProgress(user, course.Tasks[1].task_id, new CloudTaskProgress { progress_status = 1, action_num = 2, resource = five.ToText() });
            var catalogue = CourseSteps.OpenCatalogue(h);
            int card = CardOf(catalogue, "2");
            CourseSteps.TapNode(h, catalogue.CourseRectList[card]);
            var screen = PosingSteps.Screen;
            var lesson = PosingSteps.Lesson;
            // The lesson begins only after the robot's handshake has cleared isInEditorBegin, so
            // this wait comes before the one for the stages.
            h.RunUntil(() => !screen.isInEditorBegin, 5, "the handshake");
            WaitIdle(h, "the stages");
            Assert.False(h.IsShown("OpenTestPlaneBtn"));
            PosingSteps.CloseVideo(h); // the end video, where every task is done
            Assert.True(h.IsShown("CourseDoneTipPlane"));

            // Without the homework the panel goes; the lesson itself now offers the quiz.
            h.Tap("NotRecordBtn");
            // Two buttons take turns on the lesson: FirstTestPlaneBtn is active until the quiz has
            // been opened in this visit, and OpenTestPlaneBtn from then on. The checks around the
            // tap catch the exchange.
            Assert.True(lesson.FirstTestPlaneBtn!.ActiveSelf);
            TapQuiz(h, "OpenTestPlaneBtn");
            Assert.True(lesson.OpenTestPlaneBtn!.ActiveSelf);
            Assert.False(lesson.FirstTestPlaneBtn.ActiveSelf);
            AnswerAll(h, lesson);
            Assert.True(ManulDataInfo.TryRead(File.ReadAllText(SaveFile(course)), out var saved, out _));
            Assert.Equal(5, saved.ManualSaveInfo.Count);

            // The done panel offers the quiz again; it goes on where it was.
            h.Tap("TestEndButton");
            Assert.False(h.IsShown("TestPlane"));
            Assert.True(h.IsShown("CourseDoneTipPlane"));
            h.Tap(DonePanelQuiz);
            Assert.True(h.IsShown("TestPlane"));
            // The quiz keeps its place while the lesson stays open: it shows question 3, the last
            // one answered, and not question 1.
            Assert.Equal("第3题", h.Text("TestNumTipText"));
            h.Tap("CloseTestPlaneButton");
            h.Tap(LessonScreenLayout.ReturnButtonName);
            Assert.False(screen.IsOpen);
            h.RunUntil(() => h.Cloud.RequestsTo(RecordPath).Count == 1, 5, "the usage record");
            AssertCardFinished(catalogue, card);

            // A finished course opens on its end with the lesson's quiz button, the reopening one hidden; its playback ends on the done panel, which has one too.
            CourseSteps.TapNode(h, catalogue.CourseRectList[card]);
            h.RunUntil(() => !screen.isInEditorBegin, 5, "the handshake");
            WaitIdle(h, "the stages");
            Assert.True(screen.CourseIsDone);
            Assert.False(lesson.OpenTestPlaneBtn.ActiveSelf);
            Assert.True(lesson.FirstTestPlaneBtn.ActiveSelf);
            h.Tap("RTCExeManualEditor");
            h.RunUntil(() => !screen.IsRunning, 20, "the playback");
            Assert.True(h.IsShown("CourseDoneTipPlane"));
            TapQuiz(h);
            // Reopening the course started the quiz afresh: AnswerAll would fail on its first
            // check if it still stood at question 3.
            AnswerAll(h, lesson);
        }
    }

    [Fact]
    public void A_block_pupil_back_for_the_end_takes_the_quiz_from_the_done_panel_without_a_save_file()
    {
        var (h, user, courses) = Pupil(robot: true);
        using (h)
        {
            var course = courses.First(c => c.programming_type == "3");
            foreach (var task in course.Tasks)
                h.Cloud.Store.Courses.SetProgress(user, task.task_id, new CloudTaskProgress { progress_status = 1, resource = "{}" });
            var catalogue = CourseSteps.OpenCatalogue(h);
            int card = CardOf(catalogue, "3");
            CourseSteps.TapNode(h, catalogue.CourseRectList[card]);
            var editor = VisualEditorCanvasControl.Instance!;
            var lesson = editor.Lesson!;
            // The block editor is ready only when the handshake is over and its palettes are
            // built, so both are awaited.
            h.RunUntil(() => !editor.isInEditorBegin && editor.PalettesBuilt, 5, "the block lesson open");
            WaitIdle(h, "the stages");
            PosingSteps.CloseVideo(h, lesson);
            Assert.True(h.IsShown("CourseDoneTipPlane"));

            TapQuiz(h);
            AnswerAll(h, lesson);
            // Waiting for the second completion first gives the next check its meaning: the last
            // answer has been dealt with, and still no save file exists for a block course.
            h.RunUntil(() => h.Cloud.RequestsTo(CompletePath).Count == 2, 5, "the end step's and the last answer's completions");
            Assert.False(File.Exists(SaveFile(course)));
            h.Tap("TestEndButton");
            Assert.False(h.IsShown("TestPlane"));
            Assert.True(h.IsShown("CourseDoneTipPlane"));
            h.Tap("NotRecordBtn");
            // The quiz was already opened from the done panel, so the lesson shows its reopening
            // button.
            Assert.True(lesson.OpenTestPlaneBtn!.ActiveSelf);
            h.Tap("VisualEditorCanvasButton");
            Assert.False(editor.IsOpen);
            h.RunUntil(() => h.Cloud.RequestsTo(RecordPath).Count == 1, 5, "the usage record");
            AssertCardFinished(catalogue, card);
        }
    }

    [Theory]
    [InlineData("3")]
    [InlineData("2")]
    public void A_finished_lesson_opened_again_offers_its_quiz_at_once(string type)
    {
        var (h, user, courses) = Pupil(robot: true);
        using (h)
        {
            // Finished in an earlier visit: every task done, the course finished (and a posing course saved here).
            var course = courses.First(c => c.programming_type == type);
            // A posing course's work has to be ManulDataInfo text, here without poses; a block
            // course gets an empty JSON object.
            string work = type == "2" ? new ManulDataInfo().ToText() : "{}";
            foreach (var task in course.Tasks)
                h.Cloud.Store.Courses.SetProgress(user, task.task_id, new CloudTaskProgress { progress_status = 1, resource = work });
            // Set before the catalogue is opened, so that the card tapped below already stands for
            // a finished course.
            h.Cloud.Store.Courses.SetUnlockStatus(user, course.course_id, 2);
            if (type == "2") CourseCanvasScript.Instance!.SaveCourseData(LessonTestScreen.Info(course), work);
            var catalogue = CourseSteps.OpenCatalogue(h);
            CourseSteps.TapNode(h, catalogue.CourseRectList[CardOf(catalogue, type)]);
            var lesson = type == "2" ? PosingSteps.Lesson : VisualEditorCanvasControl.Instance!.Lesson!;
            // The stage list is awaited first because WaitIdle alone would pass at once if the
            // waiting plane had not come up yet.
            h.RunUntil(() => lesson.StageRectViewList.Count > 0, 5, "the stages");
            WaitIdle(h, "the lesson open");
            Assert.True(lesson.CourseIsDone);
            // The reopening button is hidden, so the tap below lands on the lesson's first quiz
            // button.
            Assert.False(lesson.OpenTestPlaneBtn!.ActiveSelf);

            TapQuiz(h, "OpenTestPlaneBtn");
            AnswerAll(h, lesson);
        }
    }

    [Fact]
    public void A_voice_course_whose_quiz_is_empty_counts_passed_and_reopens_finished()
    {
        var (h, _, courses) = Pupil(robot: false);
        using (h)
        {
            var course = courses[0];
            // Emptied after seeding but before the lesson opens, so the lesson finds a quiz with
            // no questions.
            course.Tests.Clear();
            var catalogue = CourseSteps.OpenCatalogue(h);
            CourseSteps.TapNode(h, catalogue.CourseRectList[0]);
            var lesson = VoiceCourseModeCanvasScript.Instance!.Lesson!;
            WaitIdle(h, "the stages");
            for (int i = 0; i < 4; i++) PosingSteps.CloseVideo(h, lesson);
            // Tapped directly because TapQuiz demands that the quiz panel shows. With no questions
            // the panel stays closed, and the tap itself writes the save file and finishes the
            // course.
            h.Tap(DonePanelQuiz);
            WaitIdle(h, "the empty quiz");
            Assert.False(h.IsShown("TestPlane"));
            Assert.True(File.Exists(SaveFile(course)));
            h.Tap("NotRecordBtn");
            Assert.False(VoiceCourseModeCanvasScript.Instance.IsOpen);
            AssertCardFinished(catalogue, 0);

            CourseSteps.TapNode(h, catalogue.CourseRectList[0]);
            WaitIdle(h, "the stages");
            Assert.True(lesson.CourseIsDone);
            // A finished course resumes on its end stage, not on the start video.
            Assert.Equal(StageType.End, OneCourseTaskRectScript.CurrentRunStage!.MType);
        }
    }
}
