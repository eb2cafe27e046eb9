using Companion.Actions;
using Companion.App.Tests.Harness;
using Companion.Courses;
using Companion.Foundation;
using Companion.Simulators.Cloud;
using Companion.Simulators.Robot;

namespace Companion.App.Tests.Courses;

/// <summary>Steps the posing lesson tests share: a pupil in class with a linked robot, the lesson opened, its videos closed, poses made by hand.</summary>
internal static class PosingSteps
{
    public static ManualCourseModeCanvasScript Screen => ManualCourseModeCanvasScript.Instance!;
    public static CourseLesson Lesson => Screen.Lesson!;

    /// <summary>The lesson's play button, by its path: the posing game has a button of the same name.</summary>
    public const string PlayButton = "ManualCourseCanvas/RTCRuningBtnPlane/RTCExeManualEditor";

    /// <summary>Where the lesson reports a task's progress.</summary>
    public const string ProgressPath = "api_v2/course/TaskProgressCreate";

    /// <summary>A task's progress before any work: not done, no poses, no saved work.</summary>
    public static readonly (int, int, string) NotDone = (0, 0, "");

    /// <summary>Saved work of that many poses, pose i holding i on every joint, with a music key.</summary>
    public static string Work(int poses, string key = "") => new ManulDataInfo
    {
        BgAudioKey = key,
        ManualSaveInfo = Enumerable.Range(0, poses).Select(i => new ManualACData { JointData = Enumerable.Repeat(i, 24).ToArray() }).ToList(),
    }.ToText();

    /// <summary>A pupil in class for the sample courses, signed in, the robot linked.</summary>
    public static (AppHarness H, CloudUser User, IReadOnlyList<CloudCourse> Courses) Pupil(Action<AppHarness>? before = null)
    {
        var h = new AppHarness();
        before?.Invoke(h);
        var user = CourseSteps.Pupil(h, seed: false);
        var courses = CourseSteps.SeedCourses(h, user);
        h.ConnectRobot();
        h.Advance(0.6);
        return (h, user, courses);
    }

    /// <summary>A pupil with one posing course of the given tasks' progress (status, action_num, resource), the robot linked.</summary>
    public static (AppHarness H, CloudCourse Course) WithCourse(Action<AppHarness>? before, params (int Status, int ActionNum, string Resource)[] tasks) =>
        WithCourse(before, TestCourses.EachLaterInherits, tasks);

    /// <summary>As <see cref="WithCourse(Action{AppHarness}?, (int, int, string)[])"/>, the tasks inheriting as <paramref name="inherits"/> says.</summary>
    public static (AppHarness H, CloudCourse Course) WithCourse(Action<AppHarness>? before, Func<int, bool> inherits, params (int Status, int ActionNum, string Resource)[] tasks)
    {
        var h = new AppHarness();
        before?.Invoke(h);
        var user = CourseSteps.Pupil(h, seed: false);
        var course = TestCourses.Add(h, "2", user, inherits, tasks);
        h.ConnectRobot();
        h.Advance(0.6);
        return (h, course);
    }

    /// <summary>Home → courses → the posing card, until the handshake is through and the stages are built.</summary>
    public static void OpenFromHome(AppHarness h)
    {
        var catalogue = CourseSteps.OpenCatalogue(h);
        int index = Enumerable.Range(0, catalogue.CourseRectList.Count).First(i => CourseSteps.Card(catalogue, i).MCourseInfo?.programming_type == "2");
        CourseSteps.TapNode(h, catalogue.CourseRectList[index]);
        WaitOpened(h);
    }

    /// <summary>Opens a course of the service on the lesson directly (as its card would).</summary>
    public static void Open(AppHarness h, CloudCourse course, bool isDone = false)
    {
        Screen.Open(LessonTestScreen.Info(course), isDone);
        WaitOpened(h);
    }

    private static void WaitOpened(AppHarness h)
    {
        h.RunUntil(() => !Screen.isInEditorBegin && !ShowMsgCanvasScript.Instance!.WaitingPlane!.ActiveSelf, 5, "the handshake and the task reply");
        h.Frame();
    }

