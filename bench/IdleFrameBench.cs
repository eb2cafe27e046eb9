/*
 * Times one `AppLoop` tick, after the manual clock moves on 1/60 s, over 2,000 nodes whose `Idle`
 * component only counts its updates; `Setup` registers the scene before loading it by name.
 */
using BenchmarkDotNet.Attributes;
using Companion.Platform.Loop;
using Companion.Platform.Ui;
using Companion.Platform.Scene;

namespace Companion.Bench;

/// <summary>One frame of a 2,000-node scene with nothing to do: the loop's own overhead.</summary>
[MemoryDiagnoser]
public class IdleFrameBench
{
    private ManualClock _clock = null!;
    private AppLoop _loop = null!;

    private sealed class Idle : Behaviour, IUpdate
    {
        public int Frames;
        public void Update() => Frames++;
    }

    [GlobalSetup]
    public void Setup()
    {
        _clock = new ManualClock();
        _loop = new AppLoop(_clock);
        _loop.AddSystem(new UiSystem(_loop));
        _loop.MakeCurrent();
        _loop.Scenes.Register("Bench", _ => SceneFill.Build(2000, n => n.AddComponent<Idle>()));
        _loop.Scenes.Load("Bench");
        // Ten frames run here, so work left to the first ticks stays out of the measured ones.
        for (int i = 0; i < 10; i++) Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => _loop.Shutdown();

    [Benchmark]
    public void Frame()
    {
        _clock.Advance(1.0 / 60);
        _loop.Tick();
    }
}
