/*
 * Installs the app through its composition root and checks the process-wide services it sets, such
 * as the loop, settings, devices, log sink and sound tap, both while it is installed and after
 * disposal. Tests go through Install, which records the app for cleanup and makes its loop
 * current, and Frame moves a manual clock on and ticks that loop once. Because these services are
 * static, what one app leaves behind would be seen by the next, so several tests dispose one app
 * and then inspect the defaults or a second install. The last test compares the composition's list
 * of state resets with those declared in its assembly.
 */
using System.Numerics;
using System.Reflection;
using Companion.Composition;
using Companion.Foundation;
using Companion.Platform.Bluetooth;
using Companion.Platform.Data;
using Companion.Platform.Device;
using Companion.Platform.Loop;
using Companion.Platform.Media;
using Companion.Platform.Scene;
using Companion.Platform.Ui;
using Companion.Platform.Web;
using Companion.Simulators.Robot;

namespace Companion.App.Tests.Composition;

/// <summary>The app's one composition root: what it installs, and that its disposal leaves every default as a new process finds it.</summary>
public sealed class AppCompositionTests : IDisposable
{
    /// <summary>
    /// The Guid gives each test instance a data folder of its own, so settings saved by one run are
    /// not read by another.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "companion-composition-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> _lines = new();
    private readonly List<InstalledApp> _apps = new();

    public void Dispose()
    {
        // Includes apps a test has already disposed, so disposing an InstalledApp twice must do no
        // harm. The apps go before the folder, which is their data folder in the first test.
        foreach (var app in _apps) app.Dispose();
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    private InstalledApp Install(AppComposition composition)
    {
        var app = composition.Install();
        // Recorded before the loop is made current, so the app is still disposed if that step or a
        // later assertion throws.
        _apps.Add(app);
        app.Loop.MakeCurrent();
        return app;
    }

    /// <summary>
    /// The clock must be the one the app was composed with; otherwise the tick would see no time
    /// pass.
    /// </summary>
    private static void Frame(InstalledApp app, ManualClock clock)
    {
        clock.Advance(1.0 / 60);
        app.Loop.Tick();
    }

    [Fact]
    public void Disposing_puts_back_every_default_it_set_and_the_app_changed_while_it_ran()
    {
        // The devices, settings and other parts are kept in locals so that the same instances can
        // be recognised after the install and found gone after the disposal.
        var clock = new ManualClock();
        var settings = new AppSettings { ServiceKey = "key-1", EnglishBaseUrl = "http://127.0.0.1:9/" };
        var gallery = new FolderGallery(_folder + "-gallery");
        var camera = new GeneratedCamera { PhotoFolder = _folder + "-photos" };
        var microphone = new StandInMicrophone();
        Func<Mp4WriterSettings, IMp4Writer> writer = s => new HeaderOnlyMp4Writer(s);
        int taps = 0;
        var central = new SimulatedBleCentral();
        var web = new NoWeb();
        var app = Install(new AppComposition
        {
            Clock = clock,
            LogSink = _lines.Add,
            DataFolder = _folder,
            Settings = settings,
            TextFont = "",
            Devices = new PhoneDevices { Gallery = gallery, Camera = camera, Microphone = microphone, Mp4Writer = writer, UrlLauncher = _ => { }, ShareSheet = _ => { } },
            SoundTap = (_, _) => taps++,
            Central = central,
            InProcessWeb = web,
        });
        // Read after the install, so it is the measure the app brought in. The later NotSame then
        // proves that disposal replaced it.
        var font = TextMeasure.Current;

        // Installed as said.
        Assert.Same(app.Loop, AppLoop.CurrentOrNull);
        Assert.Same(settings, AppSettings.Current);
        Assert.True(PersistentData.Holds(Path.Combine(_folder, "setting.sav")));
        Assert.Equal("key-1", ServiceKeyHeader.KeyFor!(new Uri("http://127.0.0.1:9/api")));
        Assert.Equal((gallery, camera, microphone, writer), (DeviceServices.Gallery, DeviceServices.Camera, DeviceServices.Microphone, DeviceServices.Mp4Writer));
        Assert.NotNull(DeviceServices.UrlLauncher);
        Assert.NotNull(DeviceServices.ShareSheet);
        Assert.Same(central, BleCentral.Current);
        Assert.Same(web, WebHttp.InProcess);
        Log.Info("while installed");
        Assert.Contains("I while installed", _lines);

        // The app runs and changes what it keeps for the process.
        camera.Start(_ => { });
        Frame(app, clock);
        Assert.True(camera.IsRunning);
        AppConfigInfo.OnLine = true;
        AppConfigInfo.UserInfo.user_id = "u-1";
        AppConfigInfo.UseLog = false;
        DeviceServices.OpenUrl("https://example.com/");

        app.Dispose();

        Assert.Null(AppLoop.CurrentOrNull);
        Assert.NotSame(settings, AppSettings.Current);
        Assert.Equal("", AppSettings.Current.ServiceKey);
        Assert.False(PersistentData.Holds(Path.Combine(_folder, "setting.sav")));
        Assert.True(PersistentData.Holds(Path.Combine(PersistentData.DefaultPath(), "setting.sav")));
        Assert.Null(ServiceKeyHeader.KeyFor);
        Assert.NotSame(font, TextMeasure.Current);
        Assert.False(camera.IsRunning);
        Assert.NotSame(gallery, DeviceServices.Gallery);
        Assert.NotSame(camera, DeviceServices.Camera);
        Assert.NotSame(microphone, DeviceServices.Microphone);
        Assert.NotSame(writer, DeviceServices.Mp4Writer);
        Assert.Null(DeviceServices.UrlLauncher);
        Assert.Null(DeviceServices.ShareSheet);
        Assert.Empty(DeviceServices.OpenedUrls);
        Assert.IsType<UnavailableBleCentral>(BleCentral.Current);
        Assert.Null(WebHttp.InProcess);
        // Sends a block after the disposal: the count stays 0 only if the tap has been taken off
        // the output.
        AudioOutput.Deliver(new float[AudioOutput.BlockSize], AudioOutput.Channels);
        Assert.Equal(0, taps);
        Assert.False(AppConfigInfo.OnLine);
        Assert.Equal("", AppConfigInfo.UserInfo.user_id);
        Assert.True(Log.Enabled);
        // Log.Enabled has just been checked, so an unchanged count means that the sink is gone,
        // not that logging is switched off.
        int lines = _lines.Count;
        Log.Info("after");
        Assert.Equal(lines, _lines.Count);
    }

    /// <summary>A web service in the process that answers no address.</summary>
    private sealed class NoWeb : IInProcessWeb
    {
        public bool Answers(Uri address) => false;
        public HttpMessageHandler Handler { get; } = new SocketsHttpHandler();
        /// <summary>
        /// Answers refuses every address, so no connection should be asked for here. Throwing makes
        /// such a call show up in the test.
        /// </summary>
        public Task<System.Net.WebSockets.WebSocket> ConnectAsync(Uri address, IReadOnlyList<KeyValuePair<string, string>> headers, CancellationToken cancel) =>
            throw new InvalidOperationException("answers nothing");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)] // a second app beside the first, as a test that starts the app twice has it
    public void One_install_after_another_taps_the_sound_once(bool disposedBetween)
    {
        int taps = 0;
        // Both installs get the same delegate and share one counter. If the first tap stayed
        // attached beside the second, the single block delivered below would count 2.
        Action<float[], int> tap = (_, _) => taps++;
        var first = Install(new AppComposition { SoundTap = tap });
        if (disposedBetween) first.Dispose();
        Install(new AppComposition { SoundTap = tap });

        AudioOutput.Deliver(new float[AudioOutput.BlockSize], AudioOutput.Channels);

        Assert.Equal(1, taps);
    }

