namespace Companion.RobotLink;

/// <summary>One robot-link message: its wire type and an owned copy of its payload.</summary>
public sealed class BLECommand
{
    /// <summary>The TYPE byte of a frame, plus the two values the decoder uses for what is not a known frame.</summary>
    public enum CommandType
    {
        FailureCommand = -1,
        InstructMoves = 0,
        MoveNorth = 1,
        MoveNE = 2,
        MoveEast = 3,
        MoveSE = 4,
        MoveSouth = 5,
        MoveSW = 6,
        MoveWest = 7,
        MoveNW = 8,
        RegularMoves = 9,
        Transform = 10,
        HandShake = 11,
        StopMove = 12,
        VoiceControl = 13,
        NoneUsed = 14,
        States = 15,
        GetUserActionName = 16,
        GyrosOfforOn = 17,
        RobotAutoOff = 19,
        GetOffActionName = 20,
        OfficialMoves = 21,
        GreetSb = 50,
        Advance = 51,
        前进 = 51,
        Retreat = 52,
        后退 = 52,
        Fire = 54,
        开火 = 54,
        TurnLeft = 55,
        左转 = 55,
        TurnRight = 56,
        右转 = 56,
        LeftShift = 57,
        左移 = 57,
        RightShift = 58,
        右移 = 58,
        InEditor = 230,
        ExitEditor = 231,
        MoveJoint = 232,
        RobotUpJoint = 233,
        UnLockAllJoint = 234,
        LockAllJoint = 235,
        OneJointLockControl = 236,
        JointLockControl = 237,
        PlayAudioControl = 238,
        RobotOnUSBMode = 245,
        GetRobotKindName = 246,
        GetRobotVersion = 247,
        GetRobotVersionDate = 248,
        GetNameDoneOrRobotShutDown = 250,
        NonType = 255,
    }

    public CommandType Type;

    /// <summary>The payload; never null.</summary>
    public byte[] Data;

    public BLECommand(CommandType _type, byte[]? _data)
    {
        Type = _type;
        Data = _data is null || _data.Length == 0 ? [] : (byte[])_data.Clone();
    }

    public BLECommand(CommandType _type) : this(_type, null) { }

    /// <summary>A message that keeps the array it is given (the decoder's own fresh copy).</summary>
    private BLECommand(byte[] owned, CommandType type)
    {
        Type = type;
        Data = owned;
    }

    internal static BLECommand FromSpan(CommandType type, ReadOnlySpan<byte> payload) =>
        new(payload.IsEmpty ? [] : payload.ToArray(), type);

    public static BLECommand GetFailureCommand() => new(CommandType.FailureCommand);

    private static readonly bool[] KnownByte = BuildKnown();

    private static bool[] BuildKnown()
    {
        var known = new bool[256];
        foreach (CommandType t in Enum.GetValues<CommandType>())
            if ((int)t is >= 0 and <= 255) known[(int)t] = true;
        return known;
    }

    /// <summary>The type of a TYPE value: itself when the table holds it, otherwise <see cref="CommandType.NonType"/>.</summary>
    public static CommandType GetType(int num)
    {
        if (num is >= 0 and <= 255) return KnownByte[num] ? (CommandType)num : CommandType.NonType;
        return num == (int)CommandType.FailureCommand ? CommandType.FailureCommand : CommandType.NonType;
    }

    public override string ToString() => $"{Type}({Data.Length} bytes)";
}
