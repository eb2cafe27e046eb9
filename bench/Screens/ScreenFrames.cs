using System.Globalization;
using Companion.App.Tests.Harness;

namespace Companion.Bench.Screens;

/// <summary>
/// Every screen's frame cost, one row each: the worst frame of its opening, the mean and worst of 120
/// busy frames, and the median of 60 idle frames two seconds later, each with the bytes it allocated. Only the loop's tick is timed (the
/// harness's own wait for the network is not). Every screen is opened twice unmeasured first, so
/// compiling code on first use is not counted, then <see cref="Runs"/> times, each in a fresh app.
/// </summary>
internal static class ScreenFrames
{
    public const int BusyFrames = 120;
    public const int IdleFrames = 60;

    /// <summary>Measured runs of each screen after the first; each figure is the median of the runs, as the machine is shared.</summary>
    public const int Runs = 3;

    /// <summary>Unmeasured passes over every screen before the measured runs.</summary>
    private const int WarmUps = 2;

    // The goals, per column: a phone at 60 frames a second has 16.7 ms for everything.
    private const double OpenGoalMs = 20, BusyGoalMs = 2, IdleGoalMs = 0.1;

    private readonly record struct Cost(double Ms, long Bytes);

    private sealed record Row(string Name, string Busy, Cost Open, double BusyMeanMs, Cost BusyWorst, long BusyBytesPerFrame, Cost Idle);

    /// <summary>Runs the rows whose names contain one of <paramref name="filters"/> (all when none), printing each as it is done.</summary>
    public static int Run(string[] filters)
    {
        var cases = ScreenCases.All.Where(c => filters.Length == 0 || filters.Any(f => c.Name.Contains(f, StringComparison.OrdinalIgnoreCase))).ToList();
        Console.WriteLine(Header);
        Console.WriteLine("|---|---|---|---|---|");
        // Unmeasured passes over every screen first, each followed by a pause for the runtime to finish
        // optimising what it ran, so no row pays for compiling code on first use or runs it unoptimised
        // (after one pass, the 2,000-pose drag still ran partly unoptimised in the first measured run).
        var broken = new Dictionary<ScreenCase, Exception>();
        for (int pass = 0; pass < WarmUps; pass++)
        {
            foreach (var c in cases.Where(c => !broken.ContainsKey(c)))
            {
                try { Measure(c); }
                catch (Exception e) { broken[c] = e; }
            }
            Thread.Sleep(1000);
        }

        int failed = 0;
        foreach (var c in cases)
        {
            try
            {
                if (broken.TryGetValue(c, out var e)) throw e;
                var runs = Enumerable.Range(0, Runs).Select(_ => Measure(c)).ToList();
                Console.WriteLine(Format(Median(runs)));
            }
            catch (Exception e)
            {
                failed++;
                Console.WriteLine($"| {c.Name} | {c.Busy.What} | failed: {e.GetType().Name}: {FirstLine(e.Message)} | | | |");
            }
        }
        Console.WriteLine();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Goals: opening under {OpenGoalMs} ms, busiest frame under {BusyGoalMs} ms, idle frame under {IdleGoalMs} ms and 0 B; a miss is marked with a !."));
        return failed == 0 ? 0 : 1;
    }

    private const string Header = "| screen | busy frames | opening, worst frame | busy, mean / worst frame | idle frame |";

    private static Row Measure(ScreenCase c)
    {
        using var h = new AppHarness();
        var costs = new List<Cost>();
        h.Ticked += (time, bytes) => costs.Add(new Cost(time.TotalMilliseconds, bytes));

        var open = c.Reach(h);
        // What the rows before and the way here left (the simulated service's seeding, a sign-in, the
        // 2,000-pose action) is collected first, so the screen's frames pay only for the collections
        // their own allocations bring, not for one that the harness's work made due.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        costs.Clear();
        open();
        var opening = costs.MaxBy(x => x.Ms);

        var step = c.Busy.Begin(h);
        var pace = Pace(c);
        costs.Clear();
        for (int i = 0; i < BusyFrames; i++)
        {
            step(i);
            pace(i);
            h.Frame();
        }
        var busy = costs.ToList();
        c.Busy.End?.Invoke(h);

        // What the gesture or run set going settles first; then the screen is left alone.
        h.Advance(2);
        if (c.Idle is { } idleShows)
        {
            idleShows(h);
            h.Frame();
        }
        pace = Pace(c);
        costs.Clear();
        for (int i = 0; i < IdleFrames; i++)
        {
            pace(i);
            h.Frame();
        }
        // The typical idle frame: the median, so a timer that fires once in the second does not stand for every frame.
        var idle = new Cost(costs.Select(x => x.Ms).Order().ElementAt(costs.Count / 2), costs.Select(x => x.Bytes).Order().ElementAt(costs.Count / 2));

        return new Row(c.Name, c.Busy.What, opening, busy.Average(x => x.Ms), busy.MaxBy(x => x.Ms), (long)busy.Average(x => x.Bytes), idle);
    }

    // Waits, untimed, until frame i's time of real time at 60 frames a second from now; nothing for a case not in real time.
    private static Action<int> Pace(ScreenCase c)
    {
        if (!c.RealTime) return _ => { };
        var watch = System.Diagnostics.Stopwatch.StartNew();
        return i => { while (watch.Elapsed.TotalSeconds < i / 60.0) Thread.SpinWait(100); };
    }

    private static Row Median(List<Row> runs)
    {
        T Mid<T>(Func<Row, T> of) => runs.Select(of).Order().ElementAt(runs.Count / 2);
        Cost MidCost(Func<Row, Cost> of) => runs.Select(of).OrderBy(x => x.Ms).ElementAt(runs.Count / 2);
        return new Row(runs[0].Name, runs[0].Busy, MidCost(r => r.Open), Mid(r => r.BusyMeanMs), MidCost(r => r.BusyWorst), Mid(r => r.BusyBytesPerFrame),
            new Cost(Mid(r => r.Idle.Ms), Mid(r => r.Idle.Bytes)));
    }

    private static string Format(Row r) => string.Create(CultureInfo.InvariantCulture,
        $"| {r.Name} | {r.Busy} | {Ms(r.Open.Ms, OpenGoalMs, "0.0")}, {Bytes(r.Open.Bytes)} | {r.BusyMeanMs:0.000} / {Ms(r.BusyWorst.Ms, BusyGoalMs, "0.000")}, {Bytes(r.BusyBytesPerFrame)} a frame | {Ms(r.Idle.Ms, IdleGoalMs, "0.0000")}, {Bytes(r.Idle.Bytes)}{(r.Idle.Bytes > 0 ? " !" : "")} |");

    private static string Ms(double ms, double goal, string format) =>
        ms.ToString(format, CultureInfo.InvariantCulture) + " ms" + (ms > goal ? " !" : "");

    internal static string Bytes(long bytes) => bytes switch
    {
        < 1024 => bytes.ToString(CultureInfo.InvariantCulture) + " B",
        < 1024 * 1024 => (bytes / 1024.0).ToString("0.0", CultureInfo.InvariantCulture) + " KB",
        _ => (bytes / 1024.0 / 1024).ToString("0.0", CultureInfo.InvariantCulture) + " MB",
    };

    private static string FirstLine(string text) => text.Split('\n')[0];
}
