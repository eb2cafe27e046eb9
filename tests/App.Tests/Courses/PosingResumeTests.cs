using Companion.Actions;
using Companion.App.Tests.Harness;
using Companion.Courses;
using Companion.Foundation;
using Companion.Simulators.Cloud;

namespace Companion.App.Tests.Courses;

/// <summary>The posing lesson picked up again: the poses a task inherits, and where its practice starts.</summary>
public class PosingResumeTests
{
    private static int Poses(string work) =>
        ManulDataInfo.TryRead(work, out var record, out _) ? record.ManualSaveInfo.Count : throw new Xunit.Sdk.XunitException("The work does not read: " + work);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_bow_task_ends_with_the_waves_it_inherits_whether_or_not_the_pupil_left_before_it(bool leftBefore)
    {
        var (h, _, courses) = PosingSteps.Pupil();
        using (h)
        {
            var course = courses.First(c => c.programming_type == "2");
            PosingSteps.OpenFromHome(h);
            var screen = PosingSteps.Screen;
            PosingSteps.CloseVideo(h);
            var wave = PosingSteps.ToPractice(h);
            for (int i = 0; i < wave.ActionPartDatas.Count; i++) PosingSteps.MatchNextPose(h, wave);
            h.Tap("ToNextStageButton");
            h.RunUntil(() => h.Cloud.RequestsTo(PosingSteps.ProgressPath).Count == 1, 5, "the wave task's progress");
            if (leftBefore)
            {
                // Gone in the bow task's practice; what the leaving sends never reaches the service.
                PosingSteps.ToPractice(h);
                var lost = h.Cloud.Script(PosingSteps.ProgressPath).FailNext(3);
                h.Tap(LessonScreenLayout.ReturnButtonName);
                h.Tap("LeaveCourseButton");
                h.RunUntil(() => lost.FailuresLeft == 0, 10, "the lost leave report");
                h.Advance(1.2);
                var card = CourseCanvasScript.Instance!.CourseRectList.First(n => n.GetComponent<OneCourseRectScript>()!.MCourseInfo!.programming_type == "2");
                CourseSteps.TapNode(h, card);
                h.RunUntil(() => !screen.isInEditorBegin && !ShowMsgCanvasScript.Instance!.WaitingPlane!.ActiveSelf, 5, "the lesson again");
                h.Frame();
            }
            var bow = PosingSteps.ToPractice(h);
            Assert.Equal(0, bow.currentDataIndex);
            for (int i = 0; i < bow.ActionPartDatas.Count; i++) PosingSteps.MatchNextPose(h, bow);
            h.Tap("ManualActionDoneButton");
            h.Advance(4.1);
            int reports = h.Cloud.RequestsTo(PosingSteps.ProgressPath).Count;
            h.Tap("RTCExeManualEditor");
            h.RunUntil(() => h.Cloud.RequestsTo(PosingSteps.ProgressPath).Count > reports, 30, "the bow task's progress");
            Assert.Equal(5, Poses(CourseSteps.Body(h.Cloud.RequestsTo(PosingSteps.ProgressPath)[^1])["resource"]!.GetValue<string>()));

            PosingSteps.CloseVideo(h); // the end video
            string saved = CourseCanvasScript.Instance!.GetCurrentSaveDataPath(LessonTestScreen.Info(course));
            Assert.Equal(5, Poses(File.ReadAllText(saved)));
        }
    }

    // The target the practice asks for now, as the model shows it: none past the stage's lines.
    private static int[] AskedFor(OneCourseTaskRectScript stage) =>
        stage.currentDataIndex >= 0 && stage.currentDataIndex < stage.ActionPartDatas.Count ? PosingSteps.Target(stage) : new int[24];

