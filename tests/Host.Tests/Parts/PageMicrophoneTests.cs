using System.Collections.Concurrent;
using Companion.Host.Devices;
using Companion.Host.Link;
using Companion.Host.Tests.Harness;
using Companion.Platform.Device;
using Companion.Platform.Media;

namespace Companion.Host.Tests.Parts;

/// <summary>
/// The page's microphone behind the app's microphone, against a page standing in for the browser, on
/// a manual clock: the clip and the capture thread fed from the page's blocks, and the stand-in's
/// tone wherever the page cannot hear.
/// </summary>
public sealed class PageMicrophoneTests : IDisposable
{
    private const int Rate = 16000;

    private readonly LoopRig _rig = new();
    private readonly StandInMicrophone _standIn = new(new StandInPermissions());
    private readonly PageMicrophone _microphone;

    public PageMicrophoneTests()
    {
        _microphone = _rig.Link.Add(new PageMicrophone(_standIn));
    }

    public void Dispose()
    {
        _microphone.End(null);
        _rig.Dispose();
    }

    private void Advance(double seconds) => _rig.Advance(seconds);

    private static short[] Ramp(int count, int from = 1) => Enumerable.Range(from, count).Select(i => (short)(i % 30000)).ToArray();

    private static float Sample(short value) => value / 32768f;

    [Fact]
    public void The_page_is_asked_at_the_apps_rate_and_its_samples_fill_the_clip_after_the_silence_it_took_to_start()
    {
        var page = new FakePage(_rig.Link);
        var clip = _microphone.Start(null, loop: true, 1, Rate)!;
        Assert.True(page.IsAsked("microphone"));
        Assert.Equal(Rate, page.Last("microphone")!.Value.GetProperty("rate").GetInt32());
        Assert.Equal((Rate, 1, Rate), (clip.Samples.Length, clip.Channels, clip.Frequency));

        Advance(0.5);
        Assert.Equal(0, _microphone.GetPosition(null)); // nothing heard yet: the app does not wait for it
        var block = Ramp(800);
        page.Samples(block);
        // The block arrived 0.5 s in: what came before it was silence, so the sound keeps time.
        Assert.Equal(Rate / 2, _microphone.GetPosition(null));
        Assert.All(clip.Samples[..(Rate / 2 - 800)], s => Assert.Equal(0f, s));
        Assert.Equal(block.Select(Sample), clip.Samples[(Rate / 2 - 800)..(Rate / 2)]);
        Assert.True(_microphone.FromPage);
        Assert.Equal(1, _rig.LogLines("Microphone: the page's microphone, at 16000 Hz."));

        // Later blocks follow on at once; the buffer loops.
        for (int i = 0; i < 4; i++) Advance(0.25);
        var more = Ramp(Rate, 900);
        page.Samples(more[..(Rate / 2)]);
        page.Samples(more[(Rate / 2)..]);
        Assert.Equal((Rate / 2 + Rate) % Rate, _microphone.GetPosition(null));
        Assert.Equal(Sample(more[^1]), clip.Samples[Rate / 2 - 1]);

        _microphone.End(null);
        Assert.False(page.IsAsked("microphone"));
        Assert.False(_microphone.IsRecording(null));
        // A block the page sent before the stop reached it is dropped, and is no fault.
        page.Send(FakePage.MicrophoneMessage(DeviceAnswer.Data, page.Start("microphone"), Rate, Ramp(100)));
        Assert.Equal(Sample(more[^1]), clip.Samples[Rate / 2 - 1]);
        Assert.Equal(0, _rig.LogLines("dropped"));
    }

