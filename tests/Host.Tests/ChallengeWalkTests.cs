using Microsoft.Playwright;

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

    private static async Task TypeInto(IPage page, HostProcess host, string field, string text)
    {
        await PageDriver.TapWhenShown(page, host, field);
        await page.Keyboard.InsertTextAsync(text);
        await page.Keyboard.PressAsync("Enter");
        await page.WaitForTimeoutAsync(200);
    }

    private static string Shown(string pathEnd) =>
        $"() => window.companion.ui.elements.find(e => e.visible && e.path.endsWith('{pathEnd}')) ? true : null";

    [Fact]
    public async Task The_demo_account_opens_level_1_from_home_and_starts_posing()
    {
        var data = Path.Combine(Path.GetTempPath(), "companion-challenge-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var host = HostProcess.Start(["--region", "english"], data);
            var page = await PageDriver.Open(_browser, host);
            while (await PageDriver.Shown(page, "GuideCanvas")) await PageDriver.Tap(page, await PageDriver.Box(page, "GuideCanvas"));
            await TypeInto(page, host, "AccountInput", "demo@example.com");
            await TypeInto(page, host, "AccountPwdInput", "companion1");
            await PageDriver.TapWhenShown(page, host, "PrivacyToggle");
            await PageDriver.TapWhenShown(page, host, "LoginBtn");

            await PageDriver.TapWhenShown(page, host, "ToConnectButton");
            string robot = await PageDriver.WaitFor(page, host, "the simulated robot's button",
                "() => { const e = window.companion.ui.elements.find(e => e.kind === 'Button' && e.visible && e.interactable && e.path.includes('DevsScrollRect/') && (e.text || '').startsWith('X5')); return e ? e.path : null; }");
            await PageDriver.TapWhenShown(page, host, robot);
            await PageDriver.WaitFor(page, host, "the home screen connected",
                "() => { const e = window.companion.find('PowerText'); return e && e.visible && /^\\d+%$/.test(e.text || '') && !window.companion.find('ConnectCanvas') ? true : null; }");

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
            await page.CloseAsync();
            Assert.Equal(0, host.Interrupt());
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }
}
