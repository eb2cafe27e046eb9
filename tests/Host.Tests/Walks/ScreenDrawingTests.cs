using System.Numerics;
using System.Text.Json;
using Companion.Host.Tests.Harness;
using Companion.Platform.Media;
using Companion.Platform.Scene;
using Companion.Platform.Ui;
using Microsoft.Playwright;
using static Companion.Host.Tests.Harness.PageHost;
using Image = Companion.Platform.Ui.Image;

namespace Companion.Host.Tests.Walks;

/// <summary>
/// The page draws again only the area a new screen changed (a ring filling, a box moving, a text
/// longer than its box), and what it shows then is what drawing the whole screen shows.
/// </summary>
[Collection(BrowserCollection.Name)]
public sealed class ScreenDrawingTests
{
    private readonly BrowserFixture _browser;

    public ScreenDrawingTests(BrowserFixture browser) => _browser = browser;

    private static void Build(SceneInstance scene)
    {
        var root = new Node("Root");
        root.AddComponent<Canvas>();
        Box("Backdrop", root, 0, 0, 1920, 1080).AddComponent(new Image { Color = Palette.Background });
        Box("Panel", root, 100, 100, 900, 500).AddComponent(new Image { Color = Palette.Surface });
        Box("Ring", root, 1400, 700, 120, 120).AddComponent(new Image { Color = Palette.Primary, Type = ImageType.Filled, FillMethod = FillMethod.Radial360, FillAmount = 0 });
        Box("Mover", root, 200, 200, 80, 80).AddComponent(new Image { Color = Palette.Primary });
        // Its text runs out of its narrow box, over the panel.
        Box("Label", root, 200, 400, 40, 60).AddComponent(new Text { Value = "", FontSize = 40, Color = Color.White, Wrap = false });
        Box("Still", root, 1200, 200, 400, 80).AddComponent(new Text { Value = "Stays as it is", FontSize = 40, Color = Color.White });
    }

    private static async Task<byte[]> Pixels(IPage page)
    {
        await PageDriver.NextPaint(page);
        await PageDriver.NextPaint(page);
        return ImageCodec.Decode(await page.ScreenshotAsync())!.Pixels;
    }

    /// <summary>A page on the host's screen at 1280 x 720, its first frame drawn.</summary>
    private async Task<IPage> Opened(PageHost host)
    {
        var page = await _browser.NewPageAsync();
        await page.SetViewportSizeAsync(1280, 720);
        await page.GotoAsync(host.Server.PageAddress);
        await PageDriver.WaitForFirstFrame(page);
        await PageDriver.NextPaint(page);
        return page;
    }

    /// <summary>The window resized: the screen drawn whole.</summary>
    private static async Task DrawnWhole(IPage page)
    {
        int draws = await page.EvaluateAsync<int>("() => window.companion.draws");
        await page.SetViewportSizeAsync(1281, 720);
        await page.SetViewportSizeAsync(1280, 720);
        await page.WaitForFunctionAsync($"() => window.companion.draws > {draws} && window.companion.drawnArea === null");
    }

    [Fact]
    public async Task A_change_draws_its_area_again_and_the_screen_shows_as_drawn_whole()
    {
        await using var host = await PageHost.StartAsync(Build);
        var page = await Opened(host);

        // One change at a time, each drawing the area of what it changed only: the ring, the box where
        // it was and where it is, the text as far as it runs (never the still text at the right).
        async Task<JsonElement> Change(Action change)
        {
            int seq = await page.EvaluateAsync<int>("() => window.companion.seq");
            await host.OnLoop(() =>
            {
                change();
                return 0;
            });
            await page.WaitForFunctionAsync($"() => window.companion.drawnSeq > {seq}");
            return await page.EvaluateAsync<JsonElement>("() => window.companion.drawnArea");
        }
        void Within(JsonElement area, float x0, float y0, float x1, float y1)
        {
            Assert.Equal(JsonValueKind.Object, area.ValueKind);
            Assert.True(area.GetProperty("x0").GetDouble() >= x0 && area.GetProperty("y0").GetDouble() >= y0
                && area.GetProperty("x1").GetDouble() <= x1 && area.GetProperty("y1").GetDouble() <= y1, $"{area} is not within {x0}, {y0} to {x1}, {y1}");
        }
        for (int step = 1; step <= 4; step++)
        {
            Within(await Change(() => UiQuery.Find<Image>("Ring")!.FillAmount = step / 4f), 1380, 680, 1540, 840);
            Within(await Change(() => UiQuery.Find("Mover")!.Rect.AnchoredPosition = new Vector2(200 + step * 120, -200)), 50 + step * 120, 180, 310 + step * 120, 300);
            Within(await Change(() => UiQuery.Find<Text>("Label")!.Value = new string('W', step * 3)), 150, 350, 1000, 510);
        }
        // Shorter again, after a drawing of the whole screen: where the long text ran is drawn again too.
        await DrawnWhole(page);
        Within(await Change(() => UiQuery.Find<Text>("Label")!.Value = "W"), 150, 350, 1000, 510);

        var drawnInAreas = await Pixels(page);
        await DrawnWhole(page);
        var drawnWhole = await Pixels(page);
        Assert.Equal(drawnWhole.Length, drawnInAreas.Length);
        int differing = 0;
        for (int i = 0; i < drawnWhole.Length; i++)
            if (Math.Abs(drawnWhole[i] - drawnInAreas[i]) > 2) differing++;
        Assert.Equal(0, differing);
        await page.CloseAsync();
    }

