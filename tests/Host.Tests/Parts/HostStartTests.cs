/*
 * Runs the host as a real process against folders prepared beforehand, and checks what its start
 * did to them. A test sets up the leftovers, starts the host with TMPDIR, PATH or the data folder
 * pointing at them, looks at the disk and the printed lines while the host still runs, then
 * interrupts it and expects exit code 0. Checking before the interrupt is what ties a change to
 * the start and not to the shutdown. StoppedTake builds the recording parts that the two take
 * tests share.
 */
using Companion.Host.Tests.Harness;

namespace Companion.Host.Tests.Parts;

/// <summary>
/// The host as a process at its start: the folders it makes the user's alone, what killed runs left
/// that it removes or finishes before any first use, and what it prints.
/// </summary>
public sealed class HostStartTests
{
    [Fact]
    public void With_a_real_web_service_there_is_no_demo_account_line()
    {
        using var host = HostProcess.Start(["--region", "english", "--web", "http://127.0.0.1:9/"]);
        // Ending the host first means that the search for an absent line covers all it printed.
        Assert.Equal(0, host.Interrupt());
        Assert.Contains(host.Printed, l => l.StartsWith("Open http", StringComparison.Ordinal));
        Assert.DoesNotContain(host.Printed, l => l.Contains("Demo account", StringComparison.Ordinal));
    }

