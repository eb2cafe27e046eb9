namespace Companion.RobotLink;

/// <summary>A pose as the robot takes it in a move: each joint's offset on top of its zero-pose byte.</summary>
public static class PoseBytes
{
    /// <summary>
    /// The byte of a joint at an offset from its zero-pose byte. One past either end of the byte is held
    /// at that end: cut to its low eight bits it would come out at the other end, the joint bent the other way.
    /// </summary>
    public static byte Joint(long offset, int zero) => (byte)Math.Clamp(offset + zero, 0, 255);
}
