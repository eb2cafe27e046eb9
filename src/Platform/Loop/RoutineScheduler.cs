using Companion.Platform.Scene;

namespace Companion.Platform.Loop;

/// <summary>Resumes routines in the phase of the frame that their wait belongs to.</summary>
public sealed class RoutineScheduler
{
    private readonly AppLoop _loop;
    private readonly List<Routine> _running = new();
    private readonly List<Routine> _added = new();
    private int _pass;

    internal RoutineScheduler(AppLoop loop) => _loop = loop;

    /// <summary>The routines running or about to start.</summary>
    public int Count => _running.Count + _added.Count;

    /// <summary>Starts a routine that no behaviour owns; it ends only when it finishes or is stopped.</summary>
    public Routine Start(System.Collections.IEnumerator body)
    {
        var routine = new Routine(body, null);
        Start(routine);
        return routine;
    }

    internal void Start(Routine routine)
    {
        routine.Step(_loop);
        if (!routine.IsDone) _added.Add(routine);
        else ForgetOwner(routine);
    }

    internal void RunUpdatePhase() => Run(Phase.Update);

    internal void RunEndOfFramePhase() => Run(Phase.EndOfFrame);

    internal void RunFixedPhase() => Run(Phase.Fixed);

    private enum Phase { Update, EndOfFrame, Fixed }

    private bool Ready(Routine r, Phase phase) => phase switch
    {
        Phase.Update => r.ReadyInUpdate(_loop),
        Phase.EndOfFrame => r.Kind == WaitKind.EndOfFrame,
        _ => r.Kind == WaitKind.FixedStep,
    };

    private void Run(Phase phase)
    {
        if (_added.Count > 0)
        {
            _running.AddRange(_added);
            _added.Clear();
        }
        if (_running.Count == 0) return;
        int pass = ++_pass;
        bool anyDone = false;
        // Routines started during this pass wait in _added until the next pass.
        for (int i = 0; i < _running.Count; i++)
        {
            var r = _running[i];
            if (r.IsDone) { anyDone = true; continue; }
            if (r.SteppedInPass == pass) continue;
            if (!OwnerAlive(r)) { r.Stop(); anyDone = true; continue; }
            if (!Ready(r, phase))
            {
                // A wait condition that threw has ended the routine.
                if (r.IsDone) { anyDone = true; Ended(r, pass); }
                continue;
            }
            r.SteppedInPass = pass;
            r.Step(_loop);
            if (r.IsDone) { anyDone = true; Ended(r, pass); }
        }
        if (anyDone) _running.RemoveAll(IsDoneRoutine);
    }

    /// <summary>
    /// A routine ended: the routines waiting for it resume now, in the same pass, wherever they
    /// sit in the list, so a routine that waits for another costs no frame more than the same steps
    /// written inline. That holds too for a waiter that stepped earlier in this pass: its step is what
    /// began this wait, so resuming it now steps it on from there, never twice from one wait.
    /// </summary>
    private void Ended(Routine r, int pass)
    {
        ForgetOwner(r);
        var waiters = r.Waiters;
        if (waiters is null) return;
        r.Waiters = null;
        foreach (var w in waiters)
        {
            if (w.IsDone || !ReferenceEquals(w.WaitingOn, r)) continue;
            if (!OwnerAlive(w)) { w.Stop(); continue; }
            w.SteppedInPass = pass;
            w.Step(_loop);
            if (w.IsDone) Ended(w, pass);
        }
    }

    private static readonly Predicate<Routine> IsDoneRoutine = r => r.IsDone;

    private static bool OwnerAlive(Routine r) =>
        r.Owner is not Behaviour b || (!b.IsDestroyed && !b.Node.IsDestroyed && b.Node.ActiveInHierarchy);

    private static void ForgetOwner(Routine r)
    {
        if (r.Owner is Behaviour b) b.Routines.Remove(r);
    }

    internal void Clear()
    {
        foreach (var r in _running) r.Stop();
        foreach (var r in _added) r.Stop();
        _running.Clear();
        _added.Clear();
    }
}
