using System.Text.Json;
using Companion.Host.Tests.Harness;
using Xunit.Abstractions;

namespace Companion.Host.Tests.Walks;

/// <summary>
/// A user in the browser builds a block program: home, programming, block programming; drags a pose
/// block from the side bar onto the start block and runs it on the simulated robot. The screenshot of
/// the editor goes into the README. Ctrl + wheel then zooms the workspace.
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
        await PageDriver.WaitFor(page, host, "the pose entry of the side bar", "() => { const e = window.companion.find('TempActionBlock'); return e && e.visible ? true : null; }");
        await page.WaitForTimeoutAsync(1500);

        var from = await PageDriver.Box(page, "TempActionBlock");
        var to = await PageDriver.Box(page, "StartBlock");
        await page.Mouse.MoveAsync(X(from), Y(from));
        await page.Mouse.DownAsync();
        await page.Mouse.MoveAsync(X(to), Y(to) + 40, new() { Steps = 12 });
        await page.Mouse.UpAsync();
        await PageDriver.WaitFor(page, host, "a pose block on the workspace",
            "() => window.companion.ui.elements.some(e => e.visible && e.path.endsWith('WorkSpace/ActionBlock')) ? true : null");

        await PageDriver.TapWhenShown(page, host, "ExeVisualEditorBtn");
        await PageDriver.WaitFor(page, host, "the program running", "() => { const e = window.companion.find('PlayingTipObj'); return e && e.visible ? true : null; }");
        await PageDriver.WaitFor(page, host, "the program's end", "() => { const e = window.companion.find('PlayingTipObj'); return !e || !e.visible ? true : null; }");

        // Ctrl + wheel pinches the workspace larger about the cursor.
        var before = await PageDriver.Box(page, "StartBlock");
        await page.Mouse.MoveAsync(X(before), Y(before));
        await page.Keyboard.DownAsync("Control");
        for (int i = 0; i < 6; i++)
        {
            await page.Mouse.WheelAsync(0, -100);
            await page.WaitForTimeoutAsync(60);
        }
        await page.Keyboard.UpAsync("Control");
        float width = before.GetProperty("width").GetSingle();
        await PageDriver.WaitFor(page, host, "the workspace zoomed in",
            $"() => {{ const e = window.companion.find('StartBlock'); return e && e.width > {width.ToString(System.Globalization.CultureInfo.InvariantCulture)} * 1.1 ? true : null; }}");

        await page.EvaluateAsync("() => new Promise(r => requestAnimationFrame(() => requestAnimationFrame(r)))");
        var shot = Path.Combine(RepositoryRoot(), "docs", "screenshot-block-editor.png");
        await page.ScreenshotAsync(new() { Path = shot });
        _output.WriteLine($"screenshot: {shot}");
        await walk.Finish();
    }

    private static float X(JsonElement box) => box.GetProperty("centerX").GetSingle();

    private static float Y(JsonElement box) => box.GetProperty("centerY").GetSingle();

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Companion.slnx"))) return dir.FullName;
        throw new InvalidOperationException("The tests do not run inside the repository.");
    }
}
