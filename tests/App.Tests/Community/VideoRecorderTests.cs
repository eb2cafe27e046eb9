/*
 * Drives the video recorder on a simulated frame loop and checks what its takes leave behind: the
 * callbacks, the file, the album copy, the toast and the state of the camera and microphone. Tests
 * replace DeviceServices.Mp4Writer with a factory of fake writers, step the loop, and read from
 * those writers what the recorder handed them. Rig calls the recorder directly, while
 * RecordingScreen taps through either of the two recording screens, so one test body covers both.
 * The factory has to be in place before a take starts, and the preview has to have arrived before
 * a take can start. Recorder, device services, orientation and the end event are static, so
 * harnesses are disposed and handlers removed when a test ends. The last class checks how a plane
 * is rotated when the phone changes between landscapes.
 */
using Companion.Actions;
using Companion.App.Tests.Harness;
using Companion.Community;
using Companion.Foundation;
using Companion.Media;
using Companion.Platform.Device;
using Companion.Platform.Media;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.App.Tests.Community;

public class VideoRecorderTests
{
    /// <summary>The main scene with the recorder writing into fakes; the camera started and its preview delivered.</summary>
    private sealed class Rig : IDisposable
    {
        /// <summary>
        /// The loop, the devices and the data folder all belong to this harness, so its Advance and
        /// Frame calls are what move the recorder forward.
        /// </summary>
        public readonly AppHarness H;
        public readonly List<FakeMp4Writer> Writers = new();
        /// <summary>
        /// Holds "done" for the take's callback and "end" for the static event in the order they
        /// came, so one comparison checks both that each fired once and which was first.
        /// </summary>
        public readonly List<string> Events = new();
        public readonly List<(float Ratio, float Seconds)> Progress = new();
        /// <summary>
        /// Stays null until the done callback runs, which makes it the condition tests wait on
        /// after a stop. Start does not clear it, so a second wait on the same rig would return at
        /// once after a finished take.
        /// </summary>
        public string? PathDone;
        public Texture2D? LastFrame;
        public Texture2D? EndEvent;
        public Texture2D? Preview;

        /// <summary>
        /// With init false the camera stays closed, for tests that must add a preview view, turn
        /// the screen or remove devices before the opening begins.
        /// </summary>
        public Rig(bool init = true)
        {
            H = new AppHarness();
            // The factory runs once for each take the recorder really starts, so the length of
            // Writers tells whether a start was accepted or refused.
            DeviceServices.Mp4Writer = s =>
            {
                var w = new FakeMp4Writer(s, H.Loop);
                Writers.Add(w);
                return w;
            };
            H.StartMain();
            VideoRecoderManager.OnRecordEndTexture += OnEnd;
            if (init) Init();
        }

        public VideoRecoderManager Recorder => VideoRecoderManager.Instance!;
        /// <summary>
        /// The newest take's writer. It throws while no take has started, so a test that needs an
        /// earlier writer keeps its own reference before starting again.
        /// </summary>
        public FakeMp4Writer Writer => Writers[^1];

        public void Init()
        {
            // Cleared first, or the wait below would be met by the picture of an earlier opening
            // and the test would go on before the camera is running again.
            Preview = null;
            Recorder.RecordInit(t => Preview = t);
            H.RunUntil(() => Preview is not null, 2, "the camera's preview");
        }

        /// <summary>A preview view on the recorder's node, started.</summary>
        public (Node Node, RawImage Image, RecordPreviewView View) AddPreview()
        {
            var node = new Node("TestPreview", Recorder.Node);
            var image = node.AddComponent<RawImage>();
            var view = node.AddComponent<RecordPreviewView>();
            H.Frame();
            return (node, image, view);
        }

        /// <summary>
        /// Only asks for a take: when the recorder refuses, no writer is made and neither callback
        /// runs. Tests therefore judge a start by Writers and Events, not by this call.
        /// </summary>
        public void Start() => Recorder.StartRecodering((p, t) =>
        {
            Events.Add("done");
            PathDone = p;
            LastFrame = t;
        }, (r, s) => Progress.Add((r, s)));

        private void OnEnd(Texture2D t)
        {
            Events.Add("end");
            EndEvent = t;
        }

        public void Dispose()
        {
            // The event is static and would keep this rig alive and feed it the takes of later
            // tests, so the handler goes before the harness does.
            VideoRecoderManager.OnRecordEndTexture -= OnEnd;
            H.Dispose();
        }
    }

    /// <summary>Recordings from now on go to writers that hold their finish until released.</summary>
    private static List<FakeMp4Writer> HoldingWriters(AppHarness h, List<FakeMp4Writer>? into = null)
    {
        // Passing a rig's own list as into keeps rig.Writer and rig.Writers valid after the
        // factory is exchanged; without it the new writers would be invisible to the rig.
        var writers = into ?? new List<FakeMp4Writer>();
        DeviceServices.Mp4Writer = s =>
        {
            // With HoldFinish a stopped take stays between "finish asked for" and "file ready"
            // until Release is called, which lets a test act inside that gap.
            var w = new FakeMp4Writer(s, h.Loop) { HoldFinish = true };
            writers.Add(w);
            return w;
        };
        return writers;
    }

    [Fact]
    public void A_recording_stopped_at_12_5_s_reports_its_progress_then_the_file_and_the_last_frame()
    {
        using var rig = new Rig();
        rig.Start();
        rig.H.Advance(12.5);
        rig.Recorder.StopRecodering();
        rig.H.RunUntil(() => rig.PathDone is not null, 2, "the file");

        var p = rig.Progress;
        Assert.InRange(p[0].Ratio, 0, 0.01f);
        // The ratio is the elapsed time over the 30 s limit: 12.5 / 30 = 0.417, hence the narrow
        // range.
        Assert.InRange(p[^1].Ratio, 0.41f, 0.42f);
        Assert.InRange(p[^1].Seconds, 12.4f, 12.6f);
        Assert.Equal(p[^2], p[^1]); // one more call with the last values
        Assert.True(p.Zip(p.Skip(1)).All(pair => pair.First.Ratio <= pair.Second.Ratio));
        Assert.Equal(["done", "end"], rig.Events);
        Assert.Same(rig.LastFrame, rig.EndEvent);
        Assert.Equal((640, 480), (rig.LastFrame!.Width, rig.LastFrame.Height));
        // The last frame must be a texture of its own, because the preview is the picture the
        // camera draws into and would not hold the take's final image.
        Assert.NotSame(rig.Preview, rig.LastFrame);
        Assert.True(File.Exists(rig.PathDone));
        Assert.Equal(Path.Combine(rig.H.DataFolder, "RecordParts"), Path.GetDirectoryName(rig.PathDone));
        Assert.False(rig.Recorder.OnRecording);
        Assert.Null(rig.Recorder.recorder);
        Assert.False(rig.H.Camera.IsRunning);

        var s = rig.Writer.Settings;
        Assert.Equal(new Mp4WriterSettings(640, 480, 30, 16000, 1, 10_000_000, 2, 64_000), s);
        // A new recording needs a new start of the devices.
        int writers = rig.Writers.Count;
        rig.Start();
        Assert.Equal(writers, rig.Writers.Count);
    }