    /// <summary>The clock a sample course's video takes to its end tip at most: the longest clip, and a little more.</summary>
    public static readonly double VideoSeconds = SampleCourses.Clips.Max(c => c.Seconds) + 2;

    /// <summary>Watches the video shown to its end and quits on the end tip, as a pupil does.</summary>
    public static void CloseVideo(AppHarness h, CourseLesson? lesson = null)
    {
        var overlay = (lesson ?? Lesson).MPlayControl!;
        h.RunUntil(() => overlay.TipPlane!.ActiveSelf, VideoSeconds, "the video's end tip");
        h.Tap("QuitButton");
        h.Frame();
    }

    /// <summary>From a video stage to the practice stage after it, with its target file fetched.</summary>
    public static OneCourseTaskRectScript ToPractice(AppHarness h)
    {
        CloseVideo(h);
        var stage = OneCourseTaskRectScript.CurrentRunStage!;
        Assert.Equal(StageType.Editor, stage.MType);
        h.RunUntil(() => stage.ActionPartDatas.Count > 0, 5, "the stage's target poses");
        return stage;
    }

    /// <summary>The target of the current stage's next pose, as offsets.</summary>
    public static int[] Target(OneCourseTaskRectScript stage, int? index = null) =>
        ManualCourseModeCanvasScript.ParseTarget(stage.ActionPartDatas[index ?? stage.currentDataIndex], out _);

    /// <summary>Start pressed, then runs until the robot holds the matching joints and frees the rest.</summary>
    public static double PressStart(AppHarness h)
    {
        double at = h.Loop.Time;
        h.Tap("StartButton");
        h.RunUntil(() => h.Robot.Received.Any(f => f.Time >= at && f.Kind is T.JointLockControl or T.UnLockAllJoint), 6, "the joints freed");
        h.Frame();
        return at;
    }

    /// <summary>Bends the free joints into the pose, reads it and presses the next empty working slot.</summary>
    public static Companion.Actions.OneManualActionRectScript MakePose(AppHarness h, int[] offsets)
    {
        h.Robot.PoseByHand(offsets);
        h.Tap("RTCReadRobotDataBtn");
        h.Advance(0.1);
        var slot = Screen.ManualActionRectScript.First(s => !s.IsHaveData);
        CourseSteps.TapNode(h, slot.Node);
        h.Frame();
        h.Advance(0.1); // the snapshot, and the sound cue on its way
        return slot;
    }

    /// <summary>Start, pose exactly the target, read and press; the whole cycle of one pose.</summary>
    public static void MatchNextPose(AppHarness h, OneCourseTaskRectScript stage)
    {
        if (h.IsShown("StartButton")) PressStart(h);
        var target = Target(stage);
        int freed = Freed(h);
        MakePose(h, target);
        // A matched pose that leaves empty slots starts the next target itself.
        if (Screen.ManualActionRectScript.Any(s => !s.IsHaveData) && stage.currentDataIndex < stage.ActionPartDatas.Count)
        {
            h.RunUntil(() => Freed(h) > freed, 6, "the next target set");
            h.Frame();
        }
    }

    /// <summary>The stage-done panel's star lines as shown (the posing and the block lesson's): each one's mark and text.</summary>
    public static List<(string? Mark, string Text)> StarLines()
    {
        var shown = Companion.Platform.Ui.UiSnapshot.Take().Elements.Where(e => e.Visible).ToList();
        return [.. Enumerable.Range(0, 3).Select(k => (
            shown.SingleOrDefault(e => e.Name == "ActionDoneStarLine" + k)?.Icon?.Split('#')[0],
            shown.SingleOrDefault(e => e.Name == "ActionDoneStarLineText" + k)?.Text ?? ""))];
    }

    private static int Freed(AppHarness h) => h.Robot.Received.Count(f => f.Kind is T.JointLockControl or T.UnLockAllJoint);

    public static List<ReceivedFrame> Since(AppHarness h, double time, params T[] types) =>
        h.Robot.Received.Where(f => f.Time >= time - 1e-9 && (types.Length == 0 || types.Contains(f.Kind))).ToList();
}
