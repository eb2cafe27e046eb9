/*
 * Tests the host from its smallest parts up to the running process. The first group calls the
 * access gate, the page's input parser, the pointer table, the frame publisher, the sound message
 * and the option parser directly. The second group starts a real host through HostProcess, looks
 * at its folders and printed lines while it runs, then interrupts it and expects exit code 0.
 * Tests that touch the disk make their own temporary folder and delete it in a finally block,
 * after the host declared inside the try has been disposed.
 */
using System.Numerics;
using Companion.Foundation;
using Companion.Host.Link;
using Companion.Host.Page;
using Companion.Host.Program;
using Companion.Host.Tests.Harness;
using Companion.Platform.Loop;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Host.Tests.Parts;

/// <summary>The host's parts on their own: the access check, the page's input messages, frame publishing, options.</summary>
public sealed class HostPartsTests
{
    /// <summary>
    /// The host value has to match the address and port in full. A missing port, a neighbouring
    /// port, a longer name that merely starts with the right text and the name localhost are
    /// refused even when the token is right. The token differs by case alone in one row and by
    /// extra characters at the end in another, so neither a case-blind nor a prefix comparison
    /// would pass.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1:5170", "secret-token", true)]
    [InlineData("127.0.0.1:5170", "secret-tokeN", false)]
    [InlineData("127.0.0.1:5170", "secret-token-and-more", false)]
    [InlineData("127.0.0.1:5170", "", false)]
    [InlineData("127.0.0.1:5170", null, false)]
    [InlineData("127.0.0.1:5171", "secret-token", false)]
    [InlineData("127.0.0.1", "secret-token", false)]
    [InlineData("localhost:5170", "secret-token", false)]
    [InlineData("evil.example:5170", "secret-token", false)]
    [InlineData("127.0.0.1:5170.evil.example", "secret-token", false)]
    [InlineData(null, "secret-token", false)]
    public void The_gate_passes_only_the_token_at_the_loopback_address_and_port(string? host, string? token, bool passes)
    {
        var gate = new AccessGate("secret-token") { Port = 5170 };

        Assert.Equal(passes, gate.Allows(host, token, out var why));
        // The reason is empty exactly when the request passes, so a caller can show it without
        // checking the result again.
        Assert.Equal(passes, why.Length == 0);
        // The reason may end up in front of whoever was refused, so it must not repeat the
        // expected token.
        Assert.DoesNotContain("secret-token", why);
    }

    [Fact]
    public void Tokens_are_long_random_and_fit_in_an_address()
    {
        var tokens = Enumerable.Range(0, 50).Select(_ => AccessGate.NewToken()).ToList();

        Assert.Equal(50, tokens.Distinct().Count());
        // Escaping must leave the token unchanged, so it can be put into an address as it is and
        // compared as it comes back.
        Assert.All(tokens, t => Assert.True(t.Length >= 43 && Uri.EscapeDataString(t) == t, t));
    }

