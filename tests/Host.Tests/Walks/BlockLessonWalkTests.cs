using System.Text.Json;
using Companion.Host.Tests.Harness;
using Microsoft.Playwright;

namespace Companion.Host.Tests.Walks;

/// <summary>
/// The demo pupil of the Chinese region, in simplified Chinese, passes the block lesson (the third
/// course) in the page: each practice's task names its blocks, which the pupil drags from the command
/// palette ("指令") under the start block, runs on the simulated robot and sees judged right, until
/// the course is done.
/// </summary>
[Collection(BrowserCollection.Name)]
public sealed class BlockLessonWalkTests
{
    private readonly BrowserFixture _browser;

    public BlockLessonWalkTests(BrowserFixture browser) => _browser = browser;

    [Fact]
    public async Task The_demo_pupil_passes_the_block_lesson_dragging_the_blocks_each_task_names_from_the_palette()
    {
        await using var walk = await PageWalk.StartAsChinesePupil(_browser, "block-lesson", "简体中文");
        await walk.ConnectRobot();
        var page = walk.Page;
        var host = walk.Host;

        await walk.OpenCourses();
        await walk.TapCourseCard(2); // the block course
        await PageDriver.WaitFor(page, host, "the block lesson", PageDriver.PathShown("/CoursePlane/PlayVideoObj"));

        await PageDriver.TapWhenShown(page, host, "QuitButton"); // the course's start video
        string[][] tasks = [["人型前进"], ["左转"]];
        for (int t = 0; t < tasks.Length; t++)
        {
            await PageDriver.TapWhenShown(page, host, "QuitButton"); // the task's video
            string task = await PageDriver.WaitFor(page, host, $"task {t + 1} shown",
                "() => { const e = window.companion.ui.elements.find(e => e.visible && e.name === 'LessonTaskText' && e.path.includes('CoursePlane')); return e && e.text ? e.text : null; }");
            await PageDriver.TapWhenShown(page, host, "CommandButton");
            foreach (var caption in tasks[t])
            {
                Assert.Contains("「" + caption + "」", task);
                await DragUnderTheProgram(page, host, caption);
            }
            await PageDriver.TapWhenShown(page, host, "ExeVisualEditorBtn");
            string verdict = await PageDriver.WaitFor(page, host, $"task {t + 1}'s run judged",
                "() => { const shown = n => window.companion.ui.elements.some(e => e.visible && e.path.endsWith(n));" +
                " return shown('/ActionDoneTipPlane') ? 'done' : shown('/ShowWindowTipPlane') ? 'wrong' : null; }");
            Assert.Equal("done", verdict);
            await PageDriver.TapFirstShown(page, host, "the stage-done panel's button",
                "e.kind === 'Button' && (e.path.endsWith('/ToNextStageButton') || e.path.endsWith('/ActionDoneButton'))");
        }

        await PageDriver.TapWhenShown(page, host, "QuitButton"); // the end video
        await PageDriver.WaitFor(page, host, "the course done", PageDriver.PathShown("/CourseDoneTipPlane"));
        await walk.Finish();
    }

    /// <summary>Drags the command palette's entry of that caption under the last block of the program on the workspace.</summary>
    private static async Task DragUnderTheProgram(IPage page, HostProcess host, string caption)
    {
        // Palette entries share their names: the entry is the one showing the caption.
        string shows = $"e => e.visible && e.text === {JsonSerializer.Serialize(caption)} && e.path.includes('CommandRectAndPlane')";
        await PageDriver.WaitFor(page, host, $"the palette's {caption}", $"() => window.companion.ui.elements.some({shows}) ? true : null");
        await page.WaitForTimeoutAsync(1200); // the palette settles its entries a moment after it shows
        int before = await Blocks(page);
        var from = await page.EvaluateAsync<float[]>(
            $"() => {{ const s = window.companion; const e = s.ui.elements.find({shows}); return [s.left + (e.x + e.width / 2) * s.scale, s.top + (e.y + e.height / 2) * s.scale]; }}");
        // The program's lowest block: the start block, or the last block under it.
        var to = await page.EvaluateAsync<float[]>(
            "() => { const s = window.companion; const b = s.ui.elements.filter(e => e.visible && /WorkSpace\\/(StartBlock|SingleCommandBlock)$/.test(e.path)).sort((a, b) => b.y - a.y)[0];" +
            " return [s.left + (b.x + b.width / 2) * s.scale, s.top + (b.y + b.height) * s.scale + 24]; }");
        await page.Mouse.MoveAsync(from[0], from[1]);
        await page.Mouse.DownAsync();
        await page.Mouse.MoveAsync(to[0], to[1], new() { Steps = 12 });
        await page.Mouse.UpAsync();
        await PageDriver.WaitFor(page, host, $"a {caption} block under the program",
            $"() => window.companion.ui.elements.filter(e => e.visible && e.path.endsWith('WorkSpace/SingleCommandBlock')).length > {before} ? true : null");
    }

    private static Task<int> Blocks(IPage page) =>
        page.EvaluateAsync<int>("() => window.companion.ui.elements.filter(e => e.visible && e.path.endsWith('WorkSpace/SingleCommandBlock')).length");
}
