using Companion.Composition;
using Companion.Platform.Device;
using Companion.Platform.Loop;
using Companion.Platform.Media;
using Companion.Platform.Scene;
using Companion.Platform.Ui;
using Companion.Platform.Web;
using Companion.Scenes;
using Companion.Simulators.Robot;

namespace Companion.App.Tests.Harness;

/// <summary>
/// The app booted the way it runs, for a test: a fresh loop on a manual clock, a temporary data
/// folder, the app's scenes registered, and a user's operations (tap, type, read) on its screens.
/// Robot and web service parts live in the other files of this partial class.
/// </summary>
public sealed partial class AppHarness : IDisposable
{
    public const double FrameSeconds = 1.0 / 60;

    /// <summary>Real time to let the work off the loop (web exchanges, decodes, the other parties) end before the clock moves on regardless.</summary>
    public static TimeSpan NetworkPatience = TimeSpan.FromSeconds(10);

    public ManualClock Clock { get; } = new();
    public AppLoop Loop { get; private set; }
    public string DataFolder { get; }

    /// <summary>The phone's gallery, in a temporary folder of its own: what was saved, what a pick hands over.</summary>
    public FolderGallery Gallery { get; }

    /// <summary>The phone's camera: its devices, its frames, where its photos go.</summary>
    public GeneratedCamera Camera { get; }

    /// <summary>The gallery's copies a test made to never end (its file a pipe no one writes into), which the clock does not wait for.</summary>
    public int CopiesNeverEnding { get; set; }

    /// <summary>Other parties the clock waits for: each says whether an answer of theirs is still on its way.</summary>
    public List<Func<bool>> AnswersOnTheirWay { get; } = new();

    /// <summary>Log lines of this test, for assertions and for failure messages.</summary>
    public List<string> LogLines { get; } = new();

    private InstalledApp _app;
    private bool _disposed;

