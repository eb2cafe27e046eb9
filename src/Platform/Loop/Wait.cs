namespace Companion.Platform.Loop;

/// <summary>What a routine yields to say when it resumes. Yielding null resumes at the next frame.</summary>
public abstract class WaitInstruction
{
    internal WaitInstruction() { }
}

/// <summary>What a routine yields to wait: for a time, the end of the frame, a fixed step, or a condition.</summary>
public static class Wait
{
    /// <summary>Resumes on the first frame whose time is at or after now plus the given seconds.</summary>
    public static WaitSeconds Seconds(double seconds) => new(seconds);

    /// <summary>Resumes after every update of the current frame has run.</summary>
    public static readonly WaitEndOfFrame EndOfFrame = new();

    /// <summary>Resumes after the next fixed step.</summary>
    public static readonly WaitFixedStep FixedStep = new();

    /// <summary>Resumes on the first frame the condition holds, checked once per frame.</summary>
    public static WaitCondition Until(Func<bool> condition) => new(condition, true);
    /// <summary>Resumes on the first frame the condition no longer holds, checked once per frame.</summary>
    public static WaitCondition While(Func<bool> condition) => new(condition, false);
}

/// <summary>A wait for a number of seconds of loop time.</summary>
public sealed class WaitSeconds : WaitInstruction
{
    /// <summary>How long the routine waits.</summary>
    public double Seconds { get; }
    /// <summary>A wait for that many seconds.</summary>
    public WaitSeconds(double seconds) => Seconds = seconds;
}

/// <summary>A wait for the end of the current frame.</summary>
public sealed class WaitEndOfFrame : WaitInstruction { }

/// <summary>A wait for the next fixed step.</summary>
public sealed class WaitFixedStep : WaitInstruction { }

/// <summary>A wait until (or while) a condition holds.</summary>
public sealed class WaitCondition : WaitInstruction
{
    private readonly Func<bool> _condition;
    private readonly bool _until;
    internal WaitCondition(Func<bool> condition, bool until) { _condition = condition; _until = until; }
    internal bool Satisfied => _condition() == _until;
}
