using System.Diagnostics.Tracing;
using Microsoft.Diagnostics.NETCore.Client;
using Microsoft.Diagnostics.Tracing;

namespace Companion.Bench.Page;

/// <summary>
/// Another .NET process's garbage collector as its runtime reports it each second over the diagnostics
/// port: collections of each generation so far, and the heap's size, its large object heap and what it
/// holds committed.
/// </summary>
internal sealed class RuntimeCounters : IDisposable
{
    private readonly EventPipeSession _session;
    private readonly EventPipeEventSource _source;
    private readonly Task _reading;
    private readonly object _gate = new();
    private readonly Dictionary<string, double> _now = new(StringComparer.Ordinal);

    public RuntimeCounters(int pid)
    {
        var client = new DiagnosticsClient(pid);
        var providers = new[]
        {
            new EventPipeProvider("System.Runtime", EventLevel.Informational, 0, new Dictionary<string, string> { ["EventCounterIntervalSec"] = "1" }),
        };
        _session = client.StartEventPipeSession(providers, requestRundown: false);
        _source = new EventPipeEventSource(_session.EventStream);
        _source.Dynamic.All += Read;
        _reading = Task.Run(() => _source.Process());
    }

    /// <summary>The counters' values now: collections so far ("gen-0-gc-count"), sizes as last said ("gc-heap-size", MB).</summary>
    public double this[string name]
    {
        get { lock (_gate) return _now.GetValueOrDefault(name); }
    }

    private void Read(TraceEvent e)
    {
        if (e.EventName != "EventCounters" || e.PayloadValue(0) is not IDictionary<string, object> outer || outer["Payload"] is not IDictionary<string, object> payload) return;
        string name = (string)payload["Name"];
        lock (_gate)
        {
            if (payload.TryGetValue("Increment", out var increment)) _now[name] = _now.GetValueOrDefault(name) + Convert.ToDouble(increment);
            else _now[name] = Convert.ToDouble(payload["Mean"]);
        }
    }

    public void Dispose()
    {
        try { _session.Stop(); }
        catch (Exception e) when (e is ServerNotAvailableException or IOException or TimeoutException) { }
        _reading.Wait(TimeSpan.FromSeconds(5));
        _session.Dispose();
        _source.Dispose();
    }
}
