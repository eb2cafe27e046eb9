using System.Numerics;
using Companion.Actions;
using Companion.App.Tests.Courses;
using Companion.App.Tests.Harness;
using Companion.Blocks;
using Companion.Courses;
using Companion.Foundation;
using Companion.Robot;
using Companion.RobotLink;
using Companion.Simulators.Robot;

namespace Companion.App.Tests.Robot;

/// <summary>
/// What every screen that poses or plays on the robot does with its editor mode: asking for it at the
/// screen's pace, and on leaving holding or stopping the robot before taking it out, unless the user
/// is back within that second: then it is only held or stopped.
/// </summary>
public class EditorModeScreensTests
{
    /// <summary>
    /// One screen as a user reaches it: set up (the robot linked, <see cref="Start"/>), the taps that open
    /// it the first time and again, the taps that leave it once the user may (<see cref="ReadyToLeave"/>),
    /// how often it asks (none: once) and what it sends before the exit.
    /// </summary>
    public sealed record EditorScreen(string Name, Action<AppHarness> Start, Action<AppHarness> Open, Action<AppHarness> Reopen, Action<AppHarness> Leave,
        double? ResendSeconds, byte BeforeExit)
    {
        public Action<AppHarness> ReadyToLeave { get; init; } = _ => { };

        public override string ToString() => Name;
    }

    public static TheoryData<EditorScreen> Screens() => new()
    {
        new("manual editor", Hub, OpenManualEditor,
            h => h.Tap("ToManualEditor"),
            h => h.Tap("ManualCanvasReturnBtn"),
            2.0, RobotWire.LockAllJoint),
        new("block editor", Hub,
            h => OpenBlocks(h),
            h => OpenBlocks(h),
            h => h.Tap("VisualEditorCanvasButton"),
            2.0, RobotWire.StopMove),
        new("voice actions", Hub,
            h => h.Tap("ToVoicelProgrammingButton"),
            h => h.Tap("ToVoicelProgrammingButton"),
            h => h.Tap("VioceCanvasReturnBtn"),
            null, RobotWire.StopMove),
        new("posing lesson", Catalogue,
            h => TapPosingCard(h),
            h => TapPosingCard(h),
            h =>
            {
                h.Tap(LessonScreenLayout.ReturnButtonName);
                h.Tap("LeaveCourseButton");
            },
            1.2, RobotWire.LockAllJoint)
        {
            // The lesson starts on its videos, each watched to its end.
            ReadyToLeave = h => WatchVideos(h, ManualCourseModeCanvasScript.Instance!.Lesson!),
        },
        new("posing challenge", h => ChallengeSteps.OpenLevelMap(h),
            h => TapFirstLevel(h),
            h => TapFirstLevel(h),
            h => h.Tap("ManualGameModleCanvasReturnBtn"),
            1.2, RobotWire.LockAllJoint),
    };

    private static void Hub(AppHarness h)
    {
        h.ConnectRobot();
        h.Advance(0.6);
        h.Tap("ToProgrammingButton");
    }

    // The first tap may only fetch the star records; the editor opens on the next.
    private static void OpenBlocks(AppHarness h)
    {
        h.Tap(ProgrammingCanvasScript.VisualButtonName);
        if (VisualEditorCanvasControl.Instance!.IsOpen) return;
        h.RunUntil(() => ProgrammingCanvasScript.Instance!.IsGetSaves, 5, "the star records");
        h.Tap(ProgrammingCanvasScript.VisualButtonName);
    }

    private static void Catalogue(AppHarness h)
    {
        var user = CourseSteps.Pupil(h, seed: false);
        CourseSteps.SeedCourses(h, user);
        h.ConnectRobot();
        h.Advance(0.6);
        CourseSteps.OpenCatalogue(h);
    }

    private static void TapPosingCard(AppHarness h) => TapCard(h, "2");

