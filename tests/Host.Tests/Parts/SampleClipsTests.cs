/*
 * Checks how the sample videos and pictures come into being: made with ffmpeg on a first start,
 * kept while file and index agree, made again when broken or out of date. The first tests call
 * SampleClips.Prepare directly on a temporary folder and read the messages it hands back. The
 * encoder and disk tests run the host as a process instead, with a scripted ffmpeg first on its
 * PATH or a tiny mounted disk as its data folder, and judge it by its printed lines and the files
 * left behind. The last class works mostly on motions computed in memory, and decodes a frame only
 * for the caption test, from the clips of the shared MadeSamples fixture. Two attributes skip
 * tests whose needs the machine does not meet.
 */
using System.Text;
using Companion.Actions;
using Companion.Host.Samples;
using Companion.Host.Tests.Harness;
using Companion.Platform.Media;
using Companion.RobotLink;
using Companion.Simulators;
using Companion.Simulators.Cloud;

namespace Companion.Host.Tests.Parts;

/// <summary>A test that needs the ffmpeg program; shown as skipped where it is not installed.</summary>
public sealed class FfmpegFactAttribute : FactAttribute
{
    public FfmpegFactAttribute()
    {
        // xUnit takes Skip from the constructed attribute: left null, the test runs; set to a
        // text, it is skipped and the text shown as the reason.
        if (!FfmpegMp4Writer.Available) Skip = "ffmpeg is not installed";
    }
}

