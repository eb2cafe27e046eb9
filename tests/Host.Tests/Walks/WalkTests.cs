using Companion.Host.Tests.Harness;
using Xunit.Abstractions;

namespace Companion.Host.Tests.Walks;

/// <summary>
/// A user's first session, in the browser against the host as it ships: start-up in the English
/// region, skip sign-in, open the connect screen, tap the simulated robot, and the home screen shows
/// it connected with its battery. The screenshot of that screen goes into the README.
/// </summary>
[Collection(BrowserCollection.Name)]
public sealed class WalkTests
{
    private readonly BrowserFixture _browser;
    private readonly ITestOutputHelper _output;

    public WalkTests(BrowserFixture browser, ITestOutputHelper output)
    {
        _browser = browser;
        _output = output;
    }

    [Fact]
    public async Task Sign_in_connect_the_simulated_robot_and_see_the_home_screen_with_its_battery()
    {
        // The first start shows the first-run guide; tapping through it leaves the sign-in form.
        await using var walk = await PageWalk.StartPastGuide(_browser, "walk");
        await walk.SignInAsDemo();
        await walk.ConnectRobot();
        var page = walk.Page;
        var host = walk.Host;

        await PageDriver.WaitScreen(page, host, "the home screen connected, with its battery", [PageWalk.Battery], [Pick.Named("ConnectCanvas")], picturesIn: true);
        Assert.Equal("80%", await PageDriver.Text(page, "PowerText"));
        Assert.False(await PageDriver.Shown(page, "ToConnectButton"));
        // A normal start and connect is no fault: the log holds no error line.
        var errors = host.Output.Split('\n').Where(l => l.StartsWith("E ", StringComparison.Ordinal) || l.Contains("error", StringComparison.OrdinalIgnoreCase)).ToList();
        Assert.True(errors.Count == 0, "Error lines on a normal connect:\n" + string.Join("\n", errors));

        _output.WriteLine($"screenshot: {await PageDriver.Screenshot(page, "screenshot-home.png", readme: true)}");
        await walk.Finish();
    }

    [Fact]
    public async Task A_new_user_signs_in_with_the_printed_demo_account_on_the_first_start_and_reaches_home()
    {
        await using var walk = await PageWalk.Start(_browser, "demo");
        var printed = walk.Host.Printed.ToList();
        int open = printed.FindIndex(l => l.StartsWith("Open http", StringComparison.Ordinal));
        Assert.Equal("Demo account: sign in as demo@example.com with password companion1 (Chinese region: 13800138000)", printed[open + 1]);
        await walk.PastGuide();
        await walk.SignInAsDemo();

        string name = await PageDriver.WaitText(walk.Page, walk.Host, "the home screen with the demo user's name", Pick.Named("UserName"));
        Assert.Equal("Demo", name);
        Assert.True(await PageDriver.Shown(walk.Page, "ToConnectButton"));
        await walk.Finish();
    }

    [Fact]
    public async Task A_new_user_of_the_chinese_region_signs_in_with_the_demo_phone_and_takes_lesson_1_and_its_quiz_from_the_course_cards()
    {
        await using var walk = await PageWalk.StartAsChinesePupil(_browser, "courses", "简体中文");
        var page = walk.Page;
        var host = walk.Host;
        string titles = await walk.OpenCourses();
        Assert.StartsWith("第1课时", titles, StringComparison.Ordinal);
        await Screenshot(page, host, "the cards' covers", Pick.At("CourseCover"), 4, "screenshot-courses.png");

        // The first card is a voice course, open to the demo pupil without a robot: its lesson shows its stages.
        await walk.TapCourseCard(0);
        await PageDriver.WaitShown(page, host, "the voice lesson", Pick.Of("VoiceCourseModeCanvasTitleText"));

        // The start video's own back button, its controls shown by a tap on the picture, asks to leave or
        // stay; staying leaves its end tip as the way on.
        var video = await PageDriver.WaitFirst(page, host, "the start video", Pick.Of("PlayVideoObj"));
        await page.Mouse.ClickAsync(video.CenterX + video.Width / 4, video.CenterY);
        await PageDriver.TapWhenShown(page, host, "VideoCloseBtn");
        await PageDriver.TapWhenShown(page, host, "ContinueCourseBtn");
        // Each video watched to its end (start, two tasks, end); the course-done panel then offers the quiz.
        for (int i = 0; i < 4; i++) await PageDriver.TapWhenShown(page, host, "QuitButton");
        await PageDriver.TapWhenShown(page, host, "CourseDoneTipPlanePanel/OpenTestPlaneBtn");
        // The first card's quiz: its right options, counted from 1.
        var quiz = Companion.Simulators.Cloud.SampleCourses.All[0].Quiz;
        int[] right = [.. quiz.Select(q => q.Right + 1)];
        // The first question with its pictures.
        await Screenshot(page, host, "the question's pictures", Pick.Matching(@"/TestContentImg\d$"), quiz[0].Pictures.Count, "screenshot-quiz.png");
        for (int q = 0; q < right.Length; q++)
        {
            await PageDriver.TapWhenShown(page, host, "OptionButton" + right[q]);
            await PageDriver.TapWhenShown(page, host, "SubmitOneTestButton");
            if (q + 1 < right.Length) await PageDriver.TapWhenShown(page, host, "NextTestButton");
        }
        string accuracy = await PageDriver.WaitText(page, host, "the accuracy", Pick.Of("AccuracyText"));
        Assert.Equal("正确率:100%", accuracy);
        await PageDriver.TapWhenShown(page, host, "TestEndButton");
        // The quiz closes and the course-done panel alone shows.
        await PageDriver.WaitGone(page, host, "the quiz closed", Pick.At("TestPlane"));
        await PageDriver.TapWhenShown(page, host, "NotRecordBtn");

        // Back on the cards, lesson 1 shows finished, and its save file is there.
        string state = await walk.WaitForCourseState(0, "已结课");
        Assert.Equal("已结课", state);
        Assert.True(File.Exists(Path.Combine(walk.Data, "CourseSaveData", "voice-hello.mad")));
        await walk.Finish();
    }

    /// <summary>Once at least <paramref name="count"/> elements the pick names show with every picture in, the page goes into the docs' pictures.</summary>
    private async Task Screenshot(Microsoft.Playwright.IPage page, HostProcess host, string what, Pick pick, int count, string file)
    {
        await PageDriver.WaitCount(page, host, what, pick, count, picturesIn: true);
        _output.WriteLine($"screenshot: {await PageDriver.Screenshot(page, file, readme: true)}");
    }
}
