using Companion.Foundation;
using Companion.Platform.Loop;
using Companion.Scenes;
using Companion.Simulators.Cloud;

namespace Companion.Host;

/// <summary>Runs the app on the real clock until Ctrl-C.</summary>
public static class HostProgram
{
    public static int Run(string[] args)
    {
        var options = HostOptions.Parse(args, out var error);
        if (options is null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(HostOptions.Usage);
            return 2;
        }

        using var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Cancel(); };

        // The maker's web service, simulated on loopback; the app's addresses and key point at it.
        using var cloud = SimulatedCloud.Start();
        var settings = AppSettings.Current;
        settings.ChineseBaseUrl = settings.EnglishBaseUrl = settings.ChineseTestBaseUrl = settings.EnglishTestBaseUrl = cloud.BaseAddress;
        settings.RsaPublicKeyXml = cloud.PublicKeyXml;
        Log.Info($"simulated web service at {cloud.BaseAddress}");

        var loop = new AppLoop(new RealClock()).MakeCurrent();
        loop.Scenes.SceneLoaded += scene => Log.Info($"scene ready: {scene.Name}");
        AppScenes.RegisterAll(loop.Scenes);
        loop.Scenes.Load(options.StartScene);
        Log.Info($"app running in {options.StartScene}; Ctrl-C stops it");

        var frame = TimeSpan.FromSeconds(1.0 / loop.TargetFrameRate);
        while (!stop.IsCancellationRequested)
        {
            var started = DateTime.UtcNow;
            loop.Tick();
            var left = frame - (DateTime.UtcNow - started);
            // The loop thread is the app's main thread: it sleeps here rather than awaiting,
            // since its own continuations only run when it ticks.
            if (left > TimeSpan.Zero) stop.Token.WaitHandle.WaitOne(left);
        }

        // Losing focus is when the app saves what it keeps across runs.
        loop.SetFocus(false);
        loop.Tick();
        loop.Shutdown();
        Log.Info("app stopped");
        return 0;
    }
}