public sealed class SampleClipsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the GUID gives each its own
    /// folder. The path is only put together here: Prepare is handed a folder that does not exist
    /// yet.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "companion-clips-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A missing folder raises DirectoryNotFoundException, which is an IOException, so a test
        // that failed before anything was made still disposes quietly.
        try { Directory.Delete(_data, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Searches the whole file for the ASCII bytes of the name without walking the MP4 structure.
    /// IndexOf gives -1 when the name is absent, so a match at position 0 counts too.
    /// </summary>
    private static bool Holds(byte[] file, string box) => file.AsSpan().IndexOf(Encoding.ASCII.GetBytes(box)) >= 0;

    [FfmpegFact]
    public void The_clips_and_pictures_are_made_once_as_H264_with_sound_and_PNG_and_a_broken_one_is_made_again()
    {
        var said = new List<string>();
        string folder = SampleClips.Prepare(_data, said.Add)!;
        int clips = SampleClips.All.Count(), pictures = SamplePictures.All.Count;
        // The first message comes before the work and the second after it, so said[0] and said[1]
        // also check their order.
        Assert.Equal($"Making {clips} sample videos and {pictures} sample pictures with ffmpeg, once (at most 60 s a video)...", said[0]);
        Assert.StartsWith($"Made {clips} sample videos and {pictures} sample pictures with ffmpeg in ", said[1]);
        Assert.Equal(Path.Combine(_data, SampleClips.FolderName), folder);
        foreach (var clip in SampleClips.All)
        {
            var file = File.ReadAllBytes(Path.Combine(folder, SampleVideos.FileName(clip, SampleLanguage.English)));
            Assert.True(Mp4Header.TryReadProperties(new MemoryStream(file), out var shown, out string error), error);
            Assert.Equal((SampleVideos.Width, SampleVideos.Height), (shown.Width, shown.Height));
            // A 3 s clip, for example, may report anything from 2900 to 3100 ms.
            Assert.InRange(shown.DurationMs, clip.Seconds * 1000 - 100, clip.Seconds * 1000 + 100);
            Assert.True(Holds(file, "avc1") && Holds(file, "mp4a"), clip.Name + " holds H.264 pictures and AAC sound");
        }
        foreach (var picture in SamplePictures.All)
        {
            var shown = ImageCodec.Decode(File.ReadAllBytes(Path.Combine(folder, SamplePictures.FileName(picture))))!;
            Assert.Equal((picture.Width, picture.Height), (shown.Width, shown.Height));
        }
        // And the index of what each was made from.
        Assert.Equal(clips + pictures + 1, Directory.GetFiles(folder).Length);
        // Unix file modes are not supported on Windows. Elsewhere the folder must be 0700 and each
        // file in it 0600, so other users of the machine can read neither.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));
            foreach (var file in Directory.GetFiles(folder)) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        }

        // Cleared so that an empty list after the second call shows that nothing was made or
        // announced.
        said.Clear();
        Assert.Equal(folder, SampleClips.Prepare(_data, said.Add));
        Assert.Empty(said);

        // The other region's captions are other clips; a broken clip and a broken picture are made again.
        string bow = Path.Combine(folder, "bow-en.mp4");
        // The index is left as it was and still lists both files, so Prepare has to notice the
        // damage from the files themselves.
        File.WriteAllBytes(bow, [1, 2, 3]);
        File.WriteAllBytes(Path.Combine(folder, SamplePictures.FileName(SamplePictures.Avatars[0])), [1, 2, 3]);
        SampleClips.Prepare(_data, said.Add);
        // The last message is the one that counts what was made; with one of each, the nouns are
        // in the singular.
        Assert.StartsWith("Made 1 sample video and 1 sample picture with ffmpeg", said[^1]);
        Assert.True(SampleClips.IsMade(folder, SampleVideos.Bow, SampleLanguage.English));
        // Only English clips were prepared in this folder, so the same clip counts as not made for
        // the other language.
        Assert.False(SampleClips.IsMade(folder, SampleVideos.Bow, SampleLanguage.Chinese));

        // What the service serves: the made clip, or a header of its length where there is none.
        Assert.Equal(File.ReadAllBytes(bow), new SampleVideos(folder).Bytes(SampleVideos.Bow));
        Assert.Equal(Mp4Header.WriteHeaderOnly(SampleVideos.Bow.Seconds, SampleVideos.Width, SampleVideos.Height), new SampleVideos(folder, SampleLanguage.Chinese).Bytes(SampleVideos.Bow));
    }

    [FfmpegFact]
    public void A_clip_or_picture_made_from_an_older_definition_is_made_again_the_unchanged_ones_are_kept_and_files_no_longer_named_go()
    {
        var said = new List<string>();
        string folder = SampleClips.Prepare(_data, said.Add)!;
        // As an older build left the folder: the wave made from another motion, the bow before the index
        // named it, a cover of another pose, and the files of samples dropped since.
        string wave = SampleVideos.FileName(SampleVideos.Wave, SampleLanguage.English), bow = SampleVideos.FileName(SampleVideos.Bow, SampleLanguage.English);
        string cover = SamplePictures.FileName(SamplePictures.CoverOf(SampleVideos.Cheer));
        var index = SampleStamps.Read(folder);
        // Both files are intact on disk, but their stamps no longer match their definitions. That
        // alone must get them made again, just as the missing entry for the bow must.
        index[wave] = index[cover] = "0123456789abcdef";
        index.Remove(bow);
        // These two are in the index and, after the copies below, on disk, though no current
        // sample has their names.
        index["handstand-en.mp4"] = index["cover-handstand.png"] = "0123456789abcdef";
        SampleStamps.Write(folder, index);
        File.Copy(Path.Combine(folder, wave), Path.Combine(folder, "handstand-en.mp4"));
        File.Copy(Path.Combine(folder, cover), Path.Combine(folder, "cover-handstand.png"));
        // This one is on disk but not in the index, so the clean-up cannot go by the index alone.
        File.Copy(Path.Combine(folder, cover), Path.Combine(folder, "cover-cartwheel.png"));
        // A marker rather than a meaningful time: whatever still carries it after the next Prepare
        // was not written again.
        var longAgo = new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        foreach (var file in Directory.GetFiles(folder)) File.SetLastWriteTimeUtc(file, longAgo);

        said.Clear();
        SampleClips.Prepare(_data, said.Add);

        // LastOrDefault makes an empty list fail with a readable text instead of an index error.
        // The two videos are the wave and the bow, the picture is the cover.
        Assert.StartsWith("Made 2 sample videos and 1 sample picture with ffmpeg", said.LastOrDefault() ?? "nothing was made");
        var written = Directory.GetFiles(folder).Where(f => File.GetLastWriteTimeUtc(f) != longAgo).Select(Path.GetFileName).Order().ToList();
        // Both sides are sorted the same way, so only the set of names matters. The index is among
        // them because it has to record the new stamps.
        Assert.Equal(new[] { bow, cover, SampleStamps.IndexName, wave }.Order(), written);
        // The three extra files are gone: one file per clip and picture remains, plus the index.
        Assert.Equal(SampleClips.All.Count() + SamplePictures.All.Count + 1, Directory.GetFiles(folder).Length);
        Assert.True(SampleClips.IsMade(folder, SampleVideos.Wave, SampleLanguage.English));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(folder, SampleStamps.IndexName)));

        said.Clear();
        SampleClips.Prepare(_data, said.Add);
        Assert.Empty(said);
    }
}

