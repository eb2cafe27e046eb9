using System.Collections.Concurrent;
using Companion.Composition;
using Companion.Host.Link;
using Companion.Platform.Loop;

namespace Companion.Host.Tests.Harness;

/// <summary>
/// What a test of a device the page lends stands on: the app composed as the host's is, with its
/// defaults for stand-ins, its loop on a manual clock made current and the log caught, and undone
/// as the host's is; and the pages' link for the devices and the pages standing in for the browser.
/// </summary>
internal sealed class LoopRig : IDisposable
{
    private readonly ConcurrentQueue<string> _log = new();
    private readonly InstalledApp _app;

    public ManualClock Clock { get; } = new();
    public AppLoop Loop { get; }
    /// <summary>The pages' link: register the devices under test before the pages join.</summary>
    public PageLink Link { get; } = new();

    public LoopRig()
    {
        _app = new AppComposition { Clock = Clock, LogSink = _log.Enqueue }.Install();
        Loop = _app.Loop.MakeCurrent();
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

    public void Dispose() => _app.Dispose();
}
