using System.Runtime.InteropServices;
using Companion.Foundation;
using Companion.Host.Devices;
using Companion.Host.Page;
using Companion.Host.Samples;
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
        var options = HostOptions.Parse(args, out var error);
        if (options is null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(HostOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(HostOptions.Usage);
            return 0;
        }
        // The log's switch holds from the first line, the settings' own included; the app's composition
        // leaves it, and its undoing turns it back on.
        Log.Enabled = options.Log;
        var settings = LoadSettings(options, out error);
        if (settings is null)
        {
            Console.Error.WriteLine(error);
            return 2;
        }
        var region = options.Region ?? settings.StartRegion;
        var language = SimulatedService.LanguageOf(region);
        var (central, robot) = UseRobot(options, language);
        var folderGallery = new FolderGallery(options.GalleryFolder);
        var parts = new PageParts(folderGallery);
        // Undone when the host ends, after the app's thread has stopped and the page server with it.
        using var app = new AppComposition
        {
            Scenes = AppScenes.RegisterAll,
            // The page's snapshot at the end of each frame.
            Systems = [parts.Frames],
            DataFolder = options.DataFolder is null ? null : Path.GetFullPath(options.DataFolder),
            Settings = settings,
            TextFont = settings.TextFontFile,
            Gallery = parts.Gallery,
            Camera = parts.Camera,
            Microphone = parts.Microphone,
            UrlLauncher = parts.Phone.OpenUrl,
            ShareSheet = parts.Phone.Share,
            SoundTap = parts.Sound.Take,
            MixesSound = true,
            Central = central,
        }.Install();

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

        using var stop = new CancellationTokenSource();
        using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        void Stop(PosixSignalContext context)
        {
            // A second Ctrl-C ends the process at once, should the app hang while stopping.
            if (stop.IsCancellationRequested) return;
            context.Cancel = true;
            stop.Cancel();
        }

        // Before any take: what a killed run left of its takes, those its user stopped finished into the album,
        // for no longer than the limit; what is left over is finished at the next start.
        RecordingLeftovers.Sweep(PersistentData.Path, Path.GetTempPath(),
            file => folderGallery.KeepVideo(file, Companion.Community.RecordAlbum.Name, Path.GetFileName(file)), stop.Token, options.TakeTimeLimit);

        // Before the app starts: the clips and pictures are drawn with the app's own robot model. A stop meanwhile ends the host.
        var clips = SampleClips.Prepare(PersistentData.Path, Console.WriteLine, language, options.ClipTimeLimit, stop.Token);
        if (stop.IsCancellationRequested)
        {
            Console.WriteLine("Stopped.");
            return 0;
        }

        SimulatedCloud? cloud = null;
        string? cloudFiles = null;
        try
        {
            if (options.WebSimulated)
            {
                cloud = SimulatedCloud.Start();
                cloudFiles = SimulatedService.Seed(cloud, clips, region);
                SimulatedService.PointAt(settings, cloud, region);
                Log.Info($"Host: simulated web service at {cloud.BaseAddress}");
            }
            else
            {
                PointAt(settings, options.Web);
            }
            // What the simulated service would e-mail or text, shown where the user runs the host.
            if (cloud is not null) cloud.Store.CodeSent += sent => Console.WriteLine($"Simulated {sent.Destination}: your verification code is {sent.Code}");
            Console.WriteLine($"The gallery is {SampleGallery.Prepare(folderGallery)}");

            var runner = new AppRunner(app.Loop, HostOptions.LoginScene(region), options.Debug, options.Log);
            runner.QuitRequested += () => stop.Cancel();
            var link = parts.Register(robot, runner.Post);
            PageServer server;
            try
            {
                server = await PageServer.StartAsync(options.Port, new AccessGate(AccessGate.NewToken()), parts.Frames, runner.Post, link, parts.Routes);
            }
            catch (IOException e)
            {
                Console.Error.WriteLine($"Cannot listen on 127.0.0.1:{options.Port}: {e.Message} (choose another with --port).");
                return 1;
            }
            // The page server stops after the app, so the pages hear that it stopped.
            await using (server)
            {
                if (clips is not null) server.Videos.AddRendition(LogoControlScript.LogoVideoContent, Path.Combine(clips, SampleVideos.FileName(SampleClips.Logo, language)));
                try
                {
                    runner.Start();
                }
                catch (InvalidOperationException e)
                {
                    Console.Error.WriteLine($"{e.Message} {e.InnerException?.Message}");
                    return 1;
                }
                if (central is BlueZCentral bluez) runner.Post(() => ReportBluetooth(bluez));
                Console.WriteLine($"Companion is running in the {region} region; data in {PersistentData.Path}.");
                Console.WriteLine($"Open {server.PageAddress}");
                if (cloud is not null) Console.WriteLine(DemoAccounts.Line);
                Console.WriteLine("Ctrl-C stops it.");
                try { await Task.Delay(Timeout.Infinite, stop.Token); }
                catch (OperationCanceledException) { }
                Console.WriteLine("Stopping...");
                runner.Stop();
            }
            Console.WriteLine("Stopped.");
            return 0;
        }
        finally
        {
            cloud?.Dispose();
            if (cloudFiles is not null) OwnedTempFolder.Remove(cloudFiles);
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

    /// <summary>All four web API base addresses at one service.</summary>
    private static void PointAt(AppSettings settings, string baseAddress) =>
        settings.ChineseBaseUrl = settings.EnglishBaseUrl = settings.ChineseTestBaseUrl = settings.EnglishTestBaseUrl = baseAddress;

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