    /// <summary>
    /// Notes its name at each frame end, so the length of Calls tells how many frames the system
    /// has seen.
    /// </summary>
    private sealed class FrameCounter : IFrameEnd
    {
        public readonly List<string> Calls = new();
        public readonly string Name;
        public FrameCounter(string name) => Name = name;
        public void FrameEnded() => Calls.Add(Name);
    }

    [Fact]
    public void Each_install_makes_its_loop_with_a_fresh_input_then_the_hosts_systems_in_order_and_its_scenes()
    {
        var clock = new ManualClock();
        var calls = new List<string>();
        var (a, b) = (new FrameCounter("a"), new FrameCounter("b"));
        var app = Install(new AppComposition
        {
            Clock = clock,
            Systems = [a, b],
            Scenes = scenes => scenes.Register("Probe", _ => new Node("Probe")),
        });
        // Any system fits object and both counters fit FrameCounter, so the answers depend on the
        // order of the systems: the UiSystem ahead of the host's, and a ahead of b.
        Assert.IsType<UiSystem>(app.Loop.GetSystem<object>());
        Assert.Same(a, app.Loop.GetSystem<FrameCounter>());
        // Copies the counters' lists when the loop raises its own event. The result is "a", "b"
        // only if both systems have run exactly once by then; had the event come first, it would
        // be empty.
        app.Loop.FrameEnded += () => calls.AddRange(a.Calls.Concat(b.Calls));
        // Set after the install, which brings a fresh input. The axis and the held pointer are
        // left as they are, so the second app would show them if it took over the old input.
        Input.SetAxis("Horizontal", 1);
        Input.PostPointer(0, PointerPhase.Down, new Vector2(10, 10));
        app.Loop.Scenes.Load("Probe");
        Frame(app, clock);
        Assert.Equal(["a", "b"], calls);
        Assert.Equal(1, Input.TouchCount);
        Assert.NotNull(UiQuery.Find("Probe"));

        app.Dispose();
        var next = Install(new AppComposition { Clock = clock });
        Frame(next, clock);

        Assert.Equal(0f, Input.GetAxis("Horizontal"));
        Assert.Equal(0, Input.TouchCount);
        Assert.NotSame(app.Loop.GetSystem<UiSystem>(), next.Loop.GetSystem<UiSystem>());
        // "Probe" was registered with the first app's scenes alone, so the second app must refuse
        // the name.
        Assert.Throws<ArgumentException>(() => next.Loop.Scenes.Load("Probe"));
    }

    [Fact]
    public void Every_reset_of_the_apps_own_state_is_one_the_composition_runs()
    {
        const BindingFlags flags = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        // Looks through all types of the assembly for a static ResetStatics without parameters.
        // GetMethod gives null where there is none and OfType drops those; DeclaredOnly keeps a
        // derived type from reporting its base's method.
        var declared = typeof(AppComposition).Assembly.GetTypes()
            .Select(t => t.GetMethod("ResetStatics", flags, Type.EmptyTypes))
            .OfType<MethodInfo>()
            .Select(m => m.DeclaringType!.FullName)
            .Order();
        // Names the type that declares each listed delegate's method, so an entry has to be the
        // method itself; a lambda around it would report another type. Both sides are sorted, so
        // the running order is free, but a reset left out or listed twice fails.
        var run = AppComposition.StateResets.Select(r => r.Method.DeclaringType!.FullName).Order();

        Assert.Equal(declared, run);
    }
}
