using Companion.Courses;
using Companion.Foundation;
using Companion.Host.Tests.Harness;

namespace Companion.Host.Tests.Walks;

/// <summary>
/// A user with the demo account passes the posing challenge's first level in the page: sign in,
/// connect, home, programming, posing, the level map with the account's stars, level 1, its
/// conditions, then each pose bent with the robot panel and read (the hint under the model and the joints' state
/// in Start's place leading), the line on how the run ends, the run played and scored, and the level tried again.
/// </summary>
[Collection(BrowserCollection.Name)]
public sealed class ChallengeWalkTests
{
    private readonly BrowserFixture _browser;

    public ChallengeWalkTests(BrowserFixture browser) => _browser = browser;

    [Fact]
    public async Task The_demo_account_passes_level_1_posing_the_robot_with_the_robot_panel()
    {
        var poses = LevelPoseText.Read(AppContent.ReadText(ChallengeLevels.ContentPath(1))).Select(p => p[..24]).ToList();
        Assert.NotEmpty(poses);
        await using var walk = await PageWalk.StartPastGuide(_browser, "challenge");
        await walk.SignInAsDemo();
        await walk.ConnectRobot();
        await walk.OpenRobotPanel();
        var page = walk.Page;
        var host = walk.Host;

        await PageDriver.TapWhenShown(page, host, "ToProgrammingButton");
        await PageDriver.TapWhenShown(page, host, "ToManualProgrammingButton");
        await PageDriver.TapWhenShown(page, host, "ToManualGame");
        await PageDriver.TapWhenShown(page, host, "Class1Button");
        // The demo account's record: three stars on level 1, so level 2 and 3 are open.
        await PageDriver.WaitShown(page, host, "level 1's three stars", Pick.At("CheckPoint1Button/StarIcon3"));
        Assert.False(await PageDriver.Shown(page, Pick.At("CheckPoint3Button/LockIcon")));

        await PageDriver.TapToOpen(page, host, "CheckPoint1Button", "StartButton");
        await PageDriver.WaitShown(page, host, "the challenge's model", Pick.At("GameRobotModelImage"));
        // Start is switched off until the robot answers the challenge's handshake.
        await PageDriver.WaitShown(page, host, "the robot's editor-mode answer: Start switched on", Pick.Of("StartButton") with { Interactable = true });
        await PageDriver.TapWhenShown(page, host, "StartButton");
        await PageDriver.WaitShown(page, host, "the first pose to make", Pick.At("GameActionRect0/HLIconObj"));
        await PageDriver.TapWhenShown(page, host, "ToTipPlaneButton");
        await PageDriver.WaitShown(page, host, "the conditions", Pick.At("RTCTipPlane/TimeCompleted"));
        // Back to the run: the robot takes the first pose's start again.
        await PageDriver.TapWhenShown(page, host, "ManualGameModleCanvasReturnBtn");

        for (int a = 0; a < poses.Count; a++)
        {
            await walk.WaitForFreeJoints($"pose {a}'s joints let go of");
            // Start's place says the joints are free, and the hint under the model names the step.
            await PageDriver.WaitShown(page, host, "the joints' state in Start's place", Pick.At("RTCRuningBtnPlane/JointsStateMark/JointsStateText"));
            await PageDriver.WaitText(page, host, "the hint under the model", Pick.At("GameRobotModelImage/ManualStepHintText"));
            await walk.Bend(poses[a]);
            await PageDriver.TapFirstShown(page, host, "the read button", Pick.Named("RTCReadRobotDataBtn"));
            await PageDriver.TapWhenShown(page, host, "WindowTipBtn");
            await PageDriver.WaitShown(page, host, $"pose {a} taken", Pick.At($"GameActionRect{a}/SaveAndShowImg"));
        }

        // Every pose taken: the line under the controls says the run ends with its playback.
        await PageDriver.WaitShown(page, host, "the line on how the run ends", Pick.At("RTCRuningBtnPlane/GameRunEndTip"));
        await PageDriver.TapWhenShown(page, host, "RTCExeManualEditor");
        await PageDriver.WaitShown(page, host, "the run scored", Pick.At("TotalPlane/ResultStars/ResultStar1"));
        // The result offers the level again: a new run, its clock from 0.
        await PageDriver.TapWhenShown(page, host, "TryLevelAgainButton");
        await PageDriver.WaitGone(page, host, "the result closed", Pick.At("TotalPlane"));
        await PageDriver.WaitShown(page, host, "a new run's Start", Pick.Named("StartButton"));
        await walk.Finish();
    }
}