/// <summary>
/// The first start with an ffmpeg that fails or never ends: the host says what it does, gives up on
/// the clips within their time limit, leaves no part file and no encoder behind.
/// </summary>
public sealed class SampleClipsEncoderTests : IDisposable
{
    /// <summary>
    /// Holds all that a test needs: the script's bin folder, the list of process ids and the host's
    /// data folder.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("companion-fake-ffmpeg-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Written by the fake encoder and by the children it starts, one id per line, and read back by
    /// NoEncoderLeft.
    /// </summary>
    private string Pids => Path.Combine(_root, "pids");

    /// <summary>A folder holding an "ffmpeg" script that notes its process id, then runs <paramref name="body"/>.</summary>
    private Dictionary<string, string> FakeFfmpeg(string body)
    {
        string bin = Directory.CreateDirectory(Path.Combine(_root, "bin")).FullName;
        string script = Path.Combine(bin, "ffmpeg");
        // In the script, $$ is the shell's own id. The word PIDS in the body becomes the quoted
        // path of the list, so a body can add a child's id with "echo $! >> PIDS". Appending keeps
        // the ids of earlier runs when the encoder is started more than once.
        File.WriteAllText(script, $"#!/bin/sh\necho $$ >> '{Pids}'\n{body.Replace("PIDS", $"'{Pids}'")}\n");
        // Without the execute bit the script could not be started as a program from the PATH.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        // The bin folder goes first, so the script is found before an installed ffmpeg. The rest
        // of the PATH stays, because the bodies need sleep, cat and setsid.
        return new() { ["PATH"] = bin + Path.PathSeparator + Environment.GetEnvironmentVariable("PATH") };
    }

    /// <summary>A fresh data folder whose sample video folder holds what a killed start left.</summary>
    private string DataWithLeftovers()
    {
        string data = Directory.CreateDirectory(Path.Combine(_root, "data")).FullName;
        string clips = Directory.CreateDirectory(Path.Combine(data, SampleClips.FolderName)).FullName;
        // The two names match the two patterns of PartFiles, so a later empty result shows that
        // the host also cleared what it did not make itself.
        File.WriteAllBytes(Path.Combine(clips, "wave.mp4.f32"), new byte[4096]);
        File.WriteAllBytes(Path.Combine(clips, "bow.mp4.part.mp4"), new byte[4096]);
        return data;
    }

    /// <summary>
    /// Picks "wave.mp4.f32" by its ending and "bow.mp4.part.mp4" by the ".part" inside it; a
    /// finished "wave-en.mp4" matches neither. Ordinal comparison keeps the result apart from the
    /// machine's culture.
    /// </summary>
    private static string[] PartFiles(string data) =>
        Directory.GetFiles(Path.Combine(data, SampleClips.FolderName)).Select(Path.GetFileName)
            .Where(n => n!.EndsWith(".f32", StringComparison.Ordinal) || n.Contains(".part", StringComparison.Ordinal)).ToArray()!;

    /// <summary>Every process the fake encoders started has ended (gone, or a zombie waiting to be reaped).</summary>
    private void NoEncoderLeft()
    {
        var pids = File.Exists(Pids) ? File.ReadAllLines(Pids).Where(l => l.Length > 0).Select(int.Parse).ToArray() : [];
        // Without this check the test would pass even if the host had never run the fake encoder.
        Assert.NotEmpty(pids);
        // The stat line reads like "812 (sleep) S 1 ...". The name in brackets may itself hold
        // spaces or brackets, so the state is taken as the first letter after the last ")". Z is a
        // zombie; a file that cannot be read means the process is gone.
        bool Alive(int pid)
        {
            try { return File.ReadAllText($"/proc/{pid}/stat").Split(')')[^1].Trim()[0] != 'Z'; }
            catch (IOException) { return false; }
        }
        // A killed process takes a moment to disappear, so the ids are polled for up to 5 s, and
        // any still alive are named in the failure.
        Assert.True(SpinWait.SpinUntil(() => !pids.Any(Alive), TimeSpan.FromSeconds(5)), "still running: " + string.Join(", ", pids.Where(Alive)));
    }

