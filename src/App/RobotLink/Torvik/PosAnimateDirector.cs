using Companion.Platform.Loop;

namespace Torvik;

/// <summary>
/// The keyframe player: keyframes become small timed joint changes, and a poll hands back the sum
/// of the changes that fell due since the previous poll, by the loop's clock.
/// </summary>
public sealed class PosAnimateDirector
{
    /// <summary>Milliseconds added to every step.</summary>
    public const double OneFrameFixedTime = 5.0;

    /// <summary>Milliseconds per unit of OnePiceDelay.</summary>
    public const double OnePiceDelayRate = 0.5;

    /// <summary>Milliseconds per unit of Delay.</summary>
    public const double delayRate = 100.0;

    /// <summary>Step frames of one keyframe are capped here, so an absurd step count cannot exhaust memory.</summary>
    internal const int MaxSteps = 100_000;

    private const int Joints = 24;

    /// <summary>The timed changes, in playing order.</summary>
    public List<FrameData> frames = new();

    /// <summary>The first poll has happened.</summary>
    public bool Start;

    /// <summary>Clock of the self-timed poll.</summary>
    public DateTime CurrentTime;

    /// <summary>Carry of the self-timed poll, in milliseconds.</summary>
    public double deviation;

    public PosAnimateDirector(ActionData[] datas)
    {
        if (datas is null)
        {
            Log.Warning("Keyframes: no keyframes given; the action has no frames.");
            return;
        }
        var previous = new float[Joints];
        foreach (var key in datas)
        {
            if (key is null) continue;
            var target = new float[Joints];
            for (int j = 0; j < Joints && key.Data is not null && j < key.Data.Length; j++) target[j] = key.Data[j];
            AddKeyframe(previous, target, key);
            previous = target;
        }
    }

    /// <summary>Values in one pose row: 24 joints, then OnePiceDelay, Speed, Delay.</summary>
    public const int RowLength = 27;

    /// <summary>A director from pose rows of <see cref="RowLength"/> values; a short row's missing values count as 0.</summary>
    public static PosAnimateDirector FromRows(IEnumerable<int[]>? rows)
    {
        var keys = new List<ActionData>();
        foreach (var row in rows ?? [])
        {
            if (row is null) continue;
            if (row.Length < RowLength) Log.Warning($"KTA: a pose row of {row.Length} values; the missing ones count as 0.");
            var key = new ActionData();
            for (int j = 0; j < Joints; j++) key.Data[j] = At(row, j);
            key.OnePiceDelay = At(row, 24);
            key.Speed = At(row, 25);
            key.Delay = At(row, 26);
            keys.Add(key);
        }
        return new PosAnimateDirector(keys.ToArray());
    }

    private static float At(int[] row, int index) => index < row.Length ? row[index] : 0;

    /// <summary>A director over a copy of the list of frames.</summary>
    public PosAnimateDirector(List<FrameData> frames) => this.frames = new List<FrameData>(frames ?? new List<FrameData>());

    private void AddKeyframe(float[] from, float[] to, ActionData key)
    {
        double stepTime = key.OnePiceDelay * OnePiceDelayRate + OneFrameFixedTime;
        float speed = key.Speed;
        int steps = StepsBeforeLast(speed);

        var change = new float[Joints];
        for (int j = 0; j < Joints; j++) change[j] = to[j] - from[j];

        var last = change;
        if (steps > 0)
        {
            var step = new float[Joints];
            last = new float[Joints];
            for (int j = 0; j < Joints; j++)
            {
                step[j] = change[j] / speed;
                last[j] = change[j] - step[j] * steps;
            }
            for (int k = 0; k < steps; k++) frames.Add(new FrameData(step, stepTime));
        }
        frames.Add(new FrameData(last, stepTime));
        frames.Add(new FrameData(new float[Joints], key.Delay * delayRate));
    }

    // Equal steps before the last one: max(1, ceil(S)) - 1, so a step count of 0, below 0 or with a
    // fraction neither divides by zero nor overshoots, and the last step lands on the target.
    private static int StepsBeforeLast(float speed)
    {
        if (!float.IsFinite(speed) || speed <= 1f) return 0;
        double whole = Math.Ceiling((double)speed);
        if (whole - 1 > MaxSteps)
        {
            Log.Warning($"Keyframes: a step count of {speed} is more than {MaxSteps}; {MaxSteps} steps are played.");
            return MaxSteps;
        }
        return (int)whole - 1;
    }

    /// <summary>
    /// The poll. The caller keeps the playback state: begin (the next frame), LastDate (time of the
    /// previous poll) and the carried milliseconds. Data gets the sum of the changes that fell due.
    /// True once every frame has been played.
    /// </summary>
    public bool GetFrame(ref int begin, ref DateTime LastDate, ref double deviation, out float[] Data)
    {
        Data = new float[Joints];
        if (frames.Count == 0)
        {
            Log.Warning("Keyframes: an action without frames was polled.");
            return true;
        }
        var now = Now();
        if (!Start)
        {
            Start = true;
            LastDate = now;
            Array.Copy(frames[0].Data, Data, Math.Min(Joints, frames[0].Data.Length));
            deviation = -frames[0].Time;
            begin = 1;
            return begin >= frames.Count;
        }
        double ms = (now - LastDate).TotalMilliseconds + deviation;
        LastDate = now;
        while (ms > 0 && begin < frames.Count)
        {
            var f = frames[begin];
            if (!(ms > f.Time)) break;
            Add(Data, f.Data);
            begin++;
            ms -= f.Time;
        }
        if (begin < frames.Count) deviation = ms;
        return begin >= frames.Count;
    }

    /// <summary>The self-timed poll: keeps its clock in CurrentTime and deviation and drops played frames.</summary>
    public bool GetFrame(out float[] Data)
    {
        Data = new float[Joints];
        if (frames.Count == 0) return true;
        var now = Now();
        if (!Start)
        {
            Start = true;
            CurrentTime = now;
            Array.Copy(frames[0].Data, Data, Math.Min(Joints, frames[0].Data.Length));
            deviation = -frames[0].Time;
            frames.RemoveAt(0);
            return frames.Count == 0;
        }
        double ms = (now - CurrentTime).TotalMilliseconds + deviation;
        CurrentTime = now;
        while (ms > 0 && frames.Count > 0)
        {
            var f = frames[0];
            if (!(ms > f.Time)) break;
            Add(Data, f.Data);
            frames.RemoveAt(0);
            ms -= f.Time;
        }
        if (frames.Count > 0) deviation = ms;
        return frames.Count == 0;
    }

    /// <summary>The next poll starts again from the first frame.</summary>
    public void RestStart() => Start = false;

    /// <summary>A new director with the same frames when not started; null otherwise.</summary>
    public PosAnimateDirector? Copy() => Start ? null : new PosAnimateDirector(frames);

    /// <summary>Now on the loop's clock (the one owner of time); the wall clock only where no loop runs.</summary>
    internal static DateTime Now()
    {
        var loop = AppLoop.CurrentOrNull;
        return loop is null ? DateTime.UtcNow : DateTime.UnixEpoch.AddTicks((long)Math.Round(loop.Clock.Now * TimeSpan.TicksPerSecond));
    }

    private static void Add(float[] sum, float[] change)
    {
        for (int j = 0; j < Joints && j < change.Length; j++) sum[j] += change[j];
    }
}
