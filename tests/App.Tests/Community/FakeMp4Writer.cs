using Companion.Platform.Data;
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