    // The pupil's course resumed: the wave task (three targets), then the bow task (two), which inherits
    // the wave's poses (its done work holding waveHeld); its practice reached and the targets it asks for posed one after another.
    private static (AppHarness H, OneCourseTaskRectScript Stage) ResumeAndPose(bool inherits, int actionNum, int held, int waveHeld = 3)
    {
        var (h, course) = inherits
            ? PosingSteps.WithCourse(null, (1, 3, PosingSteps.Work(waveHeld)), (0, actionNum, PosingSteps.Work(held)))
            : PosingSteps.WithCourse(null, (0, actionNum, PosingSteps.Work(held)));
        try
        {
            PosingSteps.Open(h, course);
            if (!inherits) PosingSteps.CloseVideo(h);
            var stage = PosingSteps.ToPractice(h);
            var screen = PosingSteps.Screen;
            h.Tap("StartButton");
            for (int pose = 0; pose < 8; pose++)
            {
                h.Advance(5); // the start pose set and the joints let go of
                if (!h.IsShown("RTCReadRobotDataBtn") || screen.ManualActionRectScript.All(s => s.IsHaveData)) break;
                PosingSteps.MakePose(h, AskedFor(stage));
            }
            return (h, stage);
        }
        catch
        {
            h.Dispose();
            throw;
        }
    }

    [Theory]
    [InlineData(false, 2, 0)]
    [InlineData(false, 2, 1)]
    [InlineData(false, 7, 2)]
    [InlineData(false, -2, 0)]
    [InlineData(false, 0, 2)] // a count below the poses held
    [InlineData(true, 5, 4)]
    [InlineData(true, 0, 4)]
    [InlineData(true, 3, 0)] // the task's own work holds fewer poses than it inherits: the wave's work comes back
    [InlineData(true, 0, 1)]
    public void A_resumed_practice_asks_for_the_targets_its_work_lacks_whatever_the_service_counted(bool inherits, int actionNum, int held)
    {
        var (h, stage) = ResumeAndPose(inherits, actionNum, held);
        using (h)
        {
            var screen = PosingSteps.Screen;
            var poses = screen.ManualActionRectScript.Where(s => s.IsHaveData).ToList();
            Assert.Equal(inherits ? 5 : 3, poses.Count);
            Assert.True(ManualCourseModeCanvasScript.PoseMatches(poses[^1].mData, PosingSteps.Target(stage, stage.ActionPartDatas.Count - 1)));
            Assert.True(h.IsShown("ActionDoneTipPlane"));
        }
    }

    [Theory]
    [InlineData(false, 1, 3, 3)]
    [InlineData(false, 0, 4, 3)] // a pose past the targets is not played
    [InlineData(true, 0, 5, 5)]
    public void A_resumed_practice_whose_work_holds_every_target_asks_for_none_and_plays_it_back(bool inherits, int actionNum, int held, int played)
    {
        var (h, stage) = ResumeAndPose(inherits, actionNum, held);
        using (h)
        {
            var screen = PosingSteps.Screen;
            Assert.Equal(played, screen.ManualActionRectScript.Count);
            Assert.All(screen.ManualActionRectScript, s => Assert.True(s.IsHaveData));
            Assert.Equal(played, screen.ManualActionRectList.Count(s => !s.IsLock));
            Assert.False(h.IsShown("RTCReadRobotDataBtn"));

            h.Tap("RTCExeManualEditor");
            h.RunUntil(() => h.Cloud.RequestsTo(PosingSteps.ProgressPath).Count == 1, 30, "the task's progress");
            var body = CourseSteps.Body(h.Cloud.RequestsTo(PosingSteps.ProgressPath)[0]);
            Assert.Equal(1, body["progress_status"]!.GetValue<int>());
            Assert.Equal(played, Poses(body["resource"]!.GetValue<string>()));
        }
    }

    // The playback's report once every pose is in: the stage-done panel closed and the play button waited for.
    private static string PlayBack(AppHarness h)
    {
        if (h.IsShown("ManualActionDoneButton")) h.Tap("ManualActionDoneButton");
        h.Advance(4.1);
        int reports = h.Cloud.RequestsTo(PosingSteps.ProgressPath).Count;
        h.Tap(PosingSteps.PlayButton);
        h.RunUntil(() => h.Cloud.RequestsTo(PosingSteps.ProgressPath).Count > reports, 30, "the playback's progress");
        return CourseSteps.Body(h.Cloud.RequestsTo(PosingSteps.ProgressPath)[^1])["resource"]!.GetValue<string>();
    }

