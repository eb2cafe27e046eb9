using Companion.Platform.Loop;

namespace Companion.RobotLink;

/// <summary>The poses an editor-mode answer gave: the zero pose, and the vehicle pose where the screen keeps it.</summary>
public sealed record EditorModePoses(int[] Zero, int[]? Vehicle);

/// <summary>
/// Which of the robot's answers to <see cref="BLECommand.CommandType.InEditor"/> a screen takes. An answer
/// is the frames up to the 1-byte one that closes it: the zero pose (24 joint bytes), the vehicle pose, the end.
/// </summary>
public sealed class EditorModeAnswer
{
    public const int PoseBytes = 24;

    /// <summary>Exactly the three frames; the zero pose is taken.</summary>
    public static readonly EditorModeAnswer Whole = new(exactlyThree: true, withVehicle: false);

    /// <summary>Exactly the three frames, and both poses taken: the screen keeps the vehicle pose too.</summary>
    public static readonly EditorModeAnswer WholeWithVehicle = new(exactlyThree: true, withVehicle: true);

    /// <summary>Any answer of two frames or more: only the zero pose, the first, is needed.</summary>
    public static readonly EditorModeAnswer ZeroPoseFirst = new(exactlyThree: false, withVehicle: false);

    private readonly bool _exactlyThree;
    private readonly bool _withVehicle;

    private EditorModeAnswer(bool exactlyThree, bool withVehicle)
    {
        _exactlyThree = exactlyThree;
        _withVehicle = withVehicle;
    }

    /// <summary>
    /// Adds one frame. When it closes an answer of the accepted length whose poses are whole, returns
    /// them; an answer that closes otherwise is dropped (a short pose logged for <paramref name="screen"/>)
    /// and the collection starts again.
    /// </summary>
    public EditorModePoses? Take(List<BLECommand> frames, BLECommand frame, string screen)
    {
        frames.Add(frame);
        if (frame.Data.Length != 1) return null;
        bool counted = _exactlyThree ? frames.Count == 3 : frames.Count >= 2;
        if (counted && IsWhole(frames, 0, "zero", screen) && (!_withVehicle || IsWhole(frames, 1, "vehicle", screen)))
            return new EditorModePoses(Joints(frames[0].Data), _withVehicle ? Joints(frames[1].Data) : null);
        frames.Clear();
        return null;
    }

    private static bool IsWhole(List<BLECommand> frames, int index, string pose, string screen)
    {
        int length = frames[index].Data.Length;
        if (length >= PoseBytes) return true;
        Log.Warning($"{screen}: a {pose} pose of {length} bytes is refused; asking again.");
        return false;
    }

    private static int[] Joints(byte[] pose)
    {
        var joints = new int[PoseBytes];
        for (int j = 0; j < PoseBytes; j++) joints[j] = pose[j];
        return joints;
    }
}
