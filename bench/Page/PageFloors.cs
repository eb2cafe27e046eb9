using System.Diagnostics;
using System.Globalization;
using Microsoft.Playwright;

namespace Companion.Bench.Page;

/// <summary>
/// The floor of each of the page's jobs: what Chromium spends on a page that does only that job and
/// nothing of the app's, in the same browser (its flags, its viewport), one tab at a time: a page
/// that does not change; the camera shown in a video element where the remote control shows it; that,
/// and each of the camera's frames made a 640 x 480 JPEG on a worker, 30 a second, as the page films;
/// that, each JPEG sent over a WebSocket to a sink of the bench's own, with the microphone's sound
/// taken on a worker and sent there too, as the page sends a take's (the whole of a take's job); that,
/// with a small canvas over the video drawn again <see cref="TakeDraws"/> times a second, as the page
/// draws a take's screen while its progress ring moves (the whole of a take's job, the app's screen
/// drawn); and the feed's video (its file) in a video element where the feed shows it.
/// </summary>
internal static class PageFloors
{
    /// <summary>A box of the page in CSS pixels, turned by so many degrees (counterclockwise, as the app turns).</summary>
    public sealed record Box(double X, double Y, double Width, double Height, double Turn);

    /// <summary>What the sink took a second: pictures, blocks of sound, bytes.</summary>
    public sealed record Sent(double Pictures, double Blocks, double Bytes);

    public sealed record Floors(double Blank, double Camera, double CameraJpeg, double JpegPerSecond, double Whole, Sent WholeSent, double WholeDrawn, double DrawsPerSecond, double Video);

    /// <summary>How often a take's screen is drawn in the page: each time its progress ring's edge has moved half a pixel.</summary>
    public const int TakeDraws = 20;

    /// <summary>The small canvas drawn over the video, in CSS pixels: about the progress ring's size.</summary>
    private const int DrawnSide = 80;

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
    // there at the page's quality, and handed back; with a `sink`, each sent there from the page's
    // thread as the page sends a picture (skipped while the socket holds over 512 KB), and the
    // microphone's sound taken on a worker, mixed to mono, brought to 16 kHz and sent in blocks of
    // 50 ms, as the page sends it; with `draws`, a small canvas over the video drawn again so many
    // times a second (at the display's frames, each a ring a little fuller).
    private const string Show = """
        async ({ box, source, jpeg, sink, draws, side }) => {
          const video = document.createElement('video');
          Object.assign(video.style, { left: `${box.x}px`, top: `${box.y}px`, width: `${box.width}px`, height: `${box.height}px`, transform: `rotate(${-box.turn}deg)` });
          video.muted = source === 'camera';
          video.loop = true;
          document.body.append(video);
          window.floor = { pictures: 0, draws: 0 };
          if (draws > 0) {
            const ring = document.createElement('canvas');
            const k = window.devicePixelRatio || 1;
            ring.width = ring.height = Math.round(side * k);
            Object.assign(ring.style, { position: 'absolute', left: `${box.x + box.width - side - 8}px`, top: `${box.y + box.height - side - 8}px`, width: `${side}px`, height: `${side}px` });
            document.body.append(ring);
            const g = ring.getContext('2d');
            let last = -Infinity, fill = 0;
            const frame = now => {
              if (now - last >= 1000 / draws * 0.9) {
                last = now;
                fill = (fill + 0.002) % 1;
                g.clearRect(0, 0, ring.width, ring.height);
                g.lineWidth = ring.width / 10;
                g.strokeStyle = '#ff5a5a';
                g.beginPath();
                g.arc(ring.width / 2, ring.height / 2, ring.width * 0.4, -Math.PI / 2, -Math.PI / 2 + fill * 2 * Math.PI);
                g.stroke();
                window.floor.draws++;
              }
              requestAnimationFrame(frame);
            };
            requestAnimationFrame(frame);
          }
          if (source !== 'camera') {
            video.src = source;
            await video.play();
            return;
          }
          const stream = await navigator.mediaDevices.getUserMedia({ video: { width: { ideal: 640 }, height: { ideal: 480 }, frameRate: { ideal: 30 } }, audio: false });
          video.srcObject = stream;
          await video.play();
          if (!jpeg) return;
          const socket = sink && await new Promise((resolve, reject) => {
            const s = new WebSocket(sink);
            s.binaryType = 'arraybuffer';
            s.onopen = () => resolve(s);
            s.onerror = reject;
          });
          // A message as the page makes one: its kind, then the lent device's start.
          const message = (kind, size) => {
            const bytes = new Uint8Array(size);
            const view = new DataView(bytes.buffer);
            view.setUint8(0, kind);
            view.setUint32(4, 1, true);
            return { bytes, view };
          };
          const began = performance.now();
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
          worker.onmessage = event => {
            window.floor.pictures++;
            if (!socket || socket.bufferedAmount > 512 * 1024) return;
            const jpeg = event.data;
            const { bytes, view } = message(2, 16 + jpeg.byteLength);
            view.setFloat64(8, performance.now() - began, true);
            bytes.set(new Uint8Array(jpeg), 16);
            socket.send(bytes);
          };
          const frames = new MediaStreamTrackProcessor({ track: stream.getVideoTracks()[0] }).readable;
          worker.postMessage(frames, [frames]);
          if (!socket) return;
          const sound = await navigator.mediaDevices.getUserMedia({ audio: { channelCount: 1, echoCancellation: false, noiseSuppression: false, autoGainControl: false }, video: false });
          const listen = `onmessage = async event => {
            const reader = event.data.getReader();
            const rate = 16000, size = rate / 20;
            let block = new Int16Array(size), filled = 0, along = 0, sum = 0, count = 0, last = 0, planes = [];
            for (;;) {
              const { value: data, done } = await reader.read();
              if (done) return;
              const step = data.sampleRate / rate, frames = data.numberOfFrames, channels = Math.max(1, data.numberOfChannels);
              if (planes.length !== channels || planes[0].length !== frames) planes = Array.from({ length: channels }, () => new Float32Array(frames));
              for (let c = 0; c < channels; c++) data.copyTo(planes[c], { planeIndex: c, format: 'f32-planar' });
              data.close();
              for (let i = 0; i < frames; i++) {
                let x = 0;
                for (let c = 0; c < channels; c++) x += planes[c][i];
                sum += x / channels;
                count++;
                along++;
                while (along >= step) {
                  if (count > 0) last = sum / count;
                  block[filled++] = Math.round(Math.max(-1, Math.min(1, last)) * 32767);
                  sum = 0;
                  count = 0;
                  along -= step;
                  if (filled < size) continue;
                  postMessage(block, [block.buffer]);
                  block = new Int16Array(size);
                  filled = 0;
                }
              }
            }
          };`;
          const ear = new Worker(URL.createObjectURL(new Blob([listen], { type: 'text/javascript' })));
          ear.onmessage = event => {
            const pcm = event.data;
            const { bytes, view } = message(3, 12 + pcm.byteLength);
            view.setUint32(8, 16000, true);
            bytes.set(new Uint8Array(pcm.buffer), 12);
            socket.send(bytes);
          };
          const heard = new MediaStreamTrackProcessor({ track: sound.getAudioTracks()[0] }).readable;
          ear.postMessage(heard, [heard]);
        }
        """;

