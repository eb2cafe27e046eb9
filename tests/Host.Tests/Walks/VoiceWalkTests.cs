using Companion.Host.Tests.Harness;
using Xunit.Abstractions;

namespace Companion.Host.Tests.Walks;

/// <summary>
/// A new user programs the simulated robot by voice in the page: home, programming, voice, then four
/// holds of the talk button; the simulated dictation service hears its script (start programming,
/// forward, wave, run), so the program is built, shows what its phrases mean and runs, its running
/// block lit; leaving saves it under a name the tip says.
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
    public async Task Four_holds_of_the_talk_button_build_a_program_of_two_blocks_that_runs_lit_and_is_saved_by_name()
    {
        await using var walk = await PageWalk.StartPastGuide(_browser, "voice");
        await walk.SignInAsDemo();
        await walk.ConnectRobot();
        var page = walk.Page;
        var host = walk.Host;

        await PageDriver.TapWhenShown(page, host, "ToProgrammingButton");
        await PageDriver.TapWhenShown(page, host, "ToVoicelProgrammingButton");
        await PageDriver.WaitFor(page, host, "the talk button", "() => window.companion.find('ToVioceButton')?.visible ? true : null");
        var talk = await PageDriver.Box(page, "ToVioceButton");
        float x = talk.GetProperty("centerX").GetSingle(), y = talk.GetProperty("centerY").GetSingle();
        for (int i = 0; i < 4; i++)
        {
            await page.Mouse.MoveAsync(x, y);
            await page.Mouse.DownAsync();
            await page.WaitForTimeoutAsync(800);
            await page.Mouse.UpAsync();
            await PageDriver.WaitFor(page, host, $"dictation {i + 1} answered",
                "() => !window.companion.find('WaitingPlane')?.visible ? true : null");
            if (i < 3) await page.WaitForTimeoutAsync(2500);
        }
        // The run shows itself: its running block framed, "Playing…" beside the talk button, then neither.
        await PageDriver.WaitFor(page, host, "a block lit while the program runs",
            "() => window.companion.ui.elements.some(e => e.name === 'RunningMark' && e.visible) && window.companion.find('VoicePlayingTip')?.visible ? true : null");
        var shot = Path.Combine(Path.GetTempPath(), "companion-voice.png");
        await page.ScreenshotAsync(new() { Path = shot });
        _output.WriteLine($"screenshot: {shot}");
        await PageDriver.WaitFor(page, host, "the run done",
            "() => !window.companion.ui.elements.some(e => e.name === 'RunningMark' && e.visible) && !window.companion.find('VoicePlayingTip')?.visible ? true : null");
        string blocks = await PageDriver.WaitFor(page, host, "two blocks under the start block",
            "() => { const b = window.companion.ui.elements.filter(e => e.name === 'ActionRectText' && e.visible).map(e => e.text); return b.length === 2 ? b.join(',') : null; }");
        Assert.Equal("前进,挥手", blocks);
        string meanings = await PageDriver.WaitFor(page, host, "their meanings beside them",
            "() => { const b = window.companion.ui.elements.filter(e => e.name === 'ActionRectMeaningText' && e.visible).map(e => e.text); return b.length === 2 ? b.join(',') : null; }");
        Assert.Equal("Walk forward,Wave", meanings);

        // Leaving saves the program and says under which name.
        await PageDriver.TapWhenShown(page, host, "VioceCanvasReturnBtn");
        string tip = await PageDriver.WaitFor(page, host, "the auto-save's tip",
            "() => { const e = window.companion.find('ShortTipPlaneText'); return e && e.visible && e.text ? e.text : null; }");
        Assert.Equal("Saved automatically as Project1", tip);
        await walk.Finish();
    }
}
