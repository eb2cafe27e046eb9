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
        await PageDriver.WaitShown(page, host, "the block lesson", Pick.At("CoursePlane/PlayVideoObj"));

        await PageDriver.TapWhenShown(page, host, "QuitButton"); // the course's start video
        string[][] tasks = [["人形前进"], ["左转"]];
        for (int t = 0; t < tasks.Length; t++)
        {
            await PageDriver.TapWhenShown(page, host, "QuitButton"); // the task's video
            string task = await PageDriver.WaitText(page, host, $"task {t + 1} shown", Pick.Named("LessonTaskText") with { Within = "CoursePlane" });
            await PageDriver.TapWhenShown(page, host, "CommandButton");
            foreach (var caption in tasks[t])
            {
                Assert.Contains("「" + caption + "」", task);
                await DragUnderTheProgram(page, host, caption);
            }
            await PageDriver.TapWhenShown(page, host, "ExeVisualEditorBtn");
            var verdict = await PageDriver.WaitOneOf(page, host, $"task {t + 1}'s run judged", Done, Wrong);
            Assert.Equal(Done, verdict);
            await PageDriver.TapFirstShown(page, host, "the stage-done panel's button",
                new Pick { Kind = "Button", PathPattern = "/(ToNextStageButton|ActionDoneButton)$" });
        }

        await PageDriver.TapWhenShown(page, host, "QuitButton"); // the end video
        await PageDriver.WaitShown(page, host, "the course done", Pick.At("CourseDoneTipPlane"));
        await walk.Finish();
    }

    private static readonly Pick Done = Pick.At("ActionDoneTipPlane");
    private static readonly Pick Wrong = Pick.At("ShowWindowTipPlane");
    private static readonly Pick CommandBlocks = Pick.At("WorkSpace/SingleCommandBlock");

    /// <summary>
    /// Drags the command palette's entry of that caption under the last block of the program on the
    /// workspace, as soon as the palette shows it; the entry goes back to its place in the palette.
    /// </summary>
    private static async Task DragUnderTheProgram(IPage page, HostProcess host, string caption)
    {
        // Palette entries share their names: the entry is the one showing the caption.
        var entry = new Pick { Within = "CommandRectAndPlane", Text = caption };
        await PageDriver.WaitShown(page, host, $"the palette's {caption}", entry);
        int before = await PageDriver.Count(page, CommandBlocks);
        var from = (await PageDriver.All(page, entry))[0];
        // The program's lowest block: the start block, or the last block under it.
        var lowest = (await PageDriver.All(page, Pick.Matching("WorkSpace/(StartBlock|SingleCommandBlock)$"))).MaxBy(b => b.Y)!;
        await page.Mouse.MoveAsync(from.CenterX, from.CenterY);
        await page.Mouse.DownAsync();
        await page.Mouse.MoveAsync(lowest.CenterX, lowest.Y + lowest.Height + 24, new() { Steps = 12 });
        await page.Mouse.UpAsync();
        await PageDriver.WaitCount(page, host, $"a {caption} block under the program", CommandBlocks, before + 1);
        await PageDriver.WaitShown(page, host, $"the palette's {caption} back in its place", entry);
    }
}
