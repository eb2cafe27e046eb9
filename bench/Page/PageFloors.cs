using System.Diagnostics;
using System.Globalization;
using Microsoft.Playwright;

namespace Companion.Bench.Page;

/// <summary>
/// The floor of each of the page's jobs: what Chromium spends on a page that does only that job and
/// nothing of the app's, in the same browser (its flags, its viewport), one tab at a time: a page
/// that does not change; the camera shown in a video element where the remote control shows it; that,
/// and each of the camera's frames made a 640 x 480 JPEG on a worker, 30 a second, as the page films
/// and sends; and the feed's video (its file) in a video element where the
/// feed shows it.
/// </summary>
internal static class PageFloors
{
    /// <summary>A box of the page in CSS pixels, turned by so many degrees (counterclockwise, as the app turns).</summary>
    public sealed record Box(double X, double Y, double Width, double Height, double Turn);

    public sealed record Floors(double Blank, double Camera, double CameraJpeg, double JpegPerSecond, double Video);

    // A page of the host's own address, answered by the browser's route: the camera needs a secure
    // origin, and the feed's video comes from the host.
    private const string Address = "/floor.html";
    private const string Clip = "/floor.mp4";

    private const string Html = """
        <!doctype html><html><head><meta charset="utf-8"><style>
        html, body { margin: 0; height: 100%; overflow: hidden; background: #000; }
        video { position: absolute; object-fit: cover; transform-origin: 50% 50%; }
        </style></head><body></body></html>
        """;

    // Shows a video of the source (the camera, or an address) in the box; with `jpeg`, each camera
    // frame, as it comes and one at a time, drawn covering 640 x 480 on a worker and made a JPEG
    // there at the page's quality, and handed back.
    private const string Show = """
        async ({ box, source, jpeg }) => {
          const video = document.createElement('video');
          Object.assign(video.style, { left: `${box.x}px`, top: `${box.y}px`, width: `${box.width}px`, height: `${box.height}px`, transform: `rotate(${-box.turn}deg)` });
          video.muted = source === 'camera';
          video.loop = true;
          document.body.append(video);
          window.floor = { pictures: 0 };
          if (source !== 'camera') {
            video.src = source;
            await video.play();
            return;
          }
          const stream = await navigator.mediaDevices.getUserMedia({ video: { width: { ideal: 640 }, height: { ideal: 480 }, frameRate: { ideal: 30 } }, audio: false });
          video.srcObject = stream;
          await video.play();
          if (!jpeg) return;
          const code = `onmessage = async event => {
            const reader = event.data.getReader();
            const canvas = new OffscreenCanvas(640, 480);
            const g = canvas.getContext('2d');
            let busy = false;
            for (;;) {
              const { value: frame, done } = await reader.read();
              if (done) return;
              if (busy) { frame.close(); continue; }
              busy = true;
              const k = Math.max(640 / frame.displayWidth, 480 / frame.displayHeight);
              const w = frame.displayWidth * k, h = frame.displayHeight * k;
              g.drawImage(frame, (640 - w) / 2, (480 - h) / 2, w, h);
              frame.close();
              canvas.convertToBlob({ type: 'image/jpeg', quality: 0.7 }).then(b => b.arrayBuffer()).then(j => { busy = false; postMessage(j, [j]); });
            }
          };`;
          const worker = new Worker(URL.createObjectURL(new Blob([code], { type: 'text/javascript' })));
          worker.onmessage = () => window.floor.pictures++;
          const frames = new MediaStreamTrackProcessor({ track: stream.getVideoTracks()[0] }).readable;
          worker.postMessage(frames, [frames]);
        }
        """;

