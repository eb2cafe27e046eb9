using System.Collections.Concurrent;
using Companion.Host.Link;
using Companion.Platform.Device;
using Companion.Platform.Loop;

namespace Companion.Host.Tests.Harness;

/// <summary>
/// What a test of a device the page lends stands on: fresh stand-ins, a loop on a manual clock made
/// current, the log caught, and the pages' link for the devices and the pages standing in for the browser.
/// </summary>
internal sealed class LoopRig : IDisposable
{
    private readonly ConcurrentQueue<string> _log = new();
    private readonly Action<string> _sink = Log.Sink;

    public ManualClock Clock { get; } = new();
    public AppLoop Loop { get; }
    /// <summary>The pages' link: register the devices under test before the pages join.</summary>
    public PageLink Link { get; } = new();

    public LoopRig()
    {
        DeviceServices.ResetToDefaults();
        Loop = new AppLoop(Clock).MakeCurrent();
        Log.Enabled = true;
        Log.Sink = _log.Enqueue;
    }

    /// <summary>One frame, <paramref name="seconds"/> of the clock after the last.</summary>
    public void Advance(double seconds)
    {
        Clock.Advance(seconds);
        Loop.Tick();
    }

    /// <summary>The log's lines so far, each with its level's letter first ("W Camera: ...").</summary>
    public IEnumerable<string> Lines => _log;

    /// <summary>How many log lines hold <paramref name="part"/>.</summary>
    public int LogLines(string part) => _log.Count(l => l.Contains(part, StringComparison.Ordinal));

    public void Dispose()
    {
        Loop.Shutdown();
        Log.Sink = _sink;
        DeviceServices.ResetToDefaults();
    }
}
