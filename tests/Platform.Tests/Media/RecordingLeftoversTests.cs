/*
 * Tests of the clean-up that deals with what an earlier run of the recorder left behind.
 * RemovePipes clears the encoder's dead socket files from a folder, and SweepParts goes through
 * RecordParts, where it finishes stopped takes into the album, removes the parts of takes never
 * stopped and leaves the rest. The tests set up real sockets, links, pipes and locked files in a
 * temporary folder, run the sweep, then compare the folder, the returned count and the log lines.
 * Tests of stopped takes start from copies of one KilledTake, shared by the class.
 */
using System.Net.Sockets;
using Companion.Platform.Media;
using Companion.Platform.Tests.Data;
using Companion.Platform.Tests.Web;

namespace Companion.Platform.Tests.Media;

/// <summary>
/// The fixture is made once for the class, while the test object, and with it the folder and the
/// socket list, is new for each test. Tests must therefore change copies of the killed take and not
/// the fixture's own files.
/// </summary>
public sealed class RecordingLeftoversTests(KilledTake killed) : IDisposable, IClassFixture<KilledTake>
{
    private readonly TempFolder _temp = new();
    private readonly List<Socket> _sockets = new();

    public void Dispose()
    {
        // Sockets are closed before the folder that holds their files is removed. One that a test
        // already disposed may be disposed again without harm.
        foreach (var socket in _sockets) socket.Dispose();
        _temp.Dispose();
    }

    /// <summary>
    /// Binds a listening socket to a file in the test's folder. It stays in the list, so it listens
    /// until the test ends unless the test disposes it sooner.
    /// </summary>
    private Socket Listen(string name)
    {
        var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        _sockets.Add(socket);
        socket.Bind(new UnixDomainSocketEndPoint(_temp.File(name)));
        socket.Listen();
        return socket;
    }

    [Fact]
    public void A_socket_another_process_binds_while_the_folder_is_swept_is_left_to_it()
    {
        const string starting = "CoreFxPipe_FFMpegCore_00112233aabbccdd";
        // Another process's take starts while the sweep looks at the bound sockets.
        Assert.Equal(0, RecordingLeftovers.RemovePipes(_temp.Path, () =>
        {
            // The order matters: the names are taken first and the socket is bound after, so the
            // list lacks a socket that is live. A sweep that looked in the folder only after this
            // would take the new file for a dead one and delete it.
            var bound = RecordingLeftovers.BoundSocketNames();
            Listen(starting);
            return bound;
        }));

        Assert.Equal([starting], _temp.Entries());
    }

    [Fact]
    public void The_encoders_sockets_that_no_process_listens_on_are_removed_and_no_other()
    {
        const string live = "CoreFxPipe_FFMpegCore_0123456789abcdef";
        const string stale = "CoreFxPipe_FFMpegCore_fedcba9876543210";
        Listen(live);
        // A socket whose process is gone: nothing listens on it any more, yet its file stays.
        var gone = Listen("bound-elsewhere");
        // Closing a .NET socket deletes the file at the path it was bound to. Renaming the file
        // first makes that deletion miss it, so a socket file stays with nothing behind it.
        File.Move(_temp.File("bound-elsewhere"), _temp.File(stale));
        gone.Dispose();
        Listen("CoreFxPipe_other_0123456789abcdef");
        string outside = _temp.File("outside");
        File.WriteAllText(outside, "kept");
        // The name fits the encoder's pattern, but it is a link. Neither the link nor the file it
        // leads to may be touched.
        File.CreateSymbolicLink(_temp.File("CoreFxPipe_FFMpegCore_00000000000000aa"), outside);

        // Of the four names that could draw the sweep only the stale one goes: the others are in
        // use, are named for something else or are not a socket.
        Assert.Equal(1, RecordingLeftovers.RemovePipes(_temp.Path));

        Assert.Equal(["CoreFxPipe_FFMpegCore_00000000000000aa", live, "CoreFxPipe_other_0123456789abcdef", "outside"], _temp.Entries());
        Assert.Equal("kept", File.ReadAllText(outside));
    }

    [AsRootFact]
    public void Another_users_socket_that_no_process_listens_on_is_left_to_them()
    {
        const string theirs = "CoreFxPipe_FFMpegCore_fedcba9876543210";
        var gone = Listen("bound-elsewhere");
        File.Move(_temp.File("bound-elsewhere"), _temp.File(theirs));
        gone.Dispose();
        // Giving a file to another user takes root rights, which is why this test has its own
        // attribute. The name and the dead socket are the same as in a case that is removed, so
        // the owner alone makes the difference.
        OtherUser.GiveAway(_temp.File(theirs));

        Assert.Equal(0, RecordingLeftovers.RemovePipes(_temp.Path));

        Assert.Equal([theirs], _temp.Entries());
    }