    /// <summary>Each floor in a tab of its own at the host's origin, measured over <paramref name="seconds"/>.</summary>
    public static async Task<Floors> Measure(IBrowserContext browser, string profile, Uri origin, Box camera, Box video, byte[] clip, double seconds)
    {
        using var sink = new SocketSink();
        // The routed page has no address of its own, so Chromium takes it for a public one, which may
        // not reach 127.0.0.1 unasked; the app's page, served from there, may.
        await browser.GrantPermissionsAsync(["local-network-access"], new() { Origin = origin.GetLeftPart(UriPartial.Authority) });
        string address = new Uri(origin, Address).ToString();
        string videoSource = new Uri(origin, Clip).ToString();
        await browser.RouteAsync(address, route => route.FulfillAsync(new() { ContentType = "text/html", Body = Html }));
        await browser.RouteAsync(videoSource, route => route.FulfillAsync(new() { ContentType = "video/mp4", BodyBytes = clip }));
        try
        {
            double blank = (await Floor(browser, address, profile, seconds, null)).Cpu;
            double shown = (await Floor(browser, address, profile, seconds, Showing(camera, "camera", jpeg: false))).Cpu;
            var (encoded, jpegs, _, _) = await Floor(browser, address, profile, seconds, Showing(camera, "camera", jpeg: true));
            var (whole, _, taken, _) = await Floor(browser, address, profile, seconds, Showing(camera, "camera", jpeg: true, sink.Address), sink);
            // A floor whose pictures starved or whose sound stopped or ran away would not be the take's.
            if (taken.Pictures < jpegs / 2 || Math.Abs(taken.Blocks - 20) > 10)
                throw new InvalidOperationException($"the sink took {taken.Pictures:0.0} pictures and {taken.Blocks:0.0} blocks of sound a second, not about {jpegs:0.0} and 20");
            var (drawn, _, drawnTaken, draws) = await Floor(browser, address, profile, seconds, Showing(camera, "camera", jpeg: true, sink.Address, TakeDraws), sink);
            if (drawnTaken.Pictures < jpegs / 2 || Math.Abs(draws - TakeDraws) > TakeDraws / 4.0)
                throw new InvalidOperationException($"with the canvas drawn, the sink took {drawnTaken.Pictures:0.0} pictures a second and the canvas was drawn {draws:0.0} times, not about {jpegs:0.0} and {TakeDraws}");
            double played = (await Floor(browser, address, profile, seconds, Showing(video, videoSource, jpeg: false))).Cpu;
            return new Floors(blank, shown, encoded, jpegs, whole, taken, drawn, draws, played);
        }
        finally
        {
            await browser.UnrouteAsync(address);
            await browser.UnrouteAsync(videoSource);
        }
    }

