using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Companion.Host.Tests.Harness;

/// <summary>
/// Walks through the page chosen by a seed (<see cref="Explore"/>), walks replayed from their steps
/// (<see cref="Replay"/>), and a finding's walk cut to the fewest steps that still break the same
/// promise: steps are dropped, halves first, then smaller parts down to single ones, each try a
/// replay on a fresh host, for a few minutes at most.
/// </summary>
public static class PageExploration
{
    /// <summary>The steps of each walk, unless the test's default.</summary>
    public const string StepsVariable = "COMPANION_EXPLORE_STEPS";

    /// <summary>The seeds to walk, unless the test's own: "7", "1,4,9" or "1-20".</summary>
    public const string SeedVariable = "COMPANION_EXPLORE_SEED";

    private static readonly TimeSpan ShrinkBudget = TimeSpan.FromMinutes(4);

    /// <summary>The steps of a walk: <see cref="StepsVariable"/>, else the default given.</summary>
    public static int Steps(int otherwise) =>
        int.TryParse(Environment.GetEnvironmentVariable(StepsVariable), NumberStyles.None, CultureInfo.InvariantCulture, out int steps) && steps > 0 ? steps : otherwise;

    /// <summary>The seeds to walk: those <see cref="SeedVariable"/> names, else null.</summary>
    public static IReadOnlyList<int>? Seeds()
    {
        string? said = Environment.GetEnvironmentVariable(SeedVariable);
        if (string.IsNullOrWhiteSpace(said)) return null;
        var seeds = new List<int>();
        foreach (var part in said.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var range = part.Split('-');
            int from = int.Parse(range[0], CultureInfo.InvariantCulture);
            int to = range.Length == 2 ? int.Parse(range[1], CultureInfo.InvariantCulture) : from;
            for (int seed = from; seed <= to; seed++) seeds.Add(seed);
        }
        return seeds;
    }

    /// <summary>
    /// A walk of so many steps chosen by the seed, each said in the log; null when nothing broke,
    /// else the report of what broke: the seed, the steps, and the shortest walk that breaks it too.
    /// </summary>
    public static async Task<string?> Explore(BrowserFixture browser, string region, int seed, int steps, Action<string> log)
    {
        var random = new Random(seed);
        var walked = new List<ExploreStep>();
        Finding? finding;
        string shown;
        var clock = Stopwatch.StartNew();
        await using (var explorer = await PageExplorer.Start(browser, region, log))
        {
            log($"  (started in {clock.Elapsed.TotalSeconds:0} s)");
            finding = await explorer.Check();
            while (finding is null && walked.Count < steps && !explorer.Ended)
            {
                var step = await explorer.Next(random);
                walked.Add(step);
                finding = await explorer.Take(step);
            }
            if (finding is null)
            {
                log($"seed {seed} ({region}): {walked.Count} steps in {clock.Elapsed.TotalSeconds:0} s, nothing broke");
                return null;
            }
            shown = await explorer.Shown();
        }
        log($"FOUND after step {walked.Count}: {finding}");
        var report = new StringBuilder();
        report.AppendLine(CultureInfo.InvariantCulture, $"Seed {seed} ({region}), after step {walked.Count}: {finding}");
        report.AppendLine(CultureInfo.InvariantCulture, $"Again: {SeedVariable}={seed} {StepsVariable}={steps}. The walk:");
        foreach (var step in walked) report.AppendLine("  " + step);
        var (shortest, tries) = await Shrink(browser, region, walked, finding, log);
        if (shortest is null) report.AppendLine(CultureInfo.InvariantCulture, $"Replayed, the walk did not break it again ({tries} tries): it hangs on timing.");
        else
        {
            report.AppendLine(CultureInfo.InvariantCulture, $"The shortest walk that breaks it ({shortest.Count} steps, {tries} replays):");
            foreach (var step in shortest) report.AppendLine("  " + step);
        }
        report.AppendLine("What the tabs showed:").AppendLine(shown);
        return report.ToString();
    }

    /// <summary>Replays the steps on a fresh host, signed in and connected; what broke first, if anything.</summary>
    public static async Task<Finding?> Replay(BrowserFixture browser, string region, IEnumerable<ExploreStep> steps, Action<string> log)
    {
        await using var explorer = await PageExplorer.Start(browser, region, log);
        var finding = await explorer.Check();
        foreach (var step in steps)
        {
            if (finding is not null || explorer.Ended) break;
            finding = await explorer.Take(step);
        }
        return finding;
    }

    /// <summary>Replays the steps, each said as a line of a walk's log; what broke first, if anything.</summary>
    public static Task<Finding?> Replay(BrowserFixture browser, string region, Action<string> log, params string[] steps) =>
        Replay(browser, region, steps.Select(ExploreStep.Parse), log);

    /// <summary>The fewest of the steps found that still break the same, within the budget, and the replays it took; null when the walk does not break it again.</summary>
    private static async Task<(List<ExploreStep>? Shortest, int Tries)> Shrink(BrowserFixture browser, string region, List<ExploreStep> walked, Finding finding, Action<string> log)
    {
        var clock = Stopwatch.StartNew();
        int tries = 0;
        async Task<bool> Breaks(List<ExploreStep> steps)
        {
            tries++;
            Finding? again;
            try { again = await Replay(browser, region, steps, _ => { }); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                log($"  shrinking: {steps.Count} steps could not be replayed ({e.GetType().Name})");
                return false;
            }
            bool same = again?.Signature == finding.Signature;
            log($"  shrinking: {steps.Count} steps {(same ? "break it" : "do not")} ({again?.ToString() ?? "nothing broke"})");
            return same;
        }

        if (walked.Count == 0) return (walked, tries);
        if (await Breaks([walked[^1]])) return ([walked[^1]], tries);
        if (!await Breaks(walked)) return (null, tries);
        var steps = walked;
        int parts = 2;
        while (steps.Count >= 2 && clock.Elapsed < ShrinkBudget)
        {
            int size = (steps.Count + parts - 1) / parts;
            bool cut = false;
            for (int start = 0; start < steps.Count && clock.Elapsed < ShrinkBudget; start += size)
            {
                var fewer = steps.Take(start).Concat(steps.Skip(start + size)).ToList();
                if (fewer.Count == 0 || !await Breaks(fewer)) continue;
                steps = fewer;
                parts = Math.Max(parts - 1, 2);
                cut = true;
                break;
            }
            if (cut) continue;
            if (parts >= steps.Count) break;
            parts = Math.Min(steps.Count, parts * 2);
        }
        return (steps, tries);
    }
}
