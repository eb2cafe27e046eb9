using Companion.Courses;
using Companion.Host.Tests.Harness;
using Companion.Simulators.Cloud;

namespace Companion.Host.Tests.Walks;

/// <summary>
/// The demo pupil of the Chinese region passes the posing lesson's first task in the page: the robot
/// connected, the robot panel open, the posing card, its videos watched, then each target pose bent
/// with the panel, read (which lights the slot to put it in, the hint under the model saying so) and
/// put into its slot, until the task is done; the joints' state stands in Start's place meanwhile.
/// </summary>
[Collection(BrowserCollection.Name)]
public sealed class PosingLessonWalkTests
{
    private readonly BrowserFixture _browser;

    public PosingLessonWalkTests(BrowserFixture browser) => _browser = browser;

    /// <summary>The first posing task's target poses, as the simulated service serves them.</summary>
    private static List<int[]> FirstTaskTargets()
    {
        using var stream = typeof(CourseSeed).Assembly.GetManifestResourceStream("Companion.Simulators.Cloud.Content.Courses.pose-wave.txt")!;
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(line => ManualCourseModeCanvasScript.ParseTarget(line, out _)[..24]).ToList();
    }

    /// <summary>The hint under the lesson's model.</summary>
    private static async Task<string> Hint(Microsoft.Playwright.IPage page) =>
        (await PageDriver.Find(page, Pick.At(HintPath)))?.Text ?? "";

    private const string HintPath = "ManualCourseCanvas/RobotModelImage/ManualStepHintText";

    [Fact]
    public async Task The_demo_pupil_passes_the_first_posing_task_bending_the_robot_to_its_targets_with_the_robot_panel()
    {
        var targets = FirstTaskTargets();
        Assert.Equal(3, targets.Count);
        await using var walk = await PageWalk.StartAsChinesePupil(_browser, "posing");
        await walk.ConnectRobot();
        await walk.OpenRobotPanel();
        var page = walk.Page;
        var host = walk.Host;

        await walk.OpenCourses();
        await walk.TapCourseCard(1); // the posing course
        await PageDriver.WaitShown(page, host, "the posing lesson", Pick.At(LessonScreenLayout.ReturnButtonName));

        // The opening video and the first task's, each to its end; then the practice.
        for (int i = 0; i < 2; i++) await PageDriver.TapWhenShown(page, host, "QuitButton");
        await PageDriver.TapFirstShown(page, host, "the lesson's Start", Pick.Named("StartButton"));
        for (int t = 0; t < targets.Count; t++)
        {
            await walk.WaitForFreeJoints($"target {t}'s joints let go of");
            await PageDriver.WaitShown(page, host, "the joints' state in Start's place", Pick.At("RTCRuningBtnPlane/JointsStateMark/JointsStateText"));
            string bend = await Hint(page);
            Assert.NotEqual("", bend);
            await walk.Bend(targets[t]);
            await PageDriver.TapFirstShown(page, host, "the read button", Pick.Named("RTCReadRobotDataBtn"));
            await PageDriver.WaitShown(page, host, $"slot {t} lit for the pose read", Pick.At($"ManualActionRect{t}/HLIconObj"));
            // Now the lit slot's step: the hint follows the read at the screen's next update, a frame after the slot lights at most.
            await PageDriver.WaitText(page, host, "the hint's next step", Pick.At(HintPath), otherThan: bend);
            await PageDriver.TapFirstShown(page, host, $"slot {t}", Pick.At($"ManualActionRect{t}"));
            await PageDriver.WaitShown(page, host, $"target {t} matched", Pick.At($"ManualActionRect{t}/SaveAndShowImg"));
        }

        await PageDriver.WaitShown(page, host, "the task done", Pick.At("ActionDoneTipPlane"));
        Assert.True(await PageDriver.Shown(page, "ToNextStageButton"));
        await walk.Finish();
    }
}
