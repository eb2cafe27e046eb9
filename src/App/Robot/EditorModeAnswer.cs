using Companion.Platform.Loop;

namespace Companion.Robot;

/// <summary>
/// The robot's answer to <see cref="BLECommand.CommandType.InEditor"/>: frames up to the 1-byte one that
/// closes it, the first being the zero pose (24 joint bytes) and the second the vehicle pose. Every
/// screen that poses the robot collects it the same way; they differ only in how many frames they take.
/// </summary>
public static class EditorModeAnswer
{
    public const int PoseBytes = 24;

    /// <summary>
    /// Adds one frame. When it closes an answer of the accepted length (exactly three frames, or at
    /// least two with <paramref name="atLeastTwo"/>) whose zero pose is whole, returns that zero pose and
    /// keeps the frames; an answer that closes otherwise is dropped (a short zero pose logged for
    /// <paramref name="screen"/>) and the collection starts again.
    /// </summary>
    public static byte[]? Take(List<BLECommand> frames, BLECommand frame, bool atLeastTwo, string screen)
    {
        frames.Add(frame);
        if (frame.Data.Length != 1) return null;
        bool counted = atLeastTwo ? frames.Count >= 2 : frames.Count == 3;
        var zero = frames[0].Data;
        if (counted && zero.Length >= PoseBytes) return zero;
        if (counted) Log.Warning($"{screen}: a zero pose of {zero.Length} bytes is refused; asking again.");
        frames.Clear();
        return null;
    }

    /// <summary>The zero pose as joint values.</summary>
    public static int[] Joints(byte[] zero)
    {
        var pose = new int[PoseBytes];
        for (int j = 0; j < PoseBytes; j++) pose[j] = zero[j];
        return pose;
    }
}
