/*
 * Checks the page in a browser from two sides: what its elements and its window.companion object
 * show, and what the host process writes and returns. Each test starts its own host for one
 * region, opens a page on it from the browser fixture, and closes that page in a finally block, so
 * a failed assertion leaves no page behind in the browser. Two of the tests end the host, one by
 * an interrupt and one by a choice made in the app, then check that the still open page reports
 * the stop. The colour test only calls functions the page exposes and needs nothing from the app's
 * scene.
 */
using System.Text.Json;
using Companion.Host.Tests.Harness;
using Microsoft.Playwright;
using Xunit.Abstractions;

namespace Companion.Host.Tests.Walks;

/// <summary>The page in a real browser against a real host process.</summary>
[Collection(BrowserCollection.Name)]
public sealed class PageTests
{
    private readonly BrowserFixture _browser;
    private readonly ITestOutputHelper _output;

    public PageTests(BrowserFixture browser, ITestOutputHelper output)
    {
        _browser = browser;
        _output = output;
    }

    [Fact]
    public async Task The_page_shows_the_login_scenes_first_frame_and_the_host_stops_on_ctrl_c()
    {
        using var host = HostProcess.Start(["--region", "english"]);
        var page = await _browser.NewPageAsync();
        try
        {
            await page.GotoAsync(host.PageAddress.ToString());
            await PageDriver.WaitForFirstFrame(page);

            long firstFrameAt = await page.EvaluateAsync<long>("() => window.companion.firstFrameAt");
            // The page gives Unix milliseconds, turned into a UTC DateTime here. Subtracting
            // DateTime values ignores their kind, so StartedAt has to be in UTC too. The result is
            // only written to the output; no limit is set on it.
            var toFirstFrame = DateTimeOffset.FromUnixTimeMilliseconds(firstFrameAt).UtcDateTime - host.StartedAt;
            _output.WriteLine($"host start to the login scene's first pushed frame: {toFirstFrame.TotalMilliseconds:0} ms");
            Assert.Contains("scene ready: Scenes/Start_Mul_Login", host.Output);

            var ui = await page.EvaluateAsync<JsonElement>("() => window.companion.ui");
            Assert.Equal(1920, ui.GetProperty("screenWidth").GetInt32());
            Assert.Equal(1080, ui.GetProperty("screenHeight").GetInt32());

            // The screen keeps the reference aspect inside the 1280 x 720 window, below the band that
            // holds the robot panel's button (the robot is the simulated one), which is outside it.
            var box = await page.Locator("#screen").BoundingBoxAsync();
            Assert.NotNull(box);
            // The band takes 32 of the window's 720 pixels and leaves 688. At 16:9 that gives 688
            // * 16 / 9 = 1223.1, so 1223 wide, which is under 1280: here the height limits the
            // screen, not the width.
            Assert.Equal(720 - 32, box.Height, 1);
            // In whole pixels: the width the aspect gives, less its fraction.
            Assert.Equal(Math.Floor((720 - 32) * 16 / 9.0), box.Width, 1);
            var button = await page.Locator("#robot-button").BoundingBoxAsync();
            Assert.NotNull(button);
            Assert.True(button.Y + button.Height <= box.Y, "the robot panel's button is over the app's screen");
            Assert.False(await page.Locator("#robot-panel").IsVisibleAsync());
            Assert.False(await page.Locator("#status").IsVisibleAsync());

            // Ctrl-C: the app gets its last frame without focus, and the page says it stopped.
            Assert.Equal(0, host.Interrupt());
            Assert.Contains("Host: app stopped.", host.Output);
            Assert.Contains("Stopped.", host.Output);
            // The page learns of the stop in its own time, so the text is waited for, not read
            // once. The script runs in the browser and works with the host gone.
            await page.WaitForFunctionAsync("() => document.getElementById('status').textContent === 'The app has stopped.'", null, new() { Timeout = 10_000 });
        }
        finally
        {
            await page.CloseAsync();
        }
    }

    /// <summary>A rich-text colour from content that does not read on its ground is made to; one that reads stays.</summary>
    [Fact]
    public async Task Content_colours_of_rich_text_are_made_readable_on_their_ground()
    {
        using var host = HostProcess.Start(["--region", "english"]);
        var page = await _browser.NewPageAsync();
        try
        {
            await page.GotoAsync(host.PageAddress.ToString());
            // No frame is awaited, only the function the test calls.
            await page.WaitForFunctionAsync("() => window.companion && window.companion.readable", null, new() { Timeout = 45_000 });
            // By the WCAG formula pure blue has about 2.1:1 on #10141C, under even 3.0, so it has
            // to change at both thresholds. Pure green has about 13:1 there and stays, but only
            // about 1.4:1 on white.
            var cases = new (string Color, string Ground, double Needed, bool Kept)[]
            {
                ("#0000ff", "#10141C", 4.5, false), // a hashtag's pure blue on the dark feed
                ("blue", "#1C2330", 4.5, false),
                ("#00ff00", "#FFFFFF", 4.5, false), // pure green on a light badge
                ("#00ff00", "#10141C", 4.5, true),
                ("#0000ff", "#10141C", 3.0, false),
                ("#2F8CFF", "#10141C", 4.5, true),
            };
            foreach (var (color, ground, needed, kept) in cases)
            {
                // Playwright passes a script one argument, so the values travel as an array that
                // the script takes apart.
                var shown = await page.EvaluateAsync<string>("([c, g, n]) => window.companion.readable(c, g, n)", new object[] { color, ground, needed });
                double ratio = await page.EvaluateAsync<double>("([a, b]) => window.companion.contrast(a, b)", new object[] { shown, ground });
                Assert.True(ratio >= needed, $"{color} on {ground} shows as {shown}: {ratio:0.00}:1");
                // Case is levelled because the same hex colour may come back in other letters, as
                // #2f8cff for #2F8CFF.
                if (kept) Assert.Equal(color.ToLowerInvariant(), shown.ToLowerInvariant());
                else Assert.NotEqual(color.ToLowerInvariant(), shown.ToLowerInvariant());
            }
        }
        finally
        {
            await page.CloseAsync();
        }
    }

    [Fact]
    public async Task Declining_consent_in_the_Chinese_region_quits_the_app_and_ends_the_host()
    {
        using var host = HostProcess.Start(["--region", "chinese"]);
        var page = await PageDriver.Open(_browser, host);
        try
        {
            await PageDriver.TapWhenShown(page, host, "DisagreeButton");

            // The exit code and the closing output are final only once the process has ended, so
            // this wait of up to 20 seconds comes before both checks.
            Assert.True(host.WaitForExit(TimeSpan.FromSeconds(20)), "the host still runs after the app quit");
            Assert.Equal(0, host.ExitCode);
            Assert.Contains("Host: app stopped.", host.Output);
            await page.WaitForFunctionAsync("() => document.getElementById('status').textContent === 'The app has stopped.'", null, new() { Timeout = 10_000 });
        }
        finally
        {
            await page.CloseAsync();
        }
    }
}