    [Fact]
    public void A_recording_left_running_ends_by_itself_at_30_s_with_timestamps_from_its_start()
    {
        using var rig = new Rig();
        rig.Start();
        // One second past the limit and no stop call, so only the recorder's own 30 s limit can
        // have produced the file.
        rig.H.Advance(31);
        Assert.NotNull(rig.PathDone);

        var frames = rig.Writer.Frames;
        Assert.Equal(0, frames[0].Stamp);
        double t0 = frames[0].Time;
        // Stamps are nanoseconds counted from the first frame: a frame handed over 0.5 s after it
        // must carry 500,000,000, give or take 200 ns for rounding.
        foreach (var f in frames.Skip(1))
            Assert.InRange(f.Stamp - (f.Time - t0) * 1e9, -200, 200);
        Assert.True(frames.Zip(frames.Skip(1)).All(pair => pair.First.Stamp <= pair.Second.Stamp));
        // The last stamp lies within the final tenth of a second but under 30 s, so the frame that
        // reaches the limit ends the take and is not written into it.
        Assert.True(frames[^1].Stamp < 30_000_000_000);
        Assert.True(frames[^1].Stamp > 29_900_000_000);
        // Only the closing call reaches 1. A stop by hand repeats the last values, whereas here
        // the call before the last is still below 1.
        Assert.True(rig.Progress[^1].Ratio >= 1);
        Assert.True(rig.Progress[^2].Ratio < 1);
        Assert.Equal(["done", "end"], rig.Events);
    }

    /// <summary>
    /// The writer keeps the latest picture of each slot of the video's rate (30 a second here), so a frame
    /// of the loop (60 a second) whose picture is the one handed over before is only repeated: a second's
    /// take copies each of the camera's pictures once, about one a slot, and every frame of the take is
    /// still the camera's picture of that moment.
    /// </summary>
    [Fact]
    public void A_take_at_sixty_frames_a_second_copies_each_new_picture_once_and_every_frame_is_the_cameras_picture_of_its_moment()
    {
        using var rig = new Rig();
        var camera = rig.H.Camera;
        // Maps each loop time to the camera picture current at that moment. The lookup further
        // down compares doubles exactly, which works because the writers are given this same loop
        // as their clock.
        var seen = new Dictionary<double, long>();
        rig.Start();
        for (int f = 0; f < 60; f++)
        {
            rig.H.Frame();
            seen[rig.H.Loop.Time] = camera.FrameNumber;
        }
        rig.Recorder.StopRecodering();
        rig.H.RunUntil(() => rig.PathDone is not null, 2, "the file");

        var writer = rig.Writer;
        // As many distinct picture numbers as commits means no picture was copied twice. Sixty
        // loop frames at 60 a second last one second, which has 30 slots, so 29 to 31 commits
        // leave one of slack at either end.
        Assert.Equal(writer.Frames.Count, writer.Frames.Select(f => f.Number).Distinct().Count());
        Assert.InRange(writer.Frames.Count, 29, 31);

        // The take frame by frame, as the writer has it: each commit's picture, then the last one through its repeats.
        var take = writer.Frames.Select(f => (f.Stamp, f.Time, Repeat: false)).Concat(writer.Repeats.Select(r => (r.Stamp, r.Time, Repeat: true))).OrderBy(x => x.Stamp).ToList();
        // Commits and repeats together must account for each of the 60 loop frames, with one more
        // allowed at the edge; fewer would mean the take skipped a moment.
        Assert.InRange(take.Count, 60, 61);
        long shown = -1;
        int next = 0, looked = 0;
        foreach (var (_, time, repeat) in take)
        {
            // Walks the commits in step with the merged list: only a commit moves next on, and a
            // repeat goes on showing the picture committed before it. This relies on the writer's
            // frames being in stamp order, as the sorted take is.
            if (!repeat) shown = writer.Frames[next++].Number;
            // A time not noted in the loop above, such as that of a frame run after it, has no
            // known picture and is passed over. The count checked at the end keeps this from
            // hiding a mismatch of clocks.
            if (!seen.TryGetValue(time, out long filmed)) continue;
            looked++;
            Assert.True(filmed == shown, $"at {time - take[0].Time:0.000} s the take shows picture {shown}, the camera {filmed}");
        }
        Assert.True(looked >= 59, $"{looked} frames of the take looked at");
    }

    [Fact]
    public void The_microphone_stamps_its_buffers_with_the_latest_frame_and_stops_before_the_file_is_finished()
    {
        using var rig = new Rig();
        rig.Start();
        rig.H.Advance(5);
        rig.Recorder.StopRecodering();
        rig.H.RunUntil(() => rig.PathDone is not null, 2, "the file");

        var buffers = rig.Writer.BuffersSoFar();
        Assert.All(buffers, b => Assert.Equal(1024, b.Count));
        // Five seconds at 16,000 samples are 80,000, or 78.1 buffers of 1024. The bounds 77,952
        // and 81,024 admit 77 to 79 whole buffers, since a part-filled one is not delivered.
        Assert.InRange(buffers.Count * 1024, 5 * 16000 - 2 * 1024, 5 * 16000 + 1024);
        // Repeated frames count too: a buffer takes the stamp of the latest loop frame, and about
        // half of those are repeats at 60 frames a second against 30 slots.
        var stamps = rig.Writer.Frames.Select(f => f.Stamp).Concat(rig.Writer.Repeats.Select(r => r.Stamp)).ToHashSet();
        Assert.All(buffers, b => Assert.Contains(b.Stamp, stamps));
        Assert.False(rig.Recorder.audioDevice?.IsRunning ?? false);
        // A microphone still running would add about 15 buffers in this second, so an unchanged
        // count shows it stopped with the take.
        rig.H.Advance(1);
        Assert.Equal(buffers.Count, rig.Writer.BuffersSoFar().Count);
        Assert.Equal(1, ((StandInMicrophone)DeviceServices.Microphone).StartCount);
    }

