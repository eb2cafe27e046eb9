using Companion.Foundation;
using Companion.Host.Page;
using Companion.Platform.Device;
using Companion.Platform.Loop;
using Companion.Platform.Scene;
using Companion.Platform.Ui;
using Companion.Scenes;

namespace Companion.Host.Program;

/// <summary>
/// The app's main thread: creates the loop on its own thread, runs frames on the real clock at the
/// loop's frame rate, and at the end of every frame hands the UI snapshot to the page (only while a
/// page watches). Other threads reach the app only through <see cref="Post"/>.
/// </summary>
public sealed class AppRunner
{
    private readonly Action<SceneManager> _registerScenes;
    private readonly string _startScene;
    private readonly bool _debug;
    private readonly bool _log;
    private readonly FramePublisher _frames;
    private readonly ManualResetEventSlim _started = new();
    private readonly CancellationTokenSource _stop = new();
    private Thread? _thread;
    private volatile AppLoop? _loop;
    private Exception? _startError;

    /// <param name="registerScenes">Registers the scenes the app can load (the app's own: <see cref="AppScenes.RegisterAll"/>).</param>
    public AppRunner(Action<SceneManager> registerScenes, string startScene, bool debug, bool log, FramePublisher frames)
    {
        _registerScenes = registerScenes;
        _startScene = startScene;
        _debug = debug;
        _log = log;
        _frames = frames;
    }

    /// <summary>Raised on the loop thread when the app asked to quit.</summary>
    public event Action? QuitRequested;

    /// <summary>Starts the thread and returns once the start scene is loaded.</summary>
    public void Start()
    {
        _thread = new Thread(Run) { Name = "app main", IsBackground = true };
        _thread.Start();
        _started.Wait();
        if (_startError is not null) throw new InvalidOperationException("The app did not start.", _startError);
    }

    /// <summary>Runs work on the loop thread at the start of its next frame; false when the loop does not run.</summary>
    public bool Post(Action work)
    {
        var loop = _loop;
        if (loop is null) return false;
        loop.Post(work);
        return true;
    }

    /// <summary>Ends the loop: the app loses focus for one last frame (it saves what it keeps), then stops.</summary>
    public void Stop()
    {
        _stop.Cancel();
        if (_thread is not null && _thread != Thread.CurrentThread) _thread.Join();
    }

    private void Run()
    {
        AppLoop loop;
        try
        {
            loop = new AppLoop(new RealClock());
            loop.AddSystem(new UiSystem(loop));
            loop.MakeCurrent();
            loop.Scenes.SceneLoaded += OnSceneLoaded;
            loop.FrameEnded += OnFrameEnded;
            DeviceServices.Quitting += OnQuitting;
            _registerScenes(loop.Scenes);
            loop.Scenes.Load(_startScene);
            _loop = loop;
        }
        catch (Exception e)
        {
            _startError = e;
            _started.Set();
            return;
        }
        Log.Info($"Host: app running in {_startScene}.");
        _started.Set();

        var frame = TimeSpan.FromSeconds(1.0 / Math.Max(1, loop.TargetFrameRate));
        var wait = _stop.Token.WaitHandle;
        while (!_stop.IsCancellationRequested)
        {
            var began = DateTime.UtcNow;
            try { loop.Tick(); }
            catch (Exception e) { Log.Exception(e); }
            var left = frame - (DateTime.UtcNow - began);
            // The loop thread is the app's main thread: it sleeps here rather than awaiting,
            // since its own continuations only run when it ticks.
            if (left > TimeSpan.Zero) wait.WaitOne(left);
        }

        try
        {
            // Losing focus is when the app saves what it keeps across runs.
            loop.SetFocus(false);
            loop.Tick();
        }
        catch (Exception e) { Log.Exception(e); }
        _loop = null;
        DeviceServices.Quitting -= OnQuitting;
        loop.Shutdown();
        Log.Info("Host: app stopped.");
    }

    private void OnFrameEnded()
    {
        if (!_frames.Wanted) return;
        var loop = AppLoop.Current;
        _frames.OfferScreen(loop.FrameCount, loop.Time);
    }

    /// <summary>
    /// A login scene's switches are the host's to give, as a build would: the debug and log switches
    /// go into its localisation component once it woke, before it starts.
    /// </summary>
    private void OnSceneLoaded(SceneInstance scene)
    {
        foreach (var root in scene.Roots)
        {
            var control = root.GetComponentInChildren<InternationalizationControl>(includeInactive: true);
            if (control is null) continue;
            control.IsDebug = _debug;
            control.UseLog = _log;
            AppConfigInfo.IsDebug = _debug;
            AppConfigInfo.UseLog = _log;
        }
        Log.Info($"Host: scene ready: {scene.Name}.");
    }

    private void OnQuitting() => QuitRequested?.Invoke();
}