    private static void TapCard(AppHarness h, string programmingType, bool last = false)
    {
        var cards = CourseCanvasScript.Instance!.CourseRectList.Where(n => n.GetComponent<OneCourseRectScript>()!.MCourseInfo!.programming_type == programmingType);
        CourseSteps.TapNode(h, last ? cards.Last() : cards.First());
    }

    private static void OpenManualEditor(AppHarness h)
    {
        h.Tap("ToManualProgrammingButton");
        h.Tap("ToManualEditor");
    }

    private static void TapFirstLevel(AppHarness h)
    {
        if (h.IsShown("Class1Button")) h.Tap("Class1Button");
        h.Tap("CheckPoint1Button");
        if (AppConfigInfo.isCheckUseWebAPIVersion) return;
        h.RunUntil(() => AppConfigInfo.isCheckUseWebAPIVersion, 5, "the version check");
        h.Tap("CheckPoint1Button");
    }

    /// <summary>
    /// Two screens as a user goes from one to the other: set up, the first opened and made ready to
    /// leave, left, a pause, then the taps that open the second, which asks for the editor mode while
    /// the first one's leave is still under way.
    /// </summary>
    public sealed record ScreenPair(string Name, Action<AppHarness> Start, Action<AppHarness> OpenFirst, Action<AppHarness> LeaveFirst,
        double Pause, Action<AppHarness> OpenSecond)
    {
        public override string ToString() => Name;
    }

    public static TheoryData<ScreenPair> Pairs() => new()
    {
        new("posing lesson to block lesson", Catalogue, OpenPosingLessonToPractice, LeaveLesson, 0.3, h => TapCard(h, "3")),
        new("voice lesson to posing lesson", WholeCatalogue, WatchVoiceLesson, h => h.Tap("NotRecordBtn"), 0.3, TapPosingCard),
        new("posing lesson to challenge", Catalogue, OpenPosingLessonToPractice, LeaveLesson, 0, h =>
        {
            h.Tap(CourseCanvasScript.ReturnButtonName);
            h.Tap("ToProgrammingButton");
            h.Tap("ToManualProgrammingButton");
            h.Tap("ToManualGame");
            h.RunUntil(() => ProgrammingCanvasScript.Instance!.IsGetSaves, 0.5, "the star records");
            TapFirstLevel(h);
        }),
        new("manual editor to voice actions", Hub, OpenManualEditor, h => h.Tap("ManualCanvasReturnBtn"), 0.3,
            h => { h.Tap("ProgrammingCanvasReturnButton"); h.Tap("ToVoicelProgrammingButton"); }),
        new("voice actions to block editor", Hub, h => h.Tap("ToVoicelProgrammingButton"), h => h.Tap("VioceCanvasReturnBtn"), 0.3, OpenBlocks),
        new("block editor to manual editor", Hub, OpenBlocks, h => h.Tap("VisualEditorCanvasButton"), 0.3, OpenManualEditor),
        new("challenge to manual editor", h => ChallengeSteps.OpenLevelMap(h), TapFirstLevel, h => h.Tap("ManualGameModleCanvasReturnBtn"), 0.3,
            h =>
            {
                while (!h.IsShown("ToManualEditor")) h.Tap("ProgrammingCanvasReturnButton");
                h.Tap("ToManualEditor");
            }),
        // The reset takes the robot out of the editor mode with the editor open; a file loaded then asks again.
        new("manual editor's reset to a file loaded", Hub,
            h =>
            {
                File.WriteAllText(ActionCanvasScript.manualPath + "Wave.mad", new ManulDataInfo().ToText());
                OpenManualEditor(h);
            },
            h => h.Tap("Reset"), 0,
            h =>
            {
                h.Tap("LoadDatabtn");
                h.RunUntil(() => h.IsShown("ActionFile:Wave"), 0.3, "the picker's list");
                h.Tap("ActionFile:Wave");
            }),
    };

    // Every course open to the pupil, the last one too.
    private static void WholeCatalogue(AppHarness h)
    {
        var user = CourseSteps.Pupil(h, seed: false);
        foreach (var course in CourseSteps.SeedCourses(h, user)) h.Cloud.Store.Courses.SetUnlockStatus(user, course.course_id, 1);
        h.ConnectRobot();
        h.Advance(0.6);
        CourseSteps.OpenCatalogue(h);
    }

