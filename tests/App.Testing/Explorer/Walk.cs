namespace Companion.App.Tests.Explorer;

/// <summary>
/// One walk through the app: a seed, which sets where it starts (region, language, signed in, robot
/// linked), and a list of step choices. Each choice is read against what can be done at that moment
/// (the controls a finger reaches, the time to let pass, what comes from outside), with the seed, and
/// never against its place in the list, so a walk with steps left out still runs and means the same
/// at each step that remains.
/// </summary>
public sealed record Walk(int Seed, int[] Choices)
{
    /// <summary>A walk of <paramref name="steps"/> choices drawn from its seed.</summary>
    public static Walk Drawn(int seed, int steps)
    {
        var random = new Random(seed);
        var choices = new int[steps];
        for (int i = 0; i < steps; i++) choices[i] = random.Next();
        return new Walk(seed, choices);
    }

    /// <summary>
    /// The chance for one step, the same wherever the choice stands in the list, and in every process:
    /// a fixed mix of the two numbers (HashCode's differs from process to process).
    /// </summary>
    public Random StepRandom(int choice) => new(unchecked((int)Mix((uint)Seed * 0x9E3779B9u ^ (uint)choice ^ 0x5EEDu)));

    /// <summary>A 32-bit finaliser: every bit of the input moves every bit of the output.</summary>
    private static uint Mix(uint x)
    {
        x ^= x >> 16;
        x *= 0x7FEB352Du;
        x ^= x >> 15;
        x *= 0x846CA68Bu;
        return x ^ (x >> 16);
    }

    /// <summary>The walk as C# a regression test can start from.</summary>
    public override string ToString() => $"new Walk({Seed}, [{string.Join(", ", Choices)}])";
}