    /// <summary>
    /// Each row is a script body and a part of the reason the host must print. The rows cover an
    /// encoder that fails with a message, one that ends with code 0 but leaves no file, and one
    /// whose child outlives it or keeps it waiting. The "2 s" in the reasons is the limit the test
    /// passes as --clip-limit.
    /// </summary>
    [Theory]
    [InlineData("echo 'fake encoder: unknown codec' >&2; exit 1", "exit code 1: fake encoder: unknown codec")]
    [InlineData("cat > /dev/null; exit 0", "made no file")]
    [InlineData("exit 0", "made no file")]
    // A child left running holds the encoder's output open after the encoder itself has ended.
    [InlineData("sleep 600 & echo $! >> PIDS; exit 1", "exit code 1")]
    [InlineData("sleep 600 & echo $! >> PIDS; wait", "did not finish within 2 s")]
    // A child that leaves the encoder's process group for a session of its own.
    [InlineData("setsid sleep 600 & echo $! >> PIDS; exit 1", "exit code 1")]
    [InlineData("setsid sleep 600 & echo $! >> PIDS; wait", "did not finish within 2 s")]
    public void A_failing_or_hanging_encoder_costs_the_start_no_more_than_its_time_limit(string encoder, string reason)
    {
        string data = DataWithLeftovers();
        // The limit of 2 s keeps the hanging rows short; patience is the far longer time the test
        // itself grants the host.
        using var host = HostProcess.Start(["--region", "english", "--clip-limit", "2"], data, FakeFfmpeg(encoder), patience: TimeSpan.FromSeconds(40));

        var printed = host.Printed.ToList();
        int making = printed.FindIndex(l => l.StartsWith("Making ", StringComparison.Ordinal));
        int failed = printed.FindIndex(l => l.StartsWith("The sample videos could not be made", StringComparison.Ordinal));
        int page = printed.FindIndex(l => l.StartsWith("Open http", StringComparison.Ordinal));
        // FindIndex gives -1 for a line that is absent, so this chain demands all three lines as
        // well as their order: with no failure line, making < -1 is false.
        Assert.True(making >= 0 && making < failed && failed < page, host.Output);
        Assert.Contains(reason, printed[failed]);
        // An encoder that is there but fails must not be reported as one that is missing.
        Assert.DoesNotContain(printed, l => l.Contains("No ffmpeg", StringComparison.Ordinal));
        Assert.Empty(PartFiles(data));

        // An interrupt has to end the host with exit code 0, and after that no process of the fake
        // encoder may remain.
        Assert.Equal(0, host.Interrupt());
        NoEncoderLeft();
    }

    [Fact]
    public void A_stop_while_the_encoder_hangs_ends_the_host_and_the_encoder()
    {
        string data = DataWithLeftovers();
        // No --clip-limit is given, so the encoder is still hanging under the ordinary limit when
        // the stop arrives.
        using var host = HostProcess.Launch(["--region", "english"], data, FakeFfmpeg("sleep 600 & echo $! >> PIDS; wait"));
        Assert.True(host.WaitForLine("Making ", TimeSpan.FromSeconds(30)), host.Output);
        // Two lines are the script's own id and that of its sleeping child. Waiting for both makes
        // sure the child is running, and can be checked, before the host is stopped.
        Assert.True(SpinWait.SpinUntil(() => File.Exists(Pids) && File.ReadAllLines(Pids).Length >= 2, TimeSpan.FromSeconds(30)), host.Output);

        host.Terminate();

        Assert.True(host.WaitForExit(TimeSpan.FromSeconds(15)), "one SIGTERM ends the host\n" + host.Output);
        // The host must stop from within the making of the clips, without first going on to open
        // its page.
        Assert.DoesNotContain(host.Printed, l => l.StartsWith("Open http", StringComparison.Ordinal));
        Assert.Empty(PartFiles(data));
        NoEncoderLeft();
    }
}

/// <summary>A test that mounts a small disk of its own, which needs the right to mount (root, outside a locked container); shown as skipped otherwise.</summary>
public sealed class SmallDiskFactAttribute : FactAttribute
{
    /// <summary>
    /// Number of the bit that MayMount tests in the process's effective rights: 1 &lt;&lt; 21 is
    /// 0x200000.
    /// </summary>
    private const int MountRight = 21;

    public SmallDiskFactAttribute()
    {
        // Evaluated from left to right, so /proc is read only on Linux and only where the mount
        // program exists.
        if (!OperatingSystem.IsLinux() || !File.Exists("/bin/mount") || !MayMount()) Skip = "mounting a small disk needs the right to mount";
    }