    [Fact]
    public void Turning_the_phone_over_turns_the_later_frames_and_the_preview_until_it_turns_back()
    {
        using var rig = new Rig(init: false);
        // The view is added before the camera opens because it has to be there to receive the
        // preview. That is why the rig starts without init.
        var (node, image, view) = rig.AddPreview();
        Screen.Orientation = ScreenOrientation.LandscapeLeft;
        rig.Init();
        Assert.Same(rig.Preview, image.Texture);
        // The ratio comes from the picture itself, 640 / 480 = 1.333.
        Assert.Equal(4f / 3, view.mAspectRatioFitter!.AspectRatio, 3);
        Assert.Equal(AspectMode.EnvelopeParent, view.mAspectRatioFitter.Mode);
        rig.Start();
        rig.H.Advance(0.5);
        Screen.Orientation = ScreenOrientation.LandscapeRight;
        rig.H.Advance(0.5);
        // The recorder turns the frames it writes and the view turns its node by 180 degrees, so
        // both are checked: one could follow the phone without the other.
        Assert.True(rig.Recorder.IsReversal);
        Assert.Equal(180, Companion.Platform.Space.Euler.FromQuaternion(node.LocalRotation).Z, 1);
        Screen.Orientation = ScreenOrientation.LandscapeLeft;
        rig.H.Advance(0.5);
        Assert.Equal(0, Companion.Platform.Space.Euler.FromQuaternion(node.LocalRotation).Z, 1);
        rig.Recorder.StopRecodering();
        rig.H.RunUntil(() => rig.PathDone is not null, 2, "the file");

        // A camera frame has the number band at its top and the gradient below: turned, the first pixel is a gradient one.
        var frames = rig.Writer.Frames;
        // Looks at the lowest byte of the first pixel: 0 or 255 is taken as the number band,
        // anything between as the gradient, which only comes first when the picture is upside
        // down.
        static bool Turned((long, double Time, uint First, uint Last, long) f) => (f.First & 0xFF) != 0 && (f.First & 0xFF) != 0xFF;
        // The phone was turned 0.5 s into the take; stopping at 0.45 s keeps frames near the turn
        // out of the check.
        Assert.All(frames.Where(f => f.Time < 0.45 + frames[0].Time), f => Assert.False(Turned(f)));
        Assert.Contains(frames, f => Turned(f));
        Assert.False(Turned(frames[^1]));
        // The last frame replaced the preview, which the view destroyed.
        Assert.Same(rig.LastFrame, image.Texture);
        Assert.True(rig.Preview!.IsDestroyed);
        Assert.False(rig.LastFrame!.IsDestroyed);
    }

    [Fact]
    public void Closing_the_devices_during_a_recording_ends_it_without_callback_event_or_file()
    {
        using var rig = new Rig();
        rig.Start();
        rig.H.Advance(2);
        // Closing drops the take instead of finishing it: the writer is aborted, and the stop that
        // follows finds nothing to end. The second of waiting gives a late callback the chance to
        // show itself.
        rig.Recorder.CloseRecord();
        rig.Recorder.StopRecodering();
        rig.H.Advance(1);
        Assert.Empty(rig.Events);
        Assert.True(rig.Writer.Aborted);
        Assert.False(rig.Writer.Finished);
        Assert.Empty(Directory.GetFiles(rig.H.DataFolder, "*.mp4"));
        Assert.False(rig.H.Camera.IsRunning);
        Assert.Equal(1, ((StandInMicrophone)DeviceServices.Microphone).StartCount);
        Assert.False(DeviceServices.Microphone.IsRecording(null));
    }

    [Fact]
    public void A_second_start_ends_the_first_recording_without_a_file_and_records_anew()
    {
        using var rig = new Rig();
        rig.Start();
        rig.H.Advance(1);
        var first = rig.Writer;
        // While a take is still recording, a new start wins: the running writer is aborted and its
        // callbacks never come, so the events at the end belong to the second take alone. Once a
        // take is finishing the rule is the reverse, as the next test shows.
        rig.Start();
        Assert.True(first.Aborted);
        Assert.Equal(2, rig.Writers.Count);
        rig.H.Advance(1);
        rig.Recorder.StopRecodering();
        rig.H.RunUntil(() => rig.PathDone is not null, 2, "the file");
        Assert.False(first.Finished);
        Assert.Equal(["done", "end"], rig.Events);
        Assert.Equal(2, ((StandInMicrophone)DeviceServices.Microphone).StartCount);
    }

    [Fact]
    public void A_start_while_a_take_is_finishing_is_refused_until_the_camera_opens_again()
    {
        using var rig = new Rig();
        // The rig's own list is passed in, so rig.Writer keeps naming the newest take although the
        // factory has been exchanged.
        HoldingWriters(rig.H, rig.Writers);
        rig.Start();
        rig.H.Advance(1);
        var first = rig.Writer;
        rig.Recorder.StopRecodering();
        rig.Start(); // before the end of frame that hands the take to its finish
        rig.H.Frame();
        Assert.True(first.Finished);
        rig.Start(); // while the file is being finished
        rig.H.Advance(0.5);
        // Neither start made a writer or touched the first one. Aborting here, as a start during a
        // recording does, would lose a take the user has already completed.
        Assert.Single(rig.Writers);
        Assert.False(first.Aborted);
        Assert.Empty(rig.Events);

        first.Release();
        rig.H.RunUntil(() => rig.PathDone is not null, 1, "the finished take");
        Assert.Equal(first.Path, rig.PathDone);
        Assert.Equal(["done", "end"], rig.Events);

        // Finishing a take leaves the devices closed, so the recorder accepts a start again only
        // after a new opening has delivered its preview.
        rig.Init();
        rig.Start();
        Assert.Equal(2, rig.Writers.Count);
    }

    [Fact]
    public void Closing_at_any_frame_of_the_opening_leaves_no_camera_running()
    {
        using var rig = new Rig(init: false);
        // Opening spans several frames, and each count from 0 to 10 interrupts it at another
        // point. The half second after the close would reveal an opening that carries on and
        // starts the camera late.
        for (int frames = 0; frames <= 10; frames++)
        {
            rig.Recorder.RecordInit(null);
            for (int i = 0; i < frames; i++) rig.H.Frame();
            rig.Recorder.CloseRecord();
            rig.H.Advance(0.5);
            Assert.False(rig.H.Camera.IsRunning, $"closed {frames} frames into the opening");
            Assert.Null(rig.Recorder.CameraDevice);
        }
        // A running camera the recorder does not hold is stopped too.
        rig.H.Camera.Start(_ => { });
        rig.H.Frame();
        Assert.True(rig.H.Camera.IsRunning);
        rig.Recorder.CloseRecord();
        Assert.False(rig.H.Camera.IsRunning);
    }

    [Fact]
    public void A_preview_never_destroys_the_picture_the_running_camera_draws_into()
    {
        using var rig = new Rig(init: false);
        var (_, image, view) = rig.AddPreview();
        rig.Init();
        Assert.Same(rig.Preview, image.Texture);
        var other = new Texture2D(4, 3);
        // The replaced picture is the one the running camera draws into, so the view must leave it
        // alone. A plain texture replaced the same way two steps later has no other user and is
        // destroyed by the view.
        view.SetViewTexture(other);
        rig.H.Advance(0.5);
        Assert.False(rig.Preview!.IsDestroyed);
        Assert.Same(rig.Preview, rig.H.Camera.Texture);
        view.SetViewTexture(new Texture2D(4, 3)); // a picture that is no camera's goes
        Assert.True(other.IsDestroyed);
    }

