using System.Numerics;
using BenchmarkDotNet.Attributes;
using Companion.Platform.Loop;
using Companion.Platform.Media;
using Companion.Platform.Ui;
using Companion.RobotLink;
using Companion.Scenes;

namespace Companion.Bench;

/// <summary>
/// A 256 x 256 thumbnail of the robot model after a pose change: every box gathered, shaded,
/// sorted and rastered (target: median under 5 ms), and the same picture shrunk to a 100 x 100 PNG.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class ModelThumbnailBench
{
    private ManualClock _clock = null!;
    private AppLoop _loop = null!;
    private RobotModelCamera _view = null!;
    private Texture2D _thumbnail = null!;
    private float _turn = 1f;

    [GlobalSetup]
    public void Setup()
    {
        _clock = new ManualClock();
        _loop = new AppLoop(_clock);
        _loop.AddSystem(new UiSystem(_loop));
        _loop.MakeCurrent();
        AppScenes.RegisterAll(_loop.Scenes);
        _loop.Scenes.Load(SceneNames.RobotModel);
        _clock.Advance(1.0 / 60);
        _loop.Tick();
        _view = _loop.Scenes.Find(RobotModelScene.CameraName)!.GetComponent<RobotModelCamera>()!;
        _thumbnail = new Texture2D(256, 256);
    }

    [GlobalCleanup]
    public void Cleanup() => _loop.Shutdown();

    [Benchmark]
    public bool Render256()
    {
        // A joint change, so the camera cannot skip the raster.
        _turn = -_turn;
        MoveModle.Instance!.MoveElbowL(_turn);
        return _view.Camera!.Render(_thumbnail);
    }

    [Benchmark]
    public byte[] Render256ToPng100()
    {
        Render256();
        return ImageCodec.EncodePng(ImageCodec.Resize(_thumbnail, 100, 100));
    }
}