    private static bool MayMount()
    {
        try
        {
            // The line looks like "CapEff:", a tab and a hexadecimal number without a prefix,
            // which is why it is cut, trimmed and parsed as hex. A missing line, an unreadable
            // number or a cleared bit all give false, and the test is skipped.
            var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("CapEff:", StringComparison.Ordinal));
            return line is not null
                && ulong.TryParse(line["CapEff:".Length..].Trim(), System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture, out ulong rights)
                && (rights & (1UL << MountRight)) != 0;
        }
        catch (IOException) { return false; }
    }
}

public sealed class SampleClipsDiskTests
{
    /// <summary>
    /// Runs a program to its end and fails the test with the program's own error text unless it
    /// exits with 0.
    /// </summary>
    private static void Run(string program, params string[] args)
    {
        var start = new System.Diagnostics.ProcessStartInfo(program) { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(start)!;
        // Read to the end before waiting: a program that fills the error pipe would otherwise
        // block while this side waits for it to exit.
        string error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"{program} {string.Join(' ', args)}: {error}");
    }

    [SmallDiskFact]
    public void On_a_nearly_full_disk_the_first_start_leaves_the_space_to_the_apps_own_files()
    {
        string data = Directory.CreateTempSubdirectory("companion-small-disk-").FullName;
        // The mount covers the empty folder with a disk of 600 KB in memory, so what the host
        // writes to its data folder counts against that size.
        Run("/bin/mount", "-t", "tmpfs", "-o", "size=600k,mode=0700", "tmpfs", data);
        try
        {
            string clips = Directory.CreateDirectory(Path.Combine(data, SampleClips.FolderName)).FullName;
            // Takes 64 KB of the small disk. The host has to remove it even though it makes no
            // clips, as the check for an empty folder shows.
            File.WriteAllBytes(Path.Combine(clips, "wave.mp4.f32"), new byte[64 * 1024]);
            // The block ends the host before the disk is unmounted; a process with files open on
            // it would keep it busy.
            using (var host = HostProcess.Start(["--region", "english"], data))
            {
                Assert.Contains(host.Printed, l => l.StartsWith("The sample videos could not be made (only ", StringComparison.Ordinal)
                    && l.Contains("the app's own files come first", StringComparison.Ordinal));
                Assert.Equal(0, host.Interrupt());
            }
            Assert.Empty(Directory.GetFiles(clips));
            // What the app keeps on stopping was written whole.
            var session = File.ReadAllText(Path.Combine(data, "setting.sav"));
            // A file cut short by a full disk would lack its closing brace, so the first and last
            // characters are enough to show it whole.
            Assert.StartsWith("{", session.TrimStart('\uFEFF'));
            Assert.EndsWith("}", session.TrimEnd());
        }
        finally
        {
            // The unmount has to come first, since a folder cannot be removed while a disk is
            // mounted on it.
            Run("/bin/umount", data);
            Directory.Delete(data, recursive: true);
        }
    }
}

/// <summary>What a clip shows: the motion's poses in time, and the caption where every screen leaves the video visible.</summary>
public sealed class SampleClipPicturesTests(MadeSamples samples) : IClassFixture<MadeSamples>
{
    /// <summary>
    /// Joint 1 goes to 40 in one second, then to -20 in two, so a round lasts 3 s.
    /// </summary>
    private static readonly SampleMotion TwoPoses = new([SampleStep.MoveTo(SampleStep.Joints((1, 40)), 1), SampleStep.MoveTo(SampleStep.Joints((1, -20)), 2)]);

    /// <summary>
    /// Halfway through a move the easing is at its middle: 20 at 0.5 s on the way from 0 to 40, and
    /// 10 at 2 s between 40 and -20. At 3.5 s the second round is half a second old and gives 20
    /// again, so a round starts from rest and not from the last pose, which would give 10.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(0.5, 20)]
    [InlineData(1, 40)]
    [InlineData(2, 10)]
    [InlineData(2.999, -20)]
    [InlineData(3.5, 20)]
    public void A_pose_series_moves_eased_from_pose_to_pose_and_starts_again(double seconds, float joint)
    {
        var at = SampleMotions.For(TwoPoses).JointsAt(seconds);
        Assert.Equal(joint, at[1], 0.05f);
        Assert.All(at.Where((_, j) => j != 1), v => Assert.Equal(0, v));
    }