    [Fact]
    public void A_take_finishing_while_the_remote_control_opens_the_camera_again_leaves_the_new_camera_alone()
    {
        using var h = new AppHarness().ConnectRobot();
        // Set before the first tap on record, since the writer is made when a take starts. The
        // writers are held so that the screen can be left and entered again while the first take
        // is unfinished.
        var writers = HoldingWriters(h);
        h.Advance(0.6);
        h.Tap("ToBTControlButton");
        var control = Companion.Robot.ControlCanvasScript.Instance!;
        h.Tap("OpenRecordButton");
        h.RunUntil(() => h.IsShown("RecordButton"), 2, "the camera running");
        h.Tap("RecordButton");
        h.Advance(1);
        h.Tap("RecordButton"); // stop: the take is being finished
        h.Frame();
        Assert.True(writers[0].Finished);

        h.Tap("ControlCanvasReturnBtn");
        h.Tap("ToBTControlButton");
        h.Tap("OpenRecordButton");
        h.RunUntil(() => h.IsShown("RecordButton"), 2, "the camera running again");
        // The reopened camera's picture is the reference for the rest of the test: the old take's
        // late end must neither destroy it, nor replace it on the plane, nor stop it being drawn.
        var camera = h.Camera.Texture!;
        Assert.Same(camera, control.ShowRecorePlane!.Texture);

        writers[0].Release();
        // Read after the release and before the frames run, so the later, higher version proves
        // drawing went on while the old take was being completed.
        int version = camera.Version;
        h.Advance(1); // 60 frames
        Assert.Equal("", control.RecordVideoPath); // the old take went to the album, not to the screen
        Assert.False(h.IsShown("RecordDoneTip"));
        Assert.True(File.Exists(h.Gallery.PathOf("Halvex", Path.GetFileName(writers[0].Path!))));
        Assert.False(camera.IsDestroyed);
        Assert.Same(camera, control.ShowRecorePlane.Texture);
        Assert.True(camera.Version > version, "the camera keeps drawing");
        var recorder = VideoRecoderManager.Instance!;
        Assert.Same(h.Camera, recorder.CameraDevice);
        Assert.NotNull(recorder.audioDevice);
        Assert.DoesNotContain(h.LogLines, l => l.Contains("Exception"));

        // The same button closes the camera when it is open, so the taps alternate between off and
        // on; the last round leaves by the return button instead, which must release both devices.
        h.Tap("OpenRecordButton"); // camera off
        Assert.False(h.Camera.IsRunning);
        h.Tap("OpenRecordButton");
        h.RunUntil(() => h.IsShown("RecordButton"), 2, "the camera running once more");
        h.Tap("ControlCanvasReturnBtn");
        Assert.False(h.Camera.IsRunning);
        Assert.False(DeviceServices.Microphone.IsRecording(null));
    }

    [Fact]
    public void A_take_finishing_while_the_action_video_resumes_goes_to_the_album_and_the_new_camera_records()
    {
        using var h = new AppHarness();
        var writers = HoldingWriters(h);
        h.SignIn();
        h.StartMain();
        ViewToolsCanvasScript.Instance!.OpenAndRecord(Companion.Actions.RecordPlaneOpenType.ManualAction, null, null, null, "");
        h.Frame();
        var plane = ViewToolsCanvasScript.Instance!.Node.GetComponentInChildren<Companion.Actions.RecordActionVideoPlaneScript>()!;
        h.RunUntil(() => plane.CameraRunning, 2, "the camera running");
        h.Tap("RecordButton");
        h.Advance(1);
        h.Tap("RecordButton");
        h.Frame();
        Assert.True(writers[0].Finished);

        // Pausing and resuming makes the pop-up give up the camera and open it again without
        // closing, so the stopped take now belongs to an earlier opening of the same screen.
        h.Loop.SetPause(true);
        h.Loop.SetPause(false);
        h.RunUntil(() => plane.CameraRunning, 2, "the camera running again");
        var camera = h.Camera.Texture!;
        writers[0].Release();
        h.Advance(1);
        Assert.Equal("", plane.RecordVideoPath); // ready for a new take, the old one in the album
        Assert.False(h.IsShown("RecordConfirmButton"));
        Assert.True(File.Exists(h.Gallery.PathOf("Halvex", Path.GetFileName(writers[0].Path!))));
        Assert.False(camera.IsDestroyed);
        Assert.Same(camera, plane.ShowRecordImg!.Texture);
        Assert.DoesNotContain(h.LogLines, l => l.Contains("Exception"));

        h.Tap("RecordButton");
        Assert.Equal(2, writers.Count);
        h.Tap("RecordButton");
        h.Frame();
        // The writers here are all held, the second as well, so its take reaches the screen only
        // after this release.
        writers[1].Release();
        h.RunUntil(() => plane.RecordVideoPath == writers[1].Path, 1, "the new take");
        Assert.Equal("RecordLastFrame", plane.ShowRecordImg.Texture!.Name); // its last frame, in the preview
    }

    /// <summary>One of the two screens that record, as a user drives it.</summary>
    private sealed record RecordingScreen(
        Action<AppHarness> Open, Action<AppHarness> LeaveAndComeBack, Func<bool> Recording, Func<string> TakePath, string DonePanel,
        string WayOut, Func<AppHarness, bool> CameraReady, Action<AppHarness> Again)
    {
        /// <summary>"Use it", then "Done": the done panel closed, the take not uploaded.</summary>
        public static void CloseDone(AppHarness h)
        {
            h.Tap("RecordConfirmButton");
            h.Tap("RecordDoneConfirmButton");
        }

        /// <summary>
        /// Any name other than "remote control" selects the action video pop-up. State is given as
        /// functions rather than values because the screens may be left, reopened or restarted, and
        /// each call then reads the instance of that moment.
        /// </summary>
        public static RecordingScreen Named(string name) => name == "remote control"
            ? new(h =>
                {
                    h.ConnectRobot().Advance(0.6);
                    h.Tap("ToBTControlButton");
                    OpenRemoteCamera(h);
                },
                h =>
                {
                    h.Tap("ControlCanvasReturnBtn");
                    h.Tap("ToBTControlButton");
                    OpenRemoteCamera(h);
                },
                () => Companion.Robot.ControlCanvasScript.Instance!.inRecording,
                () => Companion.Robot.ControlCanvasScript.Instance!.RecordVideoPath,
                "RecordDoneTip", "OpenRecordButton", h => h.IsShown("RecordButton"), OpenRemoteCamera)
            : new(h =>
                {
                    h.SignIn();
                    h.StartMain();
                    OpenPlane(h);
                },
                h =>
                {
                    // The pop-up is left by pausing the app, not by its return button, so the same
                    // plane is still there afterwards and only its camera has been reopened.
                    h.Loop.SetPause(true);
                    h.Loop.SetPause(false);
                    h.RunUntil(() => Plane.CameraRunning, 2, "the camera running again");
                },
                () => Plane.inRecording,
                () => Plane.RecordVideoPath,
                "RecordConfirmButton", "RecordReturnButton", _ => Plane.CameraRunning, OpenPlane);

        /// <summary>
        /// Looked up afresh on each use, because a pop-up that was closed and opened again may be
        /// another component. It needs an open pop-up; with none, reading a property of the result
        /// fails.
        /// </summary>
        private static Companion.Actions.RecordActionVideoPlaneScript Plane =>
            ViewToolsCanvasScript.Instance!.Node.GetComponentInChildren<Companion.Actions.RecordActionVideoPlaneScript>()!;

        private static void OpenPlane(AppHarness h)
        {
            ViewToolsCanvasScript.Instance!.OpenAndRecord(Companion.Actions.RecordPlaneOpenType.ManualAction, null, null, null, "");
            h.Frame();
            // Waits for the camera because a take cannot start before it runs; a tap on record
            // made earlier would leave the test without a writer.
            h.RunUntil(() => Plane.CameraRunning, 2, "the camera running");
        }

        private static void OpenRemoteCamera(AppHarness h)
        {
            // This button switches the camera both ways, so the helper must be called with the
            // camera off; with it on, the tap would close it and the wait would run out.
            h.Tap("OpenRecordButton");
            h.RunUntil(() => h.IsShown("RecordButton"), 2, "the camera running");
        }
    }