    [Theory]
    [InlineData(false, 5, 3, 3)]  // the wave task's targets cut from five to three since its work was saved
    [InlineData(false, 16, 3, 3)] // every slot of the set full
    [InlineData(true, 7, 3, 5)]   // the bow task's work holds two poses past the wave's three and its own two
    [InlineData(true, 0, 4, 3)]   // the wave's done work holds a pose past its three: the bow still asks for both of its own
    public void A_resumed_practice_keeps_no_saved_pose_past_its_targets_and_asks_for_those_its_work_lacks(bool inherits, int held, int waveHeld, int savedKept)
    {
        var (h, stage) = ResumeAndPose(inherits, 0, held, waveHeld);
        using (h)
        {
            var screen = PosingSteps.Screen;
            int inheritedTargets = inherits ? 3 : 0, all = inheritedTargets + stage.ActionPartDatas.Count;
            Assert.Equal(all, screen.ManualActionRectScript.Count);
            Assert.Equal(all, screen.ManualActionRectList.Count(s => s.IsHaveData));
            Assert.All(screen.ManualActionRectList.Skip(all), s => Assert.True(s.IsLock));
            // Nothing is asked of a practice its work fills, and no note points past its poses.
            if (savedKept == all) Assert.False(h.IsShown("LessonTaskNoteText"));

            var played = ManulDataInfo.TryRead(PlayBack(h), out var work, out _) ? work.ManualSaveInfo : throw new Xunit.Sdk.XunitException("The work does not read.");
            Assert.Equal(all, played.Count);
            for (int k = 0; k < savedKept; k++) Assert.Equal(Enumerable.Repeat(k, 24), played[k].JointData);
            for (int k = savedKept; k < all; k++) Assert.True(ManualCourseModeCanvasScript.PoseMatches(played[k].JointData, PosingSteps.Target(stage, k - inheritedTargets)), $"pose {k} matches its target");
        }
    }

    [Fact]
    public void A_resumed_practice_whose_slots_are_all_full_goes_on_to_its_playback()
    {
        // Seven tasks, each carrying on from the one before: eighteen targets for a set of sixteen slots, all
        // filled when the pupil left the last task's practice.
        var done = Enumerable.Range(0, 6).Select(i => (1, 3, PosingSteps.Work(i % 2 == 0 ? 3 : 2)));
        var (h, course) = PosingSteps.WithCourse(null, [.. done, (0, 1, PosingSteps.Work(16))]);
        using (h)
        {
            PosingSteps.Open(h, course);
            PosingSteps.ToPractice(h);
            var screen = PosingSteps.Screen;
            Assert.Equal(16, screen.ManualActionRectScript.Count(s => s.IsHaveData));
            Assert.False(h.IsShown("LessonTaskNoteText"));
            double at = h.Loop.Time;
            h.Tap("StartButton");
            h.Advance(5);
            Assert.Empty(PosingSteps.Since(h, at, T.LockAllJoint, T.MoveJoint));
            Assert.False(h.IsShown("RTCReadRobotDataBtn"));
            Assert.True(h.IsShown(PosingSteps.PlayButton));
            Assert.True(ManulDataInfo.TryRead(PlayBack(h), out var work, out _));
            Assert.Equal(16, work.ManualSaveInfo.Count);
        }
    }

    [Fact]
    public void A_resumed_practice_holding_all_its_targets_hands_its_poses_on_to_the_task_that_inherits_them()
    {
        // The pupil left on the wave's stage-done panel: its work holds its three poses, the task not done.
        var (h, course) = PosingSteps.WithCourse(null, (0, 3, PosingSteps.Work(3)), PosingSteps.NotDone);
        using (h)
        {
            PosingSteps.Open(h, course);
            PosingSteps.CloseVideo(h); // the course's start video
            PosingSteps.ToPractice(h);
            h.Tap("StartButton");
            h.Frame();
            Assert.True(h.IsShown(PosingSteps.PlayButton));
            Assert.Equal(3, Poses(PlayBack(h)));

            var bow = PosingSteps.ToPractice(h);
            var screen = PosingSteps.Screen;
            Assert.Equal(0, bow.currentDataIndex);
            Assert.Equal(3, screen.ManualActionRectScript.Count(s => s.IsHaveData));
            for (int i = 0; i < bow.ActionPartDatas.Count; i++) PosingSteps.MatchNextPose(h, bow);
            Assert.Equal(5, Poses(PlayBack(h)));
        }
    }

