using Companion.App.Tests.Harness;
using Companion.Host.Devices;
using Companion.Host.Link;
using Companion.Host.Tests.Harness;
using Companion.Media;
using Companion.Platform.Device;
using Companion.Platform.Media;
using static Companion.App.Tests.Foundation.StartupSession;

namespace Companion.Host.Tests.Parts;

/// <summary>
/// A take with the browser's camera on the two screens that record (the remote control and the action
/// video pop-up), tapped as a user taps them, on the manual clock, with a page standing in for the
/// browser behind the camera: what the take's video begins with, and its sound with it.
/// </summary>
public sealed class PageTakeTests : IDisposable
{
    private readonly AppHarness _h;
    private readonly PageLink _link = new();
    private readonly PageCamera _camera;
    private readonly List<KeptTake> _takes = new();

    public PageTakeTests()
    {
        _h = new AppHarness();
        _h.SignIn();
        _h.ConnectRobot().Advance(0.6);
        // As in the host, the loop's clock is ahead of its time, which counts a stall (here of 10 s) as its longest frame.
        _h.Clock.Advance(10);
        _h.Frame();
        Assert.True(_h.Clock.Now - _h.Loop.Time > 5);
        DeviceServices.Camera = _camera = _link.Add(new PageCamera(_h.Camera));
        // The page's pictures are decoded off the loop: each lands before the clock moves on, however busy the machine.
        _h.AnswersOnTheirWay.Add(() => _camera.Decoding);
        DeviceServices.Mp4Writer = settings =>
        {
            var take = new KeptTake(settings);
            _takes.Add(take);
            return take;
        };
    }

    public void Dispose()
    {
        _camera.Stop();
        _h.Dispose();
    }

    /// <summary>
    /// A writer that keeps the colour at the middle of each frame committed, the stamps, and the samples;
    /// its file is the header-only one of the take's length.
    /// </summary>
    private sealed class KeptTake(Mp4WriterSettings settings) : IMp4Writer
    {
        private readonly HeaderOnlyMp4Writer _file = new(settings);
        private long _samples;

        public List<(long Stamp, byte R, byte G, byte B)> Frames { get; } = new();
        public long LastStamp { get; private set; }
        public long Samples => Interlocked.Read(ref _samples);

        public void CommitFrame(ReadOnlySpan<byte> rgba, long timestampNs)
        {
            int i = (settings.Height / 2 * settings.Width + settings.Width / 2) * 4;
            Frames.Add((timestampNs, rgba[i], rgba[i + 1], rgba[i + 2]));
            LastStamp = timestampNs;
            _file.CommitFrame(rgba, timestampNs);
        }

        public void RepeatFrame(long timestampNs)
        {
            LastStamp = Math.Max(LastStamp, timestampNs);
            _file.RepeatFrame(timestampNs);
        }

        public void CommitSamples(ReadOnlySpan<float> samples, long timestampNs)
        {
            Interlocked.Add(ref _samples, samples.Length);
            _file.CommitSamples(samples, timestampNs);
        }

        public void FinishWriting(Action<string> done) => _file.FinishWriting(done);

        public void Abort() => _file.Abort();

        public bool KeptForNextStart => _file.KeptForNextStart;
    }

    /// <summary>The screen opened and its camera turned on, as a user taps them; when the page was asked for the camera.</summary>
    private double OpenCamera(string screen, FakePage page)
    {
        if (screen == "the remote control")
        {
            _h.Tap("ToBTControlButton");
            _h.Tap("OpenRecordButton");
        }
        else
        {
            _h.Tap("ToActionButton");
            _h.Tap("ToRecordBtn");
        }
        RunReal(_h, () => page.Last("camera") is not null, "the page asked for its camera");
        return _h.Loop.Time;
    }

    /// <summary>A picture of one colour as the page sends it, captured now: its time counts from the ask, when the page's camera began.</summary>
    private void Picture(FakePage page, double askedAt, byte red, byte green, byte blue) =>
        page.Picture((_h.Loop.Time - askedAt) * 1000, PageCameraTests.Jpeg(red, green, blue));

    private static bool Red((long, byte R, byte G, byte B) f) => f.R > 150 && f.G < 80 && f.B < 80;

