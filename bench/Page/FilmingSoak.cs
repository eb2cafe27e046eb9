/*
 * Drives two browser tabs against one host through repeated takes and prints samples of the host
 * process as a table. `Run` opens the tabs, then loops: camera on, record, stop, close the panel,
 * wait out the cycle. Its local functions share one stopwatch, the sample list and the take count;
 * `For` does the waiting and lets `SampleWhenDue` call `Take` on schedule. A closing line compares
 * an early sample with the last.
 */
using System.Diagnostics;
using System.Globalization;
using Companion.Host.Tests.Harness;
using Microsoft.Playwright;

namespace Companion.Bench.Page;

/// <summary>
/// A long filming session, as a user runs it: one tab films the remote control with Chromium's test
/// camera, a second tab shows the same screen and so receives the pictures, and a 20 s take is
/// recorded every 27 s. Every 30 s it says the host's resident memory, its garbage collector's heap,
/// large object heap and committed memory and collections, and its threads and descriptors; at the
/// end how much each grew since the first takes. The memory should stay flat however long it runs.
/// </summary>
internal static class FilmingSoak
{
    private const double TakeSeconds = 20;
    private const double CycleSeconds = 27;
    private const double SampleSeconds = 30;

    public static async Task<int> Run(string[] args)
    {
        double minutes = 15;
        // `--minutes` counts only with a value after it; as the last argument it falls to the
        // usage message and exit code 2, like an unknown word. `++i` steps over the value, so it
        // isn't read as an option.
        for (int i = 0; i < args.Length; i++)
            if (args[i] == "--minutes" && i + 1 < args.Length) minutes = double.Parse(args[++i], CultureInfo.InvariantCulture);
            else
            {
                Console.Error.WriteLine("usage: bench soak [--minutes N] (default 15)");
                return 2;
            }

        var browser = new BrowserFixture();
        await browser.InitializeAsync();
        try
        {
            await using var walk = await PageWalk.StartPastGuide(browser, "soak");
            await walk.SignInAsDemo();
            var host = walk.Host;
            var filming = walk.Page;
            await walk.ConnectRobot();
            var watching = await PageDriver.Open(browser, host);
            await PageDriver.TapWhenShown(filming, host, "ToBTControlButton");
            using var counters = new RuntimeCounters(host.ProcessId);
            // Waits at most about 10 s (100 x 100 ms) for a committed size other than 0, so the
            // first row isn't filled from counters still at zero; after that the soak goes on
            // regardless.
            for (int i = 0; i < 100 && counters["gc-committed"] == 0; i++) await filming.WaitForTimeoutAsync(100); // the counters' first report

            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"A {minutes:0.#} minute soak: one tab filming the remote control, another receiving its pictures, a {TakeSeconds:0} s take every {CycleSeconds:0} s."));
            Console.WriteLine();
            Console.WriteLine("| time | resident | GC heap | of it large objects | GC committed | collections gen 0 / 1 / 2 | threads | descriptors | takes | pictures to the other tab |");
            Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|");
            var watch = Stopwatch.StartNew();
            var samples = new List<Sample>();
            double nextSample = 0;
            int takes = 0;
            async Task SampleWhenDue()
            {
                // Samples are taken only when this is called, so one may come late. The due time
                // moves by a fixed 30 s, not from the late moment: a sample at 34 s still leaves
                // the next due at 60 s.
                if (watch.Elapsed.TotalSeconds < nextSample) return;
                nextSample += SampleSeconds;
                var sample = await Take(host.ProcessId, counters, watching, watch.Elapsed.TotalSeconds, takes);
                samples.Add(sample);
                Console.WriteLine(sample.Row());
            }
            async Task For(double seconds)
            {
                var until = watch.Elapsed.TotalSeconds + seconds;
                while (watch.Elapsed.TotalSeconds < until)
                {
                    await SampleWhenDue();
                    // Sleeps in slices of at most a second, so a sample falling due during a take
                    // waits about that long at most. The lower bound of 1 ms covers the end
                    // passing between the loop's check and this subtraction.
                    await filming.WaitForTimeoutAsync((float)Math.Min(1000, Math.Max(1, (until - watch.Elapsed.TotalSeconds) * 1000)));
                }
            }