    private static async Task<(double Cpu, double PicturesPerSecond, Sent Sent, double DrawsPerSecond)> Floor(IBrowserContext browser, string address, string profile, double seconds, object? show, SocketSink? sink = null)
    {
        var tab = await browser.NewPageAsync();
        try
        {
            await tab.GotoAsync(address);
            if (show is not null) await tab.EvaluateAsync(Show, show);
            // The video under way, and the page's first work done.
            await tab.WaitForTimeoutAsync(1500);
            const string Pictures = "() => window.floor ? window.floor.pictures : 0";
            const string Draws = "() => window.floor ? window.floor.draws : 0";
            double pictures0 = await tab.EvaluateAsync<double>(Pictures);
            double draws0 = await tab.EvaluateAsync<double>(Draws);
            var received0 = sink?.Received ?? default;
            double cpu0 = ProcessCounts.ChromiumCpu(profile);
            var watch = Stopwatch.StartNew();
            await tab.WaitForTimeoutAsync((float)(seconds * 1000));
            double cpu1 = ProcessCounts.ChromiumCpu(profile);
            var received = (sink?.Received ?? default) - received0;
            double pictures1 = await tab.EvaluateAsync<double>(Pictures);
            double draws1 = await tab.EvaluateAsync<double>(Draws);
            double wall = watch.Elapsed.TotalSeconds;
            return ((cpu1 - cpu0) / wall * 100, (pictures1 - pictures0) / wall, new Sent(received.Pictures / wall, received.Blocks / wall, received.Bytes / wall), (draws1 - draws0) / wall);
        }
        finally
        {
            await tab.CloseAsync();
        }
    }

    // What the page's script is given, named as it names them.
    private static Dictionary<string, object?> Showing(Box box, string source, bool jpeg, Uri? sink = null, int draws = 0) => new()
    {
        ["box"] = new Dictionary<string, object> { ["x"] = box.X, ["y"] = box.Y, ["width"] = box.Width, ["height"] = box.Height, ["turn"] = box.Turn },
        ["source"] = source,
        ["jpeg"] = jpeg,
        ["sink"] = sink?.ToString(),
        ["draws"] = draws,
        ["side"] = DrawnSide,
    };

    /// <summary>The floors' table.</summary>
    public static void Print(Floors f)
    {
        Console.WriteLine("| a page doing only the floor of a job, in the same Chromium | Chromium's processor time |");
        Console.WriteLine("|---|---|");
        Console.WriteLine(Row("a page that does not change", f.Blank));
        Console.WriteLine(Row("the camera in a video element, at the remote control's preview", f.Camera));
        Console.WriteLine(Row(string.Create(CultureInfo.InvariantCulture, $"the camera in a video element, each frame a 640 x 480 JPEG on a worker ({f.JpegPerSecond:0.0} a second)"), f.CameraJpeg));
        Console.WriteLine(Row(string.Create(CultureInfo.InvariantCulture,
            $"the camera in a video element, each frame a 640 x 480 JPEG on a worker, sent over a WebSocket ({f.WholeSent.Pictures:0.0} a second), with the microphone's sound taken on a worker and sent ({f.WholeSent.Blocks:0.0} blocks a second; {f.WholeSent.Bytes / 1000:0.0} KB a second in all; the whole of a take's job)"), f.Whole));
        Console.WriteLine(Row(string.Create(CultureInfo.InvariantCulture,
            $"that, and a {DrawnSide} x {DrawnSide} canvas over the video drawn again {f.DrawsPerSecond:0.0} times a second (the whole of a take's job with the app's screen drawn)"), f.WholeDrawn));
        Console.WriteLine(Row("the feed's video in a video element, at the feed's player", f.Video));
    }

    private static string Row(string what, double cpu) => string.Create(CultureInfo.InvariantCulture, $"| {what} | {cpu:0.0}% of a core |");

    /// <summary>A processor time beside its floor's: "66% of a core, 1.02 x its floor".</summary>
    public static string AgainstFloor(double cpu, double floor) => string.Create(CultureInfo.InvariantCulture, $"{cpu:0}% of a core, {Times(cpu, floor)} its floor");

    /// <summary>A take's processor time beside its floors': "65% of a core, 1.79 x its floor, 1.30 x the whole job's, 1.12 x with the screen drawn".</summary>
    public static string AgainstFloors(double cpu, double floor, double whole, double drawn) =>
        $"{AgainstFloor(cpu, floor)}, {Times(cpu, whole)} the whole job's, {Times(cpu, drawn)} with the screen drawn";

    private static string Times(double cpu, double floor) => floor > 0.5 ? (cpu / floor).ToString("0.00", CultureInfo.InvariantCulture) + " x" : "- (floor 0%)";
}
