using Companion.RobotLink;

namespace Companion.Actions;

/// <summary>
/// A pose read back from the robot and shown on the 3D model, as the manual editor, the posing
/// lesson and the posing challenge take it: joint bytes less the robot's zero pose.
/// </summary>
public static class PoseReadBack
{
    public const int JointCount = 24;

    /// <summary>Joints whose model angle turns the other way from the robot's value.</summary>
    public static readonly int[] InvertedJoints = [0, 2, 4, 5, 6, 8, 9, 14, 19];

    /// <summary>True for the robot's joint read-back frame.</summary>
    public static bool IsReadBack(BLECommand? command) => command is { Type: BLECommand.CommandType.RobotUpJoint };

    /// <summary>Writes each read joint as its offset from the zero pose; joints the frame lacks keep their values.</summary>
    public static void Fill(int[] pose, byte[] data, int[] zero)
    {
        for (int j = 0; j < JointCount && j < pose.Length && j < data.Length; j++) pose[j] = data[j] - (j < zero.Length ? zero[j] : 0);
    }

    /// <summary>The read pose as offsets from the zero pose; joints the frame lacks are 0.</summary>
    public static int[] Offsets(byte[] data, int[] zero)
    {
        var pose = new int[JointCount];
        Fill(pose, data, zero);
        return pose;
    }

    /// <summary>The model's angles of a pose: its 24 values in degrees with the inverted joints' signs turned.</summary>
    public static float[] ModelAngles(int[] pose)
    {
        var angles = new float[JointCount];
        for (int j = 0; j < JointCount && j < pose.Length; j++) angles[j] = pose[j];
        foreach (int j in InvertedJoints) angles[j] = -angles[j];
        return angles;
    }

    /// <summary>Shows a pose on the model: back to its rest pose, then moved by the pose.</summary>
    public static void ShowOnModel(int[] pose)
    {
        if (MoveModle.Instance is not { } model) return;
        model.ModleReset();
        model.MoveModles(ModelAngles(pose));
    }
}
