/*
 * Proves that media really plays in the page, by its output and not only by its state. For video,
 * the test waits for a playing element, takes two screenshots of its box and counts differing
 * pixels with Changed. For sound, it leaves the feed, connects the robot, plays a built-in track
 * and reads the page's audio measurements.
 */
using System.Text.Json;
using Companion.Platform.Media;
using Microsoft.Playwright;

namespace Companion.Host.Tests;

/// <summary>A new user sees the feed's videos move and hears a built-in track, in the page.</summary>
[Collection(BrowserCollection.Name)]
public sealed class MediaWalkTests
{
    private readonly BrowserFixture _browser;

    public MediaWalkTests(BrowserFixture browser) => _browser = browser;

    /// <summary>Pixels of the box that differ between two shots of it.</summary>
    private static int Changed(byte[] before, byte[] after)
    {
        var a = ImageCodec.Decode(before)!;
        var b = ImageCodec.Decode(after)!;
        int changed = 0;
        // Comparing only the overlap keeps the loop in range if the two shots differ by a row or
        // column.
        for (int y = 0; y < Math.Min(a.Height, b.Height); y++)
            for (int x = 0; x < Math.Min(a.Width, b.Width); x++)
            {
                var p = a.GetPixel(x, y);
                var q = b.GetPixel(x, y);
                // The three channel differences are summed: 0.03 in each gives 0.09 and is
                // ignored, 0.04 in each gives 0.12 and counts.
                if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 0.1f) changed++;
            }
        return changed;
    }

    [Fact]
    public async Task The_feeds_video_shows_moving_pictures_and_a_chosen_built_in_track_is_heard()
    {
        await using var walk = await PageWalk.StartPastGuide(_browser, "media");
        await walk.SignInAsDemo();
        var page = walk.Page;
        var host = walk.Host;

        await walk.OpenFeed();
        // Time and drawn pictures must both have advanced, so a video that is merely marked as
        // playing doesn't pass. The element's path comes back for the steps below.
        string video = await PageDriver.WaitFor(page, host, "the feed's video playing in the page",
            "() => { const m = window.companion.media.find(m => m.playing && m.time > 0.3 && m.drawn > 2); return m ? m.element : null; }");
        Assert.Matches("^/video/\\d+\\?token=", new Uri(await page.EvaluateAsync<string>("p => window.companion.media.find(m => m.element === p).source", video)).PathAndQuery);

        var box = await PageDriver.Box(page, video);
        var clip = new Clip { X = box.GetProperty("x").GetSingle(), Y = box.GetProperty("y").GetSingle(), Width = box.GetProperty("width").GetSingle(), Height = box.GetProperty("height").GetSingle() };
        var first = await page.ScreenshotAsync(new() { Clip = clip });
        await page.WaitForTimeoutAsync(500);
        var second = await page.ScreenshotAsync(new() { Clip = clip });
        int changed = Changed(first, second);
        Assert.True(changed > 500, $"only {changed} pixels of the video changed in 0.5 s");

        await PageDriver.TapWhenShown(page, host, "WorldCanvasReturnButton");
        await walk.ConnectRobot();
        await walk.PlayBuiltInTrack("Star Waltz");

        // A peak above 0.01 rules out blocks of silence; the assert after it holds the peak to
        // full scale, at most 1.
        var heard = JsonDocument.Parse(await PageDriver.WaitFor(page, host, "the track's sound played in the page",
            "() => { const a = window.companion.audio; return a.on && a.blocks > 20 && a.peak > 0.01 ? a : null; }")).RootElement;
        Assert.True(heard.GetProperty("peak").GetDouble() <= 1);
        await walk.Finish();
    }
}
