using BenchmarkDotNet.Attributes;
using Companion.Media;
using Companion.Platform.Data;
using Companion.Platform.Loop;
using Companion.Platform.Media;
using Companion.Platform.Ui;

namespace Companion.Bench;

/// <summary>
/// The recorder's frame step at 640 x 480 on the main thread: the 180-degree turn into its reused buffer
/// and the commit to the MP4 writer (ffmpeg where installed), which copies the pixels before returning.
/// Target: under 2 ms, with no allocation that grows with the picture. And a second of a take, 60 loop
/// frames with a camera of 30 pictures a second: every frame's picture copied, as the recorder did, against
/// only the new pictures copied and the others repeated (<see cref="TakeFrames"/>, as a lease hands them out).
/// </summary>
[MemoryDiagnoser]
public class RecorderFrameBench
{
    private AppLoop _loop = null!;
    private IMp4Writer _writer = null!;
    private byte[] _frame = null!;
    private long _stamp;
    private string _folder = "";
    private Texture2D _preview = null!;
    private TakeFrames _take = null!;
    private readonly object _gate = new();

    private const int LoopFrames = 60;
    private const long LoopFrameNs = 1_000_000_000 / LoopFrames;

    [GlobalSetup]
    public void Setup()
    {
        _loop = new AppLoop(new ManualClock());
        _loop.AddSystem(new UiSystem(_loop));
        _loop.MakeCurrent();
        _folder = Path.Combine(Path.GetTempPath(), "companion-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        PersistentData.Path = _folder;
        _writer = Mp4Writers.Create(new Mp4WriterSettings(640, 480, 30, 16000, 1, 10_000_000, 2, 64_000));
        _frame = new byte[640 * 480 * 4];
        Random.Shared.NextBytes(_frame);
        _preview = new Texture2D(640, 480, (byte[])_frame.Clone(), "Camera");
        _take = new TakeFrames(_writer, _gate);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _writer.Abort();
        _loop.Shutdown();
    }

    [Benchmark]
    public void TurnedFrameStep()
    {
        var turned = Color32Tool.Rotation180(_frame, 640, 480);
        _writer.CommitFrame(turned, _stamp += 33_333_333);
    }

    [Benchmark]
    public void TakeSecondEveryFrameCopied()
    {
        for (int f = 0; f < LoopFrames; f++)
        {
            if (f % 2 == 0) _preview.Apply();
            lock (_gate) _writer.CommitFrame(_preview.Pixels, _stamp += LoopFrameNs);
        }
    }

    [Benchmark]
    public void TakeSecondNewPicturesCopied()
    {
        for (int f = 0; f < LoopFrames; f++)
        {
            if (f % 2 == 0) _preview.Apply();
            _take.Add(LeasedPicture.Of(_preview, 0), turned: false, _stamp += LoopFrameNs);
        }
    }
}