    // The posing lesson starts on its videos, each watched to its end, then its practice.
    private static void OpenPosingLessonToPractice(AppHarness h)
    {
        TapPosingCard(h);
        var lesson = ManualCourseModeCanvasScript.Instance!.Lesson!;
        h.RunUntil(() => lesson.StageRectViewList.Count > 0 && !ShowMsgCanvasScript.Instance!.WaitingPlane!.ActiveSelf, 5, "the lesson's stages");
        WatchVideos(h, lesson);
        Assert.Equal(StageType.Editor, OneCourseTaskRectScript.CurrentRunStage!.MType);
    }

    // The voice lesson plays its videos one after the other, to the course-done panel. The first two
    // voice courses let go of the robot; a later one keeps it, and leaves the editor mode on closing.
    private static void WatchVoiceLesson(AppHarness h)
    {
        var strip = h.CenterOf("CoursePlaneRect");
        h.Drag(strip, strip - new Vector2(600, 0));
        TapCard(h, "1", last: true);
        var lesson = VoiceCourseModeCanvasScript.Instance!.Lesson!;
        h.RunUntil(() => lesson.StageRectViewList.Count > 0 && !ShowMsgCanvasScript.Instance!.WaitingPlane!.ActiveSelf, 5, "the lesson's stages");
        while (!h.IsShown("NotRecordBtn")) PosingSteps.CloseVideo(h, lesson);
    }

    private static void WatchVideos(AppHarness h, CourseLesson lesson)
    {
        while (lesson.PlayVideoObj!.ActiveSelf) PosingSteps.CloseVideo(h, lesson);
    }

    private static void LeaveLesson(AppHarness h)
    {
        h.Tap(LessonScreenLayout.ReturnButtonName);
        h.Tap("LeaveCourseButton");
    }

    [Theory]
    [MemberData(nameof(Pairs))]
    public void A_screen_opened_while_another_ones_leave_is_under_way_keeps_the_robot_in_the_editor_mode(ScreenPair pair)
    {
        using var h = new AppHarness();
        pair.Start(h);
        pair.OpenFirst(h);
        h.Advance(2);

        double left = h.Loop.Time;
        pair.LeaveFirst(h);
        h.Advance(pair.Pause);
        pair.OpenSecond(h);
        Assert.True(MainScript.InEditor);
        h.Advance(2);
        // The second screen asked while the first one's leave was under way.
        double asked = h.Robot.ReceivedOf(RobotWire.InEditor).First(f => f.Time >= left).Time;
        Assert.InRange(asked - left, 0, 2 * EditorModeLeave.StepSeconds);
        Assert.True(MainScript.InEditor);
        Assert.True(h.Robot.InEditor, string.Join(" ", h.Robot.Received.Where(f => f.Time >= left && f.Type is >= 230 or RobotWire.StopMove).Select(f => $"{f.Type}@{f.Time:0.00}")));
    }

    // Pairs whose first screen frees joints for the user to bend, and whose second holds them until its own Start.
    public static TheoryData<ScreenPair> FreeingPairs() => new()
    {
        new("posing lesson to posing lesson", Catalogue, h =>
        {
            OpenPosingLessonToPractice(h);
            var stage = OneCourseTaskRectScript.CurrentRunStage!;
            h.RunUntil(() => stage.ActionPartDatas.Count > 0, 5, "the stage's target poses");
            PosingSteps.PressStart(h);
        }, LeaveLesson, 0.3, TapPosingCard),
        new("manual editor to manual editor", Hub, h =>
        {
            OpenManualEditor(h);
            h.RunUntil(() => !ManualCanvasMainScripts.Instance!.isInEditorBegin, 3, "the robot's zero pose");
            h.Tap("StartButton");
        }, h => h.Tap("ManualCanvasReturnBtn"), 0.3, h => h.Tap("ToManualEditor")),
        new("challenge to manual editor", h => ChallengeSteps.OpenLevelMap(h), h =>
        {
            ChallengeSteps.OpenLevel(h, 1);
            h.Tap("StartButton");
            ChallengeSteps.WaitForStartPose(h, 0);
        }, h => h.Tap("ManualGameModleCanvasReturnBtn"), 0.3, h =>
        {
            while (!h.IsShown("ToManualEditor")) h.Tap("ProgrammingCanvasReturnButton");
            h.Tap("ToManualEditor");
        }),
    };

