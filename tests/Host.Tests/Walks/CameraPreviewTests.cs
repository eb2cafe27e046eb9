using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using Companion.Host.Devices;
using Companion.Host.Link;
using Companion.Host.Tests.Harness;
using Companion.Platform.Device;
using Companion.Platform.Media;
using Companion.Platform.Scene;
using Companion.Platform.Ui;
using Microsoft.Playwright;
using static Companion.Host.Tests.Harness.PageHost;
using Image = Companion.Platform.Ui.Image;

namespace Companion.Host.Tests.Walks;

/// <summary>
/// The camera's preview as the recorder shows it (turned 180 degrees, covering a masked frame with part
/// of it covered), drawn in the browser from the browser's own camera and, with that refused, from the
/// generated camera's pictures the host sends: clipped, layered, turned and hidden as the app's raw
/// image is, and never fetched as a texture.
/// </summary>
[Collection(BrowserCollection.Name)]
public sealed class CameraPreviewTests : IDisposable
{
    // The frame, in screen pixels from the top-left; the preview covers it at the camera's 4:3, 72 more above and below.
    private const float FrameX = 200, FrameY = 200, FrameWidth = 768, FrameHeight = 432;
    private const float CoverX = 800;
    private const float K = 1280f / 1920f;

    private readonly BrowserFixture _browser;

    public CameraPreviewTests(BrowserFixture browser) => _browser = browser;

    public void Dispose() => DeviceServices.ResetToDefaults();

    private static void Build(SceneInstance scene)
    {
        var root = new Node("Root");
        root.AddComponent<Canvas>();
        Box("Backdrop", root, 0, 0, 1920, 1080).AddComponent(new Image { Color = Palette.Background });
        var frame = Box("PreviewFrame", root, FrameX, FrameY, FrameWidth, FrameHeight);
        frame.AddComponent(new Image { Color = Palette.Surface });
        frame.AddComponent<RectMask>();
        var preview = new Node("Preview", frame);
        preview.Rect.AnchorMin = preview.Rect.AnchorMax = preview.Rect.Pivot = new Vector2(0.5f, 0.5f);
        preview.Rect.SizeDelta = new Vector2(FrameWidth, FrameWidth * 3 / 4);
        preview.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
        preview.AddComponent(new RawImage { Color = Color.Clear, RaycastTarget = false });
        Box("Cover", root, CoverX, FrameY, FrameX + FrameWidth - CoverX, FrameHeight).AddComponent(new Image { Color = Palette.Primary });
    }

    /// <summary>Starts the app's camera into the preview, as the recorder does; the texture it shows.</summary>
    private static async Task<int> StartCamera(PageHost host)
    {
        await host.OnLoop(() =>
        {
            DeviceServices.Camera.Stop();
            UiQuery.Find<RawImage>("Preview")!.Texture = null;
            DeviceServices.Camera.Start(texture =>
            {
                var preview = UiQuery.Find<RawImage>("Preview")!;
                preview.Texture = texture;
                if (texture is not null) preview.Color = Color.White;
            });
            return 0;
        });
        for (int i = 0; i < 400; i++)
        {
            int id = await host.OnLoop(() => UiQuery.Find<RawImage>("Preview")!.Texture?.Id ?? 0);
            if (id != 0) return id;
            await Task.Delay(50);
        }
        throw new TimeoutException("The camera did not start.");
    }

    private static async Task<Texture2D> Shot(IPage page)
    {
        await PageDriver.NextPaint(page);
        return ImageCodec.Decode(await page.ScreenshotAsync())!;
    }

    private static readonly Color Red = new(1, 0, 0), Blue = new(0, 0, 1);

    /// <summary>The page's camera made a canvas's stream: red above blue, a black band at the left, changing a corner pixel each frame so frames keep coming.</summary>
    private const string PatternCamera = """
        () => {
          navigator.mediaDevices.getUserMedia = async () => {
            const c = document.createElement('canvas');
            c.width = 640;
            c.height = 480;
            const g = c.getContext('2d');
            let n = 0;
            (function draw() {
              g.fillStyle = '#FF0000'; g.fillRect(0, 0, 640, 240);
              g.fillStyle = '#0000FF'; g.fillRect(0, 240, 640, 240);
              g.fillStyle = '#000000'; g.fillRect(0, 0, 200, 480);
              g.fillStyle = n++ % 2 ? '#000000' : '#010101'; g.fillRect(0, 0, 2, 2);
              requestAnimationFrame(draw);
            })();
            return c.captureStream(30);
          };
        }
        """;

    private static Color At(Texture2D shot, float x, float y) => shot.GetPixel((int)(x * K), (int)(y * K));

    private static bool Near(Color a, Color b) =>
        MathF.Max(MathF.Abs(a.R - b.R), MathF.Max(MathF.Abs(a.G - b.G), MathF.Abs(a.B - b.B))) < 0.08f;

    private static async Task<JsonElement> Filmed(IPage page) => await page.EvaluateAsync<JsonElement>("() => window.companion.filmed");