    [Fact]
    public void The_parts_of_takes_never_stopped_are_removed_and_those_a_running_writer_holds_kept()
    {
        string parts = Path.Combine(_temp.Path, "RecordParts");
        Directory.CreateDirectory(parts);
        string Part(string name)
        {
            string path = Path.Combine(parts, name);
            File.WriteAllBytes(path, new byte[4096]);
            return path;
        }
        // Neither of these two takes has a .stopped marker, so all three files count as parts of
        // recordings cut short.
        string[] stale = [Part("Record_00112233445566aa.video.mp4"), Part("Record_00112233445566aa.f32"), Part("Record_00112233445566bb.f32")];
        // This take has its marker and would be due for finishing. The lock on its sound part,
        // opened below with FileShare.None, is what shows that a writer still runs.
        string[] running = [Part("Record_00112233445566cc.video.mp4"), Part("Record_00112233445566cc.f32"), Part("Record_00112233445566cc.stopped")];
        // A take the album holds, whose finished file a screen still held when the app ended: its marker went with the album's copy.
        string inAlbum = Part("Record_00112233445566ee.mp4");
        string other = Part("notes.txt");
        string outside = _temp.File("outside.f32");
        File.WriteAllBytes(outside, [1, 2, 3]);
        // The name is that of a sound part, but it is a link to a file outside the folder, which
        // must keep its bytes.
        string link = Path.Combine(parts, "Record_00112233445566dd.f32");
        File.CreateSymbolicLink(link, outside);

        // A writer under way holds its sound part as long as it runs, its finish too.
        using (new FileStream(running[1], FileMode.Open, FileAccess.Write, FileShare.None))
            Assert.Equal(3, RecordingLeftovers.SweepParts(_temp.Path, _ => throw new InvalidOperationException("nothing is finished here")));

        Assert.All(stale, path => Assert.False(File.Exists(path), path));
        Assert.False(File.Exists(inAlbum));
        Assert.All(running, path => Assert.True(File.Exists(path), path));
        Assert.True(File.Exists(other));
        // The link itself is checked here, since File.Exists would tell of the file it leads to.
        Assert.NotNull(new FileInfo(link).LinkTarget);
        Assert.Equal([1, 2, 3], File.ReadAllBytes(outside));
        // Each line says only what is true of the files it counts.
        Assert.Contains(_temp.LogLines, l => l.EndsWith("Recorder: removed 3 parts of recordings cut short.", StringComparison.Ordinal));
        // The finished file is counted in a line of its own and is not among the 3 that the sweep
        // returned.
        Assert.Contains(_temp.LogLines, l => l.EndsWith("Recorder: removed 1 finished take the album already holds.", StringComparison.Ordinal));
    }

    /// <summary>How the parts of a take killed during its finish are changed before the sweep, and what the album does.</summary>
    public static TheoryData<string> KilledTakes => new() { "as left", "picture cut short", "never stopped", "marker cut short", "marker empty", "no picture", "album refuses", "host stops" };