    /// <summary>The screen, and how take A's finish ends while take B records: its file comes, it fails, or it never comes.</summary>
    public static TheoryData<string, string> LateFinishes => new()
    {
        { "remote control", "comes" },
        { "remote control", "fails" },
        { "remote control", "never comes" },
        { "action video", "comes" },
        { "action video", "fails" },
        { "action video", "never comes" },
    };

    [Theory]
    [MemberData(nameof(LateFinishes))]
    public void A_take_finishing_after_its_screen_was_left_goes_to_the_album_and_leaves_the_next_take_alone(string name, string firstFinish)
    {
        using var h = new AppHarness();
        // In all three cases the second writer is held, by heldAfter or by HoldingWriters, so take
        // B can be released when the test chooses. For "never comes" the first writer is simply
        // never released.
        var writers = firstFinish == "fails" ? FirstFinish(h, "fails late", heldAfter: true) : HoldingWriters(h);
        var screen = RecordingScreen.Named(name);
        screen.Open(h);
        h.Tap("RecordButton");
        h.Advance(1);
        h.Tap("RecordButton"); // take A stopped: it is being finished
        h.Frame();
        Assert.True(writers[0].Finished);

        screen.LeaveAndComeBack(h);
        h.Tap("RecordButton"); // take B
        h.Advance(0.5);
        // Kept before the first finish ends, so the failing case can show that the toast did not
        // change.
        string tip = h.Text("ShortTipPlaneText");
        if (firstFinish != "never comes") writers[0].Release();
        h.Advance(1);
        if (firstFinish == "comes")
        {
            string first = Path.GetFileName(writers[0].Path!);
            h.RunUntil(() => File.Exists(h.Gallery.PathOf("Halvex", first)), 1, "take A in the album");
            Assert.Equal(AlbumSave.SavedText("Halvex", first), h.Text("ShortTipPlaneText"));
        }
        if (firstFinish == "fails")
        {
            // A take of a screen since left is not the current screen's to call lost.
            Assert.Contains(h.LogLines, l => l.Contains("a take of a screen since left could not be saved"));
            Assert.Equal(tip, h.Text("ShortTipPlaneText"));
        }
        // Take A's end must not reach the screen now recording B: no done panel, no path, and B's
        // writer still going.
        Assert.True(screen.Recording(), "take B still records");
        Assert.False(h.IsShown(screen.DonePanel));
        Assert.Equal("", screen.TakePath());
        Assert.False(writers[1].Aborted);

        h.Tap("RecordButton"); // take B stopped
        h.Frame();
        writers[1].Release();
        h.RunUntil(() => screen.TakePath() == writers[1].Path, 1, "take B on its screen");
        Assert.False(screen.Recording());
        Assert.True(h.IsShown(screen.DonePanel));
        h.RunUntil(() => File.Exists(h.Gallery.PathOf("Halvex", Path.GetFileName(writers[1].Path!))), 1, "take B in the album");
        // The album has its copy, yet the file stays while the done panel still refers to it; the
        // next test shows it leaving the data folder once that panel is closed.
        Assert.True(File.Exists(writers[1].Path));
        Assert.DoesNotContain(h.LogLines, l => l.Contains("Exception"));
    }

    [Theory]
    [InlineData("remote control")]
    [InlineData("action video")]
    public void A_take_leaves_the_data_folder_once_the_album_holds_it_and_one_the_album_refused_goes_there_at_the_next_start(string name)
    {
        using var h = new AppHarness();
        var screen = RecordingScreen.Named(name);
        string gallery = h.Gallery.Folder;
        // The file name is a dummy: only the album's folder is wanted from the path.
        string album = Path.GetDirectoryName(h.Gallery.PathOf("Halvex", "x"))!;
        // The album's folder may not exist before the first save, and listing a missing folder
        // throws, so that case counts as empty.
        string[] InAlbum() => Directory.Exists(album) ? Directory.GetFiles(album) : [];
        string[] InDataFolder() => Directory.GetFiles(h.DataFolder, "Record_*", SearchOption.AllDirectories);
        void TakeAndCloseDone()
        {
            h.Tap("RecordButton");
            h.Advance(1);
            h.Tap("RecordButton");
            h.RunUntil(() => h.IsShown(screen.DonePanel), 2, "the done panel");
            h.Advance(0.2);
            RecordingScreen.CloseDone(h);
            h.Frame();
        }
        screen.Open(h);
        TakeAndCloseDone();
        screen.Again(h);
        TakeAndCloseDone();
        Assert.Equal(2, InAlbum().Length);
        Assert.Empty(InDataFolder());

        // The album cannot be written: the take stays in the data folder, and the user hears it goes to the album later.
        string blocked = h.DataFolder + "-gallery-blocked";
        // An ordinary file stands where a folder is needed, so nothing can be created beneath it.
        // This makes the save fail whatever rights the test's user has.
        File.WriteAllText(blocked, "");
        h.Gallery.Folder = Path.Combine(blocked, "gallery");
        screen.Again(h);
        TakeAndCloseDone();
        Assert.Equal(I18nTextDatas.Format(RecordAlbum.KeptForLaterKey, "Halvex"), h.Text("ShortTipPlaneText"));
        string waiting = Assert.Single(InDataFolder(), f => f.EndsWith(".mp4", StringComparison.Ordinal));

        // Starting the main scene is what sends waiting takes to the album, so the gallery's
        // folder is put back and the blocking file removed before StartMain.
        h.Restart();
        h.Gallery.Folder = gallery;
        File.Delete(blocked);
        h.StartMain();
        h.Advance(0.2);
        Assert.Equal(3, InAlbum().Length);
        Assert.Contains(Path.Combine(album, Path.GetFileName(waiting)), InAlbum());
        Assert.Empty(InDataFolder());
        Assert.Equal(AlbumSave.SavedText("Halvex", Path.GetFileName(waiting)), h.Text("ShortTipPlaneText"));
        Assert.DoesNotContain(h.LogLines, l => l.Contains("Exception"));
    }

