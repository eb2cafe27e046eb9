/*
 * Drives one browser session against a host process on a fresh data folder, with PageDriver
 * finding, tapping and awaiting the page's elements. The host may be started twice on that folder,
 * because the button that skips sign-in can be missing on the first start. The four holds run
 * strictly one after another, and their joint result is read once at the end from the texts of the
 * visible blocks.
 */
using Xunit.Abstractions;

namespace Companion.Host.Tests;

/// <summary>
/// A new user programs the simulated robot by voice in the page: home, programming, voice, then four
/// holds of the talk button; the simulated dictation service hears its script (start programming,
/// forward, wave, run), so the program is built and runs.
/// </summary>
[Collection(BrowserCollection.Name)]
public sealed class VoiceWalkTests
{
    private readonly BrowserFixture _browser;
    private readonly ITestOutputHelper _output;

    public VoiceWalkTests(BrowserFixture browser, ITestOutputHelper output)
    {
        _browser = browser;
        _output = output;
    }

    [Fact]
    public async Task Four_holds_of_the_talk_button_build_a_program_of_two_blocks()
    {
        var data = Path.Combine(Path.GetTempPath(), "companion-voice-" + Guid.NewGuid().ToString("N"));
        // Declared outside the try so that the finally block can dispose whichever host was
        // started last.
        HostProcess? host = null;
        try
        {
            host = HostProcess.Start(["--region", "english"], data);
            var page = await PageDriver.Open(_browser, host);
            while (await PageDriver.Shown(page, "GuideCanvas")) await PageDriver.Tap(page, await PageDriver.Box(page, "GuideCanvas"));
            // The restart keeps the same data folder, so the second start finds what the first one
            // wrote there.
            if (!await PageDriver.Shown(page, "SkipLoginBtn"))
            {
                await page.CloseAsync();
                // The first host must have ended cleanly before another opens the same folder.
                Assert.Equal(0, host.Interrupt());
                host.Dispose();
                host = HostProcess.Start(["--region", "english"], data);
                page = await PageDriver.Open(_browser, host);
            }
            await PageDriver.TapWhenShown(page, host, "SkipLoginBtn");
            await PageDriver.TapWhenShown(page, host, "ToConnectButton");
            // The script yields undefined until a usable X5 button is in the device list, then the
            // button's name, which the next tap needs.
            var robot = await PageDriver.WaitFor(page, host, "the simulated robot's button",
                "() => window.companion.ui.elements.find(e => e.kind === 'Button' && e.visible && e.interactable && e.path.includes('DevsScrollRect/') && (e.text || '').startsWith('X5'))?.name");
            await PageDriver.TapWhenShown(page, host, robot);
            await PageDriver.WaitFor(page, host, "the home screen connected",
                "() => !window.companion.ui.elements.find(e => e.name === 'ConnectCanvas') && window.companion.find('PowerText')?.visible ? true : null");

            await PageDriver.TapWhenShown(page, host, "ToProgrammingButton");
            await PageDriver.TapWhenShown(page, host, "ToVoicelProgrammingButton");
            await PageDriver.WaitFor(page, host, "the talk button", "() => window.companion.find('ToVioceButton')?.visible ? true : null");
            // Measured once and used for all four holds, so the button has to stay where it is
            // between them.
            var talk = await PageDriver.Box(page, "ToVioceButton");
            float x = talk.GetProperty("centerX").GetSingle(), y = talk.GetProperty("centerY").GetSingle();
            for (int i = 0; i < 4; i++)
            {
                // A click would press and release at once; separate down and up events keep the
                // button held for 800 ms.
                await page.Mouse.MoveAsync(x, y);
                await page.Mouse.DownAsync();
                await page.WaitForTimeoutAsync(800);
                await page.Mouse.UpAsync();
                // A WaitingPlane that is absent counts as answered, just as a hidden one does.
                await PageDriver.WaitFor(page, host, $"dictation {i + 1} answered",
                    "() => !window.companion.find('WaitingPlane')?.visible ? true : null");
                await page.WaitForTimeoutAsync(2500);
            }
            // Four phrases leave two blocks, since starting and running add none; any other count
            // keeps the wait going.
            string blocks = await PageDriver.WaitFor(page, host, "two blocks under the start block",
                "() => { const b = window.companion.ui.elements.filter(e => e.name === 'ActionRectText' && e.visible).map(e => e.text); return b.length === 2 ? b.join(',') : null; }");
            Assert.Equal("前进,挥手", blocks);
            var shot = Path.Combine(Path.GetTempPath(), "companion-voice.png");
            await page.ScreenshotAsync(new() { Path = shot });
            _output.WriteLine($"screenshot: {shot}");
            await page.CloseAsync();
            Assert.Equal(0, host.Interrupt());
        }
        finally
        {
            // The host goes first, as its open files could keep the folder from being deleted; a
            // failed deletion does not change the test's result.
            host?.Dispose();
            try { Directory.Delete(data, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }
}
