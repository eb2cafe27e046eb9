namespace Companion.Host.Tests;

/// <summary>
/// A user with the demo account reaches the posing challenge in the page: sign in, connect, home,
/// programming, posing, the challenge's level map with the account's stars, level 1, and Start.
/// </summary>
[Collection(BrowserCollection.Name)]
public sealed class ChallengeWalkTests
{
    private readonly BrowserFixture _browser;

    public ChallengeWalkTests(BrowserFixture browser) => _browser = browser;

    private static string Shown(string pathEnd) =>
        $"() => window.companion.ui.elements.find(e => e.visible && e.path.endsWith('{pathEnd}')) ? true : null";

    [Fact]
    public async Task The_demo_account_opens_level_1_from_home_and_starts_posing()
    {
        await using var walk = await PageWalk.StartPastGuide(_browser, "challenge");
        await walk.SignInAsDemo();
        await walk.ConnectRobot();
        var page = walk.Page;
        var host = walk.Host;

        await PageDriver.TapWhenShown(page, host, "ToProgrammingButton");
        await PageDriver.TapWhenShown(page, host, "ToManualProgrammingButton");
        await PageDriver.TapWhenShown(page, host, "ToManualGame");
        await PageDriver.TapWhenShown(page, host, "Class1Button");
        // The demo account's record: three stars on level 1, so level 2 and 3 are open.
        await PageDriver.WaitFor(page, host, "level 1's three stars", Shown("CheckPoint1Button/StarIcon3"));
        Assert.False(await page.EvaluateAsync<bool>("() => !!window.companion.ui.elements.find(e => e.visible && e.path.endsWith('CheckPoint3Button/LockIcon'))"));

        // The first tap may only check the app version; a user taps again.
        await PageDriver.TapWhenShown(page, host, "CheckPoint1Button");
        await page.WaitForTimeoutAsync(1500);
        if (!await PageDriver.Shown(page, "StartButton")) await PageDriver.TapWhenShown(page, host, "CheckPoint1Button");
        await PageDriver.WaitFor(page, host, "the challenge's model", Shown("GameRobotModelImage"));
        await page.WaitForTimeoutAsync(2500); // the robot's editor-mode answer
        await PageDriver.TapWhenShown(page, host, "StartButton");
        await PageDriver.WaitFor(page, host, "the first pose to make", Shown("GameActionRect0/HLIconObj"));
        await PageDriver.TapWhenShown(page, host, "ToTipPlaneButton");
        await PageDriver.WaitFor(page, host, "the conditions", Shown("RTCTipPlane/TimeCompleted"));
        await PageDriver.TapWhenShown(page, host, "ManualGameModleCanvasReturnBtn");
        await PageDriver.TapWhenShown(page, host, "ManualGameModleCanvasReturnBtn");
        await PageDriver.WaitFor(page, host, "the level map again", Shown("CheckPoint1Button"));
        await walk.Finish();
    }
}
