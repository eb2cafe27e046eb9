using System.Diagnostics;
using System.Numerics;
using Companion.Host.Tests.Harness;
using Companion.Host.Tests.Parts;
using Companion.Platform.Media;
using Companion.Platform.Scene;
using Companion.Platform.Ui;
using Microsoft.Playwright;
using static Companion.Host.Tests.Harness.PageHost;
using Image = Companion.Platform.Ui.Image;

namespace Companion.Host.Tests.Walks;

/// <summary>
/// A video's picture as the page draws it from its element: a 4:3 clip fitted whole into a wide
/// image, with the image's own colour at its sides, and while the app's player stands still the
/// element shows the very picture of the player's time, its last one once the clip has ended.
/// </summary>
[Collection(BrowserCollection.Name)]
public sealed class VideoPictureTests : IDisposable
{
    private const float X = 120, Y = 200, Width = 1200, Height = 450;
    private const float K = 1280f / 1920f;
    private const double Seconds = 2;

    private readonly BrowserFixture _browser;
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "companion-fit-" + Guid.NewGuid().ToString("N"));

    public VideoPictureTests(BrowserFixture browser) => _browser = browser;

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }

    private static void Build(SceneInstance scene)
    {
        var root = new Node("Root");
        root.AddComponent<Canvas>();
        Box("Backdrop", root, 0, 0, 1920, 1080).AddComponent(new Image { Color = Palette.Background });
        var view = Box("Clip", root, X, Y, Width, Height);
        var picture = view.AddComponent(new RawImage { Color = Palette.Surface });
        var player = view.AddComponent<VideoPlayer>();
        player.ScaleMode = VideoScaleMode.ScaleToFit;
        player.TargetImage = picture;
    }

    /// <summary>A red 640 x 480 clip without sound, made by ffmpeg.</summary>
    private string RedClip()
    {
        Directory.CreateDirectory(_folder);
        string file = Path.Combine(_folder, "red.mp4");
        var run = Process.Start(new ProcessStartInfo("ffmpeg", ["-loglevel", "error", "-y", "-f", "lavfi", "-i",
            $"color=c=red:size=640x480:rate=24:duration={Seconds}", "-c:v", "libx264", "-pix_fmt", "yuv420p", file]) { RedirectStandardError = true })!;
        run.WaitForExit(30_000);
        Assert.True(File.Exists(file), run.StandardError.ReadToEnd());
        return file;
    }

    private static async Task<double> ElementTime(IPage page, double near) =>
        await page.EvaluateAsync<double>(
            "near => new Promise(done => { const at = performance.now(); (function look() {"
            + " const m = window.companion.media.find(m => m.element.endsWith('/Clip'));"
            + " if (m && !m.playing && Math.abs(m.time - near) < 0.02 || performance.now() - at > 5000) done(m ? m.time : -1); else setTimeout(look, 50); })(); })", near);

    private static bool Near(Color a, Color b) =>
        MathF.Max(MathF.Abs(a.R - b.R), MathF.Max(MathF.Abs(a.G - b.G), MathF.Abs(a.B - b.B))) < 0.1f;

    [FfmpegFact]
    public async Task A_4_3_clip_is_drawn_whole_in_a_wide_image_and_a_still_player_shows_its_own_picture_the_last_at_the_end()
    {
        string clip = RedClip();
        await using var host = await PageHost.StartAsync(Build);
        var page = await _browser.NewPageAsync();
        await page.GotoAsync(host.Server.PageAddress);
        await PageDriver.WaitForFirstFrame(page);
        var player = await host.OnLoop(() =>
        {
            var p = UiQuery.Find<VideoPlayer>("Clip")!;
            p.Open(clip);
            p.Seek(0.5);
            return p;
        });
        Assert.InRange(await ElementTime(page, 0.5), 0.48, 0.52);

        var shot = ImageCodec.Decode(await page.ScreenshotAsync())!;
        Color At(float x, float y) => shot.GetPixel((int)(x * K), (int)(y * K));
        // 640 x 480 in 1200 x 450: 600 wide in the middle, the image's own colour at either side.
        Assert.True(Near(Color.FromHex("#FF0000"), At(X + Width / 2, Y + 10)), "the picture fills the height");
        Assert.True(Near(Color.FromHex("#FF0000"), At(X + 320, Y + Height - 10)), "and 600 of the width");
        Assert.True(Near(Palette.Surface, At(X + 280, Y + Height / 2)), "a bar at the left");
        Assert.True(Near(Palette.Surface, At(X + Width - 280, Y + Height / 2)), "a bar at the right");

        // A still player moved a little: the element shows that time too, not one near it.
        await host.OnLoop(() => { player.Seek(0.65); return 0; });
        Assert.InRange(await ElementTime(page, 0.65), 0.63, 0.67);

        // Played to its end, the element stands on the last picture.
        await host.OnLoop(() => { player.Play(); return 0; });
        await page.WaitForFunctionAsync("() => window.companion.media.some(m => m.element.endsWith('/Clip') && m.playing)");
        double end = await host.OnLoop(() => player.Duration);
        Assert.InRange(await ElementTime(page, end), end - 0.02, end + 0.02);
        // The browser's video may end a frame or so before the app's player counts its time out; each look is a frame of the loop's.
        var finishing = System.Diagnostics.Stopwatch.StartNew();
        while (!await host.OnLoop(() => player.IsFinished) && finishing.Elapsed.TotalSeconds < 10) { }
        Assert.True(await host.OnLoop(() => player.IsFinished), "the app's player finished");
        await page.CloseAsync();
    }
}