    /// <summary>
    /// Take A of the action video pop-up, stopped, whose copy into the album is slow: its file a pipe
    /// (held open here, so the copy reads until the pipe is fed and closed), marked stopped as the
    /// writers mark their takes. The finish is released once the pipe stands in the file's place.
    /// </summary>
    private static (string Take, FileStream Pipe) TakeWhoseCopyWaits(AppHarness h, List<FakeMp4Writer> writers)
    {
        h.Tap("RecordButton");
        h.Advance(1);
        h.Tap("RecordButton");
        h.Frame();
        string take = writers[0].Path!;
        // The writer's finish must still be held here: the file is swapped for a pipe of the same
        // name before anything tries to copy it. Callers therefore use writers whose first finish
        // waits for Release.
        File.Delete(take);
        // The mode is octal 600, read and write for the owner only; mkfifo returns 0 when the pipe
        // was made.
        Assert.Equal(0, MakeFifo(take, 0b110_000_000));
        File.WriteAllText(Path.ChangeExtension(take, ".stopped"), "f32le 16000 1 64000\n");
        // Opened for reading and writing, the pipe has a writer from now on: the copy's read waits for what comes.
        int handle = Companion.Platform.Data.LibC.OpenFileNoFollow(take, write: true);
        Assert.True(handle >= 0);
        // A buffer size of 1 turns the stream's buffering off, so bytes go straight to the pipe.
        // The stream owns the handle, and disposing it closes the pipe's write end, which is what
        // lets the copy reach its end of file.
        var pipe = new FileStream(new Microsoft.Win32.SafeHandles.SafeFileHandle(handle, ownsHandle: true), FileAccess.Write, 1);
        // Set before the release, because the release is what starts the copy. A test that lets
        // the copy end sets it back to 0.
        h.CopiesNeverEnding = 1;
        writers[0].Release();
        h.Advance(0.5);
        return (take, pipe);
    }

    /// <summary>
    /// Calls the C library directly, so the tests that use it need a Unix system. A result of -1
    /// means failure, with the reason kept as the last error.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakeFifo(string name, uint mode);

    /// <summary>
    /// The copy of a take into the album takes its time off the loop: meanwhile the screen answers, the
    /// user records another take, whose copy goes by on its own; the first lands once its copy ends.
    /// </summary>
    [Fact]
    public void A_take_whose_copy_into_the_album_is_slow_lets_the_user_record_another_and_both_land_in_the_album()
    {
        using var h = new AppHarness();
        // Only the first finish is held; the second writer completes by itself, so take B needs no
        // release.
        var writers = FirstFinish(h, "never comes");
        var screen = RecordingScreen.Named("action video");
        screen.Open(h);
        var (takeA, pipe) = TakeWhoseCopyWaits(h, writers);
        // If a check fails midway, this closes the pipe so that the copy's thread does not wait
        // for ever. The earlier Dispose on the normal path is harmless, since a stream may be
        // disposed twice.
        using (pipe)
        {
            Assert.Equal(takeA, screen.TakePath());
            Assert.True(h.IsShown(screen.DonePanel));
            string albumA = h.Gallery.PathOf("Halvex", Path.GetFileName(takeA))!;
            Assert.NotEqual(AlbumSave.SavedText("Halvex", Path.GetFileName(takeA)), h.Text("ShortTipPlaneText"));

            // Record again while A is still being copied.
            h.Tap("RecordCancelButton");
            h.RunUntil(() => screen.CameraReady(h), 2, "the camera open for another take");
            h.Tap("RecordButton");
            h.Advance(1);
            h.Tap("RecordButton");
            string takeB = writers[1].Path!;
            h.RunUntil(() => File.Exists(h.Gallery.PathOf("Halvex", Path.GetFileName(takeB))), 2, "take B in the album");
            h.Frame();
            Assert.Equal(AlbumSave.SavedText("Halvex", Path.GetFileName(takeB)), h.Text("ShortTipPlaneText"));
            Assert.True(File.Exists(Path.ChangeExtension(takeA, ".stopped")), "take A waits for the album still");

            // A's copy ends.
            byte[] bytesA = Mp4Header.WriteHeaderOnly(1, 640, 480);
            // Writing alone does not end the copy, which reads until the pipe is closed; the
            // Dispose that follows gives it the end of file.
            pipe.Write(bytesA);
            pipe.Dispose();
            h.CopiesNeverEnding = 0;
            h.RunUntil(() => File.Exists(albumA), 2, "take A in the album");
            h.Frame();
            Assert.Equal(bytesA, File.ReadAllBytes(albumA));
            Assert.Equal(AlbumSave.SavedText("Halvex", Path.GetFileName(takeA)), h.Text("ShortTipPlaneText"));
            // The mark goes only once the album holds the take. Until then it is what lets a later
            // start find a take that still has to be saved.
            Assert.False(File.Exists(Path.ChangeExtension(takeA, ".stopped")));
        }
        Assert.DoesNotContain(h.LogLines, l => l.Contains("Exception"));
    }

    /// <summary>
    /// A take whose copy into the album never ends holds up no frame: the user leaves the pop-up and
    /// records another take, which lands; no toast says the first was saved, and it waits in the data
    /// folder, marked, for a later start.
    /// </summary>
    [Fact]
    public void A_take_whose_copy_into_the_album_never_ends_holds_up_nothing_and_waits_for_a_later_start()
    {
        using var h = new AppHarness();
        var writers = FirstFinish(h, "never comes");
        var screen = RecordingScreen.Named("action video");
        screen.Open(h);
        var (takeA, pipe) = TakeWhoseCopyWaits(h, writers);
        try
        {
            // Five seconds of frames pass while the copy hangs, which they could not if the copy
            // ran on the loop.
            h.Advance(5);
            Assert.True(h.IsShown(screen.DonePanel));
            h.Tap(screen.WayOut);
            h.Advance(1);
            Assert.False(h.IsShown(screen.DonePanel));
            // The app goes on: the pop-up opened again records a take that lands in the album.
            screen.Again(h);
            h.Tap("RecordButton");
            h.Advance(1);
            h.Tap("RecordButton");
            h.RunUntil(() => File.Exists(h.Gallery.PathOf("Halvex", Path.GetFileName(writers[1].Path!))), 2, "take B in the album");
            Assert.NotEqual(AlbumSave.SavedText("Halvex", Path.GetFileName(takeA)), h.Text("ShortTipPlaneText"));
            Assert.True(File.Exists(takeA));
            Assert.True(File.Exists(Path.ChangeExtension(takeA, ".stopped")));
            Assert.False(File.Exists(h.Gallery.PathOf("Halvex", Path.GetFileName(takeA))));
        }
        finally
        {
            // The copy's thread is let go.
            pipe.Dispose();
        }
    }

    /// <summary>Recordings from now on go to fake writers; the first one's finish fails, or never comes, as <paramref name="first"/> says.</summary>
    private static List<FakeMp4Writer> FirstFinish(AppHarness h, string first, bool heldAfter = false)
    {
        var writers = new List<FakeMp4Writer>();
        DeviceServices.Mp4Writer = s =>
        {
            // Read before the writer is added, so it is true for exactly one writer of the list.
            bool isFirst = writers.Count == 0;
            // "fails" sets only FailFinish and fails at once; "fails late" sets both and fails on
            // Release; "never comes" sets only HoldFinish. The "or" joins the two patterns, so
            // isFirst guards both names, and later writers never fail.
            var w = new FakeMp4Writer(s, h.Loop)
            {
                FailFinish = isFirst && first is "fails" or "fails late",
                HoldFinish = isFirst ? first is "never comes" or "fails late" : heldAfter,
            };
            writers.Add(w);
            return w;
        };
        return writers;
    }

