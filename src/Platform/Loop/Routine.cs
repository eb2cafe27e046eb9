using System.Collections;

namespace Companion.Platform.Loop;

/// <summary>
/// A running routine: a stack of enumerators (a yielded enumerator runs as a child and the
/// parent resumes when it ends) and what the top one waits for.
/// </summary>
public sealed class Routine : IAsyncOp
{
    private readonly Stack<IEnumerator> _stack = new();
    internal readonly object? Owner;
    internal WaitKind Kind;
    internal double ResumeAt;
    internal object? WaitingOn;
    internal int ReadyFrame;
    /// <summary>The scheduler pass that last stepped this routine, so one pass never steps it twice.</summary>
    internal int SteppedInPass;
    /// <summary>Routines that wait for this one to end; the scheduler resumes them in the pass it ends.</summary>
    internal List<Routine>? Waiters;

    internal Routine(IEnumerator body, object? owner)
    {
        _stack.Push(body);
        Owner = owner;
    }

    /// <summary>True once the routine has ended or was stopped.</summary>
    public bool IsDone { get; private set; }

    /// <summary>Stopped from outside before it ended.</summary>
    public bool IsStopped { get; private set; }

    internal void Stop()
    {
        IsStopped = true;
        IsDone = true;
        _stack.Clear();
        WaitingOn = null;
    }

    /// <summary>Steps the routine until it yields something to wait for, or ends.</summary>
    internal void Step(AppLoop loop)
    {
        while (!IsDone)
        {
            var top = _stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Guard.Report(e, Place(top));
                IsDone = true;
                _stack.Clear();
                return;
            }
            if (IsDone) return; // stopped from inside its own step
            if (!moved)
            {
                _stack.Pop();
                if (_stack.Count == 0) { IsDone = true; return; }
                continue;
            }
            if (Classify(top.Current, loop)) return;
        }
    }

    /// <summary>Records what the yielded value waits for; false means keep stepping now.</summary>
    private bool Classify(object? yielded, AppLoop loop)
    {
        WaitingOn = null;
        switch (yielded)
        {
            case null:
                Kind = WaitKind.NextFrame;
                ReadyFrame = loop.FrameCount + 1;
                return true;
            case WaitSeconds s:
                Kind = WaitKind.Time;
                ResumeAt = loop.Time + s.Seconds;
                return true;
            case WaitEndOfFrame:
                Kind = WaitKind.EndOfFrame;
                return true;
            case WaitFixedStep:
                Kind = WaitKind.FixedStep;
                return true;
            case WaitCondition c:
                if (ConditionMet(c)) { Kind = WaitKind.NextFrame; ReadyFrame = loop.FrameCount + 1; return true; }
                if (IsDone) return true;
                Kind = WaitKind.Condition;
                WaitingOn = c;
                return true;
            case IEnumerator child:
                _stack.Push(child);
                return false;
            case Routine other:
                // Waiting for a routine that already ended goes straight on, as the same steps written inline would.
                if (other.IsDone) return false;
                Kind = WaitKind.Operation;
                WaitingOn = other;
                (other.Waiters ??= new()).Add(this);
                return true;
            case IAsyncOp op:
                Kind = WaitKind.Operation;
                WaitingOn = op;
                return true;
            case Task task:
                Kind = WaitKind.Task;
                WaitingOn = task;
                return true;
            default:
                Kind = WaitKind.NextFrame;
                ReadyFrame = loop.FrameCount + 1;
                return true;
        }
    }

    /// <summary>A condition that throws ends its routine like a throw in the routine's body; the frame goes on.</summary>
    private bool ConditionMet(WaitCondition condition)
    {
        try { return condition.Satisfied; }
        catch (Exception e)
        {
            Guard.Report(e, $"a wait condition of {Place(_stack.Count > 0 ? _stack.Peek() : null)}");
            IsDone = true;
            _stack.Clear();
            WaitingOn = null;
            return false;
        }
    }

    private string Place(IEnumerator? body) =>
        Owner is null ? $"routine {body?.GetType().FullName}" : $"routine {body?.GetType().FullName} of {Owner.GetType().FullName}";

    /// <summary>Whether the routine may resume in the update phase of this frame.</summary>
    internal bool ReadyInUpdate(AppLoop loop) => Kind switch
    {
        WaitKind.NextFrame => loop.FrameCount >= ReadyFrame,
        WaitKind.Time => loop.Time >= ResumeAt - 1e-9,
        WaitKind.Condition => ConditionMet((WaitCondition)WaitingOn!),
        WaitKind.Operation => ((IAsyncOp)WaitingOn!).IsDone,
        WaitKind.Task => ((Task)WaitingOn!).IsCompleted,
        _ => false,
    };
}

internal enum WaitKind { NextFrame, Time, EndOfFrame, FixedStep, Condition, Operation, Task }
