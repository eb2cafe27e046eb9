using Companion.Blocks;
using Companion.Foundation;
using Companion.Simulators.Cloud;
using Torvik;

namespace Companion.Host.Samples;

/// <summary>
/// What the robot does in a sample clip or picture, as joint values over time: the motion's steps in
/// turn and again, each built-in action (its KTA text) played by its keyframe timing, each move to a
/// pose eased from the pose before; joint values as a pose holds them, and the model's turn (its
/// spin and the steps' turns, which go on adding up round after round).
/// </summary>
internal sealed class SampleMotions
{
    private const int Joints = 24;

    private readonly List<(double Start, double Seconds, Func<double, float[]> At, float Turn)> _steps = new();
    // Each step's lean, from where it starts to where it ends.
    private readonly List<(float From, float To)> _leans = new();
    private readonly double _round;
    private readonly float _roundTurn;
    private readonly HashSet<int> _actionSteps = new();

    private SampleMotions(SampleMotion motion)
    {
        Spin = motion.Spin;
        var before = new float[Joints];
        double at = 0;
        float lean = 0;
        foreach (var step in motion.Steps)
        {
            if (step.Action.Length > 0)
            {
                var action = Action(step.Action);
                _actionSteps.Add(_steps.Count);
                _leans.Add((lean, lean));
                _steps.Add((at, action.Seconds, action.At, step.Turn));
                at += action.Seconds;
                before = action.At(action.Seconds);
            }
            else if (step.Pose is { } pose)
            {
                var from = before;
                var to = Pose(pose);
                double seconds = Math.Max(step.Seconds, 1e-3);
                _leans.Add((lean, step.Lean));
                lean = step.Lean;
                _steps.Add((at, seconds, t =>
                {
                    double k = Math.Clamp(t / seconds, 0, 1);
                    k = k * k * (3 - 2 * k);
                    var joints = new float[Joints];
                    for (int j = 0; j < Joints; j++) joints[j] = (float)(from[j] + (to[j] - from[j]) * k);
                    return joints;
                }, step.Turn));
                at += seconds;
                before = to;
            }
        }
        _round = at;
        _roundTurn = _steps.Sum(s => s.Turn);
    }

    /// <summary>Degrees a second the model turns about its centre.</summary>
    public float Spin { get; }

    /// <summary>The length of one round of the motion's steps, in seconds.</summary>
    public double Seconds => _round;

    public static SampleMotions For(SampleMotion motion) => new(motion ?? throw new ArgumentNullException(nameof(motion)));

    /// <summary>The joint values at a time into the motion, its steps repeated.</summary>
    public float[] JointsAt(double seconds)
    {
        if (_round <= 0) return new float[Joints];
        double t = seconds % _round;
        foreach (var (start, length, at, _) in _steps)
            if (t < start + length) return at(t - start);
        var (_, lastLength, last, _) = _steps[^1];
        return last(lastLength);
    }

    /// <summary>Degrees the robot leans forward at a time into the motion, eased over each pose step as its joints are.</summary>
    public float LeanAt(double seconds)
    {
        if (_round <= 0) return 0;
        double t = seconds % _round;
        for (int i = 0; i < _steps.Count; i++)
        {
            var (start, length, _, _) = _steps[i];
            if (t >= start + length) continue;
            double k = Math.Clamp((t - start) / length, 0, 1);
            k = k * k * (3 - 2 * k);
            return (float)(_leans[i].From + (_leans[i].To - _leans[i].From) * k);
        }
        return _leans.Count > 0 ? _leans[^1].To : 0;
    }

    /// <summary>Degrees the steps have turned the robot by a time into the motion (to its left when positive), evenly over each step.</summary>
    public float TurnAt(double seconds)
    {
        if (_round <= 0) return 0;
        double rounds = Math.Floor(seconds / _round);
        double t = seconds - rounds * _round;
        double turned = rounds * _roundTurn;
        foreach (var (start, length, _, turn) in _steps)
        {
            if (t >= start + length) turned += turn;
            else
            {
                turned += turn * Math.Clamp((t - start) / length, 0, 1);
                break;
            }
        }
        return (float)turned;
    }

    /// <summary>One moment of each step of the first round: the end of a move (the pose it reaches), the most bent moment of an action.</summary>
    public IReadOnlyList<double> StepMoments() =>
        [.. _steps.Select((s, i) => _actionSteps.Contains(i) ? MostBent(s.Start, s.Start + s.Seconds) : s.Start + s.Seconds * 0.999)];

    /// <summary>The moment of the motion's first round at which the robot bends most (the sum of its joints' angles).</summary>
    public double MostBent() => MostBent(0, _round);

    private double MostBent(double from, double to)
    {
        double best = from, bent = -1;
        for (double t = from; t < to; t += 0.05)
        {
            double sum = JointsAt(t).Sum(v => Math.Abs(v));
            if (sum > bent) (best, bent) = (t, sum);
        }
        return best;
    }

    private static float[] Pose(IReadOnlyList<int> pose)
    {
        var joints = new float[Joints];
        for (int j = 0; j < Joints && j < pose.Count; j++) joints[j] = pose[j];
        return joints;
    }

    /// <summary>A built-in action as a timeline: the joint values at each moment, and its length in seconds.</summary>
    private sealed record Timeline(Func<double, float[]> At, double Seconds);

    private static Timeline Action(string name)
    {
        var text = AppContent.ReadBytes($"Kta/{name}.txt") ?? throw new InvalidOperationException($"the built-in action {name} is not shipped");
        var frames = KtaFileIO.GetActions(KtaFileIO.KTAFileLoader(text)).frames;
        // Each keyframe's pose (the changes add up from rest), reached at the end of its time as the
        // robot moves there: the first at once, each later one eased in from the one before.
        var poses = new float[frames.Count][];
        var ends = new double[frames.Count];
        double total = 0;
        var sum = new float[Joints];
        for (int i = 0; i < frames.Count; i++)
        {
            for (int j = 0; j < Joints && j < frames[i].Data.Length; j++) sum[j] += frames[i].Data[j];
            poses[i] = (float[])sum.Clone();
            if (i > 0) total += frames[i].Time / 1000;
            ends[i] = total;
        }
        return new Timeline(t =>
        {
            if (frames.Count == 0) return new float[Joints];
            int next = 0;
            while (next < frames.Count - 1 && ends[next] <= t) next++;
            if (next == 0 || ends[next] <= t) return (float[])poses[next].Clone();
            double span = ends[next] - ends[next - 1];
            float k = span <= 0 ? 1 : (float)Math.Clamp((t - ends[next - 1]) / span, 0, 1);
            var pose = new float[Joints];
            for (int j = 0; j < Joints; j++) pose[j] = poses[next - 1][j] + (poses[next][j] - poses[next - 1][j]) * k;
            return pose;
        }, total);
    }
}
