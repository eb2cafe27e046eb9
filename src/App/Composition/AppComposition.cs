using Companion.Foundation;
using Companion.Media;
using Companion.Platform.Bluetooth;
using Companion.Platform.Data;
using Companion.Platform.Device;
using Companion.Platform.Loop;
using Companion.Platform.Media;
using Companion.Platform.Scene;
using Companion.Platform.Ui;
using Companion.Platform.Web;
using Companion.RobotLink;

namespace Companion.Composition;

/// <summary>
/// What the app runs with, put in place at once before it starts: its loop on a clock with the loop's
/// systems (the UI's input first, then the host's), the scenes it can load and the switches a login
/// scene takes, the log's sink, the phone's
/// devices (<see cref="PhoneDevices"/>: its gallery, camera, microphone, video writer, and its ways to
/// open an address and to share a text), the data folder, the settings and the service key they give, the font texts are
/// measured with, a tap on the mixed sound, the Bluetooth LE central and a web service in the process;
/// and what one subsystem's screens reach of another's through the foundation (<see cref="Reach"/>). The host and the tests' harness
/// each say theirs as data and <see cref="Install"/> it, which starts from every default as a new process
/// does; whatever one leaves unset stays as the platform's defaults have it. Disposing what
/// <see cref="Install"/> returns puts every piece of process-wide state back to its default, so a new
/// piece of it is added here once, with its undoing (a new device is one of <see cref="PhoneDevices"/>,
/// which come and go together). Used from the main thread.
/// </summary>
public sealed class AppComposition
{
    /// <summary>The loop's clock; null runs on the real one.</summary>
    public IClock? Clock { get; init; }

    /// <summary>Registers the scenes the app can load (the app's own: <c>AppScenes.RegisterAll</c>); null registers none.</summary>
    public Action<SceneManager>? Scenes { get; init; }

    /// <summary>
    /// The debug switch (the test servers) a login scene's localisation takes once it woke, before it
    /// starts, as a build gives it; null leaves the scene's own.
    /// </summary>
    public bool? IsDebug { get; init; }

    /// <summary>The log switch a login scene's localisation takes, as <see cref="IsDebug"/> has it; null leaves the scene's own.</summary>
    public bool? UseLog { get; init; }

    /// <summary>The host's systems of the loop, each run in the phases it implements, in this order after the UI's input.</summary>
    public IReadOnlyList<object> Systems { get; init; } = [];

    /// <summary>Where the log's lines go; null keeps standard error.</summary>
    public Action<string>? LogSink { get; init; }

    /// <summary>The data folder; null keeps the platform's default (<see cref="PersistentData.DefaultPath"/>).</summary>
    public string? DataFolder { get; init; }

    /// <summary>The settings; null keeps those in place.</summary>
    public AppSettings? Settings { get; init; }

    /// <summary>The font file texts are measured with, now ("" the installed one); null leaves it to the first measure.</summary>
    public string? TextFont { get; init; }

    /// <summary>The phone's devices the app calls; null keeps every stand-in (a generated camera, the encoder, no address shown, ...).</summary>
    public PhoneDevices? Devices { get; init; }

    /// <summary>Hears every block of the app's mixed sound (blocks, channels), on the audio thread.</summary>
    public Action<float[], int>? SoundTap { get; init; }

    /// <summary>Whether the sound is mixed on a thread of its own, as a phone plays it; without, nothing mixes it.</summary>
    public bool MixesSound { get; init; }

    /// <summary>The Bluetooth LE central; null keeps the one chosen (none: no robot link).</summary>
    public IBleCentral? Central { get; init; }

    /// <summary>A web service in this process that answers its addresses in place of the network (a test's simulated one); null sends every request out.</summary>
    public IInProcessWeb? InProcessWeb { get; init; }

    /// <summary>
    /// Puts it all in place, over the defaults, and makes the loop, not yet current: the thread that runs
    /// it makes it current (<see cref="AppLoop.MakeCurrent"/>) before its first frame.
    /// </summary>
    public InstalledApp Install()
    {
        // What an earlier app left that was not disposed (a test's second app beside its first) goes, as it
        // would with its process; the log's switch stays as the host set it for its own first lines.
        PutBackDefaults();
        if (LogSink is not null) Log.Sink = LogSink;
        if (DataFolder is not null) PersistentData.Path = DataFolder;
        if (Settings is not null) AppSettings.Current = Settings;
        // Every web request and socket the platform opens asks the current settings for its address's key.
        ServiceKeyHeader.KeyFor = address => AppSettings.Current.ServiceKeyFor(address);
        if (TextFont is not null) TextMeasure.Use(TextFont);
        if (Devices is not null) DeviceServices.Devices = Devices;
        if (SoundTap is not null) AudioOutput.AddFilter(SoundTap);
        if (MixesSound) AudioOutput.StartThread();
        if (Central is not null) BleCentral.Current = Central;
        if (InProcessWeb is not null) WebHttp.InProcess = InProcessWeb;
        // What one subsystem's screens reach of another's through the foundation.
        Reach.Home = Robot.MainReach.Instance;
        Reach.Robot = Robot.MainReach.Instance;
        Reach.Profile = Account.ProfileReach.Instance;
        Reach.BlockEditor = Blocks.BlockEditorReach.Instance;
        Reach.Courses = Courses.CoursesReach.Instance;
        Reach.Community = Community.CommunityReach.Instance;
        Courses.BlockLessons.Editor = Blocks.BlockEditorReach.Instance;

        var loop = new AppLoop(Clock ?? new RealClock());
        loop.AddSystem(new UiSystem(loop));
        foreach (var system in Systems) loop.AddSystem(system);
        Scenes?.Invoke(loop.Scenes);
        if (IsDebug is not null || UseLog is not null) loop.Scenes.SceneLoaded += GiveSwitches;
        return new InstalledApp(loop, TextFont is not null);
    }

