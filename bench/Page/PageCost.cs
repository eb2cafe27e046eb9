using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Companion.App.Tests.Community;
using Companion.App.Tests.Harness;
using Companion.Bench.Screens;
using Companion.Host.Devices;
using Companion.Host.Page;
using Companion.Host.Tests.Harness;
using Companion.Platform.Device;
using Companion.Platform.Loop;
using Companion.Platform.Media;
using Microsoft.Playwright;

namespace Companion.Bench.Page;

/// <summary>
/// What the page as the device costs, while the feed plays its videos: the app thread's frames with a
/// page watching (the snapshot text written every frame, as the host does), measured through the
/// harness on the manual clock, and the action video pop-up's frames with the generated camera and
/// with the page's camera feeding it (the page draws the preview itself, so nothing reads its pixels); then the host as a user runs it with Chromium showing the feed:
/// the host's processor time, the page's frame rate and the socket's bytes a second, silent, with the
/// browser's camera filming for the remote control, and with a built-in track playing.
/// </summary>
internal static class PageCost
{
    private const int Frames = 300;
    private const double WindowSeconds = 5;
    private const double SoundSeconds = 2;
    private const double BusyGoalMs = 2;

    public static async Task<int> Run()
    {
        AppThread();
        Console.WriteLine();
        await InTheBrowser();
        return 0;
    }

    private static void AppThread()
    {
        // Once unmeasured, so no figure pays for compiling code on first use.
        FeedFrames(watched: false);
        FeedFrames(watched: true);
        Thread.Sleep(1000);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| the feed of 500 videos, its video playing, {Frames} frames | mean / worst frame | frames over {BusyGoalMs} ms | allocated a frame |"));
        Console.WriteLine("|---|---|---|---|");
        Console.WriteLine(FeedFrames(watched: false).Row("no page"));
        Console.WriteLine(FeedFrames(watched: true).Row("a page watching (the snapshot text every frame)"));

        PopUpFrames(Filming.Page);
        Console.WriteLine();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| the action video pop-up from the manual editor, the camera's picture shown, {Frames} frames at 60 a second | mean / median / worst frame | allocated a frame |"));
        Console.WriteLine("|---|---|---|---|");
        Console.WriteLine(PopUpFrames(Filming.Generated).Row("the generated camera (each picture made ahead on a worker)"));
        Console.WriteLine(PopUpFrames(Filming.Page).Row("the page's camera (30 JPEG pictures a second, decoded only while read)"));
        Console.WriteLine(PopUpFrames(Filming.None).Row("no pop-up: the manual editor under it, its frames paced alike"));
    }

    private enum Filming { None, Generated, Page }

    private sealed record PopUpCost(double MeanMs, double MedianMs, double WorstMs, long BytesPerFrame)
    {
        public string Row(string what) => string.Create(CultureInfo.InvariantCulture,
            $"| {what} | {MeanMs:0.000} / {MedianMs:0.000} / {WorstMs:0.000} ms | {ScreenFrames.Bytes(BytesPerFrame)} |");
    }

    /// <summary>
    /// The pop-up's frames paced at 60 a second of real time, so that the worker decodes the page's
    /// pictures as they come, which a page standing in for the browser sends at 30 a second of the clock.
    /// </summary>
    private static PopUpCost PopUpFrames(Filming filming)
    {
        using var h = new AppHarness();
        FakePage? page = null;
        PageCamera? camera = null;
        if (filming == Filming.Page)
        {
            var devices = new PageDevice(_ => { });
            DeviceServices.Camera = camera = new PageCamera(devices, h.Camera);
            page = new FakePage(devices);
        }
        var pictures = Pictures();
        int sent = 0;
        void Film()
        {
            if (page is null || !page.IsAsked("camera")) return;
            for (; sent <= h.Loop.Time * 30; sent++) page.Picture(sent * 1000.0 / 30, pictures[sent % pictures.Length]);
        }
        var open = ScreenCases.All.First(c => c.Name.StartsWith("Action video pop-up", StringComparison.Ordinal)).Reach(h);
        if (filming != Filming.None)
        {
            open();
            h.RunUntil(() =>
            {
                Film();
                Thread.Sleep(2);
                return DeviceServices.Camera.IsRunning && (camera is null || camera.FromPage);
            }, 10, "the camera's picture shown");
        }
        var costs = new List<(double Ms, long Bytes)>();
        h.Ticked += (time, bytes) => costs.Add((time.TotalMilliseconds, bytes));
        var pace = Stopwatch.StartNew();
        for (int i = 0; i < Frames; i++)
        {
            Film();
            h.Frame();
            // Spun, not slept: a core woken from sleep for each frame would time as a slower one.
            while (pace.Elapsed.TotalSeconds < (i + 1) / 60.0) Thread.SpinWait(100);
        }
        if (camera is not null && camera.PicturesShown < Frames / 3) throw new InvalidOperationException($"only {camera.PicturesShown} of the page's pictures were shown");
        var ms = costs.Select(c => c.Ms).Order().ToList();
        return new PopUpCost(ms.Average(), ms[ms.Count / 2], ms[^1], costs.Select(c => c.Bytes).Order().ElementAt(costs.Count / 2));
    }

