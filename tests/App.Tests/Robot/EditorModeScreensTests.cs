using Companion.App.Tests.Courses;
using Companion.App.Tests.Harness;
using Companion.Blocks;
using Companion.Courses;
using Companion.Foundation;
using Companion.Robot;
using Companion.Simulators.Robot;

namespace Companion.App.Tests.Robot;

/// <summary>
/// What every screen that poses or plays on the robot does with its editor mode: asking for it at the
/// screen's pace, and on leaving holding or stopping the robot before taking it out, unless the user
/// is back within that second.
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
        new("manual editor", Hub,
            h => { h.Tap("ToManualProgrammingButton"); h.Tap("ToManualEditor"); },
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
            ReadyToLeave = h =>
            {
                var lesson = ManualCourseModeCanvasScript.Instance!.Lesson!;
                while (lesson.PlayVideoObj!.ActiveSelf)
                {
                    h.RunUntil(() => lesson.MPlayControl!.TipPlane!.ActiveSelf, 8, "the video's end tip");
                    h.Tap("QuitButton");
                }
            },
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
        if (VisualEditorCanvasControl.Instance!.mCanvas is { Enabled: true }) return;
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

    private static void TapPosingCard(AppHarness h)
    {
        var catalogue = CourseCanvasScript.Instance!;
        CourseSteps.TapNode(h, catalogue.CourseRectList.First(n => n.GetComponent<OneCourseRectScript>()!.MCourseInfo!.programming_type == "2"));
    }

    private static void TapFirstLevel(AppHarness h)
    {
        if (h.IsShown("Class1Button")) h.Tap("Class1Button");
        h.Tap("CheckPoint1Button");
        if (AppConfigInfo.isCheckUseWebAPIVersion) return;
        h.RunUntil(() => AppConfigInfo.isCheckUseWebAPIVersion, 5, "the version check");
        h.Tap("CheckPoint1Button");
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
        Assert.DoesNotContain(h.Robot.Received, f => f.Time >= left && (f.Type == screen.BeforeExit || f.Type == RobotWire.ExitEditor));
        Assert.True(MainScript.InEditor);
        Assert.True(h.Robot.InEditor);
    }
}