    /// <summary>
    /// A null kind means the message is refused. The less obvious rows: 1e309 is beyond the range
    /// of a double, an id of 1.5 is no integer, and a coordinate in quotes is not a number. The key
    /// "0" would get through a bare Enum.TryParse, which accepts digits, and key names are
    /// case-sensitive. A lone half of a surrogate pair is valid JSON escape syntax but no valid
    /// text, so it must give an error and not an exception, wherever it stands.
    /// </summary>
    [Theory]
    [InlineData("""{"type":"pointer","id":3,"phase":"down","x":100,"y":80}""", PageInputKind.Pointer)]
    [InlineData("""{"type":"pointer","id":1,"phase":"move","x":-5.5,"y":2000.25}""", PageInputKind.Pointer)]
    [InlineData("""{"type":"text","text":"你好 abc"}""", PageInputKind.Text)]
    [InlineData("""{"type":"key","key":"Backspace"}""", PageInputKind.Key)]
    [InlineData("""{"type":"pointer","id":2,"phase":"cancel","x":1,"y":1}""", PageInputKind.Pointer)]
    [InlineData("""{"type":"pointer","id":1,"phase":"hover","x":1,"y":1}""", null)]
    [InlineData("""{"type":"pointer","id":1.5,"phase":"down","x":1,"y":1}""", null)]
    [InlineData("""{"type":"pointer","id":1,"phase":"down","x":"1","y":1}""", null)]
    [InlineData("""{"type":"pointer","id":1,"phase":"down","x":1e309,"y":1}""", null)]
    [InlineData("""{"type":"pointer","id":1,"phase":"down","y":1}""", null)]
    [InlineData("""{"type":"text","text":""}""", null)]
    [InlineData("""{"type":"paste","text":"line one\nline two"}""", PageInputKind.Paste)]
    [InlineData("""{"type":"paste","text":""}""", null)]
    [InlineData("""{"type":"paste"}""", null)]
    [InlineData("""{"type":"key","key":"SelectAll"}""", PageInputKind.Key)]
    [InlineData("""{"type":"key","key":"Home"}""", PageInputKind.Key)]
    [InlineData("""{"type":"key","key":"Space"}""", PageInputKind.Key)]
    [InlineData("""{"type":"key","key":"F5"}""", null)]
    [InlineData("""{"type":"key","key":"0"}""", null)]
    [InlineData("""{"type":"key","key":"backspace"}""", null)]
    [InlineData("""{"type":"quit"}""", null)]
    [InlineData("""[1,2]""", null)]
    [InlineData("""{"type":"text","text":"unterminated""", null)]
    [InlineData("""{"type":"text","text":"a\ud800b"}""", null)]
    [InlineData("""{"type":"text","text":"\udc00"}""", null)]
    [InlineData("""{"type":"key","key":"\ud800"}""", null)]
    [InlineData("""{"type":"pointer","id":1,"phase":"\ud800","x":1,"y":1}""", null)]
    public void Input_messages_are_read_or_refused_with_a_reason(string message, PageInputKind? kind)
    {
        var input = PageInput.Parse(message, out var error);

        // A refused message gives a null input, so the null-conditional read compares both
        // outcomes in one line.
        Assert.Equal(kind, input?.Kind);
        Assert.Equal(kind is null, error.Length > 0);
    }

    /// <summary>
    /// The field has room for one more UTF-16 unit after the head. The letter takes it, giving
    /// MaxCharacters; the escaped emoji needs two units, so it is dropped whole and the text ends
    /// at MaxCharacters - 1.
    /// </summary>
    [Theory]
    [InlineData("a", InputField.MaxCharacters)]
    [InlineData("\\ud83d\\ude00", InputField.MaxCharacters - 1)]
    public void A_text_longer_than_a_field_can_hold_is_cut_without_splitting_a_pair(string last, int kept)
    {
        var head = new string('a', InputField.MaxCharacters - 1);

        // The 5000 letters at the end make the text too long in both rows, so the cut falls right
        // after the head whatever the last character is.
        var input = PageInput.Parse($$"""{"type":"text","text":"{{head}}{{last}}{{new string('b', 5000)}}"}""", out _);

        Assert.Equal(kept, input!.Text.Length);
        Assert.StartsWith(head, input.Text);
        // A high surrogate at the end would mean that the cut kept half a pair.
        Assert.False(char.IsHighSurrogate(input.Text[^1]));
    }

    [Fact]
    public void A_page_holds_at_most_ten_pointers_and_only_those_it_pressed_move_and_are_let_go()
    {
        var pointers = new PagePointers();
        // Parses a message and hands it to the pointer table. A null result with an empty error
        // means the input was ignored; a null result with a message means it was refused.
        PageInput? Take(string message, out string error) => pointers.Take(PageInput.Parse(message, out _)!, out error);

        // Moving or releasing a pointer that was not pressed is dropped without an error, since a
        // mouse moves over a page with no button down.
        Assert.Null(Take("""{"type":"pointer","id":7,"phase":"move","x":1,"y":1}""", out var error));
        Assert.Equal("", error);
        Assert.Null(Take("""{"type":"pointer","id":7,"phase":"up","x":1,"y":1}""", out _));
        // Fills the table: each press gets a pointer id of its own. The test keeps these ids
        // because they need not equal the ones the page sent.
        var ids = Enumerable.Range(0, PagePointers.MaxHeld)
            .Select(i => Take($$"""{"type":"pointer","id":{{i}},"phase":"down","x":{{i}},"y":2}""", out _)!.PointerId).ToList();
        Assert.Equal(PagePointers.MaxHeld, ids.Distinct().Count());
        // One press more than the table holds is refused, this time with a message.
        Assert.Null(Take("""{"type":"pointer","id":99,"phase":"down","x":1,"y":1}""", out error));
        Assert.NotEqual("", error);
        var moved = Take("""{"type":"pointer","id":3,"phase":"move","x":50,"y":60}""", out _)!;
        // A later event with the page's id 3 must map to the id given out when that pointer was
        // pressed.
        Assert.Equal(ids[3], moved.PointerId);
        Assert.Equal(PageInputKind.Text, Take("""{"type":"text","text":"a"}""", out _)!.Kind);

        // Letting go turns each held pointer into a cancel, so that nothing stays pressed in the
        // app. The cancel carries the last known position: pointer 3 was pressed at (3, 2) and
        // moved to (50, 60), so it is cancelled at (50, 60).
        var cancels = pointers.LetGo();
        Assert.Equal(ids.Order(), cancels.Select(c => c.PointerId).Order());
        Assert.All(cancels, c => Assert.Equal(PointerPhase.Cancel, c.Phase));
        Assert.Equal((50f, 60f), cancels.Where(c => c.PointerId == ids[3]).Select(c => (c.X, c.Y)).Single());
        Assert.Equal(0, pointers.Held);
    }

