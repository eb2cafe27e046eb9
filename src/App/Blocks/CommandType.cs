namespace Companion.Blocks;

/// <summary>
/// The command of a command block (not the robot link's message types). Each name is also the
/// language key of the block's caption, written as the robot's texts write it (人型 / 人形).
/// </summary>
public enum CommandType
{
    人型前进 = 0,
    人型后退 = 1,
    车型前进 = 2,
    车型后退 = 3,
    人形左移 = 4,
    人形右移 = 5,
    左转 = 6,
    右转 = 7,
    人形初始位置 = 8,
    车型初始位置 = 9,
}
