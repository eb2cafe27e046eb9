using Companion.Composition;
using Companion.Foundation;
using Companion.Host.Devices;
using Companion.Host.Page;
using Companion.Host.Samples;
using Companion.Media;
using Companion.Platform.Bluetooth;
using Companion.Platform.Bluetooth.BlueZ;
using Companion.Platform.Data;
using Companion.Platform.Device;
using Companion.Platform.Loop;
using Companion.Platform.Media;
using Companion.Scenes;
using Companion.Simulators;
using Companion.Simulators.Cloud;
using Companion.Simulators.Robot;

namespace Companion.Host.Program;

/// <summary>
/// The program a user runs: the app on the real clock on its own main thread, the simulated robot
/// and web service (unless told otherwise), and the app's screens as a page on 127.0.0.1 that a
/// browser shows and operates. Runs until Ctrl-C (or SIGTERM, or the app quitting).
/// </summary>
public static class HostProgram
{
    public static async Task<int> RunAsync(string[] args)
    {
        if (Prepare(args, out int exit) is not { } start) return exit;
        // Undone when the host ends, after the app's thread has stopped and the page server with it.
        using var host = Compose(start);
        return await ServeAsync(start, host);
    }

    /// <summary>What the command line and the settings say the host runs with.</summary>
    private sealed record HostStart(HostOptions Options, AppSettings Settings, ServicesType Region, SampleLanguage Language);

    /// <summary>
    /// The command line and the settings it names read; null, with the process's exit code, when they
    /// ask for no run (the usage asked for) or cannot be (what is wrong said on standard error).
    /// </summary>
    private static HostStart? Prepare(string[] args, out int exit)
    {
        var options = HostOptions.Parse(args, out var error);
        if (options is null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(HostOptions.Usage);
            exit = 2;
            return null;
        }
        if (options.Help)
        {
            Console.WriteLine(HostOptions.Usage);
            exit = 0;
            return null;
        }
        // The log's switch holds from the first line, the settings' own included; the app's composition
        // leaves it, and its undoing turns it back on.
        Log.Enabled = options.Log;
        var settings = LoadSettings(options, out error);
        if (settings is null)
        {
            Console.Error.WriteLine(error);
            exit = 2;
            return null;
        }
        exit = 0;
        var region = options.Region ?? settings.StartRegion;
        return new HostStart(options, settings, region, SimulatedService.LanguageOf(region));
    }

    /// <summary>
    /// The app installed over the page's parts, with the runner of its thread, not yet started; the
    /// gallery's folder on this machine, which the page's gallery shows; the robot's central.
    /// </summary>
    private sealed record ComposedHost(InstalledApp App, AppRunner Runner, PageParts Parts, FolderGallery FolderGallery, IBleCentral Central) : IDisposable
    {
        public void Dispose() => App.Dispose();
    }

    /// <summary>
    /// The robot's central, the page's parts (the phone, the gallery, the sound, the camera and the
    /// microphone the page's browser lends, the screens' frames), the app installed over them on the
    /// real clock, its runner, and the parts joined to the page link.
    /// </summary>
    private static ComposedHost Compose(HostStart start)
    {
        var options = start.Options;
        var (central, robot) = UseRobot(options, start.Language);
        var folderGallery = new FolderGallery(options.GalleryFolder);
        var parts = new PageParts(folderGallery);
        var app = new AppComposition
        {
            Scenes = AppScenes.RegisterAll,
            IsDebug = options.Debug,
            UseLog = options.Log,
            // The page's snapshot at the end of each frame.
            Systems = [parts.Frames],
            DataFolder = options.DataFolder is null ? null : Path.GetFullPath(options.DataFolder),
            Settings = start.Settings,
            TextFont = start.Settings.TextFontFile,
            Devices = parts.Devices,
            SoundTap = parts.Sound.Take,
            MixesSound = true,
            Central = central,
        }.Install();
        var runner = new AppRunner(app, HostOptions.LoginScene(start.Region));
        // The robot panel takes its moves to the app's loop, so the parts join the link once the runner is made.
        parts.Register(robot, runner.Post);
        return new ComposedHost(app, runner, parts, folderGallery, central);
    }

