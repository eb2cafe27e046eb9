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

    /// <summary>Whether the behaviour runs; a change sends OnEnable or OnDisable when its node is active.</summary>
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

    /// <summary>Called once, the first time its node is active in a built scene (at once when added to such a node), enabled or not.</summary>
    protected internal virtual void Awake() { }
    /// <summary>Called each time the behaviour becomes enabled and active.</summary>
    protected internal virtual void OnEnable() { }
    /// <summary>Called once, before the behaviour's first update.</summary>
    protected internal virtual void Start() { }
    /// <summary>Called each time the behaviour stops being enabled and active, and before it is destroyed.</summary>
    protected internal virtual void OnDisable() { }
    /// <summary>Called once, when the behaviour or its node is destroyed.</summary>
    protected internal virtual void OnDestroy() { }
    /// <summary>Called when the app gains or loses focus.</summary>
    protected internal virtual void OnApplicationFocus(bool focused) { }
    /// <summary>Called when the app is paused (sent to the background) or resumed.</summary>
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

    /// <summary>Stops one of its routines; null is ignored.</summary>
    public void StopRoutine(Routine? routine)
    {
        if (routine is null) return;
        routine.Stop();
        Routines.Remove(routine);
    }

    /// <summary>Stops every routine it owns.</summary>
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

    /// <inheritdoc/>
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