    private static bool Blue((long, byte R, byte G, byte B) f) => f.B > 150 && f.R < 80 && f.G < 80;

    [Theory]
    [InlineData("the remote control")]
    [InlineData("the action video pop-up")]
    public void A_take_begins_with_a_picture_captured_after_the_tap_and_its_sound_begins_with_it(string screen)
    {
        var page = new FakePage(_link);
        double askedAt = OpenCamera(screen, page);
        // The page's camera comes on: its first picture, red; then none while nothing reads them.
        Picture(page, askedAt, 200, 0, 0);
        RunReal(_h, () => _h.IsShown("RecordButton"), "the camera running");
        // The user frames the robot for 5 s, the camera turned away from the red.
        _h.Advance(5);

        _h.Tap("RecordButton");
        // The page hears that its pictures are wanted and its next one comes a while later: blue, as the camera sees now.
        _h.Advance(0.5);
        Picture(page, askedAt, 0, 0, 200);
        RunReal(_h, () => _takes.Count == 1 && _takes[0].Frames.Count > 0, "the take's first frame");
        for (int i = 0; i < 30; i++)
        {
            Picture(page, askedAt, 0, 0, (byte)(200 + i % 2 * 20));
            _h.Frame();
            _h.Frame();
        }
        RunReal(_h, () => _takes[0].Frames.Count > 20, "the take's frames");
        _h.Tap("RecordButton");
        RunReal(_h, () => _h.LogLines.Any(l => l.Contains("录像文件路径:", StringComparison.Ordinal)), "the take's file");

        var take = _takes[0];
        Assert.DoesNotContain(take.Frames, Red);
        Assert.True(Blue(take.Frames[0]), $"the take begins with {take.Frames[0]}");
        // The sound lasts as long as the pictures, from the first on: not from the tap, half a second before.
        double pictures = take.LastStamp / 1e9;
        double sound = take.Samples / 16000.0;
        Assert.InRange(sound - pictures, -0.15, 0.15);
    }

    /// <summary>What happens while the take waits for the camera's first picture since the tap.</summary>
    public static TheoryData<string> WhileTheTakeWaits => new() { "stopped", "no picture comes", "the screen closed" };

    [Theory]
    [MemberData(nameof(WhileTheTakeWaits))]
    public void A_take_waiting_for_its_first_picture_stopped_or_closed_or_given_none_ends_as_the_user_expects(string what)
    {
        var page = new FakePage(_link);
        double askedAt = OpenCamera("the remote control", page);
        Picture(page, askedAt, 200, 0, 0);
        RunReal(_h, () => _h.IsShown("RecordButton"), "the camera running");
        _h.Advance(5);
        _h.Tap("RecordButton");
        switch (what)
        {
            case "stopped":
                // A double tap: the take still gets its first picture, and ends with it.
                _h.Tap("RecordButton");
                _h.Advance(0.3);
                Assert.Empty(_takes[0].Frames);
                Picture(page, askedAt, 0, 0, 200);
                RunReal(_h, () => _h.IsShown("RecordDoneUseVideoTip"), "the take's done panel");
                Assert.Equal([true], _takes[0].Frames.Select(Blue));
                break;
            case "no picture comes":
                // The page films no more (gone, or stuck): the take begins with the picture shown, said in the log.
                _h.Advance(VideoRecoderManager.FirstPictureSeconds - 0.1);
                Assert.Empty(_takes[0].Frames);
                _h.Advance(0.2);
                Assert.Single(_takes[0].Frames);
                Assert.Contains(_h.LogLines, l => l.Contains("the camera gave no picture within 2 s of the tap", StringComparison.Ordinal));
                _h.Advance(1);
                _h.Tap("RecordButton");
                RunReal(_h, () => _h.IsShown("RecordDoneUseVideoTip"), "the take's done panel");
                Assert.True(_takes[0].LastStamp > 0.9e9);
                break;
            case "the screen closed":
                _h.Tap("ControlCanvasReturnBtn");
                Picture(page, askedAt, 0, 0, 200);
                _h.Advance(1);
                Assert.Empty(_takes[0].Frames);
                Assert.False(_camera.IsRunning);
                Assert.DoesNotContain(_h.LogLines, l => l.Contains("录像文件路径:", StringComparison.Ordinal));
                break;
        }
    }
}
