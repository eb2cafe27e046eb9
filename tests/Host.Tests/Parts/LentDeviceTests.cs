using System.Diagnostics;
using Companion.Host.Devices;
using Companion.Host.Link;
using Companion.Host.Tests.Harness;
using Companion.Platform.Device;
using Companion.Platform.Media;

namespace Companion.Host.Tests.Parts;

/// <summary>
/// What the camera and the microphone the page lends have in common, run against both on a manual
/// clock with pages standing in for the browser: whom they ask, under which start, what a refusal or
/// silence does, and how they follow the user from page to page.
/// </summary>
public sealed class LentDeviceTests : IDisposable
{
    private readonly LoopRig _rig = new();
    private Lent? _lent;

    public void Dispose()
    {
        _lent?.Stop();
        _rig.Dispose();
    }

    /// <summary>One device the page lends, as the contract drives it.</summary>
    private abstract class Lent(string name, string type, string verb, string what)
    {
        /// <summary>The device's name in the log ("Camera").</summary>
        public string Name { get; } = name;

        /// <summary>The type of its messages to the page ("camera").</summary>
        public string Type { get; } = type;

        /// <summary>What the page is asked to do ("film").</summary>
        public string Verb { get; } = verb;

        /// <summary>What the page gives ("picture").</summary>
        public string What { get; } = what;

        public abstract double AnswerSeconds { get; }

        public abstract void Start();

        public abstract void Stop();

        /// <summary>The app reads the device, as it does each frame.</summary>
        public virtual void Read() { }

        public abstract bool FromPage { get; }

        /// <summary>What the device took from the pages since its start (pictures shown, samples).</summary>
        public abstract long Taken { get; }

        /// <summary>The page gives what it was asked for, answering its last start.</summary>
        public abstract void Give(FakePage page);
    }

    private sealed class Camera(PageLink link) : Lent("Camera", "camera", "film", "picture")
    {
        private readonly PageCamera _camera = link.Add(new PageCamera(new GeneratedCamera()));
        private readonly byte[] _jpeg = PageCameraTests.Jpeg(200, 30, 30);
        private double _time;

        public override double AnswerSeconds => PageCamera.AnswerSeconds;
        public override void Start() => _camera.Start(_ => { });
        public override void Stop() => _camera.Stop();
        public override bool FromPage => _camera.FromPage;
        public override long Taken => _camera.PicturesShown;
        public override void Give(FakePage page) => page.Picture(_time += 10, _jpeg);
    }

    private sealed class Microphone(PageLink link) : Lent("Microphone", "microphone", "hear", "sound")
    {
        private const int Rate = 16000;

        private readonly PageMicrophone _microphone = link.Add(new PageMicrophone(new StandInMicrophone(new StandInPermissions())));

        public override double AnswerSeconds => PageMicrophone.AnswerSeconds;
        public override void Start() => _microphone.Start(null, loop: true, 2, Rate);
        public override void Stop() => _microphone.End(null);
        public override void Read() => _microphone.GetPosition(null);
        public override bool FromPage => _microphone.FromPage;
        public override long Taken => _microphone.PageSamples;
        private readonly short[] _block = Enumerable.Range(1, 800).Select(i => (short)i).ToArray();

        // At the rate asked, to the start asked last: after a stop, the one it stopped.
        public override void Give(FakePage page) => page.Send(FakePage.MicrophoneMessage(DeviceAnswer.Data, page.Start("microphone"), Rate, _block));
    }

    private void Frame()
    {
        _rig.Advance(1.0 / 60);
        _lent!.Read();
    }

    /// <summary>Some frames: what follows the user happens on the loop.</summary>
    private void Frames(int count = 5)
    {
        for (int i = 0; i < count; i++) Frame();
    }

    /// <summary>The page gives, and the device takes it in (a camera's picture is decoded on a worker, in real time).</summary>
    private void Gives(FakePage page)
    {
        long before = _lent!.Taken;
        _lent.Give(page);
        var watch = Stopwatch.StartNew();
        while (_lent.Taken == before)
        {
            if (watch.Elapsed.TotalSeconds > 10) throw new TimeoutException($"{_lent.Name}: what page {page.Link.Number} gave was not taken within 10 s.");
            Thread.Sleep(2);
            Frame();
        }
        _lent.Read();
        Assert.True(_lent.FromPage);
    }

    public static TheoryData<string> Devices => new() { "camera", "microphone" };

    /// <summary>The device lent, and one page or two: the first page is asked at the start, under the start number given.</summary>
    private (Lent Lent, FakePage First, FakePage? Second, uint Asked) Started(string device, bool twoPages = false)
    {
        // The device first: the pages join what is registered.
        var lent = _lent = device == "camera" ? new Camera(_rig.Link) : new Microphone(_rig.Link);
        var first = new FakePage(_rig.Link);
        var second = twoPages ? new FakePage(_rig.Link) : null;
        lent.Start();
        Assert.True(first.IsAsked(lent.Type));
        uint asked = first.Start(lent.Type);
        Assert.Null(second?.Last(lent.Type));
        return (lent, first, second, asked);
    }

