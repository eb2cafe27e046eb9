using System.Globalization;
using System.Numerics;
using Companion.Platform.Ui;

namespace Companion.Blocks;

/// <summary>
/// A repeat container: a count of 2 to 20 (typed, any count of 2 or more), its blocks stacked inside
/// it 80 from its left and top edges, each overlapping the one above by 20; it widens to hold the
/// widest. A drop near its bottom edge goes to its parent, so a block can be put after the loop.
/// </summary>
public class LoopBlockUI : ValueBlockUI
{
    public const float minHeight = 184;

    public Text? LoopTimesText;
    public Button? ChangeValueBtn;

    public List<BlockType> mParentType = new() { BlockType.StartBlock, BlockType.LoopBlock, BlockType.IfBlock };

    public override List<BlockType> ParentType { get => mParentType; set => mParentType = value; }

    protected override void Awake()
    {
        base.Awake();
        ChangeValueBtn?.OnClick.AddListener(ChangeValueBtnClick);
    }

    public void ChangeValueBtnClick()
    {
        if (ThresholdPlane is null) return;
        if (PanelOpen) ClosePanel();
        else OpenPanel(2, 20, LoopTimesText?.Value ?? "");
    }

    protected override void SliderValueChanged(string value)
    {
        if (LoopTimesText is not null) LoopTimesText.Value = value;
    }

    /// <summary>End of a typed count: below 2 becomes 2, no upper bound; text that is no number shows the stored count again.</summary>
    public void LoopTimesInputEdiorEnd(string value)
    {
        if (mBlockModle is not LoopBlockModel model) return;
        if (int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
        {
            model.LoopTimes = Math.Max(n, 2).ToString(CultureInfo.InvariantCulture);
            BlockManager.Edited();
        }
        if (LoopTimesText is not null) LoopTimesText.Value = model.LoopTimes;
    }

    public override void SetMSaveDataModel(BlockModelBase bmb)
    {
        base.SetMSaveDataModel(bmb);
        if (bmb is LoopBlockModel model && LoopTimesText is not null) LoopTimesText.Value = model.LoopTimes;
    }

    public override void SaveDataToModel()
    {
        base.SaveDataToModel();
        if (mBlockModle is not LoopBlockModel model) return;
        model.LoopTimes = LoopTimesText?.Value ?? model.LoopTimes;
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
        if (HasAncestor(bub)) return;
        var (target, index) = TargetSearch(bub, point);
        if (MathF.Abs(point.Y - (Position.Y - Height / 2 + 40)) <= 80 && ParentBlock is not null)
        {
            ParentBlock.AddChild(bub, point);
            return;
        }
        if (!DetachUnlessInPlace(bub, index + 1) || RefusesAsTooDeep(bub)) return;
        InsertByTarget(bub, target, first: MathF.Abs(point.Y - (Position.Y + Height / 2 - 40)) <= 80);
    }

    public override void RemoveChild(BlockUIBase bub)
    {
        bub.ParentBlock = null;
        childBlocks.Remove(bub);
        Root.UpDateUI();
    }

    public override void UpDateUI()
    {
        float sum = LayOutChildren(childBlocks, overlapHeight);
        SetSize(WidthHolding(childBlocks, 80), MathF.Max(160 + sum, minHeight));
        PlaceStack(childBlocks, InsetX, BodyTop, overlapHeight);
        CacheCorners();
        HideGuides();
    }

    public override Vector2? PlaceOf(BlockUIBase child) => StackPlace(childBlocks, child, InsetX, BodyTop, overlapHeight);
}
