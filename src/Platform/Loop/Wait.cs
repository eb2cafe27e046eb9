namespace Companion.Platform.Loop;

/// <summary>What a routine yields to say when it resumes. Yielding null resumes at the next frame.</summary>
public abstract class WaitInstruction
{
    internal WaitInstruction() { }
}

public static class Wait
{
    /// <summary>Resumes on the first frame whose time is at or after now plus the given seconds.</summary>
    public static WaitSeconds Seconds(double seconds) => new(seconds);

    /// <summary>Resumes after every update of the current frame has run.</summary>
    public static readonly WaitEndOfFrame EndOfFrame = new();

    /// <summary>Resumes after the next fixed step.</summary>
    public static readonly WaitFixedStep FixedStep = new();

    public static WaitCondition Until(Func<bool> condition) => new(condition, true);
    public static WaitCondition While(Func<bool> condition) => new(condition, false);
}

public sealed class WaitSeconds : WaitInstruction
{
    public double Seconds { get; }
    public WaitSeconds(double seconds) => Seconds = seconds;
}

public sealed class WaitEndOfFrame : WaitInstruction { }

public sealed class WaitFixedStep : WaitInstruction { }

public sealed class WaitCondition : WaitInstruction
{
    private readonly Func<bool> _condition;
    private readonly bool _until;
    internal WaitCondition(Func<bool> condition, bool until) { _condition = condition; _until = until; }
    internal bool Satisfied => _condition() == _until;
}
