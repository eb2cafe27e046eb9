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
    /// <summary>Of a hundred steps drawn, this many are a user's habit (<see cref="HabitOf"/>) rather than a fresh draw.</summary>
    public const int HabitPercent = 20;

    /// <summary>A walk of <paramref name="steps"/> choices drawn from its seed.</summary>
    public static Walk Drawn(int seed, int steps)
    {
        var random = new Random(seed);
        var choices = new int[steps];
        for (int i = 0; i < steps; i++)
        {
            int choice = random.Next();
            // A habit's choice is kept negative, so the choices drawn before habits were mean what they meant.
            choices[i] = choice % 100 < HabitPercent ? ~choice : choice;
        }
        return new Walk(seed, choices);
    }

    /// <summary>
    /// What a user does out of habit rather than at random, by the choice: the control just touched
    /// tapped again (an impatient second tap, a choice confirmed, a selected item acted on), or, in an
    /// editor, the way back out of it (a small change, then leaving); <see cref="Habit.None"/> for a
    /// fresh draw, and for a habit that has nothing to act on there.
    /// </summary>
    public static Habit HabitOf(int choice) => choice >= 0 ? Habit.None : (~choice & 1) == 0 ? Habit.Again : Habit.Leave;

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

/// <summary>A step of a user's habit: see <see cref="Walk.HabitOf"/>.</summary>
public enum Habit { None, Again, Leave }