    /// <summary>Two camera pictures as JPEG, alike in size to what a browser sends at 640 x 480.</summary>
    private static byte[][] Pictures()
    {
        var pictures = new byte[2][];
        for (int k = 0; k < pictures.Length; k++)
        {
            var picture = new Texture2D(640, 480);
            var random = new Random(k);
            var p = picture.Pixels;
            for (int y = 0; y < 480; y++)
                for (int x = 0; x < 640; x++)
                {
                    int i = (y * 640 + x) * 4;
                    p[i] = (byte)(x * 255 / 640 + random.Next(16));
                    p[i + 1] = (byte)(y * 255 / 480 + random.Next(16));
                    p[i + 2] = (byte)(((x / 40 + y / 40 + k) % 2) * 200);
                    p[i + 3] = 255;
                }
            pictures[k] = ImageCodec.EncodeJpeg(picture, 70);
        }
        return pictures;
    }

    private sealed record FrameCost(double MeanMs, double WorstMs, int OverGoal, long BytesPerFrame)
    {
        public string Row(string what) => string.Create(CultureInfo.InvariantCulture,
            $"| {what} | {MeanMs:0.000} / {WorstMs:0.000} ms | {OverGoal} of {Frames} | {BytesPerFrame / 1024.0:0.0} KB |");
    }

    private static FrameCost FeedFrames(bool watched)
    {
        using var h = ScreenContent.Community(new AppHarness());
        FeedSteps.OpenFromHome(h);
        h.RunUntil(() => FeedSteps.Slot(1).mMediaPlayer!.IsPlaying, 5, "the current video playing");
        var frames = new FramePublisher();
        frames.AddWatcher();
        void Publish() => frames.OfferScreen(AppLoop.Current.FrameCount, AppLoop.Current.Time);
        if (watched) h.Loop.FrameEnded += Publish;
        var costs = new List<(double Ms, long Bytes)>();
        h.Ticked += (time, bytes) => costs.Add((time.TotalMilliseconds, bytes));
        for (int i = 0; i < Frames; i++) h.Frame();
        if (watched) h.Loop.FrameEnded -= Publish;
        return new FrameCost(costs.Average(c => c.Ms), costs.Max(c => c.Ms), costs.Count(c => c.Ms > BusyGoalMs), (long)costs.Average(c => c.Bytes));
    }