    /// <summary>The camera's view on the page, the browser's own camera shown under the screen.</summary>
    private const string CameraView = "#camera-view video";

    /// <summary>Waits until the app's camera has made so many more pictures: the host's own time, in its camera's frames.</summary>
    private static async Task CameraPictures(PageHost host, int more)
    {
        int from = await host.OnLoop(() => DeviceServices.Camera.Texture!.Version);
        var waited = Stopwatch.StartNew();
        // Each look is a frame of the loop's.
        while (await host.OnLoop(() => DeviceServices.Camera.Texture!.Version) < from + more)
            if (waited.Elapsed.TotalSeconds > 30) throw new TimeoutException($"The app's camera made fewer than {more} pictures in 30 s.");
    }

    private static async Task NotFetched(IPage page, int texture)
    {
        var fetched = await page.EvaluateAsync<int[]>("() => window.companion.textures.map(t => t.id)");
        Assert.DoesNotContain(texture, fetched);
    }

    [Fact]
    public async Task The_preview_is_drawn_from_the_camera_clipped_covered_turned_and_hidden_as_the_apps_raw_image()
    {
        var link = new PageLink();
        await using var host = await PageHost.StartAsync(Build, link, camera: link.Add(new PageCamera(new GeneratedCamera())));
        var page = await _browser.NewPageAsync();
        await page.SetViewportSizeAsync(1280, 720);
        await page.GotoAsync(host.Server.PageAddress);
        await PageDriver.WaitForFirstFrame(page);

        // The browser's camera: the page shows its own picture there, and the host sends it nothing.
        int browsers = await StartCamera(host);
        await page.WaitForFunctionAsync("() => window.companion.camera.source === 'camera' && window.companion.filmed.own > 0", null, new() { Timeout = 30_000 });
        var second = await Shot(page);
        // Chromium's test camera films a green ground.
        var ground = At(second, FrameX + 40, FrameY + 40);
        Assert.True(ground.R < 0.1f && ground.G > 0.4f && ground.B < 0.1f, $"the camera's picture in its frame: {ground.ToHex()}");
        Assert.True(Near(Palette.Background, At(second, FrameX + 100, FrameY - 30)), "the picture is clipped to its frame");
        Assert.True(Near(Palette.Primary, At(second, CoverX + 60, FrameY + 200)), "what covers it is drawn over it");
        var filmed = await Filmed(page);
        Assert.Equal((0, 0), (filmed.GetProperty("received").GetInt32(), filmed.GetProperty("sent").GetInt32()));
        await NotFetched(page, browsers);
        // The camera's pictures draw nothing of the screen again, and none is sent while none is used.
        int draws = await page.EvaluateAsync<int>("() => window.companion.draws");
        await PageDriver.WaitForVideoFrames(page, "half a second of the camera's frames shown", CameraView, 15);
        var camera = await page.EvaluateAsync<JsonElement>("() => window.companion.camera");
        Assert.Equal(draws, await page.EvaluateAsync<int>("() => window.companion.draws"));
        Assert.Equal(("worker", 0, 1), (camera.GetProperty("taking").GetString(), camera.GetProperty("rate").GetInt32(), camera.GetProperty("frames").GetInt32()));

        // A camera whose picture tells its sides apart: red above blue, a black band at its left. Turned,
        // the blue is at the top and the band at the right, where the cover leaves a part of it.
        await page.EvaluateAsync(PatternCamera);
        await StartCamera(host);
        await page.WaitForFunctionAsync("() => window.companion.camera.source === 'camera' && window.companion.filmed.own > 0", null, new() { Timeout = 30_000 });
        var patterned = await Shot(page);
        Assert.True(Near(Blue, At(patterned, FrameX + 100, FrameY + 30)), $"blue at the top: {At(patterned, FrameX + 100, FrameY + 30).ToHex()}");
        Assert.True(Near(Red, At(patterned, FrameX + 100, FrameY + FrameHeight - 30)), $"red at the bottom: {At(patterned, FrameX + 100, FrameY + FrameHeight - 30).ToHex()}");
        Assert.True(Near(Color.Black, At(patterned, CoverX - 30, FrameY + 100)), $"the band at the right: {At(patterned, CoverX - 30, FrameY + 100).ToHex()}");
        Assert.True(Near(Palette.Background, At(patterned, FrameX + 100, FrameY - 30)), "clipped");
        Assert.True(Near(Palette.Primary, At(patterned, CoverX + 60, FrameY + 200)), "covered");

        // Refused: the generated camera's pictures come from the host; turned, its number's band is at the bottom.
        await page.EvaluateAsync("() => { navigator.mediaDevices.getUserMedia = () => Promise.reject(new DOMException('refused', 'NotAllowedError')); }");
        int generated = await StartCamera(host);
        await page.WaitForFunctionAsync("() => window.companion.camera.source === 'refused' && window.companion.filmed.sent > 10", null, new() { Timeout = 30_000 });
        var turned = await Shot(page);
        var band = At(turned, FrameX + 107, FrameY + FrameHeight - 8);
        Assert.True(Near(band, Color.Black) || Near(band, Color.White), $"the band at the bottom: {band.ToHex()}");
        var gradient = At(turned, FrameX + 100, FrameY + 8);
        Assert.True(gradient.G > 0.75f && MathF.Abs(gradient.B - 160 / 255f) < 0.06f, $"the gradient's last rows at the top: {gradient.ToHex()}");
        Assert.True(Near(Palette.Background, At(turned, FrameX + 100, FrameY - 30)), "clipped");
        Assert.True(Near(Palette.Primary, At(turned, CoverX + 60, FrameY + 200)), "covered");
        await NotFetched(page, generated);

        // Hidden (the pop-up closed): the frame shows, and no more pictures come. One on its way as it
        // went comes within the camera's next few.
        await host.OnLoop(() => { UiQuery.Find("Preview")!.SetActive(false); return 0; });
        await page.WaitForFunctionAsync("() => { const c = window.companion; return !c.ui.elements.some(e => e.name === 'Preview' && e.visible) && c.drawnSeq === c.seq; }", null, new() { Timeout = 30_000 });
        await CameraPictures(host, 5);
        int received = (await Filmed(page)).GetProperty("received").GetInt32();
        var hidden = await Shot(page);
        Assert.True(Near(Palette.Surface, At(hidden, FrameX + 100, FrameY + 100)), "the frame shows where the preview was");
        await CameraPictures(host, 15);
        Assert.Equal(received, (await Filmed(page)).GetProperty("received").GetInt32());
        await host.OnLoop(() => { DeviceServices.Camera.Stop(); return 0; });
        await page.CloseAsync();
    }

