using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Companion.Host.Tests.Harness;
using Companion.Platform.Media;
using Microsoft.Playwright;

namespace Companion.Host.Tests.Walks;

/// <summary>
/// A user signed in with the robot connected sees the feed's videos move, hears a built-in track, and
/// records themself, in the page; the walks share a host, none of them being about its start.
/// </summary>
[Collection(BrowserCollection.Name)]
public sealed class MediaWalkTests : IClassFixture<SharedWalk>
{
    private readonly BrowserFixture _browser;
    private readonly SharedWalk _shared;

    public MediaWalkTests(BrowserFixture browser, SharedWalk shared)
    {
        _browser = browser;
        _shared = shared;
    }

    private Task<PageWalk> AtHome() => _shared.AtHome(_browser, "media");

    /// <summary>Pixels of the box that differ between two shots of it.</summary>
    private static int Changed(byte[] before, byte[] after)
    {
        var a = ImageCodec.Decode(before)!;
        var b = ImageCodec.Decode(after)!;
        int changed = 0;
        for (int y = 0; y < Math.Min(a.Height, b.Height); y++)
            for (int x = 0; x < Math.Min(a.Width, b.Width); x++)
            {
                var p = a.GetPixel(x, y);
                var q = b.GetPixel(x, y);
                if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 0.1f) changed++;
            }
        return changed;
    }

    [Fact]
    public async Task The_feeds_video_shows_moving_pictures_and_a_chosen_built_in_track_is_heard()
    {
        var walk = await AtHome();
        var page = walk.Page;
        var host = walk.Host;

        await walk.OpenFeed();
        string video = await PageDriver.WaitForVideoPlaying(page, host, "the feed's video playing in the page", pastSeconds: 0.3, drawnOver: 2);
        Assert.Matches("^/video/\\d+\\?token=", new Uri(await PageDriver.VideoSource(page, video)).PathAndQuery);

        var box = await PageDriver.Box(page, video);
        var clip = new Clip { X = box.X, Y = box.Y, Width = box.Width, Height = box.Height };
        var first = await page.ScreenshotAsync(new() { Clip = clip });
        await WaitPlayedOn(page, host, video, seconds: 0.5);
        var second = await page.ScreenshotAsync(new() { Clip = clip });
        int changed = Changed(first, second);
        Assert.True(changed > 500, $"only {changed} pixels of the video changed in 0.5 s");
        // Drawn as its video moves on a picture, at most 30 a second of its time, not at the display's
        // rate: drawn while it moves, and never more often than it has pictures. How many of them a
        // busy machine's page gets to draw is its own affair.
        string counts = $"() => {{ const m = window.companion.media.find(m => m.element === {JsonSerializer.Serialize(video)}); return [m.drawn, m.time]; }}";
        var before = await page.EvaluateAsync<double[]>(counts);
        await PageDriver.PageFrames(page, 60);
        var after = await page.EvaluateAsync<double[]>(counts);
        double drawn = after[0] - before[0], pictures = (after[1] - before[1]) * 30;
        Assert.True(pictures > 0 && drawn >= 1 && drawn <= pictures + 2, $"{drawn} drawings for {pictures:0} pictures' time of the video in 60 page frames");

        await PageDriver.TapWhenShown(page, host, "WorldCanvasReturnButton");
        await walk.PlayBuiltInTrack("Star Waltz");

        var heard = await PageDriver.WaitForSound(page, host, "the track's sound played in the page", blocksOver: 20, peakOver: 0.01);
        Assert.True(heard.GetProperty("peak").GetDouble() <= 1);
    }

    [Fact]
    public async Task The_remote_control_films_the_browsers_camera_once_the_user_allows_it_after_12_s()
    {
        await using var walk = await PageWalk.StartPastGuide(_browser, "camera-question");
        await walk.SignInAsDemo();
        var page = walk.Page;
        var host = walk.Host;
        await walk.ConnectRobot();
        await PageDriver.TapWhenShown(page, host, "ToBTControlButton");
        // The browser asks the user, who answers 12 s later: past the time a page has to say anything.
        await page.EvaluateAsync("""
            () => {
              const real = navigator.mediaDevices.getUserMedia.bind(navigator.mediaDevices);
              navigator.mediaDevices.getUserMedia = constraints => new Promise(resolve => setTimeout(resolve, 12000)).then(() => real(constraints));
            }
            """);
        await PageDriver.TapWhenShown(page, host, "OpenRecordButton");
        await PageDriver.WaitForCamera(page, host, "the browser's camera filming for the app", "camera", picturesOver: 0);
        await PageDriver.WaitShown(page, host, "the record button", Pick.Of("RecordButton"));
        await PageDriver.WaitForVideoFrames(page, "the camera's frames shown", "#camera-view video", 15);
        await PageDriver.Screenshot(page, "remote-control-camera-after-a-12-s-question.png");

        // Chromium's test camera films a green ground: the preview is its picture, not the generated one.
        var shot = ImageCodec.Decode(await page.ScreenshotAsync())!;
        var box = await PageDriver.Box(page, "ShowRecorePlane");
        var ground = shot.GetPixel((int)(box.X + box.Width * 0.3f), (int)(box.Y + box.Height * 0.7f));
        Assert.True(ground.G > 0.4f && ground.R < 0.15f && ground.B < 0.15f, $"the preview shows the browser's camera: {ground.ToHex()}");
        Assert.Contains("Camera: the page's camera started", host.Output);
        Assert.DoesNotContain("generated picture", host.Output);
        await walk.Finish();
    }

    /// <summary>The browser's camera made a canvas's stream of one colour, `window.cameraColour`, red until the test says; a corner pixel changes each frame so frames keep coming.</summary>
    private const string ColourCamera = """
        () => {
          window.cameraColour = '#FF0000';
          navigator.mediaDevices.getUserMedia = async () => {
            const c = document.createElement('canvas');
            c.width = 640;
            c.height = 480;
            const g = c.getContext('2d');
            let n = 0;
            (function draw() {
              g.fillStyle = window.cameraColour; g.fillRect(0, 0, 640, 480);
              g.fillStyle = n++ % 2 ? '#000000' : '#010101'; g.fillRect(0, 0, 2, 2);
              requestAnimationFrame(draw);
            })();
            return c.captureStream(30);
          };
        }
        """;

    [Fact]
    public async Task A_take_begins_with_what_the_browsers_camera_sees_at_the_tap_not_what_it_saw_when_it_came_on()
    {
        if (!FfmpegMp4Writer.Available) return;
        await using var walk = await PageWalk.StartPastGuide(_browser, "take-start");
        await walk.SignInAsDemo();
        var page = walk.Page;
        var host = walk.Host;
        await walk.ConnectRobot();
        await PageDriver.TapWhenShown(page, host, "ToBTControlButton");
        await page.EvaluateAsync(ColourCamera);

        // The camera comes on red; the user frames the robot a while, the camera turned to blue.
        await PageDriver.TapWhenShown(page, host, "OpenRecordButton");
        await PageDriver.WaitForCamera(page, host, "the browser's camera filming for the app", "camera", picturesOver: 0);
        await PageDriver.WaitShown(page, host, "the record button", Pick.Of("RecordButton"));
        await PageDriver.WaitForVideoFrames(page, "the camera's frames as the user frames the robot", "#camera-view video", 60);
        await page.EvaluateAsync("() => { window.cameraColour = '#0000FF'; }");
        await PageDriver.WaitForVideoFrames(page, "the camera's blue frames", "#camera-view video", 10);
        await PageDriver.TapWhenShown(page, host, "RecordButton");
        await PageDriver.WaitShown(page, host, "the take's time running", Pick.Of("RecordTimeText") with { TextPattern = "^00:0[1-9] / 00:30$" });
        await PageDriver.TapWhenShown(page, host, "RecordButton");
        await PageDriver.WaitShown(page, host, "the recording's done panel", Pick.Of("RecordDoneTip"));
        string video = await WaitForFile(Path.Combine(host.DataFolder, "Gallery", "Halvex"), "*.mp4");

        // Every frame of the take, shrunk to a pixel: blue, none red.
        var rgb = Ffmpeg(video, "-vf", "scale=1:1", "-f", "rawvideo", "-pix_fmt", "rgb24", "-");
        Assert.True(rgb.Length >= 3 * 20, $"{rgb.Length / 3} frames in the take");
        for (int i = 0; i < rgb.Length; i += 3)
            Assert.True(rgb[i + 2] > 150 && rgb[i] < 80, $"frame {i / 3} of the take is ({rgb[i]}, {rgb[i + 1]}, {rgb[i + 2]}), not the blue the camera saw at the tap");
        Assert.Matches(@"the take begins with the camera's first picture since the tap, 0\.\d+ s after it", host.Output);
        await walk.Finish();
    }

    [Fact]
    public async Task A_recording_in_the_remote_control_holds_the_browsers_camera_and_microphone()
    {
        var walk = await AtHome();
        var page = walk.Page;
        var host = walk.Host;
        int mark = host.OutputLines;
        await PageDriver.TapWhenShown(page, host, "ToBTControlButton");

        await PageDriver.TapWhenShown(page, host, "OpenRecordButton");
        await PageDriver.WaitForCamera(page, host, "the browser's camera filming for the app", "camera", picturesOver: 0);
        await PageDriver.TapWhenShown(page, host, "RecordButton");
        await PageDriver.WaitForCamera(page, host, "the browser's camera's pictures sent for the take", "camera", picturesOver: 10);
        await PageDriver.WaitForMicrophone(page, host, "the browser's microphone heard for a second", "microphone", blocksOver: 20);
        await PageDriver.WaitShown(page, host, "the take's time running", Pick.Of("RecordTimeText") with { TextPattern = "^00:0[1-9] / 00:30$" });
        await PageDriver.TapWhenShown(page, host, "RecordButton");
        await PageDriver.WaitShown(page, host, "the recording's done panel", Pick.Of("RecordDoneTip"));
        string video = await WaitForFile(Path.Combine(host.DataFolder, "Gallery", "Halvex"), "*.mp4");
        Assert.Contains("Camera: the page's camera started", host.OutputSince(mark));
        Assert.Contains("Microphone: the page's microphone, at 16000 Hz", host.OutputSince(mark));
        // Once the take is done the app let go of both, and nothing the page sent was a fault.
        await PageDriver.WaitForMicrophone(page, host, "the microphone stopped", "off");
        // "Use it", then "Done": the one line that names the album the take went to, none over the panel
        // before. The album answers a frame of the app's after the take's file is in, and shows nothing
        // of it: half a second of the page's frames gives a message that should not come the time to.
        await PageDriver.PageFrames(page, 30);
        Assert.False(await PageDriver.Shown(page, "ShortTipPlaneText"), "a message over the done panel");
        await PageDriver.TapWhenShown(page, host, "RecordConfirmButton");
        await PageDriver.TapWhenShown(page, host, "RecordDoneConfirmButton");
        string said = await PageDriver.WaitText(page, host, "the take's album named", Pick.Of("ShortTipPlaneText") with { TextPattern = "^Saved to the album Halvex: " });
        Assert.EndsWith(Path.GetFileName(video), said);
        await PageDriver.WaitForCamera(page, host, "the camera stopped", "off");
        Assert.DoesNotContain(host.OutputSince(mark).Split('\n'), l => l.StartsWith("W Camera", StringComparison.Ordinal) || l.StartsWith("W Microphone", StringComparison.Ordinal));

        if (!FfmpegMp4Writer.Available) return;
        var picture = ImageCodec.Decode(Ffmpeg(video, "-ss", "0.8", "-frames:v", "1", "-f", "image2", "-c:v", "png", "-"))!;
        Assert.Equal((640, 480), (picture.Width, picture.Height));
        Assert.Equal(-1, GeneratedCamera.ReadFrameNumber(picture));
        Assert.True(Spread(picture) > 3, "the recorded picture is flat");

        var pcm = Ffmpeg(video, "-vn", "-ac", "1", "-ar", "16000", "-f", "s16le", "-");
        var sound = Enumerable.Range(0, pcm.Length / 2).Select(i => BitConverter.ToInt16(pcm, i * 2) / 32768.0).ToArray();
        // Chromium's microphone beeps at full scale, with silence between the beeps; the stand-in's
        // tone never leaves 0.3 and never pauses.
        double loudest = sound.Max(Math.Abs);
        Assert.True(loudest > 0.5, $"the recording's sound is not the browser's beep (peak {loudest:0.000})");
        var windows = sound.Chunk(1600).Select(w => Math.Sqrt(w.Average(v => v * v))).ToList();
        Assert.Contains(windows, rms => rms > 0.1);
        Assert.True(windows.SkipWhile(rms => rms < 0.1).Any(rms => rms < 0.01), "no silence between the beeps");
    }

    [Fact]
    public async Task A_take_recorded_in_the_audio_chooser_with_the_browsers_microphone_is_heard_when_played()
    {
        var walk = await AtHome();
        var page = walk.Page;
        var host = walk.Host;
        int mark = host.OutputLines;
        // The take's name, free among the takes before it ("New recording", then "New recording 1", ...).
        string take = await walk.StartRecordingInChooser("the browser's microphone heard for two seconds", blocks: 40);
        Assert.StartsWith("New recording", take);
        await walk.StopRecordingInChooser();
        Assert.Contains("Microphone: the page's microphone", host.OutputSince(mark));

        // The taps' click sounds are over: the page's sound rests half a second after the last.
        await PageDriver.WaitFor(page, host, "the taps' click sounds over", "() => { const a = window.companion.audio; return a.on && !a.running ? true : null; }");
        long before = await PageDriver.SoundBlocks(page);
        await walk.PlayTrack(take);
        // Chromium's microphone beeps at full scale; the stand-in's tone never leaves 0.3. The peak is
        // the last second's, so from 1.3 s into the take the taps' clicks are no longer in it.
        var heard = await PageDriver.WaitForSound(page, host, "the take played in the page", blocksOver: before + 60, peakOver: 0.5);
        Assert.True(heard.GetProperty("peak").GetDouble() <= 1);
    }

    [Fact]
    public async Task The_browsers_microphone_is_heard_while_the_pages_sound_rests()
    {
        var walk = await AtHome();
        var page = walk.Page;
        var host = walk.Host;
        await walk.StartRecordingInChooser("the browser's microphone heard", blocks: 10);
        // Once the taps' clicks are over the page's audio context rests, and the microphone goes on.
        const string Resting = "() => { const c = window.companion; return c.audio.on && !c.audio.running && c.microphone.source === 'microphone' ? c.microphone.blocks : null; }";
        int blocks = int.Parse(await PageDriver.WaitFor(page, host, "the page's sound resting while the microphone is heard", Resting), System.Globalization.CultureInfo.InvariantCulture);
        await PageDriver.WaitForMicrophone(page, host, "the microphone heard a second more", "microphone", blocksOver: blocks + 20);
        Assert.False(await page.EvaluateAsync<bool>("() => window.companion.audio.running"), "the page's sound woke for the microphone");
        await walk.StopRecordingInChooser();
    }

    /// <summary>Waits until the page's video element for the app's element of that path has played on so many seconds (or come round to its start again) and drawn a new picture.</summary>
    private static async Task WaitPlayedOn(IPage page, HostProcess host, string element, double seconds)
    {
        var from = await page.EvaluateAsync<JsonElement>("p => window.companion.media.find(m => m.element === p)", element);
        double time = from.GetProperty("time").GetDouble();
        int drawn = from.GetProperty("drawn").GetInt32();
        string Number(double value) => value.ToString(CultureInfo.InvariantCulture);
        await PageDriver.WaitFor(page, host, $"the video played on {seconds} s",
            $"() => {{ const m = window.companion.media.find(m => m.element === {JsonSerializer.Serialize(element)}); return m && m.drawn > {drawn} && (m.time >= {Number(time + seconds)} || m.time < {Number(time)}) ? true : null; }}");
    }

    private static async Task<string> WaitForFile(string folder, string pattern)
    {
        for (int i = 0; i < 600; i++)
        {
            if (Directory.Exists(folder) && Directory.GetFiles(folder, pattern) is [var file, ..]) return file;
            await Task.Delay(100);
        }
        throw new Xunit.Sdk.XunitException($"No {pattern} in {folder} within 60 s.");
    }

    /// <summary>What ffmpeg makes of the file with these output options, from its standard output.</summary>
    private static byte[] Ffmpeg(string input, params string[] output)
    {
        var start = new ProcessStartInfo("ffmpeg") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-v", "error", "-i", input }.Concat(output)) start.ArgumentList.Add(a);
        using var ffmpeg = Process.Start(start)!;
        var errors = ffmpeg.StandardError.ReadToEndAsync();
        using var bytes = new MemoryStream();
        ffmpeg.StandardOutput.BaseStream.CopyTo(bytes);
        ffmpeg.WaitForExit();
        Assert.True(ffmpeg.ExitCode == 0, $"ffmpeg failed: {errors.Result}");
        return bytes.ToArray();
    }

    /// <summary>The standard deviation of the picture's brightness, 0 to 255.</summary>
    private static double Spread(Texture2D picture)
    {
        var p = picture.Pixels;
        var light = Enumerable.Range(0, p.Length / 4).Select(i => (p[i * 4] + p[i * 4 + 1] + p[i * 4 + 2]) / 3.0).ToArray();
        double mean = light.Average();
        return Math.Sqrt(light.Average(v => (v - mean) * (v - mean)));
    }
}