    /// <summary>Prepares the app without loading a scene: set things up, then call <see cref="Boot"/>.</summary>
    public AppHarness()
    {
        StaticReset.ResetScreens();
        DataFolder = Path.Combine(Path.GetTempPath(), "companion-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataFolder);
        Gallery = new FolderGallery(DataFolder + "-gallery");
        Camera = new GeneratedCamera { PhotoFolder = DataFolder + "-photos" };
        Central = new SimulatedBleCentral();
        Robot = Central.Add(new SimulatedRobot());
        FindCloud();
        _app = Install();
        Loop = _app.Loop.MakeCurrent();
        AnswersOnTheirWay.Add(() => Gallery.Looking || Gallery.Copying > CopiesNeverEnding);
        SetUpCloud();
        // The action store's reads and writes off the loop are local work: the clock waits for them too.
        AnswersOnTheirWay.Add(() => _storeHold is null && Companion.Actions.StoreWork.Pending > 0);
    }

    /// <summary>Set while the store's lane is held: what is queued behind it waits, and the clock goes on without it.</summary>
    private ManualResetEventSlim? _storeHold;

    /// <summary>
    /// Holds the action store's lane off the loop until disposed, as a disk that does not answer would:
    /// reads and writes queued meanwhile wait behind it. Disposing lets them run, and the clock waits for them again.
    /// </summary>
    public IDisposable HoldStoreWork()
    {
        var hold = new ManualResetEventSlim();
        _storeHold = hold;
        Companion.Actions.StoreWork.Run(() => hold.Wait(NetworkPatience));
        return new StoreHold(this, hold);
    }

    private sealed class StoreHold(AppHarness harness, ManualResetEventSlim hold) : IDisposable
    {
        public void Dispose()
        {
            if (harness._storeHold == hold) harness._storeHold = null;
            hold.Set();
        }
    }

    /// <summary>Boots the app in a scene (a login scene by default) and runs its first frame.</summary>
    public static AppHarness Start(string scene = SceneNames.MultiLogin, Action<AppHarness>? before = null)
    {
        var h = new AppHarness();
        before?.Invoke(h);
        h.Boot(scene);
        return h;
    }

    // A test's app and phone: the manual clock, the log caught, the rest as the defaults have it, no
    // sound mixed, the font found on first use, the phone's chance drawn the same in every run.
    private InstalledApp Install()
    {
        var app = Compose().Install();
        DeviceServices.SeedRandom(RandomSeed);
        ApplyDates();
        return app;
    }

    /// <summary>The seed of the phone's chance (<see cref="DeviceServices.RandomRange"/>), the same at every start.</summary>
    public const int RandomSeed = 1;

    private AppComposition Compose() => new AppComposition
    {
        Clock = Clock,
        Scenes = AppScenes.RegisterAll,
        LogSink = line => { lock (LogLines) LogLines.Add(line); },
        DataFolder = DataFolder,
        // Recordings in app tests keep their length and size only; the encoder has tests of its own.
        Devices = new PhoneDevices { Gallery = Gallery, Camera = Camera, Mp4Writer = s => new HeaderOnlyMp4Writer(s) },
        Central = Central,
        // The simulated service answers in this process, on the test's thread's terms, not over a socket.
        InProcessWeb = Cloud.InProcess,
    };

    /// <summary>
    /// The app stopped and started again in a scene, as a new process on the same phone: its scenes
    /// and every process-wide value gone, the data folder, the gallery, the robot and the web service
    /// (its store and the requests it saw) as they were.
    /// </summary>
    public AppHarness StartAgain(string scene)
    {
        Restart();
        return Boot(scene);
    }

    /// <summary>The app stopped and started again as a new process on the same phone, as <see cref="StartAgain"/> has it, with no scene loaded.</summary>
    public void Restart()
    {
        _app.Dispose();
        StaticReset.ResetScreens();
        _app = Install();
        Loop = _app.Loop.MakeCurrent();
        PointAppAt(Cloud);
    }

    public AppHarness Boot(string scene)
    {
        Loop.Scenes.Load(scene);
        Frame();
        return this;
    }

    /// <summary>After each frame: what its tick cost on this thread, in time and bytes allocated (the benchmarks read it).</summary>
    public event Action<TimeSpan, long>? Ticked;

    /// <summary>
    /// One frame, after letting real time pass until the network has answered, and the service's answers
    /// delayed until this frame's time let go and landed; after it, real time passes again until what it
    /// asked has reached the service (or is held there), so what is seen between frames and what lands in
    /// the next are the same in every run.
    /// </summary>
    public void Frame()
    {
        SettleNetwork();
        Clock.Advance(FrameSeconds);
        if (Cloud.ReleaseDue() > 0) SettleNetwork();
        Tick();
        SettleNetwork();
    }

    private void Tick()
    {
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        Loop.Tick();
        var time = System.Diagnostics.Stopwatch.GetElapsedTime(start);
        Ticked?.Invoke(time, GC.GetAllocatedBytesForCurrentThread() - bytes);
    }

    /// <summary>Runs frames at 60 per second of clock time.</summary>
    public void Advance(double seconds)
    {
        int frames = Math.Max(1, (int)Math.Round(seconds / FrameSeconds));
        for (int i = 0; i < frames; i++) Frame();
    }

    /// <summary>Runs frames until the condition holds; fails when it does not within the clock limit.</summary>
    public double RunUntil(Func<bool> condition, double limitSeconds = 10, string? what = null)
    {
        double start = Loop.Time;
        while (!condition())
        {
            if (Loop.Time - start > limitSeconds)
                throw new Xunit.Sdk.XunitException(
                    $"Not reached within {limitSeconds} s of clock time: {what ?? "condition"}.\nLast log lines:\n{LastLog(15)}");
            Frame();
        }
        return Loop.Time - start;
    }

    /// <summary>Taps an element the way a finger would; fails when it is hidden, disabled, not interactable or covered.</summary>
    public void Tap(string name)
    {
        if (!UiQuery.TryTap(name, out var reason))
            throw new Xunit.Sdk.XunitException($"Cannot tap '{name}': {reason}.");
        Frame();
    }

    /// <summary>
    /// Two taps on an element within one frame, as a quick second tap lands before the app draws again:
    /// both presses and releases are handled by the same next frame.
    /// </summary>
    public void TapTwice(string name)
    {
        for (int i = 0; i < 2; i++)
            if (!UiQuery.TryTap(name, out var reason))
                throw new Xunit.Sdk.XunitException($"Cannot tap '{name}': {reason}.");
        Frame();
    }

    /// <summary>Taps a node the way a finger would, for a control a name alone does not single out (a list's cell, a second screen's button).</summary>
    public void Tap(Node node)
    {
        if (!UiQuery.TryTap(node, out var reason))
            throw new Xunit.Sdk.XunitException($"Cannot tap '{node.Path}': {reason}.");
        Frame();
    }

    /// <summary>
    /// Focuses an input field by tapping it, types the text and ends the edit. Each character goes
    /// as the page sends a keystroke: the key the app knows (A, the space bar) first, then its text.
    /// </summary>
    public void Type(string name, string text)
    {
        Tap(name);
        var field = UiQuery.FocusedInputField;
        if (field is null || field.Node != UiQuery.Find(name))
            throw new Xunit.Sdk.XunitException($"'{name}' did not take the focus when tapped.");
        foreach (var character in text.EnumerateRunes())
        {
            if (character.Value == ' ') Input.PostKey(Key.Space);
            else if (character.Value is 'a' or 'A') Input.PostKey(Key.A);
            Input.PostText(character.ToString());
        }
        Frame();
        Input.PostKey(Key.Enter);
        Frame();
    }

    /// <summary>The text an element shows; fails when there is no such element.</summary>
    public string Text(string name)
    {
        var node = UiQuery.Find(name) ?? throw new Xunit.Sdk.XunitException($"No element named '{name}'.");
        return UiQuery.TextOf(node) ?? "";
    }

    /// <summary>Whether an element of that name is shown (active, under enabled canvases).</summary>
    public bool IsShown(string name) => UiQuery.Find(name) is { } node && UiQuery.IsShown(node);

    /// <summary>The live screen of a type; fails when none is in the loaded scenes.</summary>
    public T Screen<T>() where T : Component
    {
        foreach (var scene in Loop.Scenes.Loaded)
            foreach (var root in scene.Roots)
            {
                var found = root.GetComponentInChildren<T>(includeInactive: true);
                if (found is not null) return found;
            }
        throw new Xunit.Sdk.XunitException($"No {typeof(T).Name} in the loaded scenes.");
    }

    public string? ActiveSceneName => Loop.Scenes.Active?.Name;

    public bool SceneLoaded(string name) => Loop.Scenes.GetLoaded(name) is not null;

    public string LastLog(int lines)
    {
        lock (LogLines) return string.Join("\n", LogLines.Skip(Math.Max(0, LogLines.Count - lines)));
    }

    /// <summary>
    /// Lets the work off the loop end while web exchanges (with the service in this process), picture
    /// decodes and the other parties' answers are under way, so their outcomes land before the clock
    /// moves: woken as each outcome is posted to the loop, given up after <see cref="NetworkPatience"/>.
    /// </summary>
    private void SettleNetwork()
    {
        if (!Unsettled()) return;
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        // A worker posts its outcome a moment before it stops counting, so each wait is short.
        while (Unsettled() && System.Diagnostics.Stopwatch.GetElapsedTime(start) < NetworkPatience)
            Loop.Queue.WaitForPost(TimeSpan.FromMilliseconds(1));
    }

    private bool Unsettled() =>
        WebRequest.InFlight > ParkedRequests() || PictureDecode.InFlight > 0 || AnswersOnTheirWay.Exists(busy => busy());

    /// <summary>Requests a simulated service deliberately holds back; they do not stop the clock.</summary>
    private int ParkedRequests()
    {
        int parked = 0;
        CountParkedRequests(ref parked);
        return parked;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _storeHold?.Set();
        TearDownCloud();
        // The app's undoing, as the host's at its end: the loop shut down and every default back.
        _app.Dispose();
        StaticReset.ResetScreens();
        foreach (var folder in new[] { DataFolder, Gallery.Folder, Camera.PhotoFolder })
        {
            try
            {
                if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    // Hooks for the robot and web-service parts of the harness.
    private partial void FindCloud();
    private partial void SetUpCloud();
    private partial void TearDownCloud();
    private partial void CountParkedRequests(ref int parked);
}