            await SampleWhenDue();
            // The limit is checked only between cycles, so a take under way is finished and the
            // run can end most of a cycle late.
            while (watch.Elapsed.TotalMinutes < minutes)
            {
                double cycle = watch.Elapsed.TotalSeconds;
                await PageDriver.TapWhenShown(filming, host, "OpenRecordButton");
                await PageDriver.WaitForCamera(filming, host, "the browser's camera filming", "camera", picturesOver: 10);
                await PageDriver.TapWhenShown(filming, host, "RecordButton");
                await For(TakeSeconds);
                // The same button starts and stops the take, so this second tap must follow the
                // first; the done panel then confirms it before the take is counted.
                await PageDriver.TapWhenShown(filming, host, "RecordButton");
                await PageDriver.WaitShown(filming, host, "the take's done panel", Pick.Of("RecordDoneTip"));
                takes++;
                await PageDriver.TapWhenShown(filming, host, "RecordDoneTipPlaneCloseBtn");
                await PageDriver.WaitForCamera(filming, host, "the camera let go", "off");
                // Waits only for what is left of the 27 s since the cycle began: if the taps and
                // the take used 24 s, 3 s remain. A cycle that ran over gets 0 and the next starts
                // at once.
                await For(Math.Max(0, cycle + CycleSeconds - watch.Elapsed.TotalSeconds));
            }
            // Makes a sample due now whatever the schedule says, so the last row includes the
            // final take.
            nextSample = 0;
            await SampleWhenDue();

            // The first takes fill the pools and caches a session keeps; the drift is what comes after them.
            var settled = samples.FirstOrDefault(s => s.Takes >= 2) ?? samples[0];
            var last = samples[^1];
            Console.WriteLine();
            // The highest resident figure covers all samples, those before the settled one too.
            // Collections are differences divided by minutes: 60 more over 10 minutes prints as 6.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"From {settled.Seconds / 60:0.0} to {last.Seconds / 60:0.0} minutes ({last.Takes - settled.Takes} takes): resident {Mb(settled.Resident)} to {Mb(last.Resident)} (highest {Mb(samples.Max(s => s.Resident))}), GC heap {settled.HeapMb:0} to {last.HeapMb:0} MB, GC committed {settled.CommittedMb:0} to {last.CommittedMb:0} MB, threads {settled.Threads} to {last.Threads}, descriptors {settled.Descriptors} to {last.Descriptors}; {(last.Gen0 - settled.Gen0) / ((last.Seconds - settled.Seconds) / 60):0} / {(last.Gen1 - settled.Gen1) / ((last.Seconds - settled.Seconds) / 60):0} / {(last.Gen2 - settled.Gen2) / ((last.Seconds - settled.Seconds) / 60):0.0} collections a minute."));
            // What went wrong meanwhile (an encoder that fell behind, a picture dropped), each line once with its count.
            foreach (var said in host.Output.Split('\n').Where(l => l.StartsWith("W ", StringComparison.Ordinal) || l.StartsWith("E ", StringComparison.Ordinal) || l.StartsWith("I PROBE", StringComparison.Ordinal)).GroupBy(l => l))
                Console.WriteLine($"{said.Count()} x {said.Key}");
            await watching.CloseAsync();
            await walk.Finish();
        }
        finally
        {
            // Runs also when a step throws, and after `walk` and `counters` are disposed, since
            // both belong to the `try` block.
            await browser.DisposeAsync();
        }
        return 0;
    }

    /// <summary>
    /// One table row's readings. The closing line subtracts two samples' collection counts, so
    /// those must be running totals.
    /// </summary>
    private sealed record Sample(double Seconds, long Resident, double HeapMb, double LargeMb, double CommittedMb, double Gen0, double Gen1, double Gen2, int Threads, int Descriptors, int Takes, long Received)
    {
        public string Row() => string.Create(CultureInfo.InvariantCulture,
            $"| {(int)Seconds / 60}:{(int)Seconds % 60:00} | {Mb(Resident)} | {HeapMb:0} MB | {LargeMb:0} MB | {CommittedMb:0} MB | {Gen0:0} / {Gen1:0} / {Gen2:0} | {Threads} | {Descriptors} | {Takes} | {Received} |");
    }

    private static async Task<Sample> Take(int pid, RuntimeCounters counters, IPage watching, double seconds, int takes)
    {
        var (resident, threads, descriptors) = ProcessCounts.Memory(pid);
        long received = await watching.EvaluateAsync<long>("() => window.companion.filmed.received");
        // The runtime reports `gc-heap-size` and `gc-committed` in megabytes already but
        // `loh-size` in bytes, hence the one division.
        return new Sample(seconds, resident, counters["gc-heap-size"], counters["loh-size"] / 1e6, counters["gc-committed"], counters["gen-0-gc-count"], counters["gen-1-gc-count"], counters["gen-2-gc-count"], threads, descriptors, takes, received);
    }

    /// <summary>
    /// Here a megabyte is 1,048,576 bytes, so 104,857,600 prints as 100 MB.
    /// </summary>
    private static string Mb(long bytes) => string.Create(CultureInfo.InvariantCulture, $"{bytes / 1048576.0:0} MB");
}
