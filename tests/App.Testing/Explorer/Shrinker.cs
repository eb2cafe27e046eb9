namespace Companion.App.Tests.Explorer;

/// <summary>
/// Cuts a failing walk down to the fewest steps that still make the same finding (its kind about the same thing), by delta
/// debugging: leave out halves, then quarters and so on, keeping each cut that still fails, then try
/// every single step alone. A walk is a stateful run from a fresh app, seconds long, where only
/// leaving steps out means anything (a step's number is a draw, not a size), so cutting the list is
/// the whole search.
/// </summary>
public static class Shrinker
{
    public static AppExplorer.Outcome Shrink(AppExplorer.Outcome failed, Func<Walk, AppExplorer.Outcome>? run = null, int maxRuns = 200)
    {
        run ??= walk => AppExplorer.Run(walk);
        var finding = failed.Finding ?? throw new ArgumentException("The walk found nothing.", nameof(failed));
        var best = failed;
        // Steps after the one that broke it never ran.
        var choices = failed.Walk.Choices.Take(failed.StepsRun).ToList();
        int runs = 0;
        bool Fails(List<int> candidate, out AppExplorer.Outcome outcome)
        {
            runs++;
            outcome = run(failed.Walk with { Choices = [.. candidate] });
            return outcome.Finding?.IsLike(finding) == true;
        }

        int parts = 2;
        while (choices.Count >= 2 && runs < maxRuns)
        {
            int size = (int)Math.Ceiling(choices.Count / (double)parts);
            bool cut = false;
            for (int start = 0; start < choices.Count && runs < maxRuns; start += size)
            {
                var without = choices.Take(start).Concat(choices.Skip(start + size)).ToList();
                if (without.Count == 0 || !Fails(without, out var outcome)) continue;
                best = outcome;
                choices = without.Take(outcome.StepsRun).ToList();
                parts = Math.Max(parts - 1, 2);
                cut = true;
                break;
            }
            if (cut) continue;
            if (size == 1) break;
            parts = Math.Min(parts * 2, choices.Count);
        }
        return best;
    }
}
