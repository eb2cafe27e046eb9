using System.Collections;
using Companion.Platform.Loop;

namespace Companion.Platform.Scene;

/// <summary>
/// A component with a lifecycle: Awake on creation, Start before its first update, then, while
/// enabled and active, each frame phase it implements (<see cref="IUpdate"/>, <see cref="IFixedUpdate"/>,
/// <see cref="ILateUpdate"/>).
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    internal bool Awoken;
    internal bool Registered;
    internal bool Started;
    internal bool EnabledNotified;
    internal bool StartParked;
    internal List<Routine> Routines = new();

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            NoteTreeChange();
            if (!Awoken || IsDestroyed) return;
            if (value && Node.ActiveInHierarchy) NotifyEnable();
            else if (!value) NotifyDisable();
        }
    }

    /// <summary>Runs when enabled, awake, not destroyed and its node is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && Awoken && !IsDestroyed && Node.ActiveInHierarchy;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationFocus(bool focused) { }
    protected internal virtual void OnApplicationPause(bool paused) { }

    /// <summary>Starts a routine owned by this behaviour; it runs to its first yield at once.</summary>
    public Routine StartRoutine(IEnumerator body)
    {
        var routine = new Routine(body, this);
        if (IsDestroyed || !Node.ActiveInHierarchy)
        {
            Log.Warning($"Routine not started: {this} is inactive or destroyed.");
            routine.Stop();
            return routine;
        }
        Routines.Add(routine);
        AppLoop.Current.Routines.Start(routine);
        return routine;
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine is null) return;
        routine.Stop();
        Routines.Remove(routine);
    }

    public void StopAllRoutines()
    {
        foreach (var r in Routines) r.Stop();
        Routines.Clear();
    }

    internal void NotifyEnable()
    {
        if (StartParked) Node.Scene?.Loop.RequeueStart(this);
        if (EnabledNotified) return;
        EnabledNotified = true;
        RunOnEnable();
    }

    internal void NotifyDisable()
    {
        if (!EnabledNotified) return;
        EnabledNotified = false;
        RunOnDisable();
    }

    internal override void DestroyNow()
    {
        if (IsDestroyed) return;
        StopAllRoutines();
        if (Awoken)
        {
            NotifyDisable();
            RunOnDestroy();
        }
        if (Registered) Node.Scene?.Loop.NoteGone();
        base.DestroyNow();
    }

    protected internal override Component CloneFor(Node target)
    {
        var copy = (Behaviour)base.CloneFor(target);
        copy.Awoken = false;
        copy.Registered = false;
        copy.Started = false;
        copy.EnabledNotified = false;
        copy.StartParked = false;
        copy.Routines = new List<Routine>();
        return copy;
    }

    // Direct calls: a delegate of a virtual method costs an allocation and a slow lookup each time,
    // which a scene of thousands of behaviours pays on every teardown.
    internal void RunAwake()
    {
        try { Awake(); }
        catch (Exception e) { Guard.Report(e, $"{GetType().FullName}.Awake"); }
    }

    internal void RunStart()
    {
        try { Start(); }
        catch (Exception e) { Guard.Report(e, $"{GetType().FullName}.Start"); }
    }

    private void RunOnEnable()
    {
        try { OnEnable(); }
        catch (Exception e) { Guard.Report(e, $"{GetType().FullName}.OnEnable"); }
    }

    private void RunOnDisable()
    {
        try { OnDisable(); }
        catch (Exception e) { Guard.Report(e, $"{GetType().FullName}.OnDisable"); }
    }

    private void RunOnDestroy()
    {
        try { OnDestroy(); }
        catch (Exception e) { Guard.Report(e, $"{GetType().FullName}.OnDestroy"); }
    }

    internal void Safe(Action step) => Guard.Run(step);
}
