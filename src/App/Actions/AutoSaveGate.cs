using System.Collections;
using Companion.Foundation;
using Companion.Platform.Loop;
using Companion.Platform.Scene;

namespace Companion.Actions;

/// <summary>
/// The editors' steps that drop the work on the screen (leaving, opening another program) go on only
/// once its auto-save was written. When it could not be, the work stays and the user is asked
/// ("AutoSaveFailedGoOn"); the step goes on only on the confirm, and only while the screen is still
/// open. An auto-save written off the loop holds the screen under the waiting panel until it reports,
/// at most <see cref="WriteWaitSeconds"/>: a write that never ends counts as not written.
/// </summary>
public sealed class AutoSaveGate
{
    public const double WriteWaitSeconds = 10;

    private readonly Behaviour _screen;
    private readonly string _name;
    private readonly Func<bool> _isOpen;
    private Action<bool>? _waitingFor;
    private ShowMsgCanvasScript.Waiting? _hold;
    private Routine? _giveUp;

    public AutoSaveGate(Behaviour screen, string name, Func<bool> isOpen)
    {
        _screen = screen;
        _name = name;
        _isOpen = isOpen;
    }

    /// <summary>A step waits for its auto-save's report.</summary>
    public bool Waiting => _waitingFor is not null;

    /// <summary>The step after an auto-save already done; <paramref name="written"/> is true also when there was nothing to write.</summary>
    public void AfterSave(bool written, Action step)
    {
        if (Waiting) return;
        GoOnOrAsk(written, step);
    }

    /// <summary>
    /// The step after an auto-save that reports once, on the loop, whether the work was written (true
    /// also when there was nothing to write), at once or later. While a step waits, another is ignored.
    /// </summary>
    public void AfterSave(Action<Action<bool>> autoSave, Action step)
    {
        if (Waiting) return;
        Action<bool>? report = null;
        bool deferred = false;
        report = written =>
        {
            if (_waitingFor != report) return;
            EndWait();
            // A report that comes later finds the screen as the wait left it, unless its scene went.
            if (deferred && (_screen.IsDestroyed || !_isOpen())) return;
            GoOnOrAsk(written, step);
        };
        _waitingFor = report;
        autoSave(report);
        if (_waitingFor != report) return;
        deferred = true;
        _hold = ShowMsgCanvasScript.Instance?.ShowWaiting();
        _giveUp = _screen.StartRoutine(GiveUp(report));
    }

    private IEnumerator GiveUp(Action<bool> report)
    {
        yield return Wait.Seconds(WriteWaitSeconds);
        _giveUp = null;
        Log.Warning($"{_name}: the auto-save was not written within {WriteWaitSeconds} s; the work stays.");
        report(false);
    }

    private void EndWait()
    {
        _waitingFor = null;
        _hold?.Close();
        _hold = null;
        _screen.StopRoutine(_giveUp);
        _giveUp = null;
    }

    private void GoOnOrAsk(bool written, Action step)
    {
        if (written) step();
        else ShowMsgCanvasScript.Instance?.ShowSpecialWindowTip("AutoSaveFailedGoOn", () =>
        {
            if (!_screen.IsDestroyed && _isOpen()) step();
        });
    }
}
