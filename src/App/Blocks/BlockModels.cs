using System.Numerics;
using Companion.RobotLink;

namespace Companion.Blocks;

/// <summary>The data of one block, as stored in a block program; every kind's record derives from it.</summary>
public class BlockModelBase
{
    /// <summary>The block's centre in workspace coordinates.</summary>
    public float LocalPosX;
    public float LocalPosY;

    /// <summary>The block's number in the program (set by the writer).</summary>
    public int Id = -1;

    /// <summary>Id of the block that holds this one; -1 without a parent.</summary>
    public int ParentBlockId = -1;

    /// <summary>Keeps x and y of the position; z is dropped.</summary>
    public void SaveLocalPos(Vector3 lp)
    {
        LocalPosX = lp.X;
        LocalPosY = lp.Y;
    }

    public Vector3 GetLocalPos() => new(LocalPosX, LocalPosY, 0f);
}

/// <summary>The program start: its children are the program.</summary>
public class StartBlockModel : BlockModelBase
{
    public List<int> childIds = new();
}

/// <summary>A pose frame: speed, delay and its joint children.</summary>
public class ActionBlockModel : BlockModelBase
{
    /// <summary>Move speed as text (1-100).</summary>
    public string Speed = "30";

    /// <summary>Pause after the pose in tenths of a second, as text (0-100).</summary>
    public string Delay = "0";

    public List<int> childIds = new();
}

/// <summary>One joint angle inside an action block.</summary>
public class ActionBlockChildModel : BlockModelBase
{
    public RobotJointName jointNum = RobotJointName.LeftHip;

    /// <summary>The joint's offset from the robot's zero pose, as text.</summary>
    public string moveNum = "0";
}

/// <summary>A repeat container.</summary>
public class LoopBlockModel : BlockModelBase
{
    /// <summary>The repeat count as text.</summary>
    public string LoopTimes = "2";

    public List<int> childIds = new();
}

/// <summary>An if/else container.</summary>
public class IfBlockModel : BlockModelBase
{
    /// <summary>The condition chosen in the block's drop-down.</summary>
    public int CommandIndex;

    public List<int> ifChildsId = new();
    public List<int> elseChildsId = new();
}

/// <summary>One robot move command.</summary>
public class SingleCommandModel : BlockModelBase
{
    public CommandType MCommandType = CommandType.人型前进;

    /// <summary>Whether the command carries a time value.</summary>
    public bool UseTime;

    /// <summary>The time value as text (1-10), sent as the command's one-byte argument.</summary>
    public string Duration = "2";
}

/// <summary>Plays a built-in action by its key (also the language key of its caption).</summary>
public class SpecialBlockModel : BlockModelBase
{
    public string ActionKey = "";
}
