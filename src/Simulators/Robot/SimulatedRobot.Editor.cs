namespace Companion.Simulators.Robot;

// Test hooks for the editors and lessons: what entering editor mode answers, and a whole pose set by hand.
public sealed partial class SimulatedRobot
{
    /// <summary>
    /// The payloads it answers an editor-mode request with, one frame each; null answers the zero pose,
    /// the vehicle pose and [1], as the robot does.
    /// </summary>
    public List<byte[]>? EditorAnswer;

    /// <summary>
    /// Holds every joint whenever a link is made, as a robot switched on again, or one that held its
    /// joints when its link went, comes back; otherwise its joints stay as the last link left them.
    /// </summary>
    public bool ComesBackHeld;

    /// <summary>
    /// Sets every free joint to (zero pose + offset) &amp; 0xFF, as hands bending it would; held joints stay.
    /// Joints past the offsets are left as they are. Returns the held joints that did not move.
    /// </summary>
    public IReadOnlyList<int> PoseByHand(params int[] offsets)
    {
        var held = new List<int>();
        for (int j = 0; j < JointCount && j < offsets.Length; j++)
        {
            if (Locks[j]) held.Add(j);
            else Joints[j] = (byte)((ZeroPose[j] + offsets[j]) & 0xFF);
        }
        return held;
    }

    private byte[][] EditorAnswerFrames()
    {
        var payloads = EditorAnswer ?? [ZeroPose.ToArray(), VehiclePose.ToArray(), [1]];
        return payloads.Select(p => RobotWire.Frame(RobotWire.InEditor, p)).ToArray();
    }
}
