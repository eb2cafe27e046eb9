using System.Collections;
using Companion.Platform.Loop;

namespace Companion.Simulators.Robot;

/// <summary>
/// Work due at a loop time, run on the main thread in the first frame at or after that time, in
/// order of due time and then of scheduling. Nothing runs inside the call that schedules it.
/// </summary>
public sealed class LoopSchedule
{
    private readonly List<(double Due, long Seq, Action Work)> _items = new();
    private long _seq;
    private Routine? _pump;
    private AppLoop? _pumpLoop;

    /// <summary>Loop time now (0 without a loop).</summary>
    public double Now => AppLoop.CurrentOrNull?.Time ?? 0;

    public int Pending => _items.Count;

    public void After(double seconds, Action work)
    {
        var item = (Now + Math.Max(0, seconds), _seq++, work);
        int at = _items.Count;
        while (at > 0 && Compare(_items[at - 1], item) > 0) at--;
        _items.Insert(at, item);
        EnsurePump();
    }

    private static int Compare((double Due, long Seq, Action) a, (double Due, long Seq, Action) b) =>
        a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Seq.CompareTo(b.Seq);

    /// <summary>Forgets everything not yet run.</summary>
    public void Clear() => _items.Clear();

    private void EnsurePump()
    {
        var loop = AppLoop.CurrentOrNull;
        if (loop is null)
        {
            Log.Warning("Simulated device: no loop to run on; its answers wait for one.");
            return;
        }
        if (_pump is not null && !_pump.IsDone && _pumpLoop == loop) return;
        _pumpLoop = loop;
        _pump = loop.Routines.Start(Pump(loop));
    }

    private IEnumerator Pump(AppLoop loop)
    {
        while (_items.Count > 0)
        {
            yield return null;
            // Work run now may schedule more work due now; it runs in this same pass, in order.
            int guard = 0;
            while (_items.Count > 0 && _items[0].Due <= loop.Time + 1e-9 && guard++ < 100_000)
            {
                var work = _items[0].Work;
                _items.RemoveAt(0);
                try { work(); }
                catch (Exception e) { Log.Exception(e); }
            }
        }
    }
}