    /// <summary>
    /// Each case changes a fresh copy of the killed take, sweeps once and checks the outcome. The
    /// cases that end with the take finished or its parts removed go on to the last line, which
    /// expects an empty folder; those that keep the parts return before it.
    /// </summary>
    [FfmpegTheory]
    [MemberData(nameof(KilledTakes))]
    public void A_take_stopped_before_a_kill_is_finished_into_the_album_at_the_next_start_or_a_line_says_why_not(string how)
    {
        string parts = killed.CopyInto(_temp.Path);
        string Part(string suffix) => Path.Combine(parts, killed.Stem + suffix);
        switch (how)
        {
            case "picture cut short":
                // Cut inside its last fragment, as an encoder killed mid-write leaves it.
                var picture = File.ReadAllBytes(Part(".video.mp4"));
                // "moof" opens a fragment of the movie, so the cut 200 bytes after the last one
                // spoils that fragment and leaves the earlier ones whole.
                File.WriteAllBytes(Part(".video.mp4"), picture[..(picture.AsSpan().LastIndexOf("moof"u8) + 200)]);
                break;
            case "never stopped": File.Delete(Part(".stopped")); break;
            // What a kill or a power cut during the stop leaves of the marker.
            case "marker cut short": File.WriteAllText(Part(".stopped"), "f32le 16000"); break;
            case "marker empty": File.WriteAllText(Part(".stopped"), ""); break;
            case "no picture": File.Delete(Part(".video.mp4")); break;
        }
        string album = Directory.CreateDirectory(_temp.File("album")).FullName;
        var kept = new List<string>();
        // Plays the album: true says that it took the file. It makes a copy because the sweep
        // removes the finished file from RecordParts afterwards.
        bool Keep(string file)
        {
            if (how == "album refuses") return false;
            string copy = Path.Combine(album, Path.GetFileName(file));
            File.Copy(file, copy);
            kept.Add(copy);
            return true;
        }

        // For "host stops" the token is cancelled before the sweep starts, so no take may be
        // finished and all parts must stay for a later start.
        int dropped = RecordingLeftovers.SweepParts(_temp.Path, Keep, new CancellationToken(canceled: how == "host stops"));

        string said = string.Join("\n", _temp.LogLines);
        switch (how)
        {
            case "as left" or "picture cut short":
                var take = Assert.Single(kept);
                Assert.Equal(killed.Stem + ".mp4", Path.GetFileName(take));
                // A video track of the take's size (its sound, kept whole, makes it a second long either way).
                Assert.True(Mp4Header.TryReadProperties(take, out var p, out string error), error);
                Assert.Equal((640, 480), (p.Width, p.Height));
                Assert.InRange(p.DurationMs, 1000 - 34, 1000 + 34);
                Assert.Contains("was finished and kept", said);
                Assert.Equal(0, dropped);
                break;
            case "never stopped":
                Assert.Empty(kept);
                // With the marker deleted, the picture and the sound are the two parts left to
                // remove.
                Assert.Equal(2, dropped);
                Assert.Contains("2 parts of recordings cut short", said);
                break;

            case "no picture":
                Assert.Empty(kept);
                Assert.Contains("cannot be finished: it has no picture; its parts are removed", said);
                break;
            case "album refuses" or "host stops" or "marker cut short" or "marker empty":
                Assert.Empty(kept);
                if (how == "album refuses") Assert.Contains("the album did not take it; its parts are kept for the next start", said);
                if (how == "marker cut short") Assert.Contains("cannot be finished: its stop marker is not one; its parts are kept", said);
                if (how == "marker empty") Assert.Contains("cannot be finished: its stop marker is empty; its parts are kept", said);
                Assert.Equal(0, dropped);
                // Cutting off the stem leaves the suffixes. All three parts must still be there,
                // and no half-made .mp4 beside them.
                Assert.Equal([".f32", ".stopped", ".video.mp4"], Directory.GetFiles(parts).Select(f => Path.GetFileName(f)[killed.Stem.Length..]).Order());
                return;
        }
        Assert.Empty(Directory.GetFiles(parts));
    }

    /// <summary>Which part of a stopped take is not a plain file of the user's own, and how, with what the line says of it.</summary>
    public static TheoryData<string, string, string> ForeignParts => new()
    {
        { ".video.mp4", "hard link", "its picture part has 2 links" },
        { ".video.mp4", "symbolic link", "its picture part is a link" },
        { ".video.mp4", "pipe", "its picture part is not a plain file" },
        { ".f32", "hard link", "its sound part has 2 links" },
        { ".stopped", "symbolic link", "its stop marker is a link" },
        { ".mp4", "hard link", "its finished file has 2 links" },
    };

