using Companion.Platform.Data;
using Companion.Platform.Loop;
using Companion.Platform.Media;
using Companion.Platform.Tests.Web;

namespace Companion.Platform.Tests.Media;

/// <summary>A test that needs the ffmpeg program; shown as skipped where it is not installed.</summary>
public sealed class FfmpegFactAttribute : FactAttribute
{
    public FfmpegFactAttribute()
    {
        if (!FfmpegMp4Writer.Available) Skip = "ffmpeg is not installed";
    }
}

/// <summary>A table of cases that need the ffmpeg program; shown as skipped where it is not installed.</summary>
public sealed class FfmpegTheoryAttribute : TheoryAttribute
{
    public FfmpegTheoryAttribute()
    {
        if (!FfmpegMp4Writer.Available) Skip = "ffmpeg is not installed";
    }
}

public sealed class FfmpegMp4WriterTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "companion-ffmpeg-" + Guid.NewGuid().ToString("N"));
    private readonly string _oldData = PersistentData.Path;
    private readonly TickingLoop _loop = new();
    private readonly List<string> _log = new();

    public FfmpegMp4WriterTests()
    {
        Directory.CreateDirectory(_folder);
        PersistentData.Path = _folder;
        Log.Sink = line => { lock (_log) _log.Add(line); };
    }

    public void Dispose()
    {
        Log.Reset();
        PersistentData.Path = _oldData;
        _loop.Loop.Shutdown();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    private static FfmpegMp4Writer Writer(string? program = null) => new(new Mp4WriterSettings(640, 480, 30, 16000, 1, 10_000_000, 2, 64_000), program);

    private const UnixFileMode UsersAlone = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>3 s of frames (one every 1/30 s, some slots skipped, some doubled) and of sound in 1,024-sample buffers.</summary>
    internal static void Record(FfmpegMp4Writer writer, double seconds)
    {
        var frame = new byte[640 * 480 * 4];
        var sound = new float[1024];
        long samples = 0;
        for (int i = 0; i * (1.0 / 30) < seconds; i++)
        {
            if (i % 10 == 5) continue; // a slot the camera missed
            Array.Fill(frame, (byte)(i * 8));
            long ns = (long)(i * 1e9 / 30);
            writer.CommitFrame(frame, ns);
            if (i % 7 == 0) writer.CommitFrame(frame, ns + 5_000_000); // two in one slot: the second takes the next
            for (; samples < (i + 1) * 16000L / 30; samples += sound.Length) writer.CommitSamples(sound, ns);
        }
    }

    [FfmpegFact]
    public void A_3_s_recording_reads_back_as_640_by_480_unturned_and_3_s_long()
    {
        var writer = Writer();
        Record(writer, 3);
        string? path = null;
        writer.FinishWriting(p => path = p);
        _loop.TickUntil(() => path is not null, 60);

        Assert.Equal(Path.Combine(_folder, "RecordParts"), Path.GetDirectoryName(path));
        Assert.EndsWith(".mp4", path);
        Assert.True(Mp4Header.TryReadProperties(path!, out var p, out string error), error);
        Assert.Equal((640, 480, 0), (p.Width, p.Height, p.Rotation));
        Assert.InRange(p.DurationMs, 3000 - 34, 3000 + 34);
        // No parts left: the file, and its stop marker until the album holds it.
        Assert.Equal([path!, Path.ChangeExtension(path!, ".stopped")], Directory.GetFiles(_folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal));
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path!));
    }

    [FfmpegFact]
    public void A_picture_repeated_through_the_last_slots_lasts_to_its_last_repeat()
    {
        var writer = Writer();
        var frame = new byte[640 * 480 * 4];
        writer.RepeatFrame(0); // before any frame: nothing to repeat
        for (int i = 0; i < 30; i++)
        {
            Array.Fill(frame, (byte)(i * 8));
            writer.CommitFrame(frame, (long)(i * 1e9 / 30));
        }
        // Then two seconds of a still picture at 60 frames a second: repeated, not copied again.
        for (int i = 60; i < 180; i++) writer.RepeatFrame((long)(i * 1e9 / 60));
        string? path = null;
        writer.FinishWriting(p => path = p);
        _loop.TickUntil(() => path is not null, 60);

        Assert.True(Mp4Header.TryReadProperties(path!, out var p, out string error), error);
        Assert.InRange(p.DurationMs, 3000 - 34, 3000 + 34);
    }

    /// <summary>
    /// Pictures committed at a 60-frame loop's times, the camera's one a slot each shown in the first or
    /// the second frame of its period (as its jitter falls), the take's slots half a period off the
    /// camera's: a picture shown late in one period and the next early in the following fall in one
    /// slot. Each is still a frame of its own; so is each of pictures coming twice the rate, in turn,
    /// the video keeping its length.
    /// </summary>
    [FfmpegTheory]
    [InlineData(30, 90, 90)]
    [InlineData(60, 90, 45)]
    public void Every_picture_coming_within_a_slot_of_the_one_before_is_a_frame_of_its_own(int rate, int pictures, int frames)
    {
        var writer = Writer();
        var frame = new byte[640 * 480 * 4];
        var jitter = new Random(3);
        for (int k = 0; k < pictures; k++)
        {
            // Grey levels far apart, so each picture reads back as itself after the encoder.
            Array.Fill(frame, (byte)(40 + k % 6 * 36));
            int loopFrame = rate == 30 ? 2 * k + jitter.Next(2) : k;
            // The take began at the loop's first frame: half a slot off the camera's periods.
            writer.CommitFrame(frame, (long)(Math.Max(0, loopFrame - 1) * 1e9 / 60));
        }
        string? path = null;
        writer.FinishWriting(p => path = p);
        _loop.TickUntil(() => path is not null, 60);

        var greys = Greys(path!);
        Assert.InRange(greys.Count, frames, frames + 1);
        int distinct = 1 + greys.Zip(greys.Skip(1)).Count(g => Math.Abs(g.First - g.Second) > 12);
        Assert.Equal(Math.Min(pictures, greys.Count), distinct);
    }

    /// <summary>The mean grey of each frame of a video, as ffmpeg decodes it.</summary>
    private static List<int> Greys(string video)
    {
        var start = new System.Diagnostics.ProcessStartInfo("ffmpeg") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-v", "error", "-i", video, "-an", "-vf", "scale=8:6,format=gray", "-f", "rawvideo", "-" }) start.ArgumentList.Add(a);
        using var ffmpeg = System.Diagnostics.Process.Start(start)!;
        _ = ffmpeg.StandardError.ReadToEndAsync();
        using var bytes = new MemoryStream();
        ffmpeg.StandardOutput.BaseStream.CopyTo(bytes);
        ffmpeg.WaitForExit();
        var all = bytes.ToArray();
        return [.. all.Chunk(48).Where(c => c.Length == 48).Select(c => (int)c.Average(b => b))];
    }

    [FfmpegFact]
    public void Takes_one_after_another_keep_the_frames_buffers_so_the_next_makes_none()
    {
        var frame = new byte[640 * 480 * 4];
        for (int take = 0; take < 2; take++)
        {
            var writer = Writer();
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 5; i++) writer.CommitFrame(frame, (long)(i * 1e9 / 30));
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            if (take == 1) Assert.True(allocated < frame.Length, $"the second take's frames allocated {allocated / 1024} KB");
            string? path = null;
            writer.FinishWriting(p => path = p);
            _loop.TickUntil(() => path is not null, 60);
            Assert.NotEqual("", path);
        }
    }

    [FfmpegFact]
    public void A_sweep_while_a_recording_runs_or_is_finished_keeps_its_parts_and_its_socket()
    {
        var writer = Writer();
        Record(writer, 1);
        RecordingLeftovers.RemovePipes(Path.GetTempPath());
        Assert.Equal(0, RecordingLeftovers.SweepParts(_folder, _ => throw new InvalidOperationException("nothing stopped is left")));
        string? path = null;
        writer.FinishWriting(p => path = p);
        Assert.Equal(0, RecordingLeftovers.SweepParts(_folder, _ => throw new InvalidOperationException("nothing stopped is left"))); // the parts are being joined now
        _loop.TickUntil(() => path is not null, 60);

        Assert.True(Mp4Header.TryReadProperties(path!, out var p, out string error), error);
        Assert.InRange(p.DurationMs, 1000 - 34, 1000 + 34);
        Assert.Equal([path!, Path.ChangeExtension(path!, ".stopped")], Directory.GetFiles(_folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal));
    }

    [FfmpegFact]
    public void An_aborted_recording_kills_the_encoder_and_leaves_no_file()
    {
        var writer = Writer();
        Record(writer, 1);
        writer.Abort();
        TickingLoop.WaitReal(() => Directory.GetFiles(_folder, "*", SearchOption.AllDirectories).Length == 0, 20);
    }

    [FfmpegFact]
    public void A_take_is_the_users_alone_while_it_is_recorded_and_finished_and_marked_stopped_at_its_stop()
    {
        if (OperatingSystem.IsWindows()) return;
        using var ffmpeg = FakeFfmpeg.HangingJoin();
        var writer = Writer(ffmpeg.Program);
        Record(writer, 1);
        string parts = Path.Combine(_folder, "RecordParts");
        Assert.Equal(UsersAlone | UnixFileMode.UserExecute, File.GetUnixFileMode(parts));
        var during = Directory.GetFiles(parts);
        Assert.Equal([".f32", ".mp4"], during.Select(Path.GetExtension).Order());
        foreach (var part in during) Assert.Equal(UsersAlone, File.GetUnixFileMode(part));

        string? path = null;
        writer.FinishWriting(p => path = p);
        string marker = Assert.Single(Directory.GetFiles(parts, "*.stopped"));
        Assert.Equal("f32le 16000 1 64000\n", File.ReadAllText(marker));
        TickingLoop.WaitReal(() => ffmpeg.Joining, 30);
        var finishing = Directory.GetFiles(_folder, "*", SearchOption.AllDirectories);
        Assert.Equal(4, finishing.Length); // the parts, the marker and the file being joined
        foreach (var file in finishing) Assert.Equal(UsersAlone, File.GetUnixFileMode(file));

        // Aborted while it is finished, the take stays the user's: the half-joined file goes, the rest waits for the next start.
        writer.Abort();
        Assert.True(writer.KeptForNextStart);
        _loop.TickUntil(() => path is not null, 20);
        Assert.Equal("", path);
        Assert.Equal([".f32", ".stopped", ".video.mp4"], PartsLeft());
        TickingLoop.WaitReal(() => !ffmpeg.AnyRunning, 10);
    }

    /// <summary>What is left in the parts' folder, by the suffix after the take's name.</summary>
    private string[] PartsLeft() =>
        [.. Directory.GetFiles(Path.Combine(_folder, "RecordParts")).Select(f => Path.GetFileName(f)[("Record_".Length + 16)..]).Order(StringComparer.Ordinal)];

    /// <summary>
    /// A join that never ends is given up at the loop's limit: its programs are killed, and the take's
    /// parts and marker stay, so that the next start's sweep finishes it into the album.
    /// </summary>
    [FfmpegFact]
    public void A_join_that_never_ends_is_given_up_at_the_loops_limit_and_the_next_start_puts_the_take_in_the_album()
    {
        using var ffmpeg = FakeFfmpeg.HangingJoin();
        var writer = Writer(ffmpeg.Program);
        Record(writer, 1);
        string? path = null;
        writer.FinishWriting(p => path = p);
        TickingLoop.WaitReal(() => ffmpeg.Joining, 30);
        for (double t = 0; t < Mp4Writers.FinishLimitSeconds - 1; t += 0.25) Tick(0.25);
        Assert.Null(path);
        Assert.True(ffmpeg.AnyRunning);

        for (int i = 0; i < 4; i++) Tick(0.25);
        _loop.TickUntil(() => path is not null, 20);
        Assert.Equal("", path);
        Assert.True(writer.KeptForNextStart);
        TickingLoop.WaitReal(() => !ffmpeg.AnyRunning, 10);
        Assert.Equal([".f32", ".stopped", ".video.mp4"], PartsLeft());
        lock (_log) Assert.Contains(_log, l => l.Contains("not finished within 20 s; its encoder was stopped, and its parts are kept for the next start to finish"));

        // The next start, with an encoder that works.
        var kept = new List<string>();
        RecordingLeftovers.SweepParts(_folder, file =>
        {
            string copy = Path.Combine(_folder, Path.GetFileName(file) + ".album");
            File.Copy(file, copy);
            kept.Add(copy);
            return true;
        });
        string take = Assert.Single(kept);
        Assert.True(Mp4Header.TryReadProperties(take, out var p, out string error), error);
        Assert.Equal((640, 480), (p.Width, p.Height));
        Assert.InRange(p.DurationMs, 1000 - 34, 1000 + 34);
        Assert.Empty(PartsLeft());
    }

    /// <summary>An encoder that hangs before it writes any picture leaves nothing a later start could finish: the take is lost, and said so.</summary>
    [FfmpegFact]
    public void A_hung_encoder_fails_the_finish_at_the_loops_limit_is_killed_and_leaves_no_file()
    {
        using var ffmpeg = FakeFfmpeg.Hanging();
        var writer = Writer(ffmpeg.Program);
        Record(writer, 0.5);
        string? path = null;
        writer.FinishWriting(p => path = p);
        TickingLoop.WaitReal(() => ffmpeg.Hung, 10);
        for (double t = 0; t < Mp4Writers.FinishLimitSeconds - 1; t += 0.25) Tick(0.25);
        Assert.Null(path);
        Assert.True(ffmpeg.AnyRunning);

        for (int i = 0; i < 4; i++) Tick(0.25);
        _loop.TickUntil(() => path is not null, 20);
        Assert.Equal("", path);
        Assert.False(writer.KeptForNextStart);
        TickingLoop.WaitReal(() => !ffmpeg.AnyRunning, 10);
        Assert.Empty(Directory.GetFiles(_folder, "*", SearchOption.AllDirectories));
        lock (_log) Assert.Contains(_log, l => l.Contains("not finished within 20 s; its encoder was stopped, before it wrote any picture"));
    }

    /// <summary>An encoder whose child holds its pipes after it has ended: its exit ends the run, not its pipes, and the child goes with it.</summary>
    [FfmpegFact]
    public void An_encoder_whose_child_holds_its_pipes_finishes_the_take_and_leaves_nothing_running()
    {
        using var ffmpeg = FakeFfmpeg.ChildHoldsPipes();
        var writer = Writer(ffmpeg.Program);
        Record(writer, 1);
        string? path = null;
        writer.FinishWriting(p => path = p);
        _loop.TickUntil(() => path is not null, 30);

        Assert.NotEqual("", path);
        Assert.True(Mp4Header.TryReadProperties(path!, out var p, out string error), error);
        Assert.InRange(p.DurationMs, 1000 - 34, 1000 + 34);
        Assert.Equal([".mp4", ".stopped"], PartsLeft());
        TickingLoop.WaitReal(() => !ffmpeg.AnyRunning, 10);
    }

    private void Tick(double seconds)
    {
        _loop.Clock.Advance(seconds);
        _loop.Loop.Tick();
    }
}
