using System.Diagnostics;
using System.Globalization;
using Companion.Host.Tests.Harness;
using Microsoft.Playwright;

namespace Companion.Bench.Page;

/// <summary>
/// Chromium at home after the feed's video played with its sound, reached as the page bench reaches
/// its home row (the feed watched for 5 s once the browser is past its own start-up work, back home,
/// the robot connected, a second for the taps' clicks), and on for the 40 s after: its processor time
/// in windows of 5 s, whether the page's audio context ran at the end of each, and the threads that
/// took most. Each round in a new browser, as the page bench's; with "unsettled" the feed opens as
/// soon as the user is signed in. Quicker than the page bench, and it tells the browser's audio
/// output running from its other work.
/// </summary>
internal static class HomeAfterFeed
{
    private const double WindowSeconds = 5;
    private const int Windows = 8;
    private const int Threads = 3;

    public static async Task<int> Run(string[] args)
    {
        int rounds = args.Length > 0 && int.TryParse(args[0], CultureInfo.InvariantCulture, out int n) ? n : 2;
        bool settled = !args.Contains("unsettled");
        Console.WriteLine($"| round | the feed | home: Chromium's age at the first window, then each {WindowSeconds:0} s window (* the page's audio running at its end) and the threads that took most |");
        Console.WriteLine("|---|---|---|");
        for (int round = 1; round <= rounds; round++)
        {
            var launched = Stopwatch.StartNew();
            var browser = new BrowserFixture();
            await browser.InitializeAsync();
            try
            {
                await using var walk = await PageWalk.StartPastGuide(browser, "home-after-feed");
                await walk.SignInAsDemo();
                var page = walk.Page;
                var host = walk.Host;
                if (settled) await BrowserStartWork.WaitOver(page, launched);
                await walk.OpenFeed();
                await PageDriver.WaitFor(page, host, "the feed's video playing", "() => window.companion.media.some(m => m.playing && m.drawn > 2) ? true : null");
                var feed = await Window(page, browser.Profile);
                await PageDriver.TapWhenShown(page, host, "WorldCanvasReturnButton");
                await walk.ConnectRobot();
                await page.WaitForTimeoutAsync(1000);
                var age = launched.Elapsed;
                var home = new List<string>();
                for (int i = 0; i < Windows; i++) home.Add((await Window(page, browser.Profile)).Text);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {round} | {feed.Cpu:0}% | {age.TotalSeconds:0} s: {string.Join("; ", home)} |"));
                await walk.Finish();
            }
            finally
            {
                await browser.DisposeAsync();
            }
        }
        return 0;
    }

    private sealed record Measured(double Cpu, string Text);

    /// <summary>
    /// Chromium's processor time over a window and its threads' (read every 200 ms, so that a thread
    /// that ends within the window still counts up to its last reading).
    /// </summary>
    private static async Task<Measured> Window(IPage page, string profile)
    {
        double before = ProcessCounts.ChromiumCpu(profile);
        var first = ProcessCounts.ChromiumThreads(profile);
        var last = new Dictionary<(int Thread, string Name), double>(first);
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < WindowSeconds)
        {
            await Task.Delay(200);
            foreach (var (thread, seconds) in ProcessCounts.ChromiumThreads(profile)) last[thread] = seconds;
        }
        double after = ProcessCounts.ChromiumCpu(profile);
        double wall = watch.Elapsed.TotalSeconds;
        bool running = await page.EvaluateAsync<bool>("() => window.companion.audio.running");
        var most = last.GroupBy(t => t.Key.Name, t => t.Value - first.GetValueOrDefault(t.Key))
            .Select(g => (Name: g.Key, Cpu: g.Sum() / wall * 100))
            .Where(t => t.Cpu > 0).OrderByDescending(t => t.Cpu).Take(Threads)
            .Select(t => string.Create(CultureInfo.InvariantCulture, $"{t.Name} {t.Cpu:0.0}"));
        double cpu = (after - before) / wall * 100;
        return new Measured(cpu, string.Create(CultureInfo.InvariantCulture, $"{cpu:0.0}%{(running ? "*" : "")} ({string.Join(", ", most)})"));
    }
}
