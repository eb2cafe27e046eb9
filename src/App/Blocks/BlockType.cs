namespace Companion.Blocks;

/// <summary>The kind of a block, and the list its record is saved in.</summary>
public enum BlockType
{
    None = 0,
    StartBlock = 1,
    ActionBlock = 2,
    IfBlock = 3,
    LoopBlock = 4,
    SpecialBlock = 5,
    ActionBlockChild = 6,
    SingleCommand = 7,
}