    /// <summary>
    /// The turn of 90 is spread evenly over the first second, and the second step adds none. A
    /// round lasts 2 s, so 2.5 s is one full round and half a turn, 90 + 45 = 135, and 4 s is two
    /// rounds, 180.
    /// </summary>
    [Theory]
    [InlineData(0.5, 45)]
    [InlineData(1, 90)]
    [InlineData(1.5, 90)]
    [InlineData(2.5, 135)]
    [InlineData(4, 180)]
    public void A_turn_goes_evenly_over_its_step_and_adds_up_round_after_round(double seconds, float turned)
    {
        var motion = new SampleMotion([SampleStep.MoveTo(SampleStep.Joints((1, 40)), 1, turn: 90), SampleStep.MoveTo(SampleVideos.Rest, 1)]);
        Assert.Equal(turned, SampleMotions.For(motion).TurnAt(seconds), 0.01f);
    }

    /// <summary>
    /// Unlike a turn, a lean is a position and not an amount to add. The second step asks for the
    /// same 90 and so holds it, and the third, which names no lean, goes back to 0, passing 45 at
    /// 2.5 s.
    /// </summary>
    [Theory]
    [InlineData(0.5, 45)]
    [InlineData(1, 90)]
    [InlineData(2, 90)]
    [InlineData(2.5, 45)]
    [InlineData(3, 0)]
    public void A_lean_eases_over_its_pose_step_and_the_next_step_leans_back_from_it(double seconds, float lean)
    {
        var motion = new SampleMotion([SampleStep.MoveTo(SampleVideos.Rest, 1, lean: 90), SampleStep.MoveTo(SampleVideos.Rest, 1, lean: 90), SampleStep.MoveTo(SampleVideos.Rest, 1)]);
        Assert.Equal(lean, SampleMotions.For(motion).LeanAt(seconds), 0.5f);
    }

    // The posts of the clip speak of a car: it shows the robot as the vehicle, lying long and low on
    // its front for a while, between standing up at its start and at its end.
    [Fact]
    public void The_transform_clip_shows_the_robot_as_the_vehicle_for_a_while_and_on_its_feet_again()
    {
        var clip = SampleVideos.Transform;
        var motion = SampleMotions.For(clip.Motion);
        // Ten samples a second, so the 20 that must lean fully make up 2 s.
        var leans = Enumerable.Range(0, (int)(clip.Seconds * 10)).Select(i => motion.LeanAt(i / 10.0)).ToList();
        Assert.True(leans.Count(l => l >= 89.9f) >= 20, $"a vehicle for {leans.Count(l => l >= 89.9f) / 10.0} s");
        Assert.Equal(0, motion.LeanAt(0));
        // Taken a millisecond before the end, because at the end itself a motion as long as the
        // clip would already be starting again.
        Assert.Equal(0, motion.LeanAt(clip.Seconds - 1e-3), 0.01f);
    }

    /// <summary>
    /// Duration is a quoted string while Id is a bare number, so replacing "2" with its quotes in
    /// the rows below changes only the duration.
    /// </summary>
    private const string Walk2 = "{\"LocalPosX\":0,\"Id\":1,\"ParentBlockId\":0,\"MCommandType\":0,\"UseTime\":true,\"Duration\":\"2\"}";
    private const string Left2 = "{\"Id\":2,\"ParentBlockId\":0,\"MCommandType\":6,\"UseTime\":true,\"Duration\":\"2\"}";

    /// <summary>
    /// The children are pasted in as raw JSON, which lets a row put strings, null or unknown ids
    /// where numbers belong.
    /// </summary>
    private static string Program(string children, params string[] commands) =>
        "{\"startBmSaveData\":[{\"Id\":0,\"ParentBlockId\":-1,\"childIds\":[" + children + "]}],\"CommandBmSaveData\":[" + string.Join(",", commands) + "]}";