    /// <summary>Nothing the pages sent was dropped, and the stand-in served only where <paramref name="standIn"/> says the page could not lend.</summary>
    private void EndsWithNothingDropped(bool standIn = false)
    {
        Assert.Equal(0, _rig.LogLines("dropped"));
        if (!standIn) Assert.Equal(0, _rig.LogLines("stand-in") + _rig.LogLines("generated picture"));
    }

    [Theory]
    [MemberData(nameof(Devices))]
    public void The_page_the_user_works_in_is_asked_gives_and_is_told_to_stop(string device)
    {
        var (lent, first, _, asked) = Started(device);

        Gives(first);
        lent.Stop();
        Assert.False(first.IsAsked(lent.Type));
        Assert.Equal(asked, first.Start(lent.Type));
        // What the page sent before the stop reached it is no fault, and not taken.
        long stopped = lent.Taken;
        lent.Give(first);
        Frames();
        Assert.Equal(stopped, lent.Taken);
        EndsWithNothingDropped();
    }

    [Theory]
    [MemberData(nameof(Devices))]
    public void A_page_whose_outbox_is_full_still_reads_the_devices_latest_start_or_stop_next(string device)
    {
        var (lent, first, _, asked) = Started(device);
        int read = first.Asked.Count;

        // A tab that lags: the app's requests fill its outbox, and the next is refused.
        for (int i = 0; i <= PageConnection.QueueMessages; i++)
            Assert.Equal(i < PageConnection.QueueMessages, first.Link.Send(PhoneMessages.OpenUrl($"https://example.com/{i}")));
        lent.Stop();
        var stop = first.Asked[read];
        Assert.Equal((lent.Type, false, asked), (stop.GetProperty("type").GetString(), stop.GetProperty("on").GetBoolean(), stop.GetProperty("start").GetUInt32()));
        Assert.Equal(read + 1 + PageConnection.QueueMessages, first.Asked.Count);

        // Started and stopped again while it lags: only the last word of the device waits, and no bound drops it.
        read = first.Asked.Count;
        for (int i = 0; i < PageConnection.QueueMessages; i++) first.Link.Send(PhoneMessages.OpenUrl($"https://example.com/{i}"));
        lent.Start();
        lent.Stop();
        var last = first.Asked[read];
        Assert.Equal((lent.Type, false), (last.GetProperty("type").GetString(), last.GetProperty("on").GetBoolean()));
        Assert.True(last.GetProperty("start").GetUInt32() > asked);
        Assert.Equal(read + 1 + PageConnection.QueueMessages, first.Asked.Count);
    }

    [Theory]
    [MemberData(nameof(Devices))]
    public void A_refusal_hands_over_to_the_stand_in_with_a_log_line(string device)
    {
        var (lent, first, _, _) = Started(device);

        first.Answer(lent.Type, DeviceAnswer.Refused);
        Frames();
        Assert.False(first.IsAsked(lent.Type));
        Assert.False(lent.FromPage);
        Assert.Equal(1, _rig.LogLines($"{lent.Name}: the page's {lent.Type} was refused;"));
        EndsWithNothingDropped(standIn: true);
    }

    [Theory]
    [MemberData(nameof(Devices))]
    public void No_answer_within_the_answer_time_hands_over_to_the_stand_in_with_a_log_line(string device)
    {
        var (lent, first, _, _) = Started(device);

        while (_rig.Loop.Time < lent.AnswerSeconds + 0.1) Frame();
        // The camera's page stays asked: a picture it gives late films in place of the stand-in's.
        Assert.Equal(device == "camera", first.IsAsked(lent.Type));
        Assert.False(lent.FromPage);
        Assert.Equal(1, _rig.LogLines($"{lent.Name}: the page gave no {lent.What} within {lent.AnswerSeconds:0} s;"));
        EndsWithNothingDropped(standIn: true);
    }

    [Theory]
    [MemberData(nameof(Devices))]
    public void While_the_page_says_the_browser_asks_the_user_it_has_all_the_time_they_take(string device)
    {
        var (lent, first, _, _) = Started(device);

        first.Answer(lent.Type, DeviceAnswer.Asking);
        while (_rig.Loop.Time < lent.AnswerSeconds * 2) Frame();
        Assert.True(first.IsAsked(lent.Type));
        Gives(first);
        EndsWithNothingDropped();
    }

