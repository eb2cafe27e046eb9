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
        private readonly PageCamera _camera = link.Add(new PageCamera(link.Pages, new GeneratedCamera()));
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

        private readonly PageMicrophone _microphone = link.Add(new PageMicrophone(link.Pages, new StandInMicrophone(new StandInPermissions())));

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

    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        foreach (var device in new[] { "camera", "microphone" })
            foreach (var what in new[] { "asked, answered and stopped", "refused", "no answer", "the page went", "the page went while another is open", "another page is used",
                "another page is shown", "the page is hidden while another shows", "the device fails while another page is open" })
                data.Add(device, what);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_lent_device_asks_the_page_the_user_works_in_and_follows_the_user(string device, string what)
    {
        // The device first: the pages join what is registered.
        var lent = _lent = device == "camera" ? new Camera(_rig.Link) : new Microphone(_rig.Link);
        var first = new FakePage(_rig.Link);
        var second = what.Contains("another", StringComparison.Ordinal) ? new FakePage(_rig.Link) : null;
        lent.Start();
        Assert.True(first.IsAsked(lent.Type));
        uint asked = first.Start(lent.Type);
        Assert.Null(second?.Last(lent.Type));
        string name = lent.Name;

        switch (what)
        {
            case "asked, answered and stopped":
                Gives(first);
                lent.Stop();
                Assert.False(first.IsAsked(lent.Type));
                Assert.Equal(asked, first.Start(lent.Type));
                // What the page sent before the stop reached it is no fault, and not taken.
                long stopped = lent.Taken;
                lent.Give(first);
                Frames();
                Assert.Equal(stopped, lent.Taken);
                break;
            case "refused":
                first.Answer(lent.Type, DeviceAnswer.Refused);
                Frames();
                Assert.False(first.IsAsked(lent.Type));
                Assert.False(lent.FromPage);
                Assert.Equal(1, _rig.LogLines($"{name}: the page's {lent.Type} was refused;"));
                break;
            case "no answer":
                while (_rig.Loop.Time < lent.AnswerSeconds + 0.1) Frame();
                Assert.False(first.IsAsked(lent.Type));
                Assert.False(lent.FromPage);
                Assert.Equal(1, _rig.LogLines($"{name}: the page gave no {lent.What} within {lent.AnswerSeconds:0} s;"));
                break;
            case "the page went":
                Gives(first);
                first.Leave();
                Frames();
                Assert.Equal(1, _rig.LogLines($"{name}: the page went;"));
                // The next page to come is asked, under a start of its own.
                var next = new FakePage(_rig.Link);
                Frames();
                Assert.True(next.IsAsked(lent.Type));
                Assert.True(next.Start(lent.Type) > asked);
                Assert.Equal(1, _rig.LogLines($"{name}: page {next.Link.Number} came; it is asked to {lent.Verb} on."));
                Gives(next);
                break;
            case "the page went while another is open":
                Gives(first);
                first.Leave();
                Frames();
                Assert.True(second!.IsAsked(lent.Type));
                Assert.True(second.Start(lent.Type) > asked);
                Assert.Equal(1, _rig.LogLines($"{name}: the page went; page {second.Link.Number} is asked to {lent.Verb} on."));
                Gives(second);
                break;
            case "another page is used":
                Gives(first);
                second!.Link.Used();
                Frames();
                Assert.True(second.IsAsked(lent.Type));
                Assert.True(second.Start(lent.Type) > asked);
                Assert.False(first.IsAsked(lent.Type));
                Assert.Equal(asked, first.Start(lent.Type));
                Assert.Equal(1, _rig.LogLines($"{name}: the user works in page {second.Link.Number}; it is asked to {lent.Verb} on."));
                // The page left sends on a while its stop is on its way: no fault, and not taken.
                long left = lent.Taken;
                lent.Give(first);
                Frames();
                Assert.Equal(left, lent.Taken);
                Gives(second);
                break;
            case "another page is shown":
                // Switched to with the keyboard: shown, with no input in it.
                Gives(first);
                second!.Link.Shown(true);
                Frames();
                Assert.True(second.IsAsked(lent.Type));
                Assert.False(first.IsAsked(lent.Type));
                Assert.Equal(1, _rig.LogLines($"{name}: the user works in page {second.Link.Number}; it is asked to {lent.Verb} on."));
                Gives(second);
                // Shown again without having been hidden, it is still the one: nothing is asked anew.
                uint shown = second.Start(lent.Type);
                second.Link.Shown(true);
                Frames();
                Assert.Equal(shown, second.Start(lent.Type));
                break;
            case "the page is hidden while another shows":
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
                break;
            case "the device fails while another page is open":
                // Unplugged while it lends: the page is asked again, and once that fails too, the other.
                Gives(first);
                first.Answer(lent.Type, DeviceAnswer.Failed);
                Frames();
                Assert.True(first.IsAsked(lent.Type));
                Assert.True(first.Start(lent.Type) > asked);
                Assert.Null(second!.Last(lent.Type));
                Assert.Equal(1, _rig.LogLines($"{name}: the page's {lent.Type} failed; page {first.Link.Number} is asked to {lent.Verb} again."));
                first.Answer(lent.Type, DeviceAnswer.Missing);
                Frames();
                Assert.False(first.IsAsked(lent.Type));
                Assert.True(second.IsAsked(lent.Type));
                Assert.Equal(1, _rig.LogLines($"{name}: the page's browser has no {lent.Type}; page {second.Link.Number} is asked to {lent.Verb} on."));
                Gives(second);
                // The other page, failing after it gave, is asked again in its turn.
                second.Answer(lent.Type, DeviceAnswer.Failed);
                Frames();
                Assert.True(second.IsAsked(lent.Type));
                Gives(second);
                break;
        }
        Assert.Equal(0, _rig.LogLines("dropped"));
        if (what is not ("refused" or "no answer")) Assert.Equal(0, _rig.LogLines("stand-in") + _rig.LogLines("generated picture"));
    }
}
