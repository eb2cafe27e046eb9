using Companion.App.Tests.Explorer;
using Xunit.Abstractions;

namespace Companion.App.Tests.Scenes;

/// <summary>
/// Seeded walks through the app as users and bad luck go (see <see cref="AppExplorer"/>): by default
/// eight seeds, both regions in all four languages, of 300 steps each. COMPANION_EXPLORE_STEPS sets the
/// steps of each walk and COMPANION_EXPLORE_SEED the seeds ("12", or "100-199"), for a longer run. A
/// walk that breaks an invariant is cut to its fewest steps, and both are printed.
/// </summary>
public class ExplorerTests(ITestOutputHelper output)
{
    private const int DefaultSteps = 300;

    public static TheoryData<int> Seeds()
    {
        var data = new TheoryData<int>();
        string? asked = Environment.GetEnvironmentVariable("COMPANION_EXPLORE_SEED");
        if (string.IsNullOrWhiteSpace(asked))
        {
            for (int seed = 1; seed <= 8; seed++) data.Add(seed);
            return data;
        }
        var range = asked.Split('-', 2);
        int first = int.Parse(range[0]), last = range.Length == 2 ? int.Parse(range[1]) : first;
        for (int seed = first; seed <= last; seed++) data.Add(seed);
        return data;
    }

    private static int Steps() =>
        int.TryParse(Environment.GetEnvironmentVariable("COMPANION_EXPLORE_STEPS"), out int steps) && steps > 0 ? steps : DefaultSteps;

    /// <summary>
    /// A walk with outside events (the service failing, slow and silent, the disk faulty, the link
    /// dropped, the app killed) goes the same way every time: the same steps, the same findings and the
    /// same changes seen over every step, however fast the machine and its other work let it run.
    /// </summary>
    [Fact]
    public void A_walk_goes_the_same_way_every_time()
    {
        var walk = Walk.Drawn(RepeatedSeed, 300);
        var first = AppExplorer.Run(walk, goOn: true, trace: true);
        var again = AppExplorer.Run(walk, goOn: true, trace: true);

        Assert.Equal(first.Log, again.Log);
        Assert.Equal(first.All, again.All);
        Assert.Equal(first.Trace.Count, again.Trace.Count);
        for (int step = 0; step < first.Trace.Count; step++) Assert.Equal(first.Trace[step], again.Trace[step]);
    }

    private const int RepeatedSeed = 3;

    /// <summary>A walk's steps are drawn the same in every process, so a seed printed by one run is the walk another run makes.</summary>
    [Fact]
    public void A_walks_chance_is_the_same_in_every_process() => Assert.Equal(1099205706, new Walk(1, [5]).StepRandom(123456789).Next());

    [Theory]
    [MemberData(nameof(Seeds))]
    public void A_walk_breaks_no_invariant(int seed)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // A longer run goes on past its findings and names them all; the walks of the fixed set stop at the first and cut it short.
        bool longer = Environment.GetEnvironmentVariable("COMPANION_EXPLORE_SEED") is { Length: > 0 };
        var outcome = AppExplorer.Run(Walk.Drawn(seed, Steps()), goOn: longer);
        output.WriteLine($"seed {seed}: {outcome.StepsRun} steps explored in {watch.Elapsed.TotalSeconds:0.0} s, {outcome.All.Count} findings");
        foreach (var (step, finding) in outcome.All) output.WriteLine($"finding at step {step} of seed {seed}: {finding.Kind} | {finding.Subject} | {finding.Detail}");
        if (outcome.Finding is null) return;
        if (longer) Assert.Fail($"{outcome.All.Count} findings:\n{outcome.Report()}");
        var shortest = Shrinker.Shrink(outcome);
        Assert.Fail($"Shortest walk ({shortest.StepsRun} of {outcome.StepsRun} steps):\n{shortest.Report()}\n\nThe walk as it ran:\n{outcome.Report()}");
    }
}
