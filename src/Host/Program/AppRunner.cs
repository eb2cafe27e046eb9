using System.Diagnostics;
using Companion.Composition;
using Companion.Platform.Device;
using Companion.Platform.Loop;
using Companion.Platform.Scene;

namespace Companion.Host.Program;

/// <summary>
/// The app's main thread: runs the loop the app's composition made (its scenes registered, its systems
/// added, the page's snapshot among them) on a thread of its own, frames paced by a stopwatch at the
/// loop's frame rate, and shuts it down there once stopped. Other threads reach the app only through
/// <see cref="Post"/>.
/// </summary>
public sealed class AppRunner
{
    private readonly InstalledApp _app;
    private readonly string _startScene;
    private readonly ManualResetEventSlim _started = new();
    private readonly CancellationTokenSource _stop = new();
    private Thread? _thread;
    private volatile AppLoop? _loop;
    private Exception? _startError;

    /// <param name="app">The app its composition installed; this runner's thread makes its loop current, runs it and shuts it down.</param>
    public AppRunner(InstalledApp app, string startScene)
    {
        _app = app;
        _startScene = startScene;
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
        var loop = _app.Loop;
        try
        {
            loop.MakeCurrent();
            loop.Scenes.SceneLoaded += OnSceneLoaded;
            DeviceServices.Quitting += OnQuitting;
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

        var wait = _stop.Token.WaitHandle;
        // Each frame is due one frame's time after the last was due, so a late wake-up does not slow the
        // rate; a frame that ran over by more than a frame starts the count again rather than racing to catch up.
        long due = Stopwatch.GetTimestamp();
        while (!_stop.IsCancellationRequested)
        {
            try { loop.Tick(); }
            catch (Exception e) { Log.Exception(e); }
            long frame = Stopwatch.Frequency / loop.TargetFrameRate;
            due += frame;
            long now = Stopwatch.GetTimestamp();
            if (now - due > frame) due = now;
            // The loop thread is the app's main thread: it sleeps here rather than awaiting,
            // since its own continuations only run when it ticks.
            if (due > now) wait.WaitOne(Stopwatch.GetElapsedTime(now, due));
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
        _app.ShutDown();
        Log.Info("Host: app stopped.");
    }

    private static void OnSceneLoaded(SceneInstance scene) => Log.Info($"Host: scene ready: {scene.Name}.");

    private void OnQuitting() => QuitRequested?.Invoke();
}