    [Fact]
    public void The_capture_thread_hands_out_the_pages_samples()
    {
        var page = new FakePage(_rig.Link);
        var capture = new CaptureMicrophone(_microphone, _standIn.Devices[0]);
        var heard = new BlockingCollection<float[]>();
        Assert.True(capture.Start((samples, _) => heard.Add(samples.ToArray())));
        try
        {
            var sound = Ramp(3 * CaptureMicrophone.BufferSamples);
            page.Samples(sound);
            Advance(1.0 / 60);
            for (int i = 0; i < 3; i++)
            {
                Assert.True(heard.TryTake(out var buffer, TimeSpan.FromSeconds(10)), "a buffer from the capture thread");
                Assert.Equal(sound.Skip(i * CaptureMicrophone.BufferSamples).Take(CaptureMicrophone.BufferSamples).Select(Sample), buffer);
            }
        }
        finally
        {
            capture.Stop();
        }
        Assert.False(page.IsAsked("microphone"));
    }

    /// <summary>What a take goes through, its length in seconds, and the line the log says once about it.</summary>
    public static TheoryData<string, double, string> Takes => new()
    {
        { "the page starts after 3 s", 3.5, "Microphone: the page's microphone, at 16000 Hz." },
        { "the page refuses after 3 s", 3.5, "Microphone: the page's microphone was refused; hearing the stand-in" },
        { "the page gives nothing", 11, "Microphone: the page gave no sound within 10 s; hearing the stand-in" },
        { "the page goes mid-take", 3, "Microphone: the page went; silence until a page comes." },
        { "the page goes mid-take while another is open", 3, "Microphone: the page went; page 2 is asked to hear on." },
        { "another page gets input mid-take", 3, "Microphone: the user works in page 2; it is asked to hear on." },
        { "the main thread stalls 3 s", 4, "Microphone: the page's microphone, at 16000 Hz." },
        { "the main thread stalls 3 s and its clock is held back", 2, "Microphone: dropped sound more than 0.5 s ahead of the app's time" },
    };

    [Theory]
    [MemberData(nameof(Takes))]
    public void A_takes_sound_is_as_long_as_its_picture(string what, double seconds, string said)
    {
        const int block = Rate / 20; // the page sends 50 ms at a time
        var first = new FakePage(_rig.Link);
        var second = what.Contains("another", StringComparison.Ordinal) ? new FakePage(_rig.Link) : null;
        var pages = second is null ? new[] { first } : [first, second];
        var capture = new CaptureMicrophone(_microphone, _standIn.Devices[0]);
        var heard = new List<float>();
        Assert.True(capture.Start((samples, _) =>
        {
            lock (heard) heard.AddRange(samples);
        }));
        double began = _rig.Loop.Time;
        uint firstStart = first.Start("microphone");
        bool sends = what is not ("the page starts after 3 s" or "the page refuses after 3 s" or "the page gives nothing");
        // The page that is asked sends 50 ms of sound each 50 ms, as the browser does.
        void Send()
        {
            if (sends && pages.FirstOrDefault(p => p.Link.IsOpen && p.IsAsked("microphone")) is { } asked) asked.Samples(Ramp(block));
        }
        bool happened = false;
        while (_rig.Loop.Time - began < seconds - 1e-6)
        {
            Advance(0.05);
            if (!happened && _rig.Loop.Time - began >= (what.EndsWith("after 3 s", StringComparison.Ordinal) ? 3 : 1) - 1e-6)
            {
                happened = true;
                switch (what)
                {
                    case "the page starts after 3 s": sends = true; break;
                    case "the page refuses after 3 s": first.Answer("microphone", DeviceAnswer.Refused); break;
                    case "the page goes mid-take" or "the page goes mid-take while another is open": first.Leave(); break;
                    case "another page gets input mid-take": second!.Link.Used(); break;
                    case "the main thread stalls 3 s" or "the main thread stalls 3 s and its clock is held back":
                        // A frame of the app takes 3 s while the page's sound comes on; a held-back loop counts less of that time.
                        if (!what.EndsWith("held back", StringComparison.Ordinal)) _rig.Loop.MaxDeltaTime = 3;
                        _rig.Clock.Advance(3);
                        for (int i = 0; i < 60; i++) Send();
                        _rig.Loop.Tick();
                        break;
                }
            }
            Send();
        }
        capture.Stop();
        double picture = _rig.Loop.Time - began;

        // What the capture handed out lasts as long as the take, to within one of its buffers.
        Assert.InRange(heard.Count, picture * Rate - CaptureMicrophone.BufferSamples, picture * Rate + CaptureMicrophone.BufferSamples);
        Assert.Equal(1, _rig.LogLines(said));
        if (what == "the page goes mid-take")
        {
            // The page's sound up to its going, then silence, not the stand-in's tone.
            Assert.Contains(heard.Take(Rate), s => s != 0);
            Assert.All(heard.Skip(Rate + 2 * block), s => Assert.Equal(0f, s));
        }
        if (second is not null)
        {
            // The other page was asked under a start of its own, and the first one told to stop.
            Assert.Contains(second.Asked, m => m.GetProperty("type").GetString() == "microphone" && m.GetProperty("on").GetBoolean());
            Assert.True(second.Start("microphone") > firstStart);
            if (first.Link.IsOpen) Assert.Equal(firstStart, first.Start("microphone"));
            if (first.Link.IsOpen) Assert.False(first.IsAsked("microphone"));
            Assert.Contains(heard.Skip(2 * Rate), s => s != 0);
        }
    }