    // Where the service serves a stage file.
    private static string Served(string url) => new Uri(url).AbsolutePath.TrimStart('/');

    private static void WaitIdle(AppHarness h, string what)
    {
        h.RunUntil(() => !ShowMsgCanvasScript.Instance!.WaitingPlane!.ActiveSelf, 10, what);
        h.Frame();
    }

    [Theory]
    [InlineData(true)]  // resumed in the bow task: the wave's file, whose poses it carries on from, was lost
    [InlineData(false)] // fresh in the wave task: its own file was lost
    public void A_practice_starts_once_its_file_and_those_it_inherits_from_are_in(bool resumed)
    {
        var (h, course) = resumed
            ? PosingSteps.WithCourse(null, (1, 3, PosingSteps.Work(3)), (0, 0, ""))
            : PosingSteps.WithCourse(null, (0, 0, ""), (0, 0, ""));
        using (h)
        {
            h.Cloud.Script(Served(course.Tasks[0].programming_file_url)).FailNext(3, 0);
            PosingSteps.Open(h, course);
            if (!resumed) PosingSteps.CloseVideo(h);
            var stage = PosingSteps.ToPractice(h);
            WaitIdle(h, "the practice's files");
            var screen = PosingSteps.Screen;
            Assert.Equal(0, stage.currentDataIndex);
            Assert.Equal(resumed ? 5 : 3, screen.ManualActionRectScript.Count);
            for (int i = 0; i < stage.ActionPartDatas.Count; i++) PosingSteps.MatchNextPose(h, stage);
            Assert.True(h.IsShown("ActionDoneTipPlane"));
            Assert.Equal(resumed ? 5 : 3, screen.ManualActionRectScript.Count(s => s.IsHaveData));
        }
    }

    [Theory]
    [InlineData("SpecialWindowTipConfirmBtn")]
    [InlineData("SpecialWindowTipCloseBtn")]
    public void A_practice_whose_file_cannot_come_is_tried_again_or_left(string choice)
    {
        var (h, course) = PosingSteps.WithCourse(null, (0, 0, ""), (0, 0, ""));
        using (h)
        {
            var file = h.Cloud.Script(Served(course.Tasks[0].programming_file_url)).FailNext(1000, 0);
            PosingSteps.Open(h, course);
            var screen = PosingSteps.Screen;
            PosingSteps.CloseVideo(h);
            PosingSteps.CloseVideo(h); // the wave's video: on to its practice
            var stage = OneCourseTaskRectScript.CurrentRunStage!;
            h.RunUntil(() => h.IsShown("ShowWindowSpecialTipPlane"), 10, "the window of the lost file");
            Assert.Equal(I18nTextDatas.GetTextStr("LessonPracticeFilesMissing"), h.Text("SpecialWindowTipText"));
            Assert.False(ShowMsgCanvasScript.Instance!.WaitingPlane!.ActiveSelf);
            Assert.Empty(screen.ManualActionRectScript);
            Assert.Empty(h.Cloud.RequestsTo(PosingSteps.ProgressPath));

            file.FailNext(0);
            h.Tap(choice);
            if (choice == "SpecialWindowTipConfirmBtn")
            {
                WaitIdle(h, "the file fetched again");
                Assert.True(screen.IsOpen);
                Assert.Equal(3, screen.ManualActionRectScript.Count);
                Assert.True(h.IsShown("StartButton"));
                PosingSteps.MatchNextPose(h, stage);
                Assert.Equal(1, stage.currentDataIndex);
            }
            else
            {
                Assert.False(screen.IsOpen);
                h.RunUntil(() => h.Cloud.RequestsTo(PosingSteps.ProgressPath).Count == 1, 5, "the leave's progress");
                var body = CourseSteps.Body(h.Cloud.RequestsTo(PosingSteps.ProgressPath)[0]);
                Assert.Equal(course.Tasks[0].task_id, body["task_id"]!.GetValue<string>());
                Assert.Equal(0, body["progress_status"]!.GetValue<int>());
            }
        }
    }

