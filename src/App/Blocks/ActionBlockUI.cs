/*
 * Edits a frame's two numbers through one shared slider panel and keeps a vertical stack of joint
 * blocks inside it. The button handlers record in openType which number the panel serves, and
 * SliderValueChanged reads it to pick the text to write, so it has to be set before a slider value
 * arrives. The texts hold the live values: SetMSaveDataModel fills them from the model, and
 * SaveDataToModel copies them back with the child ids. Drops come in through AddChild, and
 * UpDateUI sizes the frame around its children.
 */
using System.Numerics;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Blocks;

/// <summary>
/// A pose frame: a speed and a delay, and the joint blocks it sets, stacked inside it 80 from its left
/// and top edges. It takes joint blocks only (one per joint) and hands any other drop to its parent.
/// </summary>
public class ActionBlockUI : ValueBlockUI
{
    public const float MainHeight = 170;

    public Text? SpeedValueText;
    public Text? DelayValueText;
    public Button? SpeedValueBtn;
    public Button? DelayValueBtn;

    /// <summary>Shown only while the panel edits the speed.</summary>
    public List<Node> SpeedTip = new();

    /// <summary>-1 before the panel first opened, 0 editing the speed, 1 the delay.</summary>
    public int openType = -1;

    public List<BlockType> mParentType = new() { BlockType.StartBlock, BlockType.LoopBlock, BlockType.IfBlock };

    public override List<BlockType> ParentType { get => mParentType; set => mParentType = value; }

    protected override void Awake()
    {
        base.Awake();
        SpeedValueBtn?.OnClick.AddListener(SpeedValueBtnClick);
        DelayValueBtn?.OnClick.AddListener(DelayValueBtnClick);
    }

    public void SpeedValueBtnClick()
    {
        // A second click on the same button toggles the panel; a click coming from the delay
        // reopens it with the speed's range, even if it is already open.
        if (openType == 0)
        {
            if (ThresholdPlane is null) return;
            if (PanelOpen) ClosePanel();
            else OpenForSpeed();
            return;
        }
        openType = 0;
        if (ThresholdPlane is not null) OpenForSpeed();
    }

    private void OpenForSpeed()
    {
        OpenPanel(1, 100, SpeedValueText?.Value ?? "");
        foreach (var tip in SpeedTip) tip.SetActive(true);
    }

    public void DelayValueBtnClick()
    {
        if (openType != 1)
        {
            openType = 1;
            if (ThresholdPlane is not null) OpenPanel(0, 100, DelayValueText?.Value ?? "");
        }
        else if (PanelOpen) ClosePanel();
        else OpenPanel(0, 100, DelayValueText?.Value ?? "");
        foreach (var tip in SpeedTip) tip.SetActive(false);
    }

    protected override void SliderValueChanged(string value)
    {
        // While openType is still -1 neither text matches and the value is dropped.
        var text = openType switch { 0 => SpeedValueText, 1 => DelayValueText, _ => null };
        if (text is not null) text.Value = value;
    }

    public override void SetMSaveDataModel(BlockModelBase bmb)
    {
        base.SetMSaveDataModel(bmb);
        if (bmb is not ActionBlockModel model) return;
        if (SpeedValueText is not null) SpeedValueText.Value = model.Speed;
        if (DelayValueText is not null) DelayValueText.Value = model.Delay;
    }

    public override void SaveDataToModel()
    {
        base.SaveDataToModel();
        if (mBlockModle is not ActionBlockModel model) return;
        model.Speed = SpeedValueText?.Value ?? model.Speed;
        model.Delay = DelayValueText?.Value ?? model.Delay;
        // Cleared first, so that saving twice does not list the children twice.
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
        if (bub.selfType != BlockType.ActionBlockChild)
        {
            ParentBlock?.AddChild(bub, point);
            return;
        }
        var (target, index) = TargetSearch(bub, point);
        // The detach step runs before the duplicate scan, which therefore reads childBlocks as
        // that step leaves it.
        if (!DetachUnlessInPlace(bub, index + 1) || RefusesAsTooDeep(bub)) return;
        // One block per joint: a second one for the same joint stays free.
        var joint = (bub as ActionBlockChildUI)?.JointNumber;
        foreach (var child in childBlocks)
            if (child is ActionBlockChildUI j && j.JointNumber == joint) return;
        // The test is centred 40 below the top edge and reaches 80 either way: with Position.Y 0
        // and Height 170 the centre is 45, so a drop from -35 to 125 passes first as true.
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
        float sum = LayOutChildren(childBlocks, 0);
        // A sum of 5 gives 165, which is raised to 170; a sum of 60 gives 220.
        SetSize(WidthHolding(childBlocks, 80), MathF.Max(160 + sum, MainHeight));
        PlaceStack(childBlocks, InsetX, BodyTop, 0);
        CacheCorners();
        HideGuides();
    }

    /// <summary>
    /// The insets and last argument must match the PlaceStack call in UpDateUI, or the answer
    /// differs from where the child is laid out.
    /// </summary>
    public override Vector2? PlaceOf(BlockUIBase child) => StackPlace(childBlocks, child, InsetX, BodyTop, 0);
}
