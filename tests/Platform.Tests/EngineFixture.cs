using Companion.Platform.Loop;
using Companion.Platform.Ui;

namespace Companion.Platform.Tests;

/// <summary>A fresh loop on a manual clock with its UI system, current for the test's duration.</summary>
public sealed class EngineFixture : IDisposable
{
    public ManualClock Clock { get; } = new();
    public AppLoop Loop { get; }

    public EngineFixture()
    {
        Loop = new AppLoop(Clock);
        Loop.AddSystem(new UiSystem(Loop));
        Loop.MakeCurrent();
    }

    /// <summary>Runs frames at 60 per second of clock time.</summary>
    public void Advance(double seconds)
    {
        int frames = (int)Math.Round(seconds * 60);
        for (int i = 0; i < frames; i++) Frame();
    }

    public void Frame(double dt = 1.0 / 60)
    {
        Clock.Advance(dt);
        Loop.Tick();
    }

    public void Dispose() => Loop.Shutdown();
}