    [Theory]
    [MemberData(nameof(Devices))]
    public void When_the_page_goes_the_next_page_to_come_is_asked_under_a_start_of_its_own(string device)
    {
        var (lent, first, _, asked) = Started(device);

        Gives(first);
        first.Leave();
        Frames();
        Assert.Equal(1, _rig.LogLines($"{lent.Name}: the page went;"));
        var next = new FakePage(_rig.Link);
        Frames();
        Assert.True(next.IsAsked(lent.Type));
        Assert.True(next.Start(lent.Type) > asked);
        Assert.Equal(1, _rig.LogLines($"{lent.Name}: page {next.Link.Number} came; it is asked to {lent.Verb} on."));
        Gives(next);
        EndsWithNothingDropped();
    }

    [Theory]
    [MemberData(nameof(Devices))]
    public void When_the_page_goes_another_open_page_is_asked_on(string device)
    {
        var (lent, first, second, asked) = Started(device, twoPages: true);

        Gives(first);
        first.Leave();
        Frames();
        Assert.True(second!.IsAsked(lent.Type));
        Assert.True(second.Start(lent.Type) > asked);
        Assert.Equal(1, _rig.LogLines($"{lent.Name}: the page went; page {second.Link.Number} is asked to {lent.Verb} on."));
        Gives(second);
        EndsWithNothingDropped();
    }

    [Theory]
    [MemberData(nameof(Devices))]
    public void When_the_user_works_in_another_page_it_is_asked_and_the_page_left_is_told_to_stop(string device)
    {
        var (lent, first, second, asked) = Started(device, twoPages: true);

        Gives(first);
        second!.Link.Used();
        Frames();
        Assert.True(second.IsAsked(lent.Type));
        Assert.True(second.Start(lent.Type) > asked);
        Assert.False(first.IsAsked(lent.Type));
        Assert.Equal(asked, first.Start(lent.Type));
        Assert.Equal(1, _rig.LogLines($"{lent.Name}: the user works in page {second.Link.Number}; it is asked to {lent.Verb} on."));
        // The page left sends on a while its stop is on its way: no fault, and not taken.
        long left = lent.Taken;
        lent.Give(first);
        Frames();
        Assert.Equal(left, lent.Taken);
        Gives(second);
        EndsWithNothingDropped();
    }

    [Theory]
    [MemberData(nameof(Devices))]
    public void A_page_switched_to_with_the_keyboard_is_asked_once(string device)
    {
        var (lent, first, second, _) = Started(device, twoPages: true);

        // Switched to with the keyboard: shown, with no input in it.
        Gives(first);
        second!.Link.Shown(true);
        Frames();
        Assert.True(second.IsAsked(lent.Type));
        Assert.False(first.IsAsked(lent.Type));
        Assert.Equal(1, _rig.LogLines($"{lent.Name}: the user works in page {second.Link.Number}; it is asked to {lent.Verb} on."));
        Gives(second);
        // Shown again without having been hidden, it is still the one: nothing is asked anew.
        uint shown = second.Start(lent.Type);
        second.Link.Shown(true);
        Frames();
        Assert.Equal(shown, second.Start(lent.Type));
        EndsWithNothingDropped();
    }

    [Theory]
    [MemberData(nameof(Devices))]
    public void A_hidden_page_gives_way_to_one_shown_and_takes_the_device_back_when_used(string device)
    {
        var (lent, first, second, _) = Started(device, twoPages: true);

        Gives(first);
        first.Link.Shown(false);
        Frames();
        Assert.True(second!.IsAsked(lent.Type));
        Assert.False(first.IsAsked(lent.Type));
        Gives(second);
        // Input in the hidden page (it shows again) brings the device back.
        first.Link.Used();
        Frames();
        Assert.True(first.IsAsked(lent.Type));
        Gives(first);
        EndsWithNothingDropped();
    }

    [Theory]
    [MemberData(nameof(Devices))]
    public void A_device_that_fails_while_it_lends_is_asked_again_then_another_page_is(string device)
    {
        var (lent, first, second, asked) = Started(device, twoPages: true);

        // Unplugged while it lends: the page is asked again, and once that fails too, the other.
        Gives(first);
        first.Answer(lent.Type, DeviceAnswer.Failed);
        Frames();
        Assert.True(first.IsAsked(lent.Type));
        Assert.True(first.Start(lent.Type) > asked);
        Assert.Null(second!.Last(lent.Type));
        Assert.Equal(1, _rig.LogLines($"{lent.Name}: the page's {lent.Type} failed; page {first.Link.Number} is asked to {lent.Verb} again."));
        first.Answer(lent.Type, DeviceAnswer.Missing);
        Frames();
        Assert.False(first.IsAsked(lent.Type));
        Assert.True(second.IsAsked(lent.Type));
        Assert.Equal(1, _rig.LogLines($"{lent.Name}: the page's browser has no {lent.Type}; page {second.Link.Number} is asked to {lent.Verb} on."));
        Gives(second);
        // The other page, failing after it gave, is asked again in its turn.
        second.Answer(lent.Type, DeviceAnswer.Failed);
        Frames();
        Assert.True(second.IsAsked(lent.Type));
        Gives(second);
        EndsWithNothingDropped();
    }
}