    [Theory]
    [InlineData("worker")]
    [InlineData("page")]
    public async Task While_the_app_reads_the_cameras_pixels_the_page_sends_its_pictures_at_the_cameras_rate_and_then_none(string taking)
    {
        var link = new PageLink();
        await using var host = await PageHost.StartAsync(Build, link, camera: link.Add(new PageCamera(new GeneratedCamera())));
        var page = await _browser.NewPageAsync();
        await page.GotoAsync(host.Server.PageAddress);
        await PageDriver.WaitForFirstFrame(page);
        // A browser that cannot hand a track's frames to a worker: the page takes them from its video.
        if (taking == "page") await page.EvaluateAsync("() => { window.MediaStreamTrackProcessor = undefined; }");
        await StartCamera(host);
        await page.WaitForFunctionAsync("() => window.companion.camera.source === 'camera' && window.companion.camera.frames > 0", null, new() { Timeout = 30_000 });
        var camera = await page.EvaluateAsync<JsonElement>("() => window.companion.camera");
        Assert.Equal((taking, 0), (camera.GetProperty("taking").GetString(), camera.GetProperty("rate").GetInt32()));

        // Unread a while: the worker reads none of the camera's frames meanwhile (the browser lets them
        // go), twice as many as one picture may read below.
        await PageDriver.WaitForVideoFrames(page, "the camera's frames shown while none is read", CameraView, 30);

        // Read, as a take reads them under its lease on the picture: the pictures come at the camera's rate.
        int before = camera.GetProperty("frames").GetInt32();
        var reading = Stopwatch.StartNew();
        var lease = await host.OnLoop(() => DeviceServices.Camera.LeasePicture());
        while (reading.Elapsed.TotalSeconds < 2)
        {
            await host.OnLoop(() => DeviceServices.Camera.Texture!.Pixels.Length);
            await Task.Delay(15);
        }
        await host.OnLoop(() =>
        {
            lease.Dispose();
            return 0;
        });
        camera = await page.EvaluateAsync<JsonElement>("() => window.companion.camera");
        int sent = camera.GetProperty("frames").GetInt32() - before;
        Assert.Equal(30, camera.GetProperty("rate").GetInt32());
        Assert.True(sent > 30, $"{sent} pictures in 2 s of reading");
        if (taking == "worker")
        {
            int mostRead = camera.GetProperty("mostRead").GetInt32();
            Assert.True(mostRead < 15, $"the worker read {mostRead} of the camera's frames for one picture");
        }

        // Read no more: a while later, none.
        await page.WaitForFunctionAsync("() => window.companion.camera.rate === 0", null, new() { Timeout = 10_000 });
        // A picture the worker was already reading when the rate went to naught may still be sent.
        await PageDriver.WaitForVideoFrames(page, "a picture in flight sent", CameraView, 3);
        int stopped = await page.EvaluateAsync<int>("() => window.companion.camera.frames");
        await PageDriver.WaitForVideoFrames(page, "half a second of the camera's frames shown", CameraView, 15);
        Assert.Equal(stopped, await page.EvaluateAsync<int>("() => window.companion.camera.frames"));
        await host.OnLoop(() => { DeviceServices.Camera.Stop(); return 0; });
        await page.CloseAsync();
    }
}
