using Companion.Host.Tests.Harness;
using Xunit.Abstractions;

namespace Companion.Host.Tests.Walks;

/// <summary>
/// A user in the browser builds a block program: home, programming, block programming; drags a pose
/// block from the side bar onto the start block and runs it on the simulated robot. The screenshot of
/// the editor goes into the docs. Ctrl + wheel then zooms the workspace.
/// </summary>
[Collection(BrowserCollection.Name)]
public sealed class BlockEditorWalkTests
{
    private readonly BrowserFixture _browser;
    private readonly ITestOutputHelper _output;

    public BlockEditorWalkTests(BrowserFixture browser, ITestOutputHelper output)
    {
        _browser = browser;
        _output = output;
    }

    [Fact]
    public async Task Drag_a_pose_block_onto_the_start_block_and_run_it()
    {
        await using var walk = await PageWalk.StartPastGuide(_browser, "blocks");
        await walk.SignInAsDemo();
        await walk.ConnectRobot();
        var page = walk.Page;
        var host = walk.Host;

        await PageDriver.TapWhenShown(page, host, "ToProgrammingButton");
        await PageDriver.TapWhenShown(page, host, "ToVisualProgrammingButton");
        // The entry stands at home once its caption alone shows across it; the side bar's tabs are
        // switched on once the robot has answered the editor's handshake.
        await PageDriver.WaitScreen(page, host, "the pose entry at home in the side bar, the robot's answer in",
            [Pick.Of("TempActionBlock"), Pick.Of("MotionButton") with { Interactable = true }],
            [new Pick { Within = "TempActionBlock/", Outside = "TempActionBlock/ActionBlockText" }]);

        var from = await PageDriver.Box(page, "TempActionBlock");
        var to = await PageDriver.Box(page, "StartBlock");
        await page.Mouse.MoveAsync(from.CenterX, from.CenterY);
        await page.Mouse.DownAsync();
        await page.Mouse.MoveAsync(to.CenterX, to.CenterY + 40, new() { Steps = 12 });
        await page.Mouse.UpAsync();
        await PageDriver.WaitShown(page, host, "a pose block on the workspace", Pick.At("WorkSpace/ActionBlock"));

        await PageDriver.TapWhenShown(page, host, "ExeVisualEditorBtn");
        await PageDriver.WaitShown(page, host, "the program running", Pick.Of("PlayingTipObj"));
        await PageDriver.WaitGone(page, host, "the program's end", Pick.Of("PlayingTipObj"));

        // Ctrl + wheel pinches the workspace larger about the cursor.
        var before = await PageDriver.Box(page, "StartBlock");
        await page.Mouse.MoveAsync(before.CenterX, before.CenterY);
        await page.Keyboard.DownAsync("Control");
        // A hand turns the wheel some hundredths of a second apart: the page ends the pinch a quarter of
        // a second after the last turn by its own clock, so the turns keep to that clock. It turns on
        // while the workspace has not grown: turns that reach a busy app in one frame with the fingers'
        // going down move nothing.
        for (int turn = 0; turn < 6 || (turn < 30 && (await PageDriver.Box(page, "StartBlock")).Width <= before.Width * 1.1f); turn++)
        {
            await page.Mouse.WheelAsync(0, -100);
            await page.WaitForTimeoutAsync(60);
        }
        await page.Keyboard.UpAsync("Control");
        await PageDriver.WaitWider(page, host, "the workspace zoomed in", "StartBlock", before.Width * 1.1f);

        _output.WriteLine($"screenshot: {await PageDriver.Screenshot(page, "screenshot-block-editor.png", readme: true)}");
        await walk.Finish();
    }
}
