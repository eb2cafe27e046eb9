namespace Companion.Actions;

/// <summary>One pose of a manual action: the joint offsets from the robot's zero pose and the PNG thumbnail.</summary>
public class ManualACData
{
    /// <summary>Joint values in joint order; 24 as captured, kept as they are whatever their number.</summary>
    public int[] JointData = [];

    /// <summary>The 100 × 100 PNG thumbnail.</summary>
    public byte[] PicData = [];

    public ManualACData() { }

    /// <summary>Copies the joint values; keeps the picture bytes as given.</summary>
    public ManualACData(int[] jointData, byte[] picData)
    {
        JointData = (int[])(jointData ?? []).Clone();
        PicData = picData ?? [];
    }
}
