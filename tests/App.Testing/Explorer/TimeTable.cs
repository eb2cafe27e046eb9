namespace Companion.App.Tests.Explorer;

/// <summary>How long the clock runs after a step, weighted toward short runs: from one frame to 40 s, the time after which nothing may still be waiting.</summary>
internal static class TimeTable
{
    public const double Idle = 40;

    private static readonly (double Seconds, int Weight)[] Runs =
    [
        (1.0 / 60, 34), (0.1, 24), (0.5, 20), (1, 11), (3, 7), (10, 2), (Idle, 2),
    ];

    private static readonly int Total = Runs.Sum(r => r.Weight);

    public static double Draw(Random r)
    {
        int at = r.Next(Total);
        foreach (var (seconds, weight) in Runs)
        {
            if (at < weight) return seconds;
            at -= weight;
        }
        return Runs[0].Seconds;
    }
}
