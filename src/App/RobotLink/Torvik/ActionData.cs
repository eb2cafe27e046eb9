using Companion.RobotLink;
namespace Torvik;

/// <summary>One keyframe: absolute joint values, the steps to reach them, the step time and the hold after.</summary>
public sealed class ActionData
{
    /// <summary>Absolute joint values in RobotJointName order.</summary>
    public float[] Data = new float[24];

    /// <summary>Not read.</summary>
    public bool PosFinish;

    /// <summary>Interpolation steps from the previous keyframe to this one.</summary>
    public float Speed = 30;

    /// <summary>Each step lasts OnePiceDelay x 0.5 + 5 ms.</summary>
    public float OnePiceDelay;

    /// <summary>Hold after the keyframe in tenths of a second.</summary>
    public float Delay;
}