    [Fact]
    public void A_page_pointer_lands_at_the_same_spot_with_the_origin_at_the_bottom()
    {
        // The loop is made current before the static Screen and Input are used, and is shut down
        // in the finally block so that it does not stay behind for other tests.
        var loop = new AppLoop(new ManualClock()).MakeCurrent();
        try
        {
            Screen.SetResolution(1920, 1080);
            PageInput.Parse("""{"type":"pointer","id":1,"phase":"down","x":100,"y":80}""", out _)!.Apply();
            // The press is applied before the tick, and the state is read after it, within the
            // same frame; a button counts as just pressed for one frame.
            loop.Tick();

            // The page measures y from the top and the app from the bottom: 1080 - 80 = 1000. The
            // x value is unchanged.
            Assert.Equal(new Vector2(100, 1000), Input.MousePosition);
            Assert.True(Input.GetMouseButtonDown(0));
        }
        finally
        {
            loop.Shutdown();
        }
    }

    /// <summary>
    /// Records focus changes in the order they arrive, and whether an update followed the loss of
    /// focus.
    /// </summary>
    private sealed class FocusProbe : Behaviour
    {
        public readonly List<string> Seen = new();
        /// <summary>
        /// Written by the app's thread in Update and read by the test once the runner has stopped.
        /// </summary>
        public int Thread;

        protected internal override void OnApplicationFocus(bool focused) => Seen.Add(focused ? "focus" : "lost focus");

        protected internal override void Update()
        {
            Thread = Environment.CurrentManagedThreadId;
            // Adds "frame" when the last entry is the loss of focus. After that the last entry is
            // "frame", so further updates add nothing.
            if (Seen.Count > 0 && Seen[^1] == "lost focus") Seen.Add("frame");
        }
    }

    [Fact]
    public void Stopping_the_app_takes_its_focus_and_runs_one_more_frame_on_its_own_thread()
    {
        FocusProbe? probe = null;
        // The scene callback runs when the app loads the scene, and hands the probe out through
        // the captured variable.
        var runner = new AppRunner(scenes => scenes.Register("Probe", _ => probe = new Node("Probe").AddComponent<FocusProbe>()), "Probe", false, false, new FramePublisher());
        runner.Start();
        // Gives the app's thread time to load the scene and run before it is stopped; without it
        // the probe could still be null.
        Thread.Sleep(100);
        runner.Stop();

        Assert.NotNull(probe);
        // No "focus" entry is expected either: starting the app does not report a gain of focus.
        Assert.Equal(["lost focus", "frame"], probe.Seen);
        Assert.NotEqual(Environment.CurrentManagedThreadId, probe.Thread);
        Assert.Null(AppLoop.CurrentOrNull);
    }

