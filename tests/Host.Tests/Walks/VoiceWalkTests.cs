using Companion.Host.Tests.Harness;
using Xunit.Abstractions;

namespace Companion.Host.Tests.Walks;

/// <summary>
/// A new user programs the simulated robot by voice in the page: home, programming, voice, then four
/// holds of the talk button; the simulated dictation service hears its script (start programming,
/// forward, wave, run), so the program is built, shows what its phrases mean and runs, its running
/// block lit; leaving saves it under a name the tip says, with the library's not showing it.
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
        await PageDriver.WaitShown(page, host, "the talk button", Pick.Of("ToVioceButton"));
        var talk = await PageDriver.Box(page, "ToVioceButton");
        float x = talk.CenterX, y = talk.CenterY;
        // What each dictation makes of the screen, its waiting panel gone: the start block, a block, another, the run.
        Pick[] answered = [Pick.At("Working/StartRect"), Pick.At("VioceBlock0/ActionRectText"), Pick.At("VioceBlock1/ActionRectText"), Pick.Named("RunningMark")];
        for (int i = 0; i < 4; i++)
        {
            await page.Mouse.MoveAsync(x, y);
            await page.Mouse.DownAsync();
            await PageDriver.WaitForMicrophone(page, host, $"hold {i + 1} heard for half a second", "microphone", blocksOver: 10);
            await page.Mouse.UpAsync();
            await PageDriver.WaitForMicrophone(page, host, $"the microphone let go after hold {i + 1}", "off");
            await PageDriver.WaitScreen(page, host, $"dictation {i + 1} answered", [answered[i]], [Pick.Of("WaitingPlane")]);
        }
        // The run shows itself: its running block framed, "Playing…" beside the talk button, then neither.
        await PageDriver.WaitShown(page, host, "a block lit while the program runs", Pick.Named("RunningMark"), Pick.Of("VoicePlayingTip"));
        _output.WriteLine($"screenshot: {await PageDriver.Screenshot(page, "voice.png")}");
        await PageDriver.WaitGone(page, host, "the run done", Pick.Named("RunningMark"), Pick.Of("VoicePlayingTip"));
        var blocks = await PageDriver.WaitTexts(page, host, "two blocks under the start block", Pick.Named("ActionRectText"), atLeast: 2);
        Assert.Equal("前进,挥手", string.Join(",", blocks));
        var meanings = await PageDriver.WaitTexts(page, host, "their meanings beside them", Pick.Named("ActionRectMeaningText"), atLeast: 2);
        Assert.Equal("Walk forward,Wave", string.Join(",", meanings));

        // Leaving saves the program and says under which name, and that the library does not show it.
        await PageDriver.TapWhenShown(page, host, "VioceCanvasReturnBtn");
        string tip = await PageDriver.WaitText(page, host, "the auto-save's tip", Pick.Of("ShortTipPlaneText"));
        Assert.Equal("Saved as Project1 on this device; the library does not show voice programs yet.", tip);
        await walk.Finish();
    }
}
