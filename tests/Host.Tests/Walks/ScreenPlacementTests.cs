using System.Text.Json;
using Companion.Host.Tests.Harness;
using Companion.Platform.Scene;
using Companion.Platform.Ui;
using static Companion.Host.Tests.Harness.PageHost;
using Image = Companion.Platform.Ui.Image;

namespace Companion.Host.Tests.Walks;

/// <summary>
/// The screen's canvas in the window: at every window size and display scale it stands on whole
/// device pixels and is shown at its own pixels, one to one, so the browser need not resample it for
/// every frame it shows.
/// </summary>
[Collection(BrowserCollection.Name)]
public sealed class ScreenPlacementTests
{
    private readonly BrowserFixture _browser;

    public ScreenPlacementTests(BrowserFixture browser) => _browser = browser;

    private static void Build(SceneInstance scene)
    {
        var root = new Node("Root");
        root.AddComponent<Canvas>();
        Box("Backdrop", root, 0, 0, 1920, 1080).AddComponent(new Image { Color = Palette.Background });
    }

    [Theory]
    [InlineData(1280, 720, 1.0)]
    [InlineData(1000, 700, 1.0)]
    [InlineData(1223, 689, 1.0)]
    [InlineData(1366, 768, 1.25)]
    [InlineData(1280, 720, 1.5)]
    [InlineData(911, 1000, 2.0)]
    public async Task The_screen_stands_on_whole_device_pixels_and_shows_its_pixels_one_to_one(int width, int height, double scale)
    {
        await using var host = await PageHost.StartAsync(Build);
        var page = await _browser.NewPageAsync();
        var cdp = await page.Context.NewCDPSessionAsync(page);
        await cdp.SendAsync("Emulation.setDeviceMetricsOverride", new Dictionary<string, object>
        {
            ["width"] = width, ["height"] = height, ["deviceScaleFactor"] = scale, ["mobile"] = false,
        });
        await page.GotoAsync(host.Server.PageAddress);
        await PageDriver.WaitForFirstFrame(page);
        await PageDriver.NextPaint(page);

        var placed = await page.EvaluateAsync<JsonElement>("""
            () => {
              const c = document.getElementById('screen');
              const r = c.getBoundingClientRect();
              const k = window.devicePixelRatio;
              return { x: r.x * k, y: r.y * k, width: r.width * k, height: r.height * k, pixels: c.width, rows: c.height, ratio: k };
            }
            """);
        double Of(string name) => placed.GetProperty(name).GetDouble();
        Assert.Equal(scale, Of("ratio"), 3);
        foreach (var name in new[] { "x", "y", "width", "height" })
            Assert.True(Math.Abs(Of(name) - Math.Round(Of(name))) < 0.02, $"the canvas's {name} is {Of(name):0.###} device pixels");
        Assert.Equal(Of("pixels"), Of("width"), 1);
        Assert.Equal(Of("rows"), Of("height"), 1);
        // It fills the window's width or its height below the page's band, as the screen's aspect allows.
        Assert.True(Of("width") > width * scale - 2 || Of("height") > (height - 32) * scale - 2, $"{Of("width")} x {Of("height")} in {width * scale} x {height * scale}");
        await page.CloseAsync();
    }
}