    [Fact]
    public async Task Only_changed_frames_are_published_and_a_slow_watcher_gets_the_latest()
    {
        var frames = new FramePublisher();
        // Nobody watches yet, so a caller can skip preparing a frame.
        Assert.False(frames.Wanted);
        frames.AddWatcher();

        Assert.True(frames.Offer(1, "{\"a\":1}"u8));
        // Offer returns whether the frame was published. The bytes equal the last published ones,
        // so loop frame 2 gets no sequence number.
        Assert.False(frames.Offer(2, "{\"a\":1}"u8));
        Assert.True(frames.Offer(3, "{\"a\":2}"u8));
        Assert.True(frames.Offer(4, "{\"a\":3}"u8, 12.3456));

        // Asks for anything after sequence 0. Loop frames 1, 3 and 4 were published as sequences
        // 1, 2 and 3, and a watcher this far behind gets the newest, not the ones it missed.
        var latest = await frames.NextAsync(0, CancellationToken.None);
        Assert.Equal(3, latest.Sequence);
        Assert.Equal(4, latest.LoopFrame);
        // The clock is rounded to three decimals, 12.3456 to 12.346, and the offered bytes go in
        // unchanged as the ui value.
        Assert.Equal("{\"type\":\"frame\",\"seq\":3,\"frame\":4,\"clock\":12.346,\"ui\":{\"a\":3}}", System.Text.Encoding.UTF8.GetString(latest.Message.Span));

        // This watcher already has the newest frame, so its task must stay open until something
        // new is published; the unchanged offer below must not complete it.
        var waiting = frames.NextAsync(latest.Sequence, CancellationToken.None);
        Assert.False(frames.Offer(5, "{\"a\":3}"u8));
        Assert.False(waiting.IsCompleted);

        // A new watcher gets the screen as it is now, changed or not.
        frames.AddWatcher();
        Assert.True(frames.Offer(6, "{\"a\":3}"u8));
        // The frame published for the new watcher is sequence 4 and also wakes the earlier one.
        // The time limit turns a missed wake-up into a failure instead of a hang.
        Assert.Equal(4, (await waiting.WaitAsync(TimeSpan.FromSeconds(5))).Sequence);
    }

