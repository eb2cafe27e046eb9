using Companion.Platform.Device;
using Companion.Platform.Media;

namespace Companion.App.Tests.Community;

/// <summary>The recorder's take as the filming screens call it: progress, the file and its last frame, the frames' times and pictures, the sound, and a second start.</summary>
public class RecorderTakeTests
{
    [Fact]
    public void A_recording_stopped_at_12_5_s_reports_its_progress_then_the_file_and_the_last_frame()
    {
        using var rig = new RecorderRig();
        rig.RecordFor(12.5);

        var p = rig.Progress;
        Assert.InRange(p[0].Ratio, 0, 0.01f);
        Assert.InRange(p[^1].Ratio, 0.41f, 0.42f);
        Assert.InRange(p[^1].Seconds, 12.4f, 12.6f);
        Assert.Equal(p[^2], p[^1]); // one more call with the last values
        Assert.True(p.Zip(p.Skip(1)).All(pair => pair.First.Ratio <= pair.Second.Ratio));
        Assert.Equal(["done", "end"], rig.Events);
        Assert.Same(rig.LastFrame, rig.EndEvent);
        Assert.Equal((640, 480), (rig.LastFrame!.Width, rig.LastFrame.Height));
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
        using var rig = new RecorderRig();
        rig.Start();
        rig.H.Advance(31);
        Assert.NotNull(rig.PathDone);

        var frames = rig.Writer.Frames;
        Assert.Equal(0, frames[0].Stamp);
        double t0 = frames[0].Time;
        foreach (var f in frames.Skip(1))
            Assert.InRange(f.Stamp - (f.Time - t0) * 1e9, -200, 200);
        Assert.True(frames.Zip(frames.Skip(1)).All(pair => pair.First.Stamp <= pair.Second.Stamp));
        Assert.True(frames[^1].Stamp < 30_000_000_000);
        Assert.True(frames[^1].Stamp > 29_900_000_000);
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
        using var rig = new RecorderRig();
        var camera = rig.H.Camera;
        var seen = new Dictionary<double, long>();
        rig.Start();
        for (int f = 0; f < 60; f++)
        {
            rig.H.Frame();
            seen[rig.H.Loop.Time] = camera.FrameNumber;
        }
        rig.StopAndWaitForFile();

        var writer = rig.Writer;
        Assert.Equal(writer.Frames.Count, writer.Frames.Select(f => f.Number).Distinct().Count());
        Assert.InRange(writer.Frames.Count, 29, 31);

        // The take frame by frame, as the writer has it: each commit's picture, then the last one through its repeats.
        var take = writer.Frames.Select(f => (f.Stamp, f.Time, Repeat: false)).Concat(writer.Repeats.Select(r => (r.Stamp, r.Time, Repeat: true))).OrderBy(x => x.Stamp).ToList();
        Assert.InRange(take.Count, 60, 61);
        long shown = -1;
        int next = 0, looked = 0;
        foreach (var (_, time, repeat) in take)
        {
            if (!repeat) shown = writer.Frames[next++].Number;
            if (!seen.TryGetValue(time, out long filmed)) continue;
            looked++;
            Assert.True(filmed == shown, $"at {time - take[0].Time:0.000} s the take shows picture {shown}, the camera {filmed}");
        }
        Assert.True(looked >= 59, $"{looked} frames of the take looked at");
    }

    [Fact]
    public void The_microphone_stamps_its_buffers_with_the_latest_frame_and_stops_before_the_file_is_finished()
    {
        using var rig = new RecorderRig();
        rig.RecordFor(5);

        var buffers = rig.Writer.BuffersSoFar();
        Assert.All(buffers, b => Assert.Equal(1024, b.Count));
        Assert.InRange(buffers.Count * 1024, 5 * 16000 - 2 * 1024, 5 * 16000 + 1024);
        var stamps = rig.Writer.Frames.Select(f => f.Stamp).Concat(rig.Writer.Repeats.Select(r => r.Stamp)).ToHashSet();
        Assert.All(buffers, b => Assert.Contains(b.Stamp, stamps));
        Assert.False(rig.Recorder.audioDevice?.IsRunning ?? false);
        rig.H.Advance(1);
        Assert.Equal(buffers.Count, rig.Writer.BuffersSoFar().Count);
        Assert.Equal(1, ((StandInMicrophone)DeviceServices.Microphone).StartCount);
    }

    [Fact]
    public void A_second_start_ends_the_first_recording_without_a_file_and_records_anew()
    {
        using var rig = new RecorderRig();
        rig.Start();
        rig.H.Advance(1);
        var first = rig.Writer;
        rig.Start();
        Assert.True(first.Aborted);
        Assert.Equal(2, rig.Writers.Count);
        rig.H.Advance(1);
        rig.StopAndWaitForFile();
        Assert.False(first.Finished);
        Assert.Equal(["done", "end"], rig.Events);
        Assert.Equal(2, ((StandInMicrophone)DeviceServices.Microphone).StartCount);
    }

    [Fact]
    public void A_start_while_a_take_is_finishing_is_refused_until_the_camera_opens_again()
    {
        using var rig = new RecorderRig();
        FakeMp4Writer.Holding(rig.H, rig.Writers);
        rig.Start();
        rig.H.Advance(1);
        var first = rig.Writer;
        rig.Recorder.StopRecodering();
        rig.Start(); // before the end of frame that hands the take to its finish
        rig.H.Frame();
        Assert.True(first.Finished);
        rig.Start(); // while the file is being finished
        rig.H.Advance(0.5);
        Assert.Single(rig.Writers);
        Assert.False(first.Aborted);
        Assert.Empty(rig.Events);

        first.Release();
        rig.H.RunUntil(() => rig.PathDone is not null, 1, "the finished take");
        Assert.Equal(first.Path, rig.PathDone);
        Assert.Equal(["done", "end"], rig.Events);

        rig.Init();
        rig.Start();
        Assert.Equal(2, rig.Writers.Count);
    }
}