    /// <summary>A login scene's switches are the host's to give, as a build would: into its localisation component, and on from there.</summary>
    private void GiveSwitches(SceneInstance scene)
    {
        foreach (var root in scene.Roots)
        {
            var control = root.GetComponentInChildren<InternationalizationControl>(includeInactive: true);
            if (control is null) continue;
            if (IsDebug is { } debug) control.IsDebug = AppConfigInfo.IsDebug = debug;
            if (UseLog is { } log) control.UseLog = AppConfigInfo.UseLog = log;
        }
    }

    /// <summary>
    /// Every piece of process-wide state but the log back to its default: the app's own, the phone's
    /// stand-ins (the camera stopped), the sound's tap and thread, the videos, the central, the data
    /// folder, the service key and the web service in the process. The font measure stays (it is costly
    /// to load and the same each time), and so does the screen's shape, which is the display's (a test
    /// sets and resets its own).
    /// </summary>
    internal static void PutBackDefaults()
    {
        foreach (var reset in StateResets) reset();
        DeviceServices.ResetToDefaults();
        BleCentral.Reset();
        PersistentData.Path = "";
        AtomicFile.Fault = null;
        ServiceKeyHeader.KeyFor = null;
        WebHttp.InProcess = null;
    }

    /// <summary>
    /// Puts back what the app's own classes keep for the process, as a new process starts with it:
    /// sign-in state, settings, language tables, caches, the link's buffers and events. The scenes'
    /// objects that screens publish (their Instance) go with the loop's scenes.
    /// </summary>
    internal static readonly Action[] StateResets =
    [
        // Foundation
        AppConfigInfo.ResetStatics,
        AppSettings.ResetStatics,
        RememberedAccounts.ResetStatics,
        I18nTextDatas.ResetStatics,
        InternationalizationControl.ResetStatics,
        LoopTextRL.ResetStatics,
        SafeAreaManager.ResetStatics,
        UsageTime.ResetStatics,
        Reach.ResetStatics,
        // Net
        Net.HalvexClientNetBase.ResetStatics,
        Net.VersionCheck.ResetStatics,
        Net.RSATools.ResetStatics,
        // RobotLink
        RobotLink.App2BTCommandControl.ResetStatics,
        RobotLink.BLEProtocol.ResetStatics,
        RobotLink.EditorMode.ResetStatics,
        RobotLink.EditorModeLeave.ResetStatics,
        RobotLink.RegularMoves.ResetStatics,
        RobotLink.RobotModelView.ResetStatics,
        // Media
        Media.Color32Tool.ResetStatics,
        Media.VideoRecoderManager.ResetStatics,
        Media.RecordAlbum.ResetStatics,
        // Robot
        Robot.MainScript.ResetStatics,
        // Actions
        Actions.ActionCanvasScript.ResetStatics,
        Actions.ActionFileNames.ResetStatics,
        Actions.ChooseAudioCanvasScript.ResetStatics,
        Actions.ManualCanvasMainScripts.ResetStatics,
        Actions.StoreDownload.ResetStatics,
        Actions.WebSocket.ResetStatics,
        // Blocks
        Blocks.BlockUIBase.ResetStatics,
        Blocks.VisualEditorCanvasControl.ResetStatics,
        // Courses
        Courses.LessonLookup.ResetStatics,
        Courses.BlockLessons.ResetStatics,
        // Community
        Community.UpLoadVideoCanvasScript.ResetStatics,
        // Account
        Account.TutorialVideoRectScript.ResetStatics,
        Account.UserUseRecordScript.ResetStatics,
    ];
}

/// <summary>
/// The app as <see cref="AppComposition.Install"/> put it in place: its loop, and the undoing of it all.
/// The loop is shut down once, by <see cref="ShutDown"/> on the thread that ran it, or else by
/// disposing. Disposing it, once the loop has stopped running, shuts the loop down where that was not
/// done and puts every default back (<see cref="AppComposition.PutBackDefaults"/>), the font measure
/// too when the composition chose it, and the log last (on, to standard error).
/// </summary>
public sealed class InstalledApp : IDisposable
{
    private readonly bool _choseFont;
    private bool _shutDown;
    private bool _disposed;

    internal InstalledApp(AppLoop loop, bool choseFont)
    {
        Loop = loop;
        _choseFont = choseFont;
    }

    public AppLoop Loop { get; }

    /// <summary>
    /// Ends the loop, on the thread that ran it once its last frame is done: every routine stopped and
    /// every scene unloaded, their objects' endings run on their own thread. Once; disposing does it
    /// when nothing did.
    /// </summary>
    public void ShutDown()
    {
        if (_shutDown) return;
        _shutDown = true;
        Loop.Shutdown();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        ShutDown();
        AppComposition.PutBackDefaults();
        if (_choseFont) TextMeasure.Reset();
        Log.Reset();
    }
}
