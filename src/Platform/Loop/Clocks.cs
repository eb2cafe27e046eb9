using System.Diagnostics;

namespace Companion.Platform.Loop;

/// <summary>The one source of time for the loop; nothing else reads the wall clock.</summary>
public interface IClock
{
    /// <summary>Seconds since the clock started.</summary>
    double Now { get; }
}

/// <summary>The machine's monotonic clock, for the host's loop.</summary>
public sealed class RealClock : IClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    /// <inheritdoc/>
    public double Now => _watch.Elapsed.TotalSeconds;
}

/// <summary>A clock that only moves when told to, so long waits cost nothing in tests.</summary>
public sealed class ManualClock : IClock
{
    /// <inheritdoc/>
    public double Now { get; private set; }

    /// <summary>Moves the clock on by that many seconds (never back).</summary>
    public void Advance(double seconds)
    {
        if (seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds));
        Now += seconds;
    }
}