    [Fact]
    public void A_capture_that_does_not_loop_ends_at_its_buffers_end_and_stops_the_page()
    {
        var page = new FakePage(_rig.Link);
        var clip = _microphone.Start(null, loop: false, 1, Rate)!;
        page.Samples(Ramp(Rate / 2));
        page.Samples(Ramp(Rate, 20000));

        Assert.Equal(Rate, _microphone.GetPosition(null));
        Assert.False(_microphone.IsRecording(null));
        Assert.Equal(Sample(Ramp(Rate / 2, 20000)[^1]), clip.Samples[^1]);
        _microphone.End(null);
        Assert.False(page.IsAsked("microphone"));
    }

    public static TheoryData<string, string> Fallbacks => new()
    {
        { "refused", "the page's microphone was refused" },
        { "missing", "the page's browser has no microphone" },
        { "failed", "the page's microphone failed" },
        { "silent", "the page gave no sound within 10 s" },
    };

    [Theory]
    [MemberData(nameof(Fallbacks))]
    public void Where_the_page_cannot_hear_the_stand_in_hears_the_rest_with_one_line_saying_why(string fault, string said)
    {
        var page = new FakePage(_rig.Link);
        var clip = _microphone.Start(null, loop: true, 2, Rate)!;
        page.Samples(Ramp(400));
        Assert.Equal(400, _microphone.GetPosition(null));
        var answer = fault switch { "refused" => DeviceAnswer.Refused, "missing" => DeviceAnswer.Missing, _ => DeviceAnswer.Failed };
        switch (fault)
        {
            case "refused" or "missing" or "failed":
                // Heard before, the page is asked again once; the stand-in hears once it cannot either.
                uint heard = page.Start("microphone");
                page.Answer("microphone", answer);
                Advance(1.0 / 60);
                Assert.True(page.IsAsked("microphone") && page.Start("microphone") > heard);
                Assert.Equal(1, _rig.LogLines($"Microphone: {said}; page 1 is asked to hear again."));
                page.Answer("microphone", answer);
                break;
            case "silent":
                // No sound ever came from this start.
                _microphone.End(null);
                clip = _microphone.Start(null, loop: true, 2, Rate)!;
                while (_rig.Loop.Time < PageMicrophone.AnswerSeconds) Advance(0.1);
                break;
        }
        Advance(1.0 / 60);
        int from = _microphone.GetPosition(null);
        Advance(0.25);
        int to = _microphone.GetPosition(null);

        Assert.Equal(1, _rig.LogLines($"Microphone: {said}; hearing the stand-in (a WAV file or a tone) from here on."));
        Assert.False(_microphone.FromPage);
        // The stand-in's tone, a quarter of a second of it, after what the page gave.
        Assert.Equal(Rate / 4, to - from);
        Assert.Contains(clip.Samples[from..to], s => Math.Abs(s) > 0.2f);
        if (fault != "silent") Assert.Equal(Ramp(400).Select(Sample), clip.Samples[..400]);
        Assert.False(page.IsAsked("microphone"));
    }