    /// <summary>
    /// A practice whose stage file, or one it carries targets on from, came empty or has no address
    /// cannot start however often it is asked for: one window says so, and leaves the lesson or stays.
    /// </summary>
    [Theory]
    [InlineData("answered empty", "SpecialWindowTipConfirmBtn")]
    [InlineData("a byte-order mark alone", "SpecialWindowTipCloseBtn")]
    [InlineData("no address", "SpecialWindowTipConfirmBtn")]
    [InlineData("no address", "SpecialWindowTipCloseBtn")]
    [InlineData("the inherited one answered empty", "SpecialWindowTipCloseBtn")]
    public void A_practice_whose_file_came_empty_says_so_once_and_leaves_or_stays(string file, string choice)
    {
        bool inherited = file.StartsWith("the inherited", StringComparison.Ordinal);
        var (h, course) = inherited
            ? PosingSteps.WithCourse(null, (1, 3, PosingSteps.Work(3)), (0, 0, ""))
            : PosingSteps.WithCourse(null, (0, 0, ""), (0, 0, ""));
        using (h)
        {
            string url = course.Tasks[0].programming_file_url;
            if (file == "no address") course.Tasks[0].programming_file_url = "";
            else h.Cloud.Script(Served(url)).Reply(CloudReply.Bytes(file == "a byte-order mark alone" ? [0xEF, 0xBB, 0xBF] : []));
            PosingSteps.Open(h, course);
            var screen = PosingSteps.Screen;
            if (!inherited) PosingSteps.CloseVideo(h);
            PosingSteps.CloseVideo(h); // the task's video: on to its practice
            h.RunUntil(() => h.IsShown("ShowWindowSpecialTipPlane"), 10, "the window of the empty file");
            Assert.Equal(I18nTextDatas.GetTextStr(CourseLesson.PracticeFileEmptyKey), h.Text("SpecialWindowTipText"));
            Assert.Empty(LayoutCheck.CutTexts(ShowMsgCanvasScript.Instance!.ShowWindowSpecialTipPlane!));
            Assert.False(ShowMsgCanvasScript.Instance!.WaitingPlane!.ActiveSelf);
            Assert.DoesNotContain(screen.ManualActionRectScript, slot => !slot.IsHaveData); // no slot opened for a pose
            Assert.Contains(h.LogLines, l => l.Contains("came empty or has no address", StringComparison.Ordinal));
            // Asked for at the stage list and once more at the practice, never again.
            int asked = h.Cloud.RequestsTo(Served(url)).Count;
            Assert.InRange(asked, file == "no address" ? 0 : 2, file == "no address" ? 0 : 2);

            h.Tap(choice);
            if (choice == "SpecialWindowTipConfirmBtn")
            {
                Assert.False(screen.IsOpen);
                h.RunUntil(() => h.Cloud.RequestsTo(PosingSteps.ProgressPath).Count == 1, 5, "the leave's progress");
                Assert.Equal(0, CourseSteps.Body(h.Cloud.RequestsTo(PosingSteps.ProgressPath)[0])["progress_status"]!.GetValue<int>());
            }
            else
            {
                // Staying: the window does not come back and nothing is fetched again; the return still leaves.
                h.Advance(30);
                Assert.True(screen.IsOpen);
                Assert.False(h.IsShown("ShowWindowSpecialTipPlane"));
                Assert.Equal(asked, h.Cloud.RequestsTo(Served(url)).Count);
                // With no targets there is nothing to pose or to play: Start takes no tap, and no task is reported done.
                Assert.False(Companion.Platform.Ui.UiQuery.TryTap("StartButton", out _));
                h.Frame();
                Assert.False(h.IsShown(PosingSteps.PlayButton));
                Assert.Empty(h.Cloud.RequestsTo(PosingSteps.ProgressPath));
                h.Tap(LessonScreenLayout.ReturnButtonName);
                h.Tap("LeaveCourseButton");
                Assert.False(screen.IsOpen);
            }
        }
    }