    /// <summary>
    /// Puts something foreign in the place of one part, leading to a file outside the folder, and
    /// expects the sweep to leave both alone. The log line must give the reason for that very part.
    /// </summary>
    [FfmpegTheory]
    [MemberData(nameof(ForeignParts))]
    public void A_part_that_is_not_a_plain_file_of_the_users_own_is_left_as_it_is_and_the_line_says_why(string suffix, string how, string why)
    {
        string parts = killed.CopyInto(_temp.Path);
        string part = Path.Combine(parts, killed.Stem + suffix);
        // For this case only the marker is left, and the foreign .mp4 is put beside it further
        // down.
        if (suffix == ".mp4")
        {
            // A take whose file was finished and waits for the album.
            File.Delete(Path.Combine(parts, killed.Stem + ".video.mp4"));
            File.Delete(Path.Combine(parts, killed.Stem + ".f32"));
        }
        // What the part would lead to: a file outside, its picture cut inside its last fragment, which a cut would change.
        string outside = _temp.File("outside");
        // A second copy in another folder supplies the picture, so the swept folder is not
        // disturbed.
        var picture = File.ReadAllBytes(Path.Combine(killed.CopyInto(_temp.File("elsewhere")), killed.Stem + ".video.mp4"));
        // For the marker case the text outside is well formed, so the link is the one thing wrong
        // with it. In the other cases the picture is damaged, so a repair made through the link
        // would change the bytes compared below.
        byte[] held = suffix == ".stopped" ? "f32le 16000 1 64000\n"u8.ToArray() : picture[..(picture.AsSpan().LastIndexOf("moof"u8) + 200)];
        File.WriteAllBytes(outside, held);
        // The name must be free before a link or pipe can take it. Where the .mp4 does not exist
        // yet, File.Delete does nothing.
        File.Delete(part);
        switch (how)
        {
            case "hard link": Assert.Equal(0, Link(outside, part)); break;
            case "symbolic link": File.CreateSymbolicLink(part, outside); break;
            // The mode is octal 600, read and write for the owner, written in binary because C#
            // has no octal literals. Opening such a pipe to read would block, as nothing writes to
            // it.
            case "pipe": Assert.Equal(0, MakeFifo(part, 0b110_000_000)); break;
        }
        // Taken after the foreign part is in place, so the comparison covers it too.
        var before = Directory.GetFileSystemEntries(parts).Order().ToArray();
        var kept = new List<string>();

        // This album takes whatever it is offered, so an empty list shows that the sweep offered
        // nothing.
        int dropped = RecordingLeftovers.SweepParts(_temp.Path, file => { kept.Add(file); return true; });

        Assert.Empty(kept);
        Assert.Equal(0, dropped);
        Assert.Equal(before, Directory.GetFileSystemEntries(parts).Order().ToArray());
        Assert.Equal(held, File.ReadAllBytes(outside));
        // A foreign finished file must not be listed among the takes that wait for the album
        // either.
        if (suffix == ".mp4") Assert.Empty(WaitingTakes.List(_temp.Path));
        Assert.Contains(_temp.LogLines, l => l.EndsWith($"Recorder: {killed.Stem} is left as it is: {why}.", StringComparison.Ordinal));
    }

    /// <summary>
    /// The C library's hard link call: name becomes a second name for the existing file, whose link
    /// count rises to 2. It returns 0 on success and -1 on failure.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "link", SetLastError = true)]
    private static extern int Link(string existing, string name);

    /// <summary>
    /// Makes a named pipe and returns 0 on success. The process's umask can take rights away from
    /// the mode.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakeFifo(string name, uint mode);

    [FfmpegFact]
    public void A_hung_encoder_holds_the_start_no_longer_than_its_limit_and_the_takes_it_did_not_finish_are_finished_at_the_next()
    {
        string parts = killed.CopyInto(_temp.Path);
        // A second take under another stem, to show that the limit holds for the whole sweep and
        // not for each take.
        killed.CopyInto(_temp.Path, "Record_00000000000000ff");
        var before = Directory.GetFiles(parts).Order().ToArray();
        var kept = new List<string>();
        bool Keep(string file)
        {
            kept.Add(Path.GetFileName(file));
            return true;
        }
        using (var ffmpeg = FakeFfmpeg.HangingJoin())
        {
            RecordingLeftovers.SweepParts(_temp.Path, Keep, default, TimeSpan.FromSeconds(0.5), ffmpeg.Program);

            Assert.Empty(kept);
            // Giving up must leave the same files as before, without a half-written result, or the
            // next start could not finish the takes.
            Assert.Equal(before, Directory.GetFiles(parts).Order().ToArray());
            Assert.Contains(_temp.LogLines, l => l.EndsWith("Recorder: 2 takes stopped before the app last ended are finished at the next start; this one waited 0.5 s for them.", StringComparison.Ordinal));
            // The hung program must be ended as well, not just left behind; this waits up to 10 s
            // for that.
            TickingLoop.WaitReal(() => !ffmpeg.AnyRunning, 10);
        }

        // The next start, now without the hanging program and the short limit, finishes both takes
        // from the parts that were kept.
        RecordingLeftovers.SweepParts(_temp.Path, Keep);
        Assert.Equal(["Record_00000000000000ff.mp4", killed.Stem + ".mp4"], kept.Order(StringComparer.Ordinal));
        Assert.Empty(Directory.GetFiles(parts));
    }
}