    [Fact]
    public void Without_a_page_the_stand_in_is_the_microphone_and_without_permission_nothing_starts()
    {
        var clip = _microphone.Start(null, loop: true, 2, Rate)!;
        Advance(0.5);
        Assert.Equal(Rate / 2, _microphone.GetPosition(null));
        Assert.Contains(clip.Samples[..(Rate / 2)], s => Math.Abs(s) > 0.2f);
        Assert.Equal(1, _rig.LogLines("Microphone: no page is connected; hearing the stand-in"));
        _microphone.End(null);

        var permissions = new StandInPermissions();
        permissions.SetGranted(StandInMicrophone.RecordPermission, false);
        // A link of its own: the rig's has its microphone, and a kind is one part's.
        var link = new PageLink();
        var refusing = link.Add(new PageMicrophone(new StandInMicrophone(permissions)));
        var page = new FakePage(link);
        Assert.Null(refusing.Start(null, loop: true, 2, Rate));
        Assert.Null(page.Last("microphone"));
    }

    /// <summary>Bad messages, each answering the start it is sent in (its bytes 4 to 7 are set to it) unless it says otherwise.</summary>
    public static TheoryData<string, byte[]> Garbled => new()
    {
        { "shorter than its header", [MicrophoneMessages.Kind, 0, 0, 0, 1, 0, 0, 0] },
        { "which means nothing", FakePage.MicrophoneMessage(DeviceAnswer.Cancelled, 0, Rate, Ramp(10)) },
        { "not asked for", FakePage.MicrophoneMessage(DeviceAnswer.Data, 0, Rate, Ramp(10)) },
        { "at another rate", FakePage.MicrophoneMessage(DeviceAnswer.Data, 0, 44100, Ramp(10)) },
        { "cut in half", FakePage.MicrophoneMessage(DeviceAnswer.Data, 0, Rate, Ramp(10))[..^1] },
        { "without samples", FakePage.MicrophoneMessage(DeviceAnswer.Data, 0, Rate, []) },
        { "more than a second", FakePage.MicrophoneMessage(DeviceAnswer.Data, 0, Rate, Ramp(Rate + 1)) },
    };

    [Theory]
    [MemberData(nameof(Garbled))]
    public void A_garbled_microphone_message_is_dropped_with_one_log_line_and_the_microphone_hears_on(string said, byte[] message)
    {
        var page = new FakePage(_rig.Link);
        var clip = _microphone.Start(null, loop: true, 2, Rate)!;
        uint start = page.Start("microphone");
        if (message.Length >= 8) System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(message.AsSpan(4), said == "not asked for" ? start + 1 : start);
        for (int i = 0; i < 5; i++) page.Send(message);
        Assert.Equal(0, _microphone.GetPosition(null));
        Assert.Equal(1, _rig.Lines.Count(l => l.StartsWith("W Microphone: dropped", StringComparison.Ordinal) && l.Contains(said, StringComparison.Ordinal)));

        page.Samples(Ramp(100));
        Assert.Equal(100, _microphone.GetPosition(null));
        Assert.Equal(Ramp(100).Select(Sample), clip.Samples[..100]);
    }

    [Fact]
    public void Sound_beyond_the_rate_is_dropped_with_one_log_line()
    {
        var page = new FakePage(_rig.Link);
        _microphone.Start(null, loop: true, 4, Rate);
        // Ten seconds of sound at once: the burst the bound allows is taken, the rest is not.
        for (int i = 0; i < 20; i++) page.Samples(Ramp(Rate / 2));
        _microphone.GetPosition(null);

        Assert.InRange(_microphone.PageSamples, Rate, (long)(PageMicrophone.BurstSeconds * Rate) + Rate / 2);
        Assert.Equal(1, _rig.LogLines("Microphone: dropped sound beyond"));
    }
}
