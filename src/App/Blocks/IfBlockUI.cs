using System.Numerics;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Blocks;

/// <summary>
/// An if/else container 560 wide (wider when what it holds needs it): the if branch stacked from 80 below its top, and, while its else
/// area is open, the else branch inside that area below the if branch. A drop goes to the else branch
/// when the area is open and the dropped block's centre lies low enough, else to the if branch.
/// </summary>
public class IfBlockUI : BlockUIBase
{
    public const float minHeight = 180;
    public const float Width560 = 560;

    public List<BlockUIBase> IFChilds = new();
    public List<BlockUIBase> ElseChilds = new();
    public bool isUseElse;
    public Dropdown? mDropdown;
    public Node? ElsePlane;
    public Button? ElseBtn;

    public List<BlockType> mParentType = new() { BlockType.StartBlock, BlockType.LoopBlock, BlockType.IfBlock };

    public override List<BlockType> ParentType { get => mParentType; set => mParentType = value; }

    protected override void Awake()
    {
        mDropdown?.OnValueChanged.AddListener(DropDownValueChange);
        ElseBtn?.OnClick.AddListener(OpenElsePlaneClick);
        ElsePlane?.SetActive(isUseElse);
        LocaliseTexts();
    }

    public float ElseAreaHeight => ElsePlane?.Rect.SizeDelta.Y ?? 0;

    public void DropDownValueChange(int value)
    {
        if (mBlockModle is IfBlockModel model) model.CommandIndex = value;
        BlockManager.Edited();
    }

    /// <summary>The else button: opens the else area, or closes it and deletes what it holds.</summary>
    public void OpenElsePlaneClick()
    {
        HandleDown();
        if (isUseElse)
        {
            if (ElseChilds.Count > 0) BlockManager.Edited();
            foreach (var view in ElseChilds.ToArray()) BlockManager.Instance?.WorkSpaceDeleteBlock(view);
            ElseChilds.Clear();
            ElsePlane?.SetActive(false);
            isUseElse = false;
        }
        else ShowElseArea();
        Root.UpDateUI();
    }

    /// <summary>Opens the else area without touching what it holds.</summary>
    public void ShowElseArea()
    {
        ElsePlane?.SetActive(true);
        isUseElse = true;
    }

    public override void SetMSaveDataModel(BlockModelBase bmb)
    {
        base.SetMSaveDataModel(bmb);
        if (bmb is IfBlockModel model) mDropdown?.SetValueWithoutNotify(model.CommandIndex);
    }

    public override void SaveDataToModel()
    {
        base.SaveDataToModel();
        if (mBlockModle is not IfBlockModel model) return;
        model.ifChildsId.Clear();
        BlockManager.AppendListedIds(IFChilds, model.ifChildsId);
        model.elseChildsId.Clear();
        BlockManager.AppendListedIds(ElseChilds, model.elseChildsId);
    }

    public override void MoveTranform(Vector2 offset, bool isMoveStart)
    {
        MoveSelf(offset);
        foreach (var child in IFChilds) child.MoveTranform(offset, false);
        foreach (var child in ElseChilds) child.MoveTranform(offset, false);
    }

    public override void AddChild(BlockUIBase bub, Vector2 point)
    {
        if (HasAncestor(bub)) return;
        bool toElse = isUseElse && bub.Position.Y < Position.Y - Height / 2 + ElseAreaHeight;
        var list = toElse ? ElseChilds : IFChilds;
        if (list.Contains(bub)) return;
        bub.ParentBlock?.RemoveChild(bub);
        if (RefusesAsTooDeep(bub)) return;
        bub.ParentBlock = this;
        list.Add(bub);
        Root.UpDateUI();
    }

    public override void RemoveChild(BlockUIBase bub)
    {
        bub.ParentBlock = null;
        if (!IFChilds.Remove(bub)) ElseChilds.Remove(bub);
        Root.UpDateUI();
    }

    public override void UpDateUI()
    {
        float si = LayOutChildren(IFChilds, overlapHeight);
        float areaHeight = 0;
        float se = isUseElse ? LayOutChildren(ElseChilds, overlapHeight) : 0;
        float width = Width560;
        foreach (var c in isUseElse ? IFChilds.Concat(ElseChilds) : IFChilds) width = MathF.Max(width, 2 * (Offset(c) + c.Width / 2));
        if (isUseElse)
        {
            areaHeight = se + 80;
            if (ElsePlane is not null) ElsePlane.Rect.SizeDelta = new Vector2(width - 80, areaHeight);
            SetSize(width, si + 160 + areaHeight - overlapHeight);
        }
        else SetSize(width, si == 0 ? minHeight : si + 160);

        PlaceStack(IFChilds, ChildX, BodyTop, overlapHeight);
        if (isUseElse)
        {
            if (ElsePlane is not null) ElsePlane.Rect.AnchoredPosition = new Vector2(40, Height / 2 - (si + 80) - areaHeight / 2);
            PlaceStack(ElseChilds, ChildX, ElseTop, overlapHeight);
        }
        CacheCorners();
        HideGuides();
    }

    public override Vector2? PlaceOf(BlockUIBase child) =>
        StackPlace(IFChilds, child, ChildX, BodyTop, overlapHeight) ?? StackPlace(ElseChilds, child, ChildX, ElseTop, overlapHeight);

    // Children sit by their centres right of the block's: it widens on both sides to hold the widest.
    private static float Offset(BlockUIBase c) => c.selfType is BlockType.LoopBlock or BlockType.IfBlock ? 80 : 40;

    private float ChildX(BlockUIBase c) => Position.X + Offset(c);

    // The else branch starts in its area, below the if branch's stack.
    private float ElseTop => BodyTop - IFChilds.Sum(c => c.Height - overlapHeight) - 80 + overlapHeight;

    protected override Component CloneFor(Node target)
    {
        var copy = (IfBlockUI)base.CloneFor(target);
        copy.IFChilds = new List<BlockUIBase>();
        copy.ElseChilds = new List<BlockUIBase>();
        return copy;
    }
}