    [Theory]
    [MemberData(nameof(FreeingPairs))]
    public void A_screen_opened_while_another_ones_leave_is_under_way_finds_the_joints_that_screen_freed_held(ScreenPair pair)
    {
        using var h = new AppHarness();
        pair.Start(h);
        pair.OpenFirst(h);
        h.Advance(0.5);
        Assert.Contains(h.Robot.Locks, held => !held);

        pair.LeaveFirst(h);
        h.Advance(pair.Pause);
        pair.OpenSecond(h);
        h.Advance(2);
        Assert.True(h.Robot.InEditor);
        Assert.All(h.Robot.Locks, Assert.True);
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void A_robot_that_does_not_answer_is_asked_again_at_the_screens_pace(EditorScreen screen)
    {
        using var h = new AppHarness();
        screen.Start(h);
        h.Robot.SilentTo.Add(RobotWire.InEditor);
        double opened = h.Loop.Time;
        screen.Open(h);
        Assert.True(MainScript.InEditor);
        h.Advance(5);
        var times = h.Robot.ReceivedOf(RobotWire.InEditor).Where(f => f.Time >= opened).Select(f => f.Time).ToList();
        if (screen.ResendSeconds is not { } resend)
        {
            Assert.Single(times);
            return;
        }
        Assert.True(times.Count >= 3, $"{times.Count} requests in 5 s");
        // Each request waits its time-out and the frame before it.
        Assert.All(times.Zip(times.Skip(1), (a, b) => b - a), gap => Assert.InRange(gap, resend, resend + 2 * AppHarness.FrameSeconds + 1e-6));
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void Leaving_holds_or_stops_the_robot_then_takes_it_out_and_coming_back_within_it_keeps_the_editor_mode(EditorScreen screen)
    {
        using var h = new AppHarness();
        screen.Start(h);
        screen.Open(h);
        h.Advance(2);
        Assert.True(h.Robot.InEditor);
        screen.ReadyToLeave(h);

        double left = h.Loop.Time;
        screen.Leave(h);
        Assert.False(MainScript.InEditor);
        h.Advance(1.2);
        var sent = h.Robot.Received.Where(f => f.Time >= left && (f.Type == screen.BeforeExit || f.Type == RobotWire.ExitEditor)).ToList();
        Assert.Equal([screen.BeforeExit, RobotWire.ExitEditor], sent.Select(f => f.Type));
        Assert.InRange(sent[0].Time - left, 0.5, 0.6);
        Assert.InRange(sent[1].Time - left, 1.0, 1.1);
        Assert.False(h.Robot.InEditor);

        screen.Reopen(h);
        h.Advance(2);
        screen.ReadyToLeave(h);
        left = h.Loop.Time;
        screen.Leave(h);
        h.Advance(0.3);
        screen.Reopen(h);
        h.Advance(2);
        // Back within it, the hold or stop still goes, ahead of the screen's request, and the exit does not.
        var back = h.Robot.Received.Where(f => f.Time >= left && (f.Type == screen.BeforeExit || f.Type is RobotWire.ExitEditor or RobotWire.InEditor)).Select(f => f.Type);
        Assert.Equal([screen.BeforeExit, RobotWire.InEditor], back.Take(2));
        Assert.DoesNotContain(RobotWire.ExitEditor, back);
        Assert.True(MainScript.InEditor);
        Assert.True(h.Robot.InEditor);
    }
}
