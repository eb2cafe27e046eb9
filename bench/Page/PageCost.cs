using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Companion.App.Tests.Community;
using Companion.App.Tests.Harness;
using Companion.Bench.Screens;
using Companion.Host.Devices;
using Companion.Host.Link;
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
/// with the page's camera feeding it (the page shows its own camera, so nothing reads its pixels);
/// then the host as a user runs it with Chromium, once past its own start-up work, showing the feed,
/// home, silent, the remote control with the browser's camera filming and a take recorded there, and
/// a built-in track playing: the host's processor time, Chromium's, as much as the floor of the row's
/// job (<see cref="PageFloors"/>, measured in the same run once the app's tab is gone; a take's against
/// the JPEG floor and the whole job's), the page's frame rate and the socket's bytes a second.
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
            var link = new PageLink();
            DeviceServices.Camera = camera = link.Add(new PageCamera(h.Camera));
            page = new FakePage(link);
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
        var launched = Stopwatch.StartNew();
        var browser = new BrowserFixture();
        await browser.InitializeAsync();
        try
        {
            await using var walk = await PageWalk.StartPastGuide(browser, "page-cost");
            await walk.SignInAsDemo();
            var page = walk.Page;
            var host = walk.Host;
            // Else the browser's own work half a minute after its start falls in the feed's or home's window.
            await BrowserStartWork.WaitOver(page, launched);
            await walk.OpenFeed();
            await PageDriver.WaitFor(page, host, "the feed's video playing", "() => window.companion.media.some(m => m.playing && m.drawn > 2) ? true : null");

            var player = await page.EvaluateAsync<JsonElement>(PlayerBox);
            // The video's file, for its floor once the feed has let it go.
            var clip = Convert.FromBase64String(await page.EvaluateAsync<string>(
                "async source => { const b = new Uint8Array(await (await fetch(source)).arrayBuffer()); let s = ''; for (let i = 0; i < b.length; i += 0x8000) s += String.fromCharCode(...b.subarray(i, i + 0x8000)); return btoa(s); }",
                player.GetProperty("source").GetString()));
            var feed = await Window(page, host.ProcessId, browser.Profile);
            await PageDriver.TapWhenShown(page, host, "WorldCanvasReturnButton");
            await walk.ConnectRobot();
            await page.WaitForTimeoutAsync(1000); // the taps' click sounds are over
            // As long as the others: the kernel counts each process's time in hundredths of a second, so a
            // short window cannot tell 1% from 4% of a core for a page that does next to nothing.
            var silent = await Window(page, host.ProcessId, browser.Profile);
            await PageDriver.TapWhenShown(page, host, "ToBTControlButton");
            await PageDriver.TapWhenShown(page, host, "OpenRecordButton");
            await PageDriver.WaitFor(page, host, "the browser's camera filming", CameraShown);
            await page.WaitForTimeoutAsync(1000);
            var filming = await Window(page, host.ProcessId, browser.Profile);
            var preview = await page.EvaluateAsync<JsonElement>(PreviewBox);
            var take = await Take(page, host, browser.Profile);
            await PageDriver.TapWhenShown(page, host, "RecordDoneTipPlaneCloseBtn");
            await PageDriver.WaitForCamera(page, host, "the camera let go", "off");
            // The same on a busy machine: the page's processor slowed four times.
            var cdp = await page.Context.NewCDPSessionAsync(page);
            await cdp.SendAsync("Emulation.setCPUThrottlingRate", new Dictionary<string, object> { ["rate"] = ThrottledRate });
            await PageDriver.TapWhenShown(page, host, "OpenRecordButton");
            await PageDriver.WaitFor(page, host, "the browser's camera filming", CameraShown);
            await page.WaitForTimeoutAsync(1000);
            var slowFilming = await Window(page, host.ProcessId, browser.Profile);
            var slowTake = await Take(page, host, browser.Profile);
            await cdp.SendAsync("Emulation.setCPUThrottlingRate", new Dictionary<string, object> { ["rate"] = 1 });
            await PageDriver.TapWhenShown(page, host, "RecordDoneTipPlaneCloseBtn");
            await PageDriver.WaitForCamera(page, host, "the camera let go", "off");
            // The same with the camera refused by the page, so the generated camera films.
            await page.EvaluateAsync("() => { navigator.mediaDevices.getUserMedia = () => Promise.reject(new DOMException('refused', 'NotAllowedError')); }");
            await PageDriver.TapWhenShown(page, host, "OpenRecordButton");
            await PageDriver.WaitFor(page, host, "the generated camera filming", "() => window.companion.camera.source === 'refused' && window.companion.find('RecordButton')?.visible ? true : null");
            await page.WaitForTimeoutAsync(1000);
            var generated = await Window(page, host.ProcessId, browser.Profile);
            await PageDriver.TapWhenShown(page, host, "OpenRecordButton");
            await PageDriver.TapWhenShown(page, host, "ControlCanvasReturnBtn");
            // The longest built-in track, which it plays from the chooser.
            await walk.PlayBuiltInTrack("Star Waltz");
            await PageDriver.WaitFor(page, host, "the track heard", "() => window.companion.audio.blocks > 5 ? true : null");
            var sounding = await Window(page, host.ProcessId, browser.Profile, SoundSeconds);

            // The floors, each in a tab of its own with the app's tab gone, the host still serving the feed's video.
            await page.CloseAsync();
            var f = await PageFloors.Measure(browser.Context, browser.Profile, host.Origin, BoxOf(preview), BoxOf(player), clip, WindowSeconds);

            Console.WriteLine("| the host and Chromium on this machine | host processor time | of it the app thread | Chromium's processor time, and as much as its floor | page frames a second | socket bytes a second, to the page / from it |");
            Console.WriteLine("|---|---|---|---|---|---|");
            Console.WriteLine(feed.Row("the feed, its video playing (its sound from the video element; floor: the feed's video in a video element)", f.Video));
            Console.WriteLine(silent.Row("home, nothing playing (floor: a page that does not change)", f.Blank));
            Console.WriteLine(filming.Row("the remote control, the browser's camera filming, no take (640 x 480; the page shows its own picture; floor: the camera in a video element)", f.Camera));
            Console.WriteLine(generated.Row("the remote control, the generated camera filming (the page refused; its pictures to the page as JPEG; floor: the camera in a video element)", f.Camera));
            Console.WriteLine(sounding.Row("the audio chooser, a built-in track playing (floor: a page that does not change)", f.Blank));
            Console.WriteLine();
            Console.WriteLine("| a take on the remote control, the browser's camera filming | pictures the page sent a second, filming / recording | its first picture after the tap | distinct pictures a second in the take | longest still run | page frames a second while recording | socket bytes a second while recording, to the page / from it | host processor time while recording | Chromium's, and as much as its floors (the camera in a video element, each frame a JPEG; the whole job: those sent over a WebSocket, with the microphone's sound; with the screen drawn: and a small canvas over the video drawn 20 times a second) |");
            Console.WriteLine("|---|---|---|---|---|---|---|---|---|");
            Console.WriteLine(take.Row($"a {TakeSeconds:0} s take", filming.PicturesPerSecond, f));
            Console.WriteLine(slowTake.Row($"a {TakeSeconds:0} s take, the page's processor slowed {ThrottledRate} times", slowFilming.PicturesPerSecond, f));
            Console.WriteLine();
            PageFloors.Print(f);
            await walk.Finish();
        }
        finally
        {
            await browser.DisposeAsync();
        }
    }

    private sealed record Measured(double HostCpu, double AppThreadCpu, double ChromiumCpu, double PageFps, double BytesPerSecond, double SentPerSecond, double PicturesPerSecond)
    {
        public string Row(string what, double floor) => string.Create(CultureInfo.InvariantCulture,
            $"| {what} | {HostCpu:0}% of a core | {AppThreadCpu:0.0}% ({AppThreadCpu / 100 / 60 * 1000:0.00} ms a frame at 60) | {PageFloors.AgainstFloor(ChromiumCpu, floor)} | {(PageFps > 0 ? PageFps.ToString("0", CultureInfo.InvariantCulture) : "- (nothing changes)")} | {BytesPerSecond / 1000:0.0} KB / {SentPerSecond / 1000:0.0} KB |");
    }

    /// <summary>The camera shows in the page: its first picture went to the host, which films with it.</summary>
    private const string CameraShown = "() => window.companion.camera.source === 'camera' && window.companion.camera.frames > 0 && window.companion.find('RecordButton')?.visible ? true : null";

    /// <summary>The filmed picture's box in the page, in CSS pixels, and its turn.</summary>
    private const string PreviewBox = "() => { const c = window.companion, e = c.ui.elements.find(e => e.filmed && e.visible); return { x: c.left + e.x * c.scale, y: c.top + e.y * c.scale, width: e.width * c.scale, height: e.height * c.scale, turn: e.turn || 0, source: '' }; }";

    /// <summary>The feed's playing video: its element's box in the page, in CSS pixels, and the address its element plays.</summary>
    private const string PlayerBox = "() => { const m = window.companion.media.find(m => m.playing), b = window.companion.find(m.element); return { x: b.x, y: b.y, width: b.width, height: b.height, turn: 0, source: m.source }; }";

    private static PageFloors.Box BoxOf(JsonElement b) =>
        new(b.GetProperty("x").GetDouble(), b.GetProperty("y").GetDouble(), b.GetProperty("width").GetDouble(), b.GetProperty("height").GetDouble(), b.GetProperty("turn").GetDouble());

    private static async Task<Measured> Window(IPage page, int pid, string profile, double seconds = WindowSeconds)
    {
        const string Read = "() => ({ draws: window.companion.draws, bytes: window.companion.bytesReceived, sent: window.companion.bytesSent, pictures: window.companion.camera.frames, at: performance.now() })";
        var before = await page.EvaluateAsync<JsonElement>(Read);
        var (host0, app0) = ProcessCounts.Cpu(pid, "app main");
        double chromium0 = ProcessCounts.ChromiumCpu(profile);
        var watch = Stopwatch.StartNew();
        await page.WaitForTimeoutAsync((float)(seconds * 1000));
        var after = await page.EvaluateAsync<JsonElement>(Read);
        var (host1, app1) = ProcessCounts.Cpu(pid, "app main");
        double chromium1 = ProcessCounts.ChromiumCpu(profile);
        double wall = watch.Elapsed.TotalSeconds;
        double pageSeconds = (after.GetProperty("at").GetDouble() - before.GetProperty("at").GetDouble()) / 1000;
        double Rate(string name) => (after.GetProperty(name).GetDouble() - before.GetProperty(name).GetDouble()) / pageSeconds;
        return new Measured((host1 - host0) / wall * 100, (app1 - app0) / wall * 100, (chromium1 - chromium0) / wall * 100,
            Rate("draws"), Rate("bytes"), Rate("sent"), Rate("pictures"));
    }

    private const double TakeSeconds = 10;
    private const int ThrottledRate = 4;

    private sealed record TakeHeld(Measured Recording, TakePictures.Held Held, double? FirstPictureSeconds)
    {
        public string Row(string what, double filming, PageFloors.Floors floors) => string.Create(CultureInfo.InvariantCulture,
            $"| {what} | {filming:0.0} / {Recording.PicturesPerSecond:0.0} | {(FirstPictureSeconds is { } first ? $"{first:0.000} s" : "- (at the tap)")} | {Held.DistinctPerSecond:0.0} ({Held.Distinct} in {Held.Seconds:0.0} s) | {Held.LongestStillSeconds:0.00} s | {Recording.PageFps:0} | {Recording.BytesPerSecond / 1000:0.0} KB / {Recording.SentPerSecond / 1000:0.0} KB | {Recording.HostCpu:0}% of a core | {PageFloors.AgainstFloors(Recording.ChromiumCpu, floors.CameraJpeg, floors.Whole, floors.WholeDrawn)} |");
    }

    /// <summary>How long after the tap the take's first picture came, as the host's log says (the build before began with the picture shown).</summary>
    private static double? FirstPicture(string output) =>
        Regex.Matches(output, @"the take begins with the camera's first picture since the tap, (\d+\.\d+) s after it") is { Count: > 0 } found
            ? double.Parse(found[^1].Groups[1].Value, CultureInfo.InvariantCulture)
            : null;

    /// <summary>A take on the remote control while the browser's camera films: what the page sent meanwhile, and the pictures the take's video holds.</summary>
    private static async Task<TakeHeld> Take(IPage page, HostProcess host, string profile)
    {
        string album = Path.Combine(host.DataFolder, "Gallery", "Halvex");
        var before = Directory.Exists(album) ? Directory.GetFiles(album, "*.mp4").ToHashSet() : [];
        await PageDriver.TapWhenShown(page, host, "RecordButton");
        var recording = await Window(page, host.ProcessId, profile, TakeSeconds - 1);
        await PageDriver.TapWhenShown(page, host, "RecordButton");
        await PageDriver.WaitShown(page, host, "the take's done panel", Pick.Of("RecordDoneTip"));
        string? video = null;
        for (int i = 0; i < 200 && video is null; i++)
        {
            video = Directory.Exists(album) ? Directory.GetFiles(album, "*.mp4").FirstOrDefault(f => !before.Contains(f)) : null;
            if (video is null) await page.WaitForTimeoutAsync(100);
        }
        if (video is null) throw new InvalidOperationException("the take's video did not come to the gallery");
        return new TakeHeld(recording, TakePictures.Read(video, 30), FirstPicture(host.Output));
    }
}