    /// <summary>
    /// The data folder made ready and what killed runs left dealt with, the samples made, the web
    /// service chosen, then the page served and the app run on its thread until the host is stopped.
    /// Returns the process's exit code.
    /// </summary>
    private static async Task<int> ServeAsync(HostStart start, ComposedHost host)
    {
        // Made ready before anything is kept in it: a folder an older build made is given to the user alone too.
        bool dataReady = PersistentData.Prepare(out var dataSaid);
        if (dataSaid.Length > 0) dataSaid = char.ToUpperInvariant(dataSaid[0]) + dataSaid[1..];
        if (!dataReady)
        {
            Console.Error.WriteLine($"{dataSaid} Choose another with --data.");
            return 1;
        }
        if (dataSaid.Length > 0) Console.WriteLine(dataSaid);
        RemoveKilledRunsLeftovers();

        using var stop = new StopSignal();
        host.Runner.QuitRequested += stop.Stop;
        var options = start.Options;
        // Before any take: what a killed run left of its takes, those its user stopped finished into the album,
        // for no longer than the limit; what is left over is finished at the next start.
        RecordingLeftovers.Sweep(PersistentData.Path, Path.GetTempPath(),
            file => host.FolderGallery.KeepVideo(file, Companion.Media.RecordAlbum.Name, Path.GetFileName(file)), stop.Token, options.TakeTimeLimit);
        // Before the app starts: the clips and pictures are drawn with the app's own robot model. A stop meanwhile ends the host.
        var clips = SampleClips.Prepare(PersistentData.Path, Console.WriteLine, start.Language, options.ClipTimeLimit, stop.Token);
        if (stop.IsStopped)
        {
            Console.WriteLine("Stopped.");
            return 0;
        }

        using var web = new AppWebService();
        web.Start(options, start.Settings, start.Region, clips);
        Console.WriteLine($"The gallery is {SampleGallery.Prepare(host.FolderGallery)}");

        var server = await StartServerAsync(options.Port, host);
        if (server is null) return 1;
        // The page server stops after the app, so the pages hear that it stopped.
        await using (server)
        {
            if (clips is not null) server.Videos.AddRendition(LogoControlScript.LogoVideoContent, Path.Combine(clips, SampleVideos.FileName(SampleClips.Logo, start.Language)));
            if (!StartApp(host.Runner)) return 1;
            if (host.Central is BlueZCentral bluez) host.Runner.Post(() => ReportBluetooth(bluez));
            Console.WriteLine($"Companion is running in the {start.Region} region; data in {PersistentData.Path}.");
            Console.WriteLine($"Open {server.PageAddress}");
            if (web.IsSimulated) Console.WriteLine(DemoAccounts.Line);
            Console.WriteLine("Ctrl-C stops it.");
            await stop.Stopped;
            Console.WriteLine("Stopping...");
            host.Runner.Stop();
        }
        Console.WriteLine("Stopped.");
        return 0;
    }

    /// <summary>The page server on 127.0.0.1, under a new token; null when the port cannot be listened on, which is said.</summary>
    private static async Task<PageServer?> StartServerAsync(int port, ComposedHost host)
    {
        try
        {
            return await PageServer.StartAsync(port, new AccessGate(AccessGate.NewToken()), host.Parts.Frames, host.Runner.Post, host.Parts.Link, host.Parts.Routes);
        }
        catch (IOException e)
        {
            Console.Error.WriteLine($"Cannot listen on 127.0.0.1:{port}: {e.Message} (choose another with --port).");
            return null;
        }
    }

    /// <summary>The app's thread started in its start scene; false when the app did not start, which is said.</summary>
    private static bool StartApp(AppRunner runner)
    {
        try
        {
            runner.Start();
            return true;
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine($"{e.Message} {e.InnerException?.Message}");
            return false;
        }
    }

    /// <summary>
    /// What killed runs left in the temporary folder goes at the start, not at a later first use that
    /// may never come: photos (the user's face), fetched videos, the simulated service's files, and the
    /// runtime's sockets and pipes.
    /// </summary>
    private static void RemoveKilledRunsLeftovers()
    {
        PhotoFiles.RemoveAbandoned();
        GalleryUploads.RemoveAbandoned();
        FetchedVideos.RemoveAbandoned();
        CloudFiles.RemoveAbandoned();
        RuntimeLeftovers.RemoveAbandoned();
    }

    /// <summary>The settings file, then the single settings of the command line.</summary>
    private static AppSettings? LoadSettings(HostOptions options, out string error)
    {
        error = "";
        if (options.SettingsFile is not null && !File.Exists(options.SettingsFile))
        {
            error = $"No settings file at {options.SettingsFile}.";
            return null;
        }
        var settings = AppSettings.Load(options.SettingsFile);
        foreach (var (name, value) in options.Settings)
        {
            if (!settings.Apply(name, value))
            {
                error = $"--set {name}: no such setting, or the value does not fit it.";
                return null;
            }
        }
        return settings;
    }

    /// <summary>Says at start whether the machine's Bluetooth can be used; without it the app runs with no robot link.</summary>
    private static void ReportBluetooth(BlueZCentral central) =>
        central.Initialize(true, false,
            () => Console.WriteLine($"Bluetooth: BlueZ adapter {central.AdapterPath} ready."),
            error => Console.Error.WriteLine($"{error}. The app runs without a robot link."));

    /// <summary>
    /// The central the app links to the robot through: the machine's BlueZ, or one holding the simulated
    /// robot, which is returned too (it lives on the loop's thread once the app runs).
    /// </summary>
    private static (IBleCentral Central, SimulatedRobot? Robot) UseRobot(HostOptions options, SampleLanguage language)
    {
        if (options.Robot == HostOptions.BlueZ) return (new BlueZCentral(), null);
        var central = new SimulatedBleCentral();
        var robot = central.Add(new SimulatedRobot().NameActionsIn(language));
        Log.Info($"Host: simulated robot ({options.Robot}) switched on.");
        return (central, robot);
    }
}
