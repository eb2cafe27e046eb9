using Companion.Platform.Scene;

namespace Companion.Platform.Loop;

/// <summary>
/// The frame loop, the one owner of time. A frame: drain the main-thread queue, advance
/// background scene loads, run the fixed steps the elapsed time covers, the loop's systems' early
/// updates (the UI's input), start and update behaviours, resume routines, late updates,
/// end-of-frame routines, destroy what was queued for destruction, then the systems' frame ends.
/// </summary>
public sealed class AppLoop
{
    private static AppLoop? _current;

    /// <summary>The running loop of this process.</summary>
    public static AppLoop Current => _current ?? throw new InvalidOperationException("No AppLoop is running.");
    /// <summary>The running loop of this process, or null when none runs.</summary>
    public static AppLoop? CurrentOrNull => _current;

    private readonly IClock _clock;
    private readonly MainThreadContext _context;
    private readonly List<Behaviour> _behaviours = new();
    // Each phase's behaviours with the phase's interface, so a frame calls them without a cast.
    private readonly List<(Behaviour Owner, IUpdate Step)> _updaters = new();
    private readonly List<(Behaviour Owner, IFixedUpdate Step)> _fixedUpdaters = new();
    private readonly List<(Behaviour Owner, ILateUpdate Step)> _lateUpdaters = new();
    private List<Behaviour> _pendingStart = new();
    private readonly List<Node> _destroyNodes = new();
    private readonly List<Component> _destroyComponents = new();
    private double _lastNow;
    private double _fixedAccumulator;
    private bool _anyDestroyed;
    private int _gone;
    private double _fixedDeltaTime = 0.02;
    private double _maxDeltaTime = 0.5;
    private int _targetFrameRate = 60;

    /// <summary>A loop on the clock, its time starting at 0; its main thread the one that makes it, or later the one that makes it current (<see cref="MakeCurrent"/>).</summary>
    public AppLoop(IClock clock)
    {
        _clock = clock;
        Queue = new MainThreadQueue();
        _context = new MainThreadContext(Queue);
        Routines = new RoutineScheduler(this);
        Scenes = new SceneManager(this);
        _lastNow = clock.Now;
        MainThreadId = Environment.CurrentManagedThreadId;
    }

    /// <summary>Makes this the process's loop and sends await continuations of this thread back to it.</summary>
    public AppLoop MakeCurrent()
    {
        _current = this;
        MainThreadId = Environment.CurrentManagedThreadId;
        SynchronizationContext.SetSynchronizationContext(_context);
        return this;
    }

    /// <summary>Stops being the process's loop; every routine is stopped and every scene unloaded.</summary>
    public void Shutdown()
    {
        Routines.Clear();
        foreach (var scene in Scenes.Loaded.ToArray()) Scenes.Unload(scene);
        if (_current == this) _current = null;
        if (SynchronizationContext.Current == _context) SynchronizationContext.SetSynchronizationContext(null);
    }

    /// <summary>The clock the loop's frames read.</summary>
    public IClock Clock => _clock;
    /// <summary>The work other threads hand to the main thread, run at the start of each frame.</summary>
    public MainThreadQueue Queue { get; }
    /// <summary>The routines of this loop and the phases they resume in.</summary>
    public RoutineScheduler Routines { get; }
    /// <summary>The loop's scenes: those registered, loaded and loading.</summary>
    public SceneManager Scenes { get; }
    /// <summary>The context that sends await continuations back to the main thread.</summary>
    public SynchronizationContext Context => _context;
    /// <summary>The managed id of the loop's main thread.</summary>
    public int MainThreadId { get; private set; }
    /// <summary>Whether the caller runs on the loop's main thread.</summary>
    public bool OnMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    /// <summary>Seconds of loop time at the start of the current frame.</summary>
    public double Time { get; private set; }

    /// <summary>Seconds between the previous frame and this one.</summary>
    public double DeltaTime { get; private set; }