    [Fact]
    public void The_window_of_a_practice_without_its_file_reads_whole_in_every_language()
    {
        var (h, course) = PosingSteps.WithCourse(null, (0, 0, ""));
        using (h)
        {
            course.Tasks[0].programming_file_url = "";
            PosingSteps.Open(h, course);
            PosingSteps.CloseVideo(h);
            PosingSteps.CloseVideo(h);
            h.RunUntil(() => h.IsShown("ShowWindowSpecialTipPlane"), 10, "the window of the missing file");
            var window = ShowMsgCanvasScript.Instance!.ShowWindowSpecialTipPlane!;
            var text = ShowMsgCanvasScript.Instance.SpecialWindowTipText!;
            foreach (var table in LanguageCheck.ShippedTables())
            {
                Assert.True(table.TryGet(CourseLesson.PracticeFileEmptyKey, out var words), table.Name);
                text.Value = words;
                h.Frame();
                Assert.Empty(LayoutCheck.CutTexts(window));
            }
        }
    }

    [Fact]
    public void A_task_whose_next_does_not_inherit_plays_back_reports_and_the_next_starts_afresh()
    {
        var (h, course) = PosingSteps.WithCourse(null, TestCourses.SecondAfresh, (0, 0, ""), (0, 0, ""));
        using (h)
        {
            PosingSteps.Open(h, course);
            var screen = PosingSteps.Screen;
            PosingSteps.CloseVideo(h);
            var wave = PosingSteps.ToPractice(h);
            Assert.False(screen.nextIsInherit);
            for (int i = 0; i < wave.ActionPartDatas.Count; i++) PosingSteps.MatchNextPose(h, wave);
            // Played back before it goes on: the next task does not carry these poses.
            Assert.True(h.IsShown("ManualActionDoneButton"));
            Assert.False(h.IsShown("ToNextStageButton"));
            h.Tap("ManualActionDoneButton");
            h.Advance(4.1);
            h.Tap("RTCExeManualEditor");
            h.RunUntil(() => h.Cloud.RequestsTo(PosingSteps.ProgressPath).Count == 1, 30, "the wave task's progress");
            var body = CourseSteps.Body(h.Cloud.RequestsTo(PosingSteps.ProgressPath)[0]);
            Assert.Equal(course.Tasks[0].task_id, body["task_id"]!.GetValue<string>());
            Assert.Equal(1, body["progress_status"]!.GetValue<int>());
            Assert.Equal(3, Poses(body["resource"]!.GetValue<string>()));

            var bow = PosingSteps.ToPractice(h);
            Assert.Equal(0, bow.currentDataIndex);
            Assert.Equal(bow.ActionPartDatas.Count, screen.ManualActionRectScript.Count);
            Assert.All(screen.ManualActionRectScript, s => Assert.False(s.IsHaveData));
            Assert.False(h.IsShown("LessonTaskNoteText"));
            for (int i = 0; i < bow.ActionPartDatas.Count; i++) PosingSteps.MatchNextPose(h, bow);
            Assert.Equal(bow.ActionPartDatas.Count, screen.ManualActionRectScript.Count(s => s.IsHaveData));
            Assert.True(h.IsShown("ManualActionDoneButton")); // the last task
        }
    }

    [Fact]
    public void The_practice_shows_its_task_and_where_the_poses_it_asks_for_start()
    {
        var (h, _, courses) = PosingSteps.Pupil();
        using (h)
        {
            var tasks = courses.First(c => c.programming_type == "2").Tasks;
            PosingSteps.OpenFromHome(h);
            PosingSteps.CloseVideo(h);
            Assert.False(h.IsShown("LessonTaskPlane"));
            var wave = PosingSteps.ToPractice(h);
            Assert.Equal(Path.GetFileNameWithoutExtension(tasks[0].programming_file_name), h.Text("LessonTaskText"));
            Assert.False(h.IsShown("LessonTaskNoteText"));
            for (int i = 0; i < wave.ActionPartDatas.Count; i++) PosingSteps.MatchNextPose(h, wave);
            h.Tap("ToNextStageButton");
            Assert.False(h.IsShown("LessonTaskPlane")); // the bow task's video

            PosingSteps.ToPractice(h);
            Assert.Equal(Path.GetFileNameWithoutExtension(tasks[1].programming_file_name), h.Text("LessonTaskText"));
            Assert.Equal(string.Format(I18nTextDatas.GetTextStr("LessonInheritedPosesTip"), 3, 4), h.Text("LessonTaskNoteText"));
            Assert.False(PosingSteps.Screen.ManualActionRectList[3].IsLock);
            Assert.False(PosingSteps.Screen.ManualActionRectList[3].IsHaveData);
        }
    }
}
