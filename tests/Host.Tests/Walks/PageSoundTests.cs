using System.Text.Json;
using System.Text.RegularExpressions;
using Companion.Host.Devices;
using Companion.Host.Link;
using Companion.Host.Tests.Harness;
using Companion.Host.Tests.Parts;
using Companion.Platform.Media;
using Companion.Platform.Scene;
using Companion.Platform.Ui;
using Microsoft.Playwright;

namespace Companion.Host.Tests.Walks;

/// <summary>
/// The page's sound costs nothing while all is silent: its audio context rests, and a sound that
/// comes then (a tap's click, all at once; a tune, as the host sends it) is heard whole from its start.
/// A video's sound plays through that context, which runs while the video plays and rests once it
/// stops or goes.
/// </summary>
[Collection(BrowserCollection.Name)]
public sealed class PageSoundTests : IDisposable
{
    // The host's blocks: 1,024 stereo frames at 48 kHz, 21.3 ms each.
    private const int Frames = 1024;

    private readonly BrowserFixture _browser;
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "companion-sound-" + Guid.NewGuid().ToString("N"));

    public PageSoundTests(BrowserFixture browser) => _browser = browser;

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }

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

    [Theory]
    [InlineData("a click, all at once", 3, 0)]
    [InlineData("a tune, as it plays", 24, 21)]
    public async Task The_sound_rests_while_silent_and_what_sounds_then_is_heard_from_its_start(string what, int blocks, int apartMs)
    {
        await using var host = await PageHost.StartAsync(_ => new Node("Root").AddComponent<Canvas>());
        var page = await _browser.NewPageAsync();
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

        long played = (await Audio(page)).GetProperty("blocks").GetInt64();
        // Loud at its start only: a start lost would leave the peak low.
        for (int i = 0; i < blocks; i++)
        {
            socket!.Send(Block(i == 0 ? 0.9f : 0.1f, (uint)i));
            if (apartMs > 0) await Task.Delay(apartMs);
        }
        await page.WaitForFunctionAsync($"() => window.companion.audio.blocks >= {played + blocks}", null, new() { Timeout = 10_000 });
        var heard = await Audio(page);
        Assert.True(heard.GetProperty("peak").GetDouble() > 0.8, $"{what}: the start was not heard, peak {heard.GetProperty("peak").GetDouble():0.00}");
        Assert.Equal(0, heard.GetProperty("dropped").GetInt64());
        Assert.True(heard.GetProperty("on").GetBoolean());

        await Resting(page, $"after {what}");
        await page.CloseAsync();
    }

    /// <summary>
    /// Waits until the page's element has played so many seconds of its video, counting only its
    /// steady moves (a stalled element set forward to the app's time does not count), and checks
    /// each poll once half a second is played: the page's sound running or not, the element muted or not.
    /// </summary>
    private static async Task Plays(IPage page, string when, double seconds, bool running, bool muted)
    {
        var seen = await page.EvaluateAsync<JsonElement>("""
            ({ seconds, running, muted }) => new Promise(done => {
              let played = 0, last = null, wrong = null;
              const began = performance.now();
              const look = () => {
                const c = window.companion, m = c.media[0], now = performance.now();
                if (m && last && last.element === m.element) {
                  const moved = m.time - last.time, wall = (now - last.at) / 1000;
                  if (moved > 0 && moved <= 1.5 * wall + 0.02) played += moved;
                  if (played >= 0.5 && !wrong && (c.audio.running !== running || m.muted !== muted))
                    wrong = `the sound running ${c.audio.running}, the video muted ${m.muted}, at ${played.toFixed(2)} s`;
                }
                last = m && { element: m.element, time: m.time, at: now };
                if (played >= seconds || now - began > 10000) done({ played, wrong });
                else setTimeout(look, 100);
              };
              look();
            })
            """, new { seconds, running, muted });
        double played = seen.GetProperty("played").GetDouble();
        Assert.True(played >= seconds, $"{when}: the video played {played:0.00} s of its time in 10 s");
        if (seen.GetProperty("wrong").ValueKind == JsonValueKind.String) throw new Xunit.Sdk.XunitException($"{when}: {seen.GetProperty("wrong").GetString()}");
    }

    private static void PlayerScene(SceneInstance scene)
    {
        var root = new Node("Root");
        root.AddComponent<Canvas>();
        var view = PageHost.Box("Clip", root, 0, 0, 640, 360);
        var player = view.AddComponent<VideoPlayer>();
        player.TargetImage = view.AddComponent<RawImage>();
        player.IsLooping = true;
    }

    [FfmpegFact]
    public async Task A_playing_videos_sound_keeps_the_page_sound_running_and_it_rests_once_the_video_stops_or_goes()
    {
        string clip = TestClips.Make(_folder, "tone.mp4", "testsrc=size=640x360:rate=24", 4, tone: true);
        await using var host = await PageHost.StartAsync(PlayerScene);
        var page = await _browser.NewPageAsync();
        // The page's audio context, so the test can take the sound away as the browser may.
        await page.AddInitScriptAsync("""
            (() => { const Base = window.AudioContext; window.testContexts = [];
              window.AudioContext = class extends Base { constructor(options) { super(options); window.testContexts.push(this); } }; })()
            """);
        await page.GotoAsync(host.Server.PageAddress);
        await PageDriver.WaitForFirstFrame(page);
        await Resting(page, "before the video");
        var player = await host.OnLoop(() =>
        {
            var p = UiQuery.Find<VideoPlayer>("Clip")!;
            p.Open(clip);
            p.Play();
            return p;
        });
        await Plays(page, "while it plays", 2, running: true, muted: false);

        await host.OnLoop(() => { player.Pause(); return 0; });
        await Resting(page, "once the video paused");
        await host.OnLoop(() => { player.Play(); return 0; });
        await Plays(page, "played again", 1, running: true, muted: false);

        await page.EvaluateAsync("() => window.testContexts[0].suspend()");
        await Plays(page, "with the sound taken away", 1, running: false, muted: true);
        await page.EvaluateAsync("() => window.testContexts[0].resume()");
        await Plays(page, "with the sound given back", 1, running: true, muted: false);

        await host.OnLoop(() => { player.Close(); return 0; });
        await page.WaitForFunctionAsync("() => window.companion.media.length === 0", null, new() { Timeout = 10_000 });
        await Resting(page, "once the video is gone");
        await page.CloseAsync();
    }
}
