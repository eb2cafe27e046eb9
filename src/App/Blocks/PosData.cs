using Companion.RobotLink;
namespace Companion.Blocks;

/// <summary>One data line of a KTA action text, parsed.</summary>
public sealed class PosData
{
    /// <summary>The line's row number.</summary>
    public int number;

    /// <summary>The 24 joint values in RobotJointName order, signs applied.</summary>
    public int[] Pos = new int[24];

    public int Speed;
    public int OnePiceDelay;

    /// <summary>Hold in tenths of a second.</summary>
    public int Delay;

    public int Loop_Time;
    public bool Is_Loop_Start;
    public bool Is_Loop_End;

    public int Music_State;
    public int Music_Number;
}
