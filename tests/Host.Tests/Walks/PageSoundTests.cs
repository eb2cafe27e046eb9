using System.Text.Json;
using System.Text.RegularExpressions;
using Companion.Host.Devices;
using Companion.Host.Link;
using Companion.Host.Tests.Harness;
using Companion.Platform.Scene;
using Companion.Platform.Ui;
using Microsoft.Playwright;

namespace Companion.Host.Tests.Walks;

/// <summary>
/// The page's sound costs nothing while all is silent: its audio context rests, and a sound that
/// comes then (a tap's click, all at once; a tune, as the host sends it) is heard whole from its start.
/// </summary>
[Collection(BrowserCollection.Name)]
public sealed class PageSoundTests
{
    // The host's blocks: 1,024 stereo frames at 48 kHz, 21.3 ms each.
    private const int Frames = 1024;

    private readonly BrowserFixture _browser;

    public PageSoundTests(BrowserFixture browser) => _browser = browser;

    private static byte[] Block(float level, uint number)
    {
        var samples = new float[Frames * 2];
        for (int i = 0; i < samples.Length; i++) samples[i] = (i / 2) % 2 == 0 ? level : -level;
        return SoundMessages.Block(samples, 2, 48000, number);
    }

    private static Task<JsonElement> Audio(IPage page) => page.EvaluateAsync<JsonElement>("() => window.companion.audio");

    private static async Task Resting(IPage page, string when)
    {
        try { await page.WaitForFunctionAsync("() => { const a = window.companion.audio; return a.on && a.running === false; }", null, new() { Timeout = 10_000 }); }
        catch (TimeoutException) { throw new Xunit.Sdk.XunitException($"The page's sound does not rest {when}."); }
    }

    // Every frame sent played, or dropped where more than the jitter buffer's 100 ms came at once (the
    // way to the page bunches the blocks on a busy machine; a block dropped does not count as played).
    private static async Task<JsonElement> Heard(IPage page, string what, JsonElement before, int blocks)
    {
        long played = before.GetProperty("blocks").GetInt64(), dropped = before.GetProperty("dropped").GetInt64();
        try
        {
            var heard = await page.WaitForFunctionAsync(FormattableString.Invariant($$"""
                () => {
                  const a = window.companion.audio;
                  window.loudest = Math.max(window.loudest, a.peak);
                  return (a.blocks - {{played}}) * {{Frames}} + (a.dropped - {{dropped}}) >= {{blocks * Frames}} ? { peak: window.loudest, dropped: a.dropped - {{dropped}}, on: a.on } : null;
                }
                """), null, new() { Timeout = 30_000, PollingInterval = 20 });
            return await heard.JsonValueAsync<JsonElement>();
        }
        catch (TimeoutException)
        {
            // Where the frames went: a block neither played nor dropped is lost, or waits unplayed in a context that rests.
            throw new Xunit.Sdk.XunitException($"{what}: not every frame sent was played or dropped within 30 s; the page's sound then: {await Audio(page)}, from {before}.");
        }
    }

    /// <param name="blocks">Blocks sent, <paramref name="apartMs"/> apart.</param>
    /// <param name="last">Blocks sent after those once the page played them all, its buffer run dry
    /// (a tune's end that the way to the page held back).</param>
    /// <param name="wakeMs">How long the browser takes to let a resting context run again (a busy one, longer than a rest's wait).</param>
    [Theory]
    [InlineData("a click, all at once", 3, 0, 0, 0)]
    [InlineData("a click of one block", 1, 0, 0, 0)]
    [InlineData("a tune, as it plays", 24, 21, 0, 0)]
    [InlineData("a tune whose last block comes late", 4, 0, 1, 0)]
    [InlineData("a click, the browser slow to wake", 3, 0, 0, 800)]
    public async Task The_sound_rests_while_silent_and_what_sounds_then_is_heard_from_its_start(string what, int blocks, int apartMs, int last, int wakeMs)
    {
        await using var host = await PageHost.StartAsync(_ => new Node("Root").AddComponent<Canvas>());
        var page = await _browser.NewPageAsync();
        if (wakeMs > 0)
            await page.AddInitScriptAsync($"{{ const resume = AudioContext.prototype.resume; AudioContext.prototype.resume = function () {{ return new Promise(r => setTimeout(r, {wakeMs})).then(() => resume.call(this)); }}; }}");
        IWebSocketRoute? socket = null;
        // Between the host and the page, so the test sends the sound the host would.
        await page.RouteWebSocketAsync(new Regex("/socket"), route =>
        {
            route.ConnectToServer();
            socket = route;
        });
        await page.GotoAsync(host.Server.PageAddress);
        await PageDriver.WaitForFirstFrame(page);
        await Resting(page, "before any sound");

        var before = await Audio(page);
        // The loudest of the last second, as the page reports it, kept from here on.
        await page.EvaluateAsync("() => { window.loudest = 0; }");
        // Loud at its start only: a start lost would leave the peak low.
        for (int i = 0; i < blocks; i++)
        {
            socket!.Send(Block(i == 0 ? 0.9f : 0.1f, (uint)i));
            if (apartMs > 0) await Task.Delay(apartMs);
        }
        var result = await Heard(page, what, before, blocks);
        if (last > 0)
        {
            for (int i = 0; i < last; i++) socket!.Send(Block(0.1f, (uint)(blocks + i)));
            result = await Heard(page, what, before, blocks + last);
        }
        Assert.True(result.GetProperty("peak").GetDouble() > 0.8, $"{what}: the start was not heard, peak {result.GetProperty("peak").GetDouble():0.00}");
        // Sent at once before the sound woke, all of it is kept; a tune as it plays may lose frames to a bunch.
        if (apartMs == 0) Assert.Equal(0, result.GetProperty("dropped").GetInt64());
        Assert.True(result.GetProperty("on").GetBoolean());

        await Resting(page, $"after {what}");
        await page.CloseAsync();
    }
}