    /// <summary>Each floor in a tab of its own at the host's origin, measured over <paramref name="seconds"/>.</summary>
    public static async Task<Floors> Measure(IBrowserContext browser, string profile, Uri origin, Box camera, Box video, byte[] clip, double seconds)
    {
        string address = new Uri(origin, Address).ToString();
        string videoSource = new Uri(origin, Clip).ToString();
        await browser.RouteAsync(address, route => route.FulfillAsync(new() { ContentType = "text/html", Body = Html }));
        await browser.RouteAsync(videoSource, route => route.FulfillAsync(new() { ContentType = "video/mp4", BodyBytes = clip }));
        try
        {
            double blank = (await Floor(browser, address, profile, seconds, null)).Cpu;
            double shown = (await Floor(browser, address, profile, seconds, Showing(camera, "camera", jpeg: false))).Cpu;
            var (sent, jpegs) = await Floor(browser, address, profile, seconds, Showing(camera, "camera", jpeg: true));
            double played = (await Floor(browser, address, profile, seconds, Showing(video, videoSource, jpeg: false))).Cpu;
            return new Floors(blank, shown, sent, jpegs, played);
        }
        finally
        {
            await browser.UnrouteAsync(address);
            await browser.UnrouteAsync(videoSource);
        }
    }

    private static async Task<(double Cpu, double PicturesPerSecond)> Floor(IBrowserContext browser, string address, string profile, double seconds, object? show)
    {
        var tab = await browser.NewPageAsync();
        try
        {
            await tab.GotoAsync(address);
            if (show is not null) await tab.EvaluateAsync(Show, show);
            // The video under way, and the page's first work done.
            await tab.WaitForTimeoutAsync(1500);
            const string Pictures = "() => window.floor ? window.floor.pictures : 0";
            double pictures0 = await tab.EvaluateAsync<double>(Pictures);
            double cpu0 = ProcessCounts.ChromiumCpu(profile);
            var watch = Stopwatch.StartNew();
            await tab.WaitForTimeoutAsync((float)(seconds * 1000));
            double cpu1 = ProcessCounts.ChromiumCpu(profile);
            double pictures1 = await tab.EvaluateAsync<double>(Pictures);
            double wall = watch.Elapsed.TotalSeconds;
            return ((cpu1 - cpu0) / wall * 100, (pictures1 - pictures0) / wall);
        }
        finally
        {
            await tab.CloseAsync();
        }
    }

    // What the page's script is given, named as it names them.
    private static Dictionary<string, object> Showing(Box box, string source, bool jpeg) => new()
    {
        ["box"] = new Dictionary<string, object> { ["x"] = box.X, ["y"] = box.Y, ["width"] = box.Width, ["height"] = box.Height, ["turn"] = box.Turn },
        ["source"] = source,
        ["jpeg"] = jpeg,
    };

    /// <summary>The floors' table.</summary>
    public static void Print(Floors f)
    {
        Console.WriteLine("| a page doing only the floor of a job, in the same Chromium | Chromium's processor time |");
        Console.WriteLine("|---|---|");
        Console.WriteLine(Row("a page that does not change", f.Blank));
        Console.WriteLine(Row("the camera in a video element, at the remote control's preview", f.Camera));
        Console.WriteLine(Row(string.Create(CultureInfo.InvariantCulture, $"the camera in a video element, each frame a 640 x 480 JPEG on a worker ({f.JpegPerSecond:0.0} a second)"), f.CameraJpeg));
        Console.WriteLine(Row("the feed's video in a video element, at the feed's player", f.Video));
    }

    private static string Row(string what, double cpu) => string.Create(CultureInfo.InvariantCulture, $"| {what} | {cpu:0.0}% of a core |");

    /// <summary>A processor time beside its floor's: "66% of a core, 1.02 x its floor".</summary>
    public static string AgainstFloor(double cpu, double floor) => string.Create(CultureInfo.InvariantCulture,
        $"{cpu:0}% of a core, {(floor > 0.5 ? (cpu / floor).ToString("0.00", CultureInfo.InvariantCulture) + " x" : "- (floor 0%)")} its floor");
}