    [Fact]
    public async Task A_screen_that_changes_every_frame_sends_its_messages_from_buffers_kept_for_reuse()
    {
        // The remote control's text while a take's progress moves: some 90 KB, changed every frame.
        var frames = new FramePublisher();
        frames.AddWatcher();
        var ui = System.Text.Encoding.UTF8.GetBytes("{\"t\":\"" + new string('x', 90_000) + "\"}");
        long sent = 0, before = 0;
        // The first 10 frames are left out of the measurement, so that buffers made at the start
        // do not count.
        const int Frames = 50, Measured = 40;
        for (int i = 0; i < Frames; i++)
        {
            // Index 6 is the first x, right after the six characters {"t":" and changing it makes
            // each frame differ from the one before, so Offer publishes it.
            ui[6] = (byte)('a' + i % 26);
            // The count covers the current thread alone. NextAsync is called after its frame was
            // offered, so there is a frame ready for it.
            if (i == Frames - Measured) before = GC.GetAllocatedBytesForCurrentThread();
            Assert.True(frames.Offer(i, ui));
            var frame = await frames.NextAsync(sent, CancellationToken.None);
            // The message ends with the ui bytes and one closing brace of the envelope, hence the
            // slice that stops one byte before the end.
            Assert.True(frame.Message.Span[^(ui.Length + 1)..^1].SequenceEqual(ui) && frame.Message.Span[^1] == '}');
            sent = frame.Sequence;
            // Gives the buffer back for reuse; a watcher that does not release its frames would
            // make the publisher need new buffers.
            frame.Release();
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // The ui is 90,008 bytes, so the limit is about 360 KB for 40 frames. One fresh copy of
        // the message per frame would take about 3.6 MB, ten times as much.
        Assert.True(allocated < Measured * ui.Length / 10, $"{Measured} frames allocated {allocated / 1024} KB");
    }

    [Fact]
    public async Task A_frame_being_sent_keeps_its_message_while_later_ones_are_published()
    {
        var frames = new FramePublisher();
        frames.AddWatcher();
        frames.Offer(1, "{\"a\":1}"u8);
        // This frame is held without a release while 18 later ones are published and released,
        // which invites the publisher to reuse its buffer.
        var slow = await frames.NextAsync(0, CancellationToken.None);
        for (int i = 2; i < 20; i++)
        {
            frames.Offer(i, System.Text.Encoding.UTF8.GetBytes($"{{\"a\":{i}}}"));
            // Each offer differs from the last, so offer i has sequence i, and asking for what
            // follows i - 1 gives just that frame.
            var frame = await frames.NextAsync(i - 1, CancellationToken.None);
            frame.Release();
        }
        // Had the held buffer been reused, a later number would stand here in place of 1.
        Assert.EndsWith("\"ui\":{\"a\":1}}", System.Text.Encoding.UTF8.GetString(slow.Message.Span));
        slow.Release();
    }

    [Fact]
    public void A_sound_message_is_its_kind_a_header_and_the_samples_as_16_bit_integers()
    {
        var message = PageBinary.SoundMessage([0f, 1f, -1f, 0.5f, 2f, float.NaN], 2, 48000, 7);
        Assert.Equal(PageBinary.SoundHeader + 12, message.Length);
        // The header holds the kind, the channel count and two zero bytes, then two 32-bit
        // little-endian numbers: 48000 is 0xBB80, written 80 BB 00 00, and the last argument, 7.
        Assert.Equal(new byte[] { PageBinary.Sound, 2, 0, 0, 0x80, 0xBB, 0, 0, 7, 0, 0, 0 }, message[..PageBinary.SoundHeader]);
        var samples = Enumerable.Range(0, 6).Select(i => BitConverter.ToInt16(message, PageBinary.SoundHeader + i * 2));
        // Samples are scaled by 32767 and rounded, so 0.5 becomes 16383.5 and then 16384, and -1
        // becomes -32767, not -32768. The value 2 is clamped to the top and NaN becomes silence,
        // not noise.
        Assert.Equal(new short[] { 0, 32767, -32767, 16384, 32767, 0 }, samples);
    }

    [Theory]
    [InlineData(new string[0], null, HostOptions.DefaultPort, "sim")]
    [InlineData(new[] { "--region", "english", "--port", "0" }, ServicesType.English, 0, "sim")]
    [InlineData(new[] { "--region", "zh", "--web", "http://cloud.example:8080/api" }, ServicesType.Chinese, HostOptions.DefaultPort, "http://cloud.example:8080/api/")]
    public void Options_are_read(string[] args, ServicesType? region, int port, string web)
    {
        // HostOptionsTests checks the same three command lines, so a change to the defaults or to
        // the slash added to the address has to be made in both places.
        var options = HostOptions.Parse(args, out var error);

        Assert.NotNull(options);
        Assert.Equal("", error);
        Assert.Equal(region, options.Region);
        Assert.Equal(port, options.Port);
        Assert.Equal(web, options.Web);
    }

    [Theory]
    [InlineData("--region", "mars")]
    [InlineData("--port", "65536")]
    [InlineData("--port", "-1")]
    [InlineData("--web", "ftp://cloud.example/")]
    [InlineData("--web", "cloud.example")]
    [InlineData("--robot", "real")]
    [InlineData("--set", "NoEquals")]
    [InlineData("--port")]
    [InlineData("--gallery")]
    [InlineData("--frobnicate")]
    public void Bad_options_are_refused_with_a_message(params string[] args)
    {
        // Each refusal needs a message, as the caller gets no options object to tell what was
        // wrong.
        Assert.Null(HostOptions.Parse(args, out var error));
        Assert.NotEqual("", error);
    }

    [Fact]
    public void With_a_real_web_service_there_is_no_demo_account_line()
    {
        // Giving --web an address replaces the simulated services, and the demo account belongs to
        // those.
        using var host = HostProcess.Start(["--region", "english", "--web", "http://127.0.0.1:9/"]);
        // The host is ended before its lines are searched, so the check that a line is absent
        // covers the whole run.
        Assert.Equal(0, host.Interrupt());
        Assert.Contains(host.Printed, l => l.StartsWith("Open http", StringComparison.Ordinal));
        Assert.DoesNotContain(host.Printed, l => l.Contains("Demo account", StringComparison.Ordinal));
    }

    [Fact]
    public void The_simulated_services_files_are_in_a_new_folder_of_the_users_alone_removed_at_the_end()
    {
        // Unix file modes and the TMPDIR variable have no counterpart on Windows.
        if (OperatingSystem.IsWindows()) return;
        var temp = Directory.CreateTempSubdirectory("companion-host-temp-").FullName;
        try
        {
            // On Unix .NET takes its temporary folder from TMPDIR, so the folder found below can
            // only come from this host.
            using var host = HostProcess.Start(["--region", "english"], environment: new Dictionary<string, string> { ["TMPDIR"] = temp });
            var folder = Assert.Single(Directory.GetDirectories(temp, "companion-cloud-files-*"));

            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));
            // Its owner, then a random part nobody can guess ahead.
            Assert.Matches("companion-cloud-files-[0-9]+-[0-9]+-[A-Za-z0-9]{6,}$", folder);
            Assert.NotEmpty(Directory.GetFiles(folder, "*", SearchOption.AllDirectories));
            Assert.Equal(0, host.Interrupt());
            // Checked after the host has ended and before the finally block deletes the parent, so
            // the host itself must have removed it.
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
            // A process that has run to its end supplies a process id whose owner is gone, which
            // marks the folders below as left over.
            using (var ended = System.Diagnostics.Process.Start("true")!)
            {
                ended.WaitForExit();
                // The id has to be read before the process object is disposed.
                gone = ended.Id;
            }
            string[] left = ["companion-photos-", "companion-video-", "companion-cloud-files-"];
            foreach (var prefix in left)
            {
                string folder = Directory.CreateDirectory(Path.Combine(temp, $"{prefix}{gone}-1234-AbC123")).FullName;
                File.WriteAllText(Path.Combine(folder, "photo-0123456789ab.jpg"), "the user's face");
                File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }

            // A start that takes no photo, plays no video and runs no simulated service.
            using var host = HostProcess.Start(["--region", "english", "--web", "http://127.0.0.1:9/"], environment: new Dictionary<string, string> { ["TMPDIR"] = temp });

            // Checked while the host still runs, so the removal happened at its start and not at
            // its end. Because of --web the host makes no cloud files folder of its own, which
            // would otherwise be found here.
            foreach (var prefix in left) Assert.Empty(Directory.GetDirectories(temp, prefix + "*"));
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
            // The bits are mode 0755. They are set explicitly because CreateTempSubdirectory makes
            // a folder that is already the user's alone on Unix.
            File.SetUnixFileMode(data, (UnixFileMode)0b111_101_101);
            using var host = HostProcess.Start(["--region", "english"], dataFolder: data);
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(data));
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
            string parts = Directory.CreateDirectory(Path.Combine(data, "RecordParts")).FullName;
            // Two takes with the same picture and sound; the stop marker, written for the first
            // one alone, decides which is kept.
            const string stopped = "Record_0011223344556677", cut = "Record_8899aabbccddeeff";
            // A second of picture as the recorder's encoder writes it (fragments of half a second) and a second of silence.
            using (var encode = System.Diagnostics.Process.Start("ffmpeg", ["-v", "error", "-f", "lavfi", "-i", "testsrc=size=640x480:rate=30", "-t", "1",
                       "-c:v", "libx264", "-pix_fmt", "yuv420p", "-movflags", "empty_moov", "-frag_duration", "500000", Path.Combine(parts, stopped + ".video.mp4")]))
                encode.WaitForExit();
            // 16000 samples of four bytes are 64000 bytes, the number at the end of the marker
            // line.
            File.WriteAllBytes(Path.Combine(parts, stopped + ".f32"), new byte[16000 * 4]);
            File.WriteAllText(Path.Combine(parts, stopped + ".stopped"), "f32le 16000 1 64000\n");
            File.Copy(Path.Combine(parts, stopped + ".video.mp4"), Path.Combine(parts, cut + ".video.mp4"));
            File.Copy(Path.Combine(parts, stopped + ".f32"), Path.Combine(parts, cut + ".f32"));

            using var host = HostProcess.Start(["--region", "english"], dataFolder: data);

            string kept = Path.Combine(data, "Gallery", "Halvex", stopped + ".mp4");
            Assert.True(Companion.Platform.Media.Mp4Header.TryReadProperties(kept, out var p, out string error), error);
            // At 30 frames a second one frame lasts 33.3 ms, so the length may be off by one
            // frame.
            Assert.InRange(p.DurationMs, 1000 - 34, 1000 + 34);
            // Finishing a take must also clear its parts, or the next start would find it again.
            Assert.Empty(Directory.GetFiles(parts));
            Assert.Contains($"Recorder: {stopped}, a take stopped before the app last ended, was finished and kept.", host.Output);
            // The two parts are the picture and the sound of the take without a marker.
            Assert.Contains("Recorder: removed 2 parts of recordings cut short.", host.Output);
            Assert.Equal(0, host.Interrupt());
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