    /// <summary>
    /// Each row gives the program, its number of commands, its seconds and its turn. A walk costs
    /// 0.3 s to stand up and 0.5 s a step; a turn only adds steps, so walk and turn make 0.3 + 4 *
    /// 0.5 = 2.3 s. In the row with children 9,1,1,3 the walk runs twice, each time with its own
    /// 0.3 s, and its duration of 99 comes out as 10 steps, giving 10.6 s. Ids and types written as
    /// strings are not taken as numbers, so that row yields nothing.
    /// </summary>
    public static TheoryData<byte[], int, double, float> Programs() => new()
    {
        // A walk stands up, then takes its steps; a turn turns as it steps; in the start block's order.
        { Encoding.UTF8.GetBytes(Program("1", Walk2)), 1, 0.3 + 2 * 0.5, 0 },
        { Encoding.UTF8.GetBytes(Program("1,2", Walk2, Left2)), 2, 0.3 + 4 * 0.5, 90 },
        { [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(Program("2,1", Walk2, Left2.Replace("\"MCommandType\":6", "\"MCommandType\":7")))], 2, 0.3 + 4 * 0.5, -90 },
        // Blocks not under the start block, unknown ones, the vehicle's, repeated ids and time values out of range.
        { Encoding.UTF8.GetBytes(Program("9,1,1,3", Walk2.Replace("\"2\"", "\"99\""), Walk2.Replace("\"Id\":1", "\"Id\":3").Replace("\"MCommandType\":0", "\"MCommandType\":2"))), 2, 2 * (0.3 + 10 * 0.5), 0 },
        { Encoding.UTF8.GetBytes(Program("1", Walk2.Replace("\"MCommandType\":0", "\"MCommandType\":42"))), 0, 0, 0 },
        { Encoding.UTF8.GetBytes(Program("\"1\",null,2", Walk2, Left2.Replace("\"Id\":2", "\"Id\":\"2\"").Replace("\"MCommandType\":6", "\"MCommandType\":\"6\""))), 0, 0, 0 },
        // What does not read as a program: cut, not UTF-8, not an object, nested past reason, empty.
        { Encoding.UTF8.GetBytes(Program("1,2", Walk2, Left2))[..40], 0, 0, 0 },
        { [0x7B, 0x22, 0xFF, 0xFE, 0x22, 0x3A, 0x31, 0x7D], 0, 0, 0 },
        { Encoding.UTF8.GetBytes("[1,2,3]"), 0, 0, 0 },
        { Encoding.UTF8.GetBytes("{\"startBmSaveData\":[1],\"CommandBmSaveData\":[" + Walk2 + "]}"), 0, 0, 0 },
        { Encoding.UTF8.GetBytes("{\"startBmSaveData\":" + new string('[', 100_000) + new string(']', 100_000) + "}"), 0, 0, 0 },
        { [], 0, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Programs))]
    public void A_block_program_runs_in_a_clip_as_the_robot_runs_it(byte[] program, int commands, double seconds, float turn)
    {
        // Each command is a list of steps. The count is of commands, while seconds and turn are
        // summed over the steps of them all.
        var steps = BlockProgramSteps.Commands(program);
        Assert.Equal(commands, steps.Count);
        Assert.Equal(seconds, steps.SelectMany(c => c).Sum(s => s.Seconds), 3);
        Assert.Equal(turn, steps.SelectMany(c => c).Sum(s => s.Turn), 0.01f);
    }

    [Fact]
    public void Each_course_clip_shows_its_stage_once_and_holds_still_to_its_end()
    {
        // Holds the table of action lengths to what playing each action really takes.
        foreach (var (action, seconds) in SampleCourses.ActionSeconds)
            Assert.Equal(SampleMotions.For(new SampleMotion([SampleStep.Play(action)])).Seconds, seconds, 0.01);
        foreach (var clip in SampleCourses.Clips)
        {
            Assert.True(Math.Abs(SampleMotions.For(clip.Motion).Seconds - clip.Seconds) < 0.01, $"{clip.Name}: {SampleMotions.For(clip.Motion).Seconds} s of {clip.Seconds}");
            // The last step's pose is 24 zeros, so a clip ends with the joints at rest.
            Assert.Equal(new int[24], clip.Motion.Steps[^1].Pose);
        }
    }

    [Fact]
    public void A_cover_shows_the_moment_the_robot_bends_most()
    {
        // The peak is at 1 s, where joint 1 stands at 40; the later -20 is the smaller bend.
        Assert.Equal(1, SampleMotions.For(TwoPoses).MostBent(), 0.05);
        var wave = SampleMotions.For(SampleVideos.Wave.Motion);
        Assert.True(wave.JointsAt(wave.MostBent()).Sum(Math.Abs) > 60, "the wave's arm is up");
    }

    [Fact]
    public void No_sample_clip_or_picture_bends_a_knee_forward_nor_its_two_legs_opposite_ways_in_a_crouch()
    {
        // As the model shows a pose: a calf's model angle is the shin back when positive, a thigh's the leg forward when negative, on either side.
        int thighL = (int)RobotJointName.LeftThigh, thighR = (int)RobotJointName.RightThigh, calfL = (int)RobotJointName.LeftCalf, calfR = (int)RobotJointName.RightCalf;
        var faults = new List<string>();
        var motions = SampleClips.All.Select(c => (c.Name, c.Motion)).Concat(SamplePictures.All.Select(p => (p.Name, p.Motion)));
        foreach (var (name, motion) in motions)
        {
            var played = SampleMotions.For(motion);
            // Each motion's first fault, every frame of a clip looked at.
            for (double t = 0; t < played.Seconds; t += 1.0 / SampleClips.FrameRate)
            {
                // Joint angles are rounded to whole numbers before they are turned into the
                // model's angles, so the limit of -1 below leaves room for rounding.
                var a = PoseReadBack.ModelAngles([.. played.JointsAt(t).Select(v => (int)MathF.Round(v))]);
                // A crouch means both calves bent by more than 10. The product of the thighs is
                // negative only when their signs differ: 30 and -25 give -750, 30 and 25 give 750.
                string? fault = a[calfL] < -1 || a[calfR] < -1 ? $"a knee bends forward ({a[calfL]}, {a[calfR]})"
                    : a[calfL] > 10 && a[calfR] > 10 && a[thighL] * a[thighR] < 0 ? $"the thighs go opposite ways ({a[thighL]}, {a[thighR]})" : null;
                if (fault is null) continue;
                faults.Add($"{name} at {t:0.00} s: {fault}");
                break;
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [FfmpegFact]
    public void Every_clips_caption_is_below_the_top_bars_band_and_above_the_controls_and_no_bar_of_its_own_is_drawn_in()
    {
        // The players draw their own seek bar over the video; one drawn into the picture would show as a second.
        Color[] bars = [Color.FromHex("#283244"), Color.FromHex("#2F8CFF")];
        foreach (var clip in SampleVideos.All.Concat(SampleCourses.Clips))
        {
            var frame = ImageCodec.Decode(FirstPicture.Take(FfmpegRun.Find()!, Path.Combine(samples.Folder, SampleVideos.FileName(clip, SampleLanguage.English)),
                SampleVideos.Width, SampleVideos.Height, CancellationToken.None))!;
            // Counts pixels with all three channels above 0.8, which is how the caption's light
            // letters are told from the picture behind.
            int Bright(int fromRow, int toRow)
            {
                int n = 0;
                for (int y = fromRow; y < toRow; y++)
                for (int x = 0; x < frame.Width; x++)
                {
                    var c = frame.GetPixel(x, y);
                    if (c.R > 0.8f && c.G > 0.8f && c.B > 0.8f) n++;
                }
                return n;
            }
            // A bar is a row of its colours across the picture; the model may have a few such pixels of its own.
            int WidestBar(int fromRow, int toRow)
            {
                // The widest row wins. Within a row, matching pixels are counted whether or not
                // they touch, each within 0.04 per channel of either bar colour.
                int widest = 0;
                for (int y = fromRow; y < toRow; y++)
                {
                    int n = 0;
                    for (int x = 0; x < frame.Width; x++)
                    {
                        var c = frame.GetPixel(x, y);
                        if (bars.Any(b => Math.Abs(c.R - b.R) < 0.04f && Math.Abs(c.G - b.G) < 0.04f && Math.Abs(c.B - b.B) < 0.04f)) n++;
                    }
                    widest = Math.Max(widest, n);
                }
                return widest;
            }
            // The lesson's top bar covers the top ninth, the players' controls the bottom quarter.
            Assert.True(Bright(0, SampleVideos.Height / 9) == 0, clip.Name + ": nothing drawn under the top bar");
            // A task's clip has no caption: the lesson's title names it.
            bool captioned = clip.Caption.English.Length > 0;
            // The comparison is made before the equality, so this checks both ways: a captioned
            // clip needs more than 100 bright pixels in this band, and one without a caption must
            // have no more than that.
            Assert.True(Bright(SampleVideos.Height * 14 / 100, SampleVideos.Height / 4) > 100 == captioned, clip.Name + (captioned ? ": its caption below it" : ": no caption"));
            int bar = WidestBar(SampleVideos.Height * 3 / 4, SampleVideos.Height);
            Assert.True(bar < SampleVideos.Width / 8, $"{clip.Name}: a drawn-in bar, {bar} pixels wide");
        }
    }
}