    public static TheoryData<string, string> LostTakes => new()
    {
        { "remote control", "fails" },
        { "remote control", "never comes" },
        { "action video", "fails" },
        { "action video", "never comes" },
    };

    [Theory]
    [MemberData(nameof(LostTakes))]
    public void A_take_whose_file_cannot_be_finished_now_is_said_lost_or_kept_for_the_next_start_and_the_screen_records_another(string name, string finish)
    {
        using var h = new AppHarness();
        var writers = FirstFinish(h, finish);
        var ends = new List<Texture2D>();
        VideoRecoderManager.OnRecordEndTexture += ends.Add;
        var screen = RecordingScreen.Named(name);
        screen.Open(h);
        h.Tap("RecordButton");
        h.Advance(1);
        h.Tap("RecordButton"); // stopped: its file is being finished
        h.Frame();
        Assert.True(writers[0].Finished);
        if (finish == "never comes")
        {
            // The two waits straddle the limit: one second short of it the screen is still
            // waiting, one second past it the take has been given up and its writer aborted.
            h.Advance(VideoRecoderManager.MaxFinishTime - 1);
            Assert.True(screen.Recording(), "still waiting for the finish");
            h.Advance(2);
            Assert.True(writers[0].Aborted, "a finish given up stops its writer");
        }
        else h.Advance(0.2);

        h.RunUntil(() => screen.CameraReady(h), 2, "the camera open for another take");
        Assert.False(screen.Recording());
        // A finish given up keeps what the writer had, which the next start finishes into the album; a failed one has nothing.
        Assert.Equal(finish == "never comes" ? I18nTextDatas.Format(RecordAlbum.KeptForLaterKey, "Halvex") : I18nTextDatas.GetTextStr(RecordAlbum.LostKey),
            h.Text("ShortTipPlaneText"));
        Assert.True(h.IsShown(screen.WayOut));
        Assert.True(h.IsShown("RecordButton"));
        Assert.False(h.IsShown(screen.DonePanel));
        Assert.Equal("", screen.TakePath());
        // A take without a file raises no end event, so the list holds just the second take's
        // frame at the end of the test.
        Assert.Empty(ends);
        Assert.Contains(h.LogLines, l => l.Contains(finish == "never comes" ? "it is finished at the next start" : "the take is lost"));

        h.Tap("RecordButton"); // a second take
        Assert.Equal(2, writers.Count);
        Assert.True(screen.Recording());
        h.Advance(1);
        if (finish == "never comes") writers[0].Release(); // the given-up finish comes after all: nothing of it shows
        h.Advance(0.5);
        Assert.True(screen.Recording(), "the second take still records");
        Assert.False(h.IsShown(screen.DonePanel));
        h.Tap("RecordButton");
        h.RunUntil(() => screen.TakePath() == writers[1].Path, 1, "the second take on its screen");
        Assert.True(h.IsShown(screen.DonePanel));
        Assert.Single(ends);
        h.RunUntil(() => File.Exists(h.Gallery.PathOf("Halvex", Path.GetFileName(writers[1].Path!))), 1, "the second take in the album");
        // One file in the album: the first take has put nothing there, not even after its late
        // release.
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(h.Gallery.PathOf("Halvex", "x")!)!));
        Assert.DoesNotContain(h.LogLines, l => l.Contains("Exception"));
        // Each ends.Add here makes a new delegate, but delegates with the same target and method
        // are equal, so this removes the handler added at the start.
        VideoRecoderManager.OnRecordEndTexture -= ends.Add;
    }

    /// <summary>
    /// A take lost while the microphone is gone leaves the screen preparing another as before its first
    /// take: no record button, which would do nothing, until the camera and the microphone are back, and
    /// the way out at hand meanwhile.
    /// </summary>
    [Theory]
    [InlineData("remote control")]
    [InlineData("action video")]
    public void After_a_lost_take_record_shows_again_only_once_the_devices_are_back(string name)
    {
        using var h = new AppHarness();
        FirstFinish(h, "fails");
        var screen = RecordingScreen.Named(name);
        screen.Open(h);
        h.Tap("RecordButton");
        h.Advance(1);
        var microphone = (StandInMicrophone)DeviceServices.Microphone;
        // The microphone disappears before the stop, so when the take fails the screen cannot get
        // its devices back and has to stay in its preparing state.
        microphone.DeviceNames.Clear();
        h.Tap("RecordButton");
        h.Advance(2);
        Assert.False(screen.Recording());
        Assert.Equal("", screen.TakePath());
        Assert.False(h.IsShown("RecordButton"));
        Assert.True(h.IsShown(screen.WayOut));

        microphone.DeviceNames.Add("Built-in microphone");
        h.RunUntil(() => screen.CameraReady(h), 2, "the camera open for another take");
        // For the action video, CameraReady looks at the camera and not at the button, so one more
        // frame lets the button appear before it is tapped.
        h.Frame();
        h.Tap("RecordButton");
        Assert.True(screen.Recording());
    }

    [Theory]
    [InlineData("remote control")]
    [InlineData("action video")]
    public void While_a_stopped_take_finishes_record_is_not_offered_and_the_take_comes_once_its_file_does(string name)
    {
        using var h = new AppHarness();
        var writers = HoldingWriters(h);
        var screen = RecordingScreen.Named(name);
        screen.Open(h);
        h.Tap("RecordButton");
        h.Advance(1);
        h.Tap("RecordButton");
        h.Advance(1);
        // The writer has been asked to finish but is held, so for a whole second the screen has
        // neither a take to show nor a record button to offer.
        Assert.True(writers[0].Finished);
        Assert.False(h.IsShown("RecordButton"));
        Assert.Equal("", screen.TakePath());

        writers[0].Release();
        h.RunUntil(() => screen.TakePath() == writers[0].Path, 2, "the take's file");
        Assert.True(h.IsShown(screen.DonePanel));
        Assert.Single(writers);
    }

    [Fact]
    public void Leaving_the_remote_control_for_good_while_a_take_finishes_keeps_it_in_the_album_alone()
    {
        using var h = new AppHarness();
        var writers = HoldingWriters(h);
        var ends = new List<Texture2D>();
        VideoRecoderManager.OnRecordEndTexture += ends.Add;
        RecordingScreen.Named("remote control").Open(h);
        // Taken before the screen is left, so that its path and done panel can be inspected
        // afterwards.
        var control = Companion.Robot.ControlCanvasScript.Instance!;
        h.Tap("RecordButton");
        h.Advance(1);
        h.Tap("RecordButton"); // stopped: the take is being finished
        h.Frame();
        Assert.True(writers[0].Finished);
        h.Tap("ControlCanvasReturnBtn"); // and the user does not come back

        writers[0].Release();
        string name = Path.GetFileName(writers[0].Path!);
        h.RunUntil(() => File.Exists(h.Gallery.PathOf("Halvex", name)), 1, "the take in the album");
        // By now the album has the take; the extra half second would expose a callback to the
        // departed screen that comes after the save.
        h.Advance(0.5);
        Assert.Equal("", control.RecordVideoPath); // the screen's callback was not made
        Assert.False(control.RecordDoneTip!.ActiveSelf);
        Assert.Empty(ends); // nor the preview's
        Assert.Equal(AlbumSave.SavedText("Halvex", name), h.Text("ShortTipPlaneText"));
        Assert.False(h.Camera.IsRunning);
        VideoRecoderManager.OnRecordEndTexture -= ends.Add;
    }

    [Fact]
    public void Nothing_records_before_the_preview_and_the_devices_are_waited_for_frame_by_frame()
    {
        using var rig = new Rig(init: false);
        // With no preview delivered the request is dropped, not remembered: half a second later
        // there is still no writer.
        rig.Start();
        rig.H.Advance(0.5);
        Assert.Empty(rig.Writers);

        rig.H.Camera.Devices.Clear();
        ((StandInMicrophone)DeviceServices.Microphone).DeviceNames.Clear();
        // Called directly because rig.Init waits for the preview, which cannot come while both
        // device lists are empty. This one call keeps waiting: the microphone alone is not enough,
        // and the camera's return completes it.
        rig.Recorder.RecordInit(t => rig.Preview = t);
        rig.H.Advance(1);
        Assert.Null(rig.Preview);
        ((StandInMicrophone)DeviceServices.Microphone).DeviceNames.Add("Built-in microphone");
        rig.H.Advance(0.5);
        Assert.Null(rig.Preview);
        rig.H.Camera.Devices.Add("Back camera");
        rig.H.RunUntil(() => rig.Preview is not null, 1, "the preview once a camera is there");
    }

    [Fact]
    public void The_main_scene_start_deletes_the_recordings_at_the_top_of_the_data_folder_only()
    {
        using var h = new AppHarness();
        // Takes themselves are written to the RecordParts subfolder, so this clearing at the top
        // of the folder does not reach them. A subfolder's mp4 and a file with another extension
        // are the two things that must survive.
        foreach (var name in new[] { "a.mp4", "b.mp4", "c.mp4" }) File.WriteAllBytes(Path.Combine(h.DataFolder, name), [1]);
        Directory.CreateDirectory(Path.Combine(h.DataFolder, "Keep"));
        File.WriteAllBytes(Path.Combine(h.DataFolder, "Keep", "d.mp4"), [1]);
        File.WriteAllBytes(Path.Combine(h.DataFolder, "e.mad"), [1]);
        h.StartMain();
        Assert.Empty(Directory.GetFiles(h.DataFolder, "*.mp4"));
        Assert.True(File.Exists(Path.Combine(h.DataFolder, "Keep", "d.mp4")));
        Assert.True(File.Exists(Path.Combine(h.DataFolder, "e.mad")));
    }

    [Fact]
    public void Rotation180_reverses_the_pixels_into_a_buffer_kept_while_the_size_stays()
    {
        // Two by two pixels of four bytes each, with one value per pixel, so a changed order of
        // pixels is easy to read.
        byte[] frame = [1, 1, 1, 1, 2, 2, 2, 2, 3, 3, 3, 3, 4, 4, 4, 4];
        var turned = Color32Tool.Rotation180(frame, 2, 2);
        Assert.Equal([4, 4, 4, 4, 3, 3, 3, 3, 2, 2, 2, 2, 1, 1, 1, 1], turned);
        // Distinct bytes within a pixel show that whole pixels change places: 5, 6, 7, 8 moves
        // from the first place to the last and keeps its own order.
        byte[] other = [5, 6, 7, 8, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 9];
        // The result is the same array as before, overwritten. A caller that needs an earlier
        // result must copy it before the next call of that size.
        Assert.Same(turned, Color32Tool.Rotation180(other, 2, 2));
        Assert.Equal([0, 0, 0, 9, 0, 0, 0, 0, 0, 0, 0, 0, 5, 6, 7, 8], turned);
        Assert.NotSame(turned, Color32Tool.Rotation180(new byte[4 * 6], 3, 2));
        // The frame may be longer than the size asks for: with one pixel wanted, only its first
        // four bytes are used.
        Assert.Equal(frame[..4], Color32Tool.Rotation180(frame, 1, 1));
    }
}