    [Fact]
    public void The_simulated_services_files_are_in_a_new_folder_of_the_users_alone_removed_at_the_end()
    {
        if (OperatingSystem.IsWindows()) return;
        var temp = Directory.CreateTempSubdirectory("companion-host-temp-").FullName;
        try
        {
            // TMPDIR moves the host's temporary folder to an empty one, so exactly one match can
            // be expected.
            using var host = HostProcess.Start(["--region", "english"], environment: new Dictionary<string, string> { ["TMPDIR"] = temp });
            var folder = Assert.Single(Directory.GetDirectories(temp, "companion-cloud-files-*"));

            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));
            // Its owner, then a random part nobody can guess ahead.
            Assert.Matches("companion-cloud-files-[0-9]+-[0-9]+-[A-Za-z0-9]{6,}$", folder);
            Assert.NotEmpty(Directory.GetFiles(folder, "*", SearchOption.AllDirectories));
            Assert.Equal(0, host.Interrupt());
            // The parent folder still exists here, so the host must have removed this one while
            // shutting down.
            Assert.False(Directory.Exists(folder));
        }
        finally
        {
            Directory.Delete(temp, recursive: true);
        }
    }

    [Fact]
    public void What_killed_runs_left_in_the_temporary_folder_goes_at_the_next_start_before_any_first_use()
    {
        if (OperatingSystem.IsWindows()) return;
        var temp = Directory.CreateTempSubdirectory("companion-host-temp-").FullName;
        try
        {
            int gone;
            // Runs a command that ends at once, to get the id of a process that is no longer
            // running.
            using (var ended = System.Diagnostics.Process.Start("true")!)
            {
                ended.WaitForExit();
                gone = ended.Id;
            }
            string[] left = ["companion-photos-", "companion-video-", "companion-cloud-files-"];
            // The names carry the ended process's id, which is how a start can tell leftovers from
            // folders still in use.
            foreach (var prefix in left)
            {
                string folder = Directory.CreateDirectory(Path.Combine(temp, $"{prefix}{gone}-1234-AbC123")).FullName;
                File.WriteAllText(Path.Combine(folder, "photo-0123456789ab.jpg"), "the user's face");
                File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }

            // The runtime's own of the killed run, three a kill: its diagnostic socket and its debugger's pipes.
            string[] runtimes = [$"dotnet-diagnostic-{gone}-1234-socket", $"clr-debug-pipe-{gone}-1234-in", $"clr-debug-pipe-{gone}-1234-out"];
            using (var socket = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified))
                socket.Bind(new System.Net.Sockets.UnixDomainSocketEndPoint(Path.Combine(temp, runtimes[0])));
            using (var fifos = System.Diagnostics.Process.Start("mkfifo", [Path.Combine(temp, runtimes[1]), Path.Combine(temp, runtimes[2])])!) fifos.WaitForExit();
            // Those of a process that runs (this one), and names of theirs that are not what the runtime makes: a link and a plain file.
            string theirs = Path.Combine(temp, "theirs.txt");
            File.WriteAllText(theirs, "not the runtime's");
            // The first name carries this living process's tag. The other two carry the ended
            // process's id, so what must save them is their type: a symbolic link and a plain
            // file, where the runtime makes pipes.
            string[] kept = [$"clr-debug-pipe-{Companion.Platform.Data.OwnedTempFolder.Tag}-in", $"clr-debug-pipe-{gone}-1235-in", $"clr-debug-pipe-{gone}-1236-out"];
            using (var fifo = System.Diagnostics.Process.Start("mkfifo", [Path.Combine(temp, kept[0])])!) fifo.WaitForExit();
            File.CreateSymbolicLink(Path.Combine(temp, kept[1]), theirs);
            File.WriteAllText(Path.Combine(temp, kept[2]), "a plain file");

            // A start that takes no photo, plays no video and runs no simulated service.
            using var host = HostProcess.Start(["--region", "english", "--web", "http://127.0.0.1:9/"], environment: new Dictionary<string, string> { ["TMPDIR"] = temp });

            // Because --web is given, the host makes no cloud files folder of its own that could
            // match the third prefix.
            foreach (var prefix in left) Assert.Empty(Directory.GetDirectories(temp, prefix + "*"));
            // On Unix GetFiles lists every entry that is not a folder, so sockets, pipes and links
            // are included.
            var names = Directory.GetFiles(temp).Select(Path.GetFileName).ToList();
            foreach (var name in runtimes) Assert.DoesNotContain(name, names);
            foreach (var name in kept) Assert.Contains(name, names);
            // Neither the link nor the file it points to may be touched.
            Assert.Equal("not the runtime's", File.ReadAllText(theirs));
            // The running host's own.
            Assert.Contains(names, n => n!.StartsWith($"dotnet-diagnostic-{host.ProcessId}-", StringComparison.Ordinal));
            Assert.Equal(0, host.Interrupt());
        }
        finally
        {
            Directory.Delete(temp, recursive: true);
        }
    }

    [Fact]
    public void A_data_folder_an_older_build_left_open_is_made_the_users_alone_and_that_is_said_once()
    {
        if (OperatingSystem.IsWindows()) return;
        var data = Directory.CreateTempSubdirectory("companion-host-data-").FullName;
        try
        {
            // Mode 0755, set by hand because a new temporary folder already starts as 0700 on
            // Unix.
            File.SetUnixFileMode(data, (UnixFileMode)0b111_101_101);
            using var host = HostProcess.Start(["--region", "english"], dataFolder: data);
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(data));
            // Assert.Single fails on a second copy of the line as well as on none.
            Assert.Single(host.Printed, l => l == $"The data folder {data} had the mode 0755; it is now yours alone (0700).");
            Assert.Equal(0, host.Interrupt());
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [FfmpegFact]
    public void At_its_start_before_any_sign_in_the_host_finishes_a_stopped_take_a_kill_left_and_removes_one_never_stopped()
    {
        var data = Directory.CreateTempSubdirectory("companion-host-takes-").FullName;
        try
        {
            const string stopped = "Record_0011223344556677", cut = "Record_8899aabbccddeeff";
            string parts = StoppedTake(data, stopped);
            // Copies the picture and the sound but not the marker, so this take counts as never
            // stopped and has to be removed.
            File.Copy(Path.Combine(parts, stopped + ".video.mp4"), Path.Combine(parts, cut + ".video.mp4"));
            File.Copy(Path.Combine(parts, stopped + ".f32"), Path.Combine(parts, cut + ".f32"));

            using var host = HostProcess.Start(["--region", "english"], dataFolder: data);

            string kept = Path.Combine(data, "Gallery", "Halvex", stopped + ".mp4");
            Assert.True(Companion.Platform.Media.Mp4Header.TryReadProperties(kept, out var p, out string error), error);
            // The tolerance of 34 ms is one frame at 30 frames a second, rounded up.
            Assert.InRange(p.DurationMs, 1000 - 34, 1000 + 34);
            // The kept take's parts and the removed one's must both be gone.
            Assert.Empty(Directory.GetFiles(parts));
            Assert.Contains($"Recorder: {stopped}, a take stopped before the app last ended, was finished and kept.", host.Output);
            Assert.Contains("Recorder: removed 2 parts of recordings cut short.", host.Output);
            Assert.Equal(0, host.Interrupt());
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// What a kill during its finish leaves of a take its user stopped: a second of picture as the
    /// recorder's encoder writes it (fragments of half a second), a second of silence and the stop marker.
    /// Returns the parts' folder.
    /// </summary>
    private static string StoppedTake(string data, string stem)
    {
        string parts = Directory.CreateDirectory(Path.Combine(data, "RecordParts")).FullName;
        // The fragment length is in microseconds: 500000 is half a second, so one second of
        // picture gives more than one fragment.
        using (var encode = System.Diagnostics.Process.Start("ffmpeg", ["-v", "error", "-f", "lavfi", "-i", "testsrc=size=640x480:rate=30", "-t", "1",
                   "-c:v", "libx264", "-pix_fmt", "yuv420p", "-movflags", "empty_moov", "-frag_duration", "500000", Path.Combine(parts, stem + ".video.mp4")]))
            encode.WaitForExit();
        File.WriteAllBytes(Path.Combine(parts, stem + ".f32"), new byte[16000 * 4]);
        // The marker's last number, 64000, is the size in bytes of the sound file written above:
        // 16000 samples of four bytes.
        File.WriteAllText(Path.Combine(parts, stem + ".stopped"), "f32le 16000 1 64000\n");
        return parts;
    }

    [FfmpegFact]
    public void An_encoder_that_hangs_holds_the_start_no_longer_than_the_take_limit_and_the_take_waits_for_the_next_start()
    {
        if (OperatingSystem.IsWindows()) return;
        var data = Directory.CreateTempSubdirectory("companion-host-takes-").FullName;
        var programs = Directory.CreateTempSubdirectory("companion-host-hung-ffmpeg-").FullName;
        try
        {
            const string stopped = "Record_0011223344556677";
            string parts = StoppedTake(data, stopped);
            // Sorted, because the order in which files are listed is not fixed and the two
            // listings are compared item by item.
            var before = Directory.GetFiles(parts).Order().ToArray();
            // The machine's encoder, but one that never ends a join of a take's parts.
            string real = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, "ffmpeg")).First(File.Exists);
            string fake = Path.Combine(programs, "ffmpeg");
            // Arguments that contain "-c:v copy" send the script into an endless loop; any other
            // call is passed to the real encoder with its arguments intact, so the host's other
            // uses of it still work.
            File.WriteAllText(fake, $"#!/bin/sh\ncase \"$*\" in *'-c:v copy'*) while :; do sleep 1; done;; esac\nexec '{real}' \"$@\"\n");
            File.SetUnixFileMode(fake, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);

            // Putting the script's folder first in PATH makes the host find it before the real
            // encoder. The limit of 1 second keeps the test short; the encoder would not end by
            // itself.
            using var host = HostProcess.Start(["--region", "english", "--take-limit", "1"], dataFolder: data,
                environment: new Dictionary<string, string> { ["PATH"] = programs + ":" + Environment.GetEnvironmentVariable("PATH") });

            // The parts, marker included, must all still be there, or the next start could not
            // finish the take.
            Assert.Equal(before, Directory.GetFiles(parts).Order().ToArray());
            // The gallery folder may exist, but it must hold no file, so no half-made recording is
            // shown as finished.
            Assert.False(Directory.Exists(Path.Combine(data, "Gallery", "Halvex")) && Directory.GetFiles(Path.Combine(data, "Gallery", "Halvex")).Length > 0);
            Assert.Contains("Recorder: 1 take stopped before the app last ended is finished at the next start; this one waited 1 s for them.", host.Output);
            Assert.Equal(0, host.Interrupt());
        }
        finally
        {
            Directory.Delete(data, recursive: true);
            Directory.Delete(programs, recursive: true);
        }
    }
}