    private static async Task InTheBrowser()
    {
        var browser = new BrowserFixture();
        await browser.InitializeAsync();
        try
        {
            await using var walk = await PageWalk.StartPastGuide(browser, "page-cost");
            await walk.SignInAsDemo();
            var page = walk.Page;
            var host = walk.Host;
            await walk.OpenFeed();
            await PageDriver.WaitFor(page, host, "the feed's video playing", "() => window.companion.media.some(m => m.playing && m.drawn > 2) ? true : null");

            var feed = await Window(page, host.ProcessId);
            await PageDriver.TapWhenShown(page, host, "WorldCanvasReturnButton");
            await walk.ConnectRobot();
            await page.WaitForTimeoutAsync(1000); // the taps' click sounds are over
            var silent = await Window(page, host.ProcessId, SoundSeconds);
            await PageDriver.TapWhenShown(page, host, "ToBTControlButton");
            await PageDriver.TapWhenShown(page, host, "OpenRecordButton");
            await PageDriver.WaitFor(page, host, "the browser's camera filming", "() => window.companion.camera.frames > 30 ? true : null");
            var filming = await Window(page, host.ProcessId);
            await PageDriver.TapWhenShown(page, host, "OpenRecordButton");
            // The same with the camera refused by the page, so the generated camera films.
            await page.EvaluateAsync("() => { navigator.mediaDevices.getUserMedia = () => Promise.reject(new DOMException('refused', 'NotAllowedError')); }");
            await PageDriver.TapWhenShown(page, host, "OpenRecordButton");
            await PageDriver.WaitFor(page, host, "the generated camera filming", "() => window.companion.camera.source === 'refused' && window.companion.find('RecordButton')?.visible ? true : null");
            await page.WaitForTimeoutAsync(1000);
            var generated = await Window(page, host.ProcessId);
            await PageDriver.TapWhenShown(page, host, "OpenRecordButton");
            await PageDriver.TapWhenShown(page, host, "ControlCanvasReturnBtn");
            // The longest built-in track, which it plays from the chooser.
            await walk.PlayBuiltInTrack("Star Waltz");
            await PageDriver.WaitFor(page, host, "the track heard", "() => window.companion.audio.blocks > 5 ? true : null");
            var sounding = await Window(page, host.ProcessId, SoundSeconds);

            Console.WriteLine("| the host and Chromium on this machine | host processor time | of it the app thread | page frames a second | socket bytes a second, to the page / from it |");
            Console.WriteLine("|---|---|---|---|---|");
            Console.WriteLine(feed.Row("the feed, its video playing (its sound from the video element)"));
            Console.WriteLine(silent.Row("home, nothing playing"));
            Console.WriteLine(filming.Row("the remote control, the browser's camera filming (JPEG at 640 x 480; the page draws its own picture)"));
            Console.WriteLine(generated.Row("the remote control, the generated camera filming (the page refused; its raw pictures to the page)"));
            Console.WriteLine(sounding.Row("the audio chooser, a built-in track playing"));
            await walk.Finish();
        }
        finally
        {
            await browser.DisposeAsync();
        }
    }

    private sealed record Measured(double HostCpu, double AppThreadCpu, double PageFps, double BytesPerSecond, double SentPerSecond)
    {
        public string Row(string what) => string.Create(CultureInfo.InvariantCulture,
            $"| {what} | {HostCpu:0}% of a core | {AppThreadCpu:0.0}% ({AppThreadCpu / 100 / 60 * 1000:0.00} ms a frame at 60) | {(PageFps > 0 ? PageFps.ToString("0", CultureInfo.InvariantCulture) : "- (nothing changes)")} | {BytesPerSecond / 1000:0.0} KB / {SentPerSecond / 1000:0.0} KB |");
    }

    private static async Task<Measured> Window(IPage page, int pid, double seconds = WindowSeconds)
    {
        const string Read = "() => ({ draws: window.companion.draws, bytes: window.companion.bytesReceived, sent: window.companion.bytesSent, at: performance.now() })";
        var before = await page.EvaluateAsync<JsonElement>(Read);
        var (host0, app0) = Cpu(pid);
        var watch = Stopwatch.StartNew();
        await page.WaitForTimeoutAsync((float)(seconds * 1000));
        var after = await page.EvaluateAsync<JsonElement>(Read);
        var (host1, app1) = Cpu(pid);
        double wall = watch.Elapsed.TotalSeconds;
        double pageSeconds = (after.GetProperty("at").GetDouble() - before.GetProperty("at").GetDouble()) / 1000;
        return new Measured(
            (host1 - host0) / wall * 100,
            (app1 - app0) / wall * 100,
            (after.GetProperty("draws").GetDouble() - before.GetProperty("draws").GetDouble()) / pageSeconds,
            (after.GetProperty("bytes").GetDouble() - before.GetProperty("bytes").GetDouble()) / pageSeconds,
            (after.GetProperty("sent").GetDouble() - before.GetProperty("sent").GetDouble()) / pageSeconds);
    }

    /// <summary>Processor seconds of the process and of its app thread so far, from the kernel's counts.</summary>
    private static (double Process, double AppThread) Cpu(int pid)
    {
        double process = Ticks(File.ReadAllText($"/proc/{pid}/stat"));
        double app = 0;
        foreach (var task in Directory.GetDirectories($"/proc/{pid}/task"))
        {
            try
            {
                if (File.ReadAllText(Path.Combine(task, "comm")).Trim() == "app main") app = Ticks(File.ReadAllText(Path.Combine(task, "stat")));
            }
            catch (IOException) { }
        }
        return (process, app);
    }

    // utime and stime, the 14th and 15th fields, after the name in parentheses; 100 ticks a second.
    private static double Ticks(string stat)
    {
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return (double.Parse(fields[11], CultureInfo.InvariantCulture) + double.Parse(fields[12], CultureInfo.InvariantCulture)) / 100;
    }
}