/// <summary>
/// Checks the component that turns a plane when the phone goes from one landscape to the other: the
/// rotation set depends on the platform, and other changes leave the plane as it was.
/// </summary>
public class RecordShowPlaneAutoUpTests
{
    /// <summary>
    /// The last three numbers are the expected Euler angles. Android turns about z and the iPhone
    /// rows add 180 about y; the Portrait and Desktop rows expect the starting 10, 20, 30, meaning
    /// no turn.
    /// </summary>
    [Theory]
    [InlineData(Companion.Platform.Device.PlatformKind.Android, ScreenOrientation.LandscapeRight, 0, 0, 180)]
    [InlineData(Companion.Platform.Device.PlatformKind.Android, ScreenOrientation.LandscapeLeft, 0, 0, 0)]
    [InlineData(Companion.Platform.Device.PlatformKind.IPhone, ScreenOrientation.LandscapeRight, 0, 180, 0)]
    [InlineData(Companion.Platform.Device.PlatformKind.IPhone, ScreenOrientation.LandscapeLeft, 0, 180, 180)]
    [InlineData(Companion.Platform.Device.PlatformKind.Android, ScreenOrientation.Portrait, 10, 20, 30)]
    [InlineData(Companion.Platform.Device.PlatformKind.Desktop, ScreenOrientation.LandscapeRight, 10, 20, 30)]
    public void A_turn_between_the_landscapes_sets_the_planes_rotation_by_platform(
        Companion.Platform.Device.PlatformKind platform, ScreenOrientation to, float x, float y, float z)
    {
        using var h = new AppHarness();
        h.StartMain();
        DeviceServices.Platform = platform;
        var node = new Node("TurnedPlane", VideoRecoderManager.Instance!.Node);
        // An odd starting rotation, so a plane left alone can be told from one that was set to
        // zero.
        var start = Companion.Platform.Space.Euler.ToQuaternion(10, 20, 30);
        node.LocalRotation = start;
        // The phone begins in the landscape opposite to the target, so the later change is a real
        // turn. The Portrait row begins in LandscapeLeft.
        Screen.Orientation = to == ScreenOrientation.LandscapeLeft ? ScreenOrientation.LandscapeRight : ScreenOrientation.LandscapeLeft;
        var plane = node.AddComponent<Halvex.Lumo.RecordShowPlaneAutoUp>();
        plane.LastOrientation = Screen.Orientation;
        h.Advance(0.1);
        Assert.Equal(start, node.LocalRotation); // the same orientation: nothing
        Screen.Orientation = to;
        h.Advance(0.1);
        var expected = Companion.Platform.Space.Euler.ToQuaternion(x, y, z);
        // A quaternion and its negative are the same rotation, hence the absolute value; a product
        // above 0.9999 means the two differ by less than about 1.6 degrees.
        Assert.True(MathF.Abs(System.Numerics.Quaternion.Dot(expected, node.LocalRotation)) > 0.9999f, $"{node.LocalRotation}");
        // The orientation is remembered even in the rows where the plane is not rotated.
        Assert.Equal(to, plane.LastOrientation);
    }
}