    /// <summary>A new screen that changes nothing that shows is the screen on the page as it stands: drawn, with nothing drawn again.</summary>
    [Fact]
    public async Task A_change_of_nothing_that_shows_counts_as_drawn_without_drawing()
    {
        await using var host = await PageHost.StartAsync(Build);
        var page = await Opened(host);

        // Off the screen first (that draws where it was), then from one place off the screen to another.
        foreach (float x in new[] { 3000f, 3400f })
        {
            int seq = await page.EvaluateAsync<int>("() => window.companion.seq");
            int draws = await page.EvaluateAsync<int>("() => window.companion.draws");
            await host.OnLoop(() =>
            {
                UiQuery.Find("Mover")!.Rect.AnchoredPosition = new Vector2(x, -200);
                return 0;
            });
            await page.WaitForFunctionAsync($"() => window.companion.seq > {seq}");
            await page.WaitForFunctionAsync($"() => window.companion.drawnSeq === window.companion.seq");
            if (x == 3400f)
            {
                await PageDriver.NextPaint(page);
                Assert.Equal(draws, await page.EvaluateAsync<int>("() => window.companion.draws"));
            }
        }
        await page.CloseAsync();
    }

    /// <param name="turn">Screens for the ring to go round once.</param>
    /// <param name="fewest">The fewest drawings of the 60 screens.</param>
    [Theory]
    // Its edge, some 340 of the canvas's pixels round, a tenth of a pixel a screen (a 30 s take's ring
    // moves a fifth): sent, and drawn, each half pixel.
    [InlineData(3600, 5)]
    // Hardly moving: sent a quarter of a second after the first screen held, at the latest.
    [InlineData(200_000, 3)]
    public async Task A_fill_creeping_a_fraction_of_a_pixel_a_frame_is_drawn_as_its_edge_moves_half_a_pixel_and_where_it_stops(int turn, int fewest)
    {
        await using var host = await PageHost.StartAsync(Build);
        var page = await Opened(host);

        const int Steps = 60;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var counts = await page.EvaluateAsync<int[]>("() => [window.companion.frames, window.companion.draws]");
        float amount = 0;
        for (int step = 1; step <= Steps; step++)
        {
            long published = host.Frames.Published;
            amount = 0.25f + step / (float)turn;
            await host.OnLoop(() => UiQuery.Find<Image>("Ring")!.FillAmount = amount);
            while (host.Frames.Published <= published) await Task.Delay(5);
        }
        double seconds = watch.Elapsed.TotalSeconds;
        await page.WaitForFunctionAsync(FormattableString.Invariant($"() => Math.abs(window.companion.ui.elements.find(e => e.name === 'Ring').fillAmount - {amount}) < 1e-5"));
        await page.WaitForFunctionAsync("() => window.companion.drawnSeq === window.companion.seq");
        var after = await page.EvaluateAsync<int[]>("() => [window.companion.frames, window.companion.draws]");
        int frames = after[0] - counts[0], draws = after[1] - counts[1];
        Assert.True(frames <= Steps / 3, $"{frames} screens came for {Steps} steps in {seconds:0.0} s");
        Assert.True(draws >= fewest && draws <= frames, $"{draws} drawings for {frames} screens in {seconds:0.0} s");

        // Where it stopped, it shows as drawn whole: a fill left short of its end by half a pixel would
        // shade the pixels along its edge a hundred levels or so off. (An area drawn smooths a slanting
        // edge up to some twenty levels otherwise than the whole screen drawn, creeping or not.)
        var drawnInSteps = await Pixels(page);
        await DrawnWhole(page);
        var drawnWhole = await Pixels(page);
        int differing = 0;
        for (int i = 0; i < drawnWhole.Length; i++)
            if (Math.Abs(drawnWhole[i] - drawnInSteps[i]) > 32) differing++;
        Assert.Equal(0, differing);
        await page.CloseAsync();
    }
}
