using System.Numerics;

namespace Companion.Blocks;

/// <summary>
/// The program start: never attached, holds the program's top-level blocks as a stack hanging below
/// it (each overlapping the one above by 20). Its drop area is 480 wide whatever its own width and
/// reaches 80 below the last block.
/// </summary>
public class StartBlockUI : BlockUIBase
{
    public override bool InSelfRect(Vector2 workSpaceLocalPoint)
    {
        float stacked = 0;
        foreach (var child in childBlocks)
        {
            stacked += child.Height - overlapHeight;
            // Children in front of the blocks they hold: an outer container wins the parent lookup.
            child.BringToFront();
        }
        var p = Position;
        SelfLDInWorkSpacePoint = new Vector3(p.X - 240, p.Y - Height / 2 - stacked - 80, 0);
        SelfRUInWorkSpacePoint = new Vector3(p.X + 240, p.Y + Height / 2, 0);
        return workSpaceLocalPoint.X >= SelfLDInWorkSpacePoint.X && workSpaceLocalPoint.Y >= SelfLDInWorkSpacePoint.Y
            && workSpaceLocalPoint.X <= SelfRUInWorkSpacePoint.X && workSpaceLocalPoint.Y <= SelfRUInWorkSpacePoint.Y;
    }

    public override void SaveDataToModel()
    {
        base.SaveDataToModel();
        if (mBlockModle is not StartBlockModel model) return;
        model.childIds.Clear();
        BlockManager.AppendListedIds(childBlocks, model.childIds);
    }

    public override void MoveTranform(Vector2 offset, bool isMoveStart)
    {
        MoveSelf(offset);
        foreach (var child in childBlocks) child.MoveTranform(offset, false);
    }

    public override void AddChild(BlockUIBase bub, Vector2 point)
    {
        var (target, index) = TargetSearch(bub, point);
        if (!DetachUnlessInPlace(bub, index + 1) || RefusesAsTooDeep(bub)) return;
        InsertByTarget(bub, target, first: MathF.Abs(point.Y - Position.Y) <= Height / 2);
    }

    public override void RemoveChild(BlockUIBase bub)
    {
        bub.ParentBlock = null;
        childBlocks.Remove(bub);
        UpDateUI();
    }

    public override void UpDateUI()
    {
        LayOutChildren(childBlocks, 0);
        PlaceStack(childBlocks, ChildX, FirstTop, overlapHeight);
        CacheCorners();
        HideGuides();
    }

    public override Vector2? PlaceOf(BlockUIBase child) => StackPlace(childBlocks, child, ChildX, FirstTop, overlapHeight);

    // The program hangs below the block, left edges in line.
    private float ChildX(BlockUIBase c) => Position.X + (c.Width - Width) / 2;

    private float FirstTop => Position.Y - Height / 2 + overlapHeight;

    /// <summary>Every text of the block shows the language text of its object name.</summary>
    public void RefreshShowText() => LocaliseTexts();
}
