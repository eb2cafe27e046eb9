using Companion.App.Tests.Harness;
using Companion.Platform.Data;
using Companion.Platform.Device;
using Companion.Platform.Loop;
using Companion.Platform.Media;

namespace Companion.App.Tests.Community;

/// <summary>
/// An MP4 writer that keeps what it was given: frames (stamp, loop time, first and last pixel, the generated
/// camera's frame number drawn in), the times its last frame was repeated for, and sample buffers.
/// With <see cref="HoldFinish"/> its finish waits for <see cref="Release"/>, as a slow encoder's would;
/// with <see cref="FailFinish"/> it ends without a file, as a failed encoder's does. Aborted while its
/// finish is held, it keeps the take for the next start, as a writer given up with some of its picture does.
/// </summary>
internal sealed class FakeMp4Writer(Mp4WriterSettings settings, AppLoop loop) : IMp4Writer
{
    private readonly object _gate = new();

    public Mp4WriterSettings Settings { get; } = settings;
    public List<(long Stamp, double Time, uint First, uint Last, long Number)> Frames { get; } = new();
    public List<(long Stamp, double Time)> Repeats { get; } = new();
    public List<(int Count, long Stamp)> Buffers { get; } = new();
    public bool Aborted { get; private set; }
    public bool Finished { get; private set; }
    public string? Path { get; private set; }
    public bool HoldFinish { get; init; }
    public bool FailFinish { get; init; }
    private Action? _held;

    /// <summary>
    /// Takes from now on go to fake writers, listed as they are made (into <paramref name="into"/> when
    /// given); <paramref name="finish"/> says by a take's place in that list whether its finish is held
    /// and whether it fails. Without it every finish comes in the next frame.
    /// </summary>
    public static List<FakeMp4Writer> Install(AppHarness h, Func<int, (bool Hold, bool Fail)>? finish = null, List<FakeMp4Writer>? into = null)
    {
        var writers = into ?? new List<FakeMp4Writer>();
        DeviceServices.Mp4Writer = s =>
        {
            var (hold, fail) = finish?.Invoke(writers.Count) ?? default;
            var w = new FakeMp4Writer(s, h.Loop) { HoldFinish = hold, FailFinish = fail };
            writers.Add(w);
            return w;
        };
        return writers;
    }

    /// <summary>Takes from now on go to fake writers whose finish waits for <see cref="Release"/>.</summary>
    public static List<FakeMp4Writer> Holding(AppHarness h, List<FakeMp4Writer>? into = null) => Install(h, _ => (true, false), into);

    /// <summary>
    /// Takes from now on go to fake writers; the first one's finish fails ("fails"), waits for
    /// <see cref="Release"/> ("never comes") or fails once released ("fails late"); the later ones' finish
    /// waits for it as <paramref name="heldAfter"/> says.
    /// </summary>
    public static List<FakeMp4Writer> FirstFinish(AppHarness h, string first, bool heldAfter = false) =>
        Install(h, i => i == 0 ? (first is "never comes" or "fails late", first is "fails" or "fails late") : (heldAfter, false));

    public void CommitFrame(ReadOnlySpan<byte> rgba, long timestampNs) =>
        Frames.Add((timestampNs, loop.Time, BitConverter.ToUInt32(rgba[..4]), BitConverter.ToUInt32(rgba[^4..]),
            GeneratedCamera.ReadFrameNumber(rgba, Settings.Width, Settings.Height)));

    public void RepeatFrame(long timestampNs)
    {
        if (Frames.Count > 0) Repeats.Add((timestampNs, loop.Time));
    }

    public void CommitSamples(ReadOnlySpan<float> samples, long timestampNs)
    {
        lock (_gate) Buffers.Add((samples.Length, timestampNs));
    }

    public List<(int Count, long Stamp)> BuffersSoFar()
    {
        lock (_gate) return [.. Buffers];
    }

    public void FinishWriting(Action<string> done)
    {
        Finished = true;
        string path = "";
        if (!FailFinish)
        {
            Path = path = Mp4Writers.NewRecordingPath();
            FileStore.WriteBytes(Path, Mp4Header.WriteHeaderOnly(1, Settings.Width, Settings.Height));
        }
        if (HoldFinish) _held = () => done(path);
        else loop.Post(() => done(path));
    }

    /// <summary>Lets a held finish complete in the next frame.</summary>
    public void Release()
    {
        var held = _held ?? throw new InvalidOperationException("No finish is held.");
        _held = null;
        loop.Post(held);
    }

    public void Abort() => Aborted = true;

    public bool KeptForNextStart => Finished && Aborted && _held is not null;
}