    /// <summary>Seconds per fixed step, from 1 ms to 1 s: a shorter step would spin a frame through thousands of steps (0 for ever).</summary>
    public double FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set => _fixedDeltaTime = InRange(value, 0.001, 1, nameof(FixedDeltaTime));
    }

    /// <summary>Loop time of the fixed step now running.</summary>
    public double FixedTime { get; private set; }

    /// <summary>The number of the frame now running (or last run, between frames); the first frame is 1.</summary>
    public int FrameCount { get; private set; }

    /// <summary>The most elapsed time one frame may cover (above 0, at most 10 s), so a stall does not spiral into a burst of catch-up.</summary>
    public double MaxDeltaTime
    {
        get => _maxDeltaTime;
        set => _maxDeltaTime = InRange(value, double.Epsilon, 10, nameof(MaxDeltaTime));
    }

    /// <summary>Frames per second the host aims for, 1 to 1000.</summary>
    public int TargetFrameRate
    {
        get => _targetFrameRate;
        set => _targetFrameRate = (int)InRange(value, 1, 1000, nameof(TargetFrameRate));
    }

    private static double InRange(double value, double min, double max, string name) =>
        value >= min && value <= max ? value : throw new ArgumentOutOfRangeException(name, value, $"{name} must be from {min} to {max}.");

    /// <summary>Whether the app has focus; changes reach every behaviour's focus notice.</summary>
    public bool Focused { get; private set; } = true;
    /// <summary>Whether the app is paused (in the background); changes reach every behaviour's pause notice.</summary>
    public bool Paused { get; private set; }

    private Action[] _earlyUpdate = [];
    private Action[] _frameEnded = [];
    // The loop's systems in the order they were added, whole and per phase; arrays replaced on change,
    // so other threads (input posted from a socket) read them without a lock.
    private object[] _systems = [];
    private IEarlyUpdate[] _earlySystems = [];
    private IFrameEnd[] _endSystems = [];

    /// <summary>
    /// Adds one of the loop's own systems (the UI's input, the host's snapshot), which runs each frame in
    /// the phases whose interfaces (<see cref="IEarlyUpdate"/>, <see cref="IFrameEnd"/>) it implements,
    /// after the systems added before it and before that phase's event handlers. Whoever makes the loop
    /// adds them, once each, before it runs; no system attaches itself.
    /// </summary>
    public T AddSystem<T>(T system) where T : class
    {
        ArgumentNullException.ThrowIfNull(system);
        if (Array.IndexOf(_systems, system) >= 0) throw new InvalidOperationException($"{system.GetType().Name} is one of this loop's systems already.");
        _systems = [.. _systems, system];
        if (system is IEarlyUpdate early) _earlySystems = [.. _earlySystems, early];
        if (system is IFrameEnd end) _endSystems = [.. _endSystems, end];
        return system;
    }

    /// <summary>The first of the loop's systems of a type; null when it was given none. Any thread.</summary>
    public T? GetSystem<T>() where T : class
    {
        var systems = Volatile.Read(ref _systems);
        for (int i = 0; i < systems.Length; i++)
            if (systems[i] is T system) return system;
        return null;
    }

    /// <summary>Runs each frame before the behaviours' updates, after the systems' early updates; a device that pumps while it runs (a camera) hooks in here.</summary>
    public event Action EarlyUpdate
    {
        add => _earlyUpdate = [.. _earlyUpdate, value];
        remove => _earlyUpdate = Without(_earlyUpdate, value);
    }

    /// <summary>Runs each frame after end-of-frame routines and the systems' frame ends; a watcher that comes and goes (the robot panel) hooks in here.</summary>
    public event Action FrameEnded
    {
        add => _frameEnded = [.. _frameEnded, value];
        remove => _frameEnded = Without(_frameEnded, value);
    }

    // Subscribers are kept as arrays, replaced on change, so raising them each frame allocates nothing
    // and a subscriber added or removed while they run takes effect from the next frame.
    private static Action[] Without(Action[] handlers, Action handler)
    {
        int i = Array.LastIndexOf(handlers, handler);
        return i < 0 ? handlers : [.. handlers[..i], .. handlers[(i + 1)..]];
    }

    private static void RaiseEach(Action[] handlers)
    {
        for (int i = 0; i < handlers.Length; i++) Guard.Run(handlers[i]);
    }

    internal void Register(Behaviour b)
    {
        if (b.Registered) return;
        b.Registered = true;
        _behaviours.Add(b);
        if (b is IUpdate update) _updaters.Add((b, update));
        if (b is IFixedUpdate fixedUpdate) _fixedUpdaters.Add((b, fixedUpdate));
        if (b is ILateUpdate lateUpdate) _lateUpdaters.Add((b, lateUpdate));
        _pendingStart.Add(b);
    }

    /// <summary>A registered behaviour was destroyed; it leaves the list of all behaviours at a later sweep.</summary>
    internal void NoteGone() => _gone++;

    internal void QueueDestroy(Node node) => _destroyNodes.Add(node);
    internal void QueueDestroy(Component component) => _destroyComponents.Add(component);

    /// <summary>Runs one frame at the clock's current time.</summary>
    public void Tick()
    {
        FrameCount++;
        double now = _clock.Now;
        double dt = Math.Min(now - _lastNow, MaxDeltaTime);
        if (dt < 0) dt = 0;
        _lastNow = now;
        DeltaTime = dt;
        Time += dt;

        Queue.Drain();
        RunDueTimers(now);
        try { Scenes.StepPending(); }
        catch (Exception e) { Guard.Report(e, "background scene loads"); }

        _fixedAccumulator += dt;
        double fixedStep = FixedDeltaTime;
        while (_fixedAccumulator >= fixedStep - 1e-9)
        {
            _fixedAccumulator -= fixedStep;
            FixedTime += fixedStep;
            RunStarts();
            for (int i = 0; i < _fixedUpdaters.Count; i++)
            {
                var (b, step) = _fixedUpdaters[i];
                if (!b.Started || !b.IsActiveAndEnabled) continue;
                try { step.FixedUpdate(); }
                catch (Exception e) { Guard.Report(e, $"{b.GetType().FullName}.FixedUpdate"); }
            }
            Routines.RunFixedPhase();
        }

        RunStarts();
        var earlySystems = _earlySystems;
        for (int i = 0; i < earlySystems.Length; i++)
        {
            try { earlySystems[i].EarlyUpdate(); }
            catch (Exception e) { Guard.Report(e, $"{earlySystems[i].GetType().FullName}.EarlyUpdate"); }
        }
        RaiseEach(_earlyUpdate);
        for (int i = 0; i < _updaters.Count; i++)
        {
            var (b, step) = _updaters[i];
            if (!b.Started || !b.IsActiveAndEnabled) continue;
            try { step.Update(); }
            catch (Exception e) { Guard.Report(e, $"{b.GetType().FullName}.Update"); }
        }
        Routines.RunUpdatePhase();
        for (int i = 0; i < _lateUpdaters.Count; i++)
        {
            var (b, step) = _lateUpdaters[i];
            if (!b.Started || !b.IsActiveAndEnabled) continue;
            try { step.LateUpdate(); }
            catch (Exception e) { Guard.Report(e, $"{b.GetType().FullName}.LateUpdate"); }
        }
        Routines.RunEndOfFramePhase();
        FlushDestroyed();
        var endSystems = _endSystems;
        for (int i = 0; i < endSystems.Length; i++)
        {
            try { endSystems[i].FrameEnded(); }
            catch (Exception e) { Guard.Report(e, $"{endSystems[i].GetType().FullName}.FrameEnded"); }
        }
        RaiseEach(_frameEnded);
    }

    private List<Behaviour> _startBatch = new();

    /// <summary>
    /// Starts every live behaviour that waits for its first update. One pass over the waiting list:
    /// a behaviour that is not live yet is parked and comes back when it is enabled (see
    /// <see cref="RequeueStart"/>), so hidden panels are not scanned again every pass.
    /// </summary>
    private void RunStarts()
    {
        while (_pendingStart.Count > 0)
        {
            // Behaviours made inside a Start join the next round of this same pass.
            (_startBatch, _pendingStart) = (_pendingStart, _startBatch);
            for (int i = 0; i < _startBatch.Count; i++)
            {
                var b = _startBatch[i];
                if (b.IsDestroyed || b.Started) continue;
                if (!b.IsActiveAndEnabled)
                {
                    b.StartParked = true;
                    continue;
                }
                b.Started = true;
                b.RunStart();
            }
            _startBatch.Clear();
        }
    }

    /// <summary>A parked behaviour became live: it starts in the next start pass.</summary>
    internal void RequeueStart(Behaviour b)
    {
        if (!b.StartParked || b.Started) return;
        b.StartParked = false;
        _pendingStart.Add(b);
    }

    private void FlushDestroyed()
    {
        if (_destroyComponents.Count > 0)
        {
            foreach (var c in _destroyComponents.ToArray())
                if (!c.IsDestroyed) c.Node.RemoveComponentNow(c);
            _destroyComponents.Clear();
            _anyDestroyed = true;
        }
        if (_destroyNodes.Count > 0)
        {
            var nodes = _destroyNodes.ToArray();
            _destroyNodes.Clear();
            Node.DestroyImmediate(nodes);
            _anyDestroyed = true;
        }
        if (_anyDestroyed)
        {
            _anyDestroyed = false;
            // Only focus and pause changes walk the whole list, and they pass over the destroyed, so it is swept
            // once half of it has gone: sweeping it whenever anything goes would read every behaviour each
            // frame of a teardown spread over frames.
            if (_gone * 2 >= _behaviours.Count)
            {
                _behaviours.RemoveAll(IsGone);
                _gone = 0;
            }
            SweepGone(_updaters);
            SweepGone(_fixedUpdaters);
            SweepGone(_lateUpdaters);
        }
    }

    private static readonly Predicate<Behaviour> IsGone = b => b.IsDestroyed;

    private static void SweepGone<T>(List<(Behaviour Owner, T Step)> phase) => phase.RemoveAll(static p => p.Owner.IsDestroyed);

    /// <summary>Tells every live behaviour that the app gained or lost focus.</summary>
    public void SetFocus(bool focused)
    {
        if (Focused == focused) return;
        Focused = focused;
        foreach (var b in _behaviours.ToArray())
            if (b.IsActiveAndEnabled) b.Safe(() => b.OnApplicationFocus(focused));
    }

    /// <summary>Tells every live behaviour that the app was paused or resumed.</summary>
    public void SetPause(bool paused)
    {
        if (Paused == paused) return;
        Paused = paused;
        foreach (var b in _behaviours.ToArray())
            if (b.IsActiveAndEnabled) b.Safe(() => b.OnApplicationPause(paused));
    }

    /// <summary>Posts work from any thread to run at the start of the next frame.</summary>
    public void Post(Action work) => Queue.Post(work);

    private readonly List<LoopTimer> _timers = new();

    /// <summary>
    /// Runs <paramref name="work"/> on the main thread at the start of the first frame whose clock reads
    /// <paramref name="seconds"/> past now or later, after what other threads posted for that frame (an
    /// answer that landed in time wins over its time-out). Disposing the handle first cancels it. Call it
    /// on the main thread; the time is the loop's clock, so a test's manual clock decides it too.
    /// </summary>
    public IDisposable After(double seconds, Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        var timer = new LoopTimer(this, _clock.Now + Math.Max(0, seconds), work);
        _timers.Add(timer);
        return timer;
    }

    private readonly List<LoopTimer> _dueTimers = new();

    private void RunDueTimers(double now)
    {
        if (_timers.Count == 0) return;
        // In the order they were set; one set or cancelled by another's work counts from then on.
        foreach (var timer in _timers)
            if (timer.Due <= now + 1e-9) _dueTimers.Add(timer);
        if (_dueTimers.Count == 0) return;
        foreach (var timer in _dueTimers) _timers.Remove(timer);
        try
        {
            foreach (var timer in _dueTimers)
                if (!timer.Cancelled) Guard.Run(timer.Work);
        }
        finally { _dueTimers.Clear(); }
    }

    private sealed class LoopTimer(AppLoop loop, double due, Action work) : IDisposable
    {
        public double Due { get; } = due;
        public Action Work { get; } = work;
        public bool Cancelled { get; private set; }

        public void Dispose()
        {
            Cancelled = true;
            loop._timers.Remove(this);
        }
    }
}
