using Companion.Platform.Loop;

namespace Companion.Host.Devices;

/// <summary>
/// What a device takes from a page is bounded: at most so much a second (with a burst for the page's
/// and the network's jitter), and each kind of fault is said once per start in the log, so that a
/// page sending the same bad message again and again floods neither the app nor its log.
/// Used from the page's socket thread and the loop's.
/// </summary>
internal sealed class PageDeviceGuard
{
    /// <summary>Different faults said per start; a page inventing new ones goes unsaid after these.</summary>
    public const int MostFaults = 8;

    private readonly string _device;
    private readonly object _gate = new();
    private readonly HashSet<string> _said = new(StringComparer.Ordinal);
    private double _perSecond;
    private double _burst;
    private double _tokens;
    private IClock? _clock;
    private double _at;

    public PageDeviceGuard(string device) => _device = device;

    /// <summary>
    /// A new start: nothing said yet, and room for <paramref name="burst"/> at once, then
    /// <paramref name="perSecond"/> on the loop's <paramref name="clock"/>.
    /// </summary>
    public void Reset(double perSecond, double burst, IClock clock)
    {
        lock (_gate)
        {
            _said.Clear();
            _perSecond = perSecond;
            _burst = _tokens = burst;
            _clock = clock;
            _at = clock.Now;
        }
    }

    /// <summary>Takes <paramref name="amount"/> (pictures, samples) when the rate allows it now.</summary>
    public bool Take(double amount)
    {
        lock (_gate)
        {
            if (_clock is null) return false;
            double now = _clock.Now;
            _tokens = Math.Min(_burst, _tokens + Math.Max(0, now - _at) * _perSecond);
            _at = now;
            if (_tokens < amount) return false;
            _tokens -= amount;
            return true;
        }
    }

    /// <summary>A message dropped: the log says so the first time this start (the page's bytes are never quoted).</summary>
    public void Dropped(string what)
    {
        bool say;
        lock (_gate) say = _said.Count < MostFaults && _said.Add(what);
        if (say) Log.Warning($"{_device}: dropped {what} from the page (said once per start).");
    }
}
