using Companion.Foundation;
using Companion.Robot;
using Companion.Simulators.Cloud;
using Torvik;

namespace Companion.Host;

/// <summary>
/// What the robot does in each sample clip: the app's built-in actions (its KTA texts) played by
/// their keyframe timing and repeated over the clip, or, for the transform, a move made of the
/// squat's pose; joint values as a pose holds them, and a turn of the whole model.
/// </summary>
internal sealed class SampleMotions
{
    private const int Joints = 24;

    private readonly Func<double, float[]> _joints;

    private SampleMotions(Func<double, float[]> joints, float turn = 0)
    {
        _joints = joints;
        Turn = turn;
    }

    /// <summary>Degrees a second the model turns about its centre.</summary>
    public float Turn { get; }

    /// <summary>The joint values at a time into the clip.</summary>
    public float[] JointsAt(double seconds) => _joints(seconds);

    public static SampleMotions For(SampleClip clip)
    {
        if (clip == SampleVideos.Wave) return Repeat(Action("WaveHand"));
        if (clip == SampleVideos.Bow) return Repeat(Action("Bow"));
        if (clip == SampleVideos.Squat) return Repeat(Action("Squat"));
        if (clip == SampleVideos.Dance) return Dance();
        if (clip == SampleVideos.Transform) return Transform();
        return new SampleMotions(_ => new float[Joints], turn: 180 / (float)clip.Seconds);
    }

    /// <summary>A built-in action as a timeline: the joint values at each moment, and its length in seconds.</summary>
    private sealed record Timeline(Func<double, float[]> At, double Seconds);

    private static Timeline Action(string name)
    {
        var text = AppContent.ReadBytes($"Kta/{name}.txt") ?? throw new InvalidOperationException($"the built-in action {name} is not shipped");
        var frames = KtaFileIO.GetActions(KtaFileIO.KTAFileLoader(text)).frames;
        // The keyframe player's timing: the first change at once, each later one when its time is up.
        var ends = new double[frames.Count];
        double total = 0;
        for (int i = 0; i < frames.Count; i++)
        {
            total += frames[i].Time / 1000;
            ends[i] = i == 0 ? 0 : total;
        }
        return new Timeline(t =>
        {
            var pose = new float[Joints];
            for (int i = 0; i < frames.Count && ends[i] <= t; i++)
                for (int j = 0; j < Joints && j < frames[i].Data.Length; j++) pose[j] += frames[i].Data[j];
            return pose;
        }, total);
    }

    // A built-in action played over and over, with half a second at rest between.
    private static SampleMotions Repeat(Timeline action) => new(t => action.At(t % (action.Seconds + 0.5)));

    private static SampleMotions Dance()
    {
        Timeline[] steps = [Action("Cheer"), Action("WaveHand"), Action("Squat"), Action("Bow")];
        double round = steps.Sum(s => s.Seconds);
        return new SampleMotions(t =>
        {
            double at = t % round;
            foreach (var step in steps)
            {
                if (at < step.Seconds) return step.At(at);
                at -= step.Seconds;
            }
            return new float[Joints];
        }, turn: 30);
    }

    /// <summary>The squat's lowest pose: bent knees and arms forward.</summary>
    private static float[] Crouch()
    {
        var squat = Action("Squat");
        return squat.At(squat.Seconds);
    }

    // Down into a deep crouch with the covers opening, a while as a vehicle, and back up.
    private static SampleMotions Transform()
    {
        var crouch = Crouch();
        return new SampleMotions(t =>
        {
            double k = t < 1.5 ? t / 1.5 : t < 3.5 ? 1 : t < 5 ? (5 - t) / 1.5 : 0;
            k = k * k * (3 - 2 * k);
            var pose = new float[Joints];
            for (int j = 0; j < Joints; j++) pose[j] = crouch[j] * 1.3f * (float)k;
            pose[(int)RobotJointName.UpPerCover] = 40 * (float)k;
            pose[(int)RobotJointName.DownCover] = 40 * (float)k;
            return pose;
        }, turn: 25);
    }
}
