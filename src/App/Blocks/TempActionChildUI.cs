/*
 * Shows one joint as a palette entry that borrows a real block's look but not its behaviour.
 * Moves, presses and releases go straight to PaletteTemplate, while a drag runs the base handling
 * first and PaletteTemplate.AfterDrag second. The entry's state sits in _template, and Configure
 * copies its joint to a made block.
 */
using System.Numerics;
using Companion.Foundation;
using Companion.Platform.Ui;

namespace Companion.Blocks;

/// <summary>The motion palette's entry for one joint: dropped on an action block it makes that joint's block.</summary>
public class TempActionChildUI : ActionBlockChildUI, IPaletteTemplate
{
    public static readonly Vector2 PaletteSize = new(230, 60);

    private PaletteEntry _template = new(BlockType.ActionBlockChild) { HomeSize = PaletteSize, WorkspaceSize = VisualEditorCanvasControl.JointBlockSize };

    public ref PaletteEntry Template => ref _template;

    public void Configure(BlockUIBase made)
    {
        if (made is ActionBlockChildUI joint) joint.SetJoint(CurrentJoint);
    }

    protected override void Awake()
    {
        // base.Awake is not called, so the slider, minus and plus listeners that ValueBlockUI adds
        // there are not connected on a palette entry.
        ThresholdPlane?.SetActive(false);
        LocaliseTexts();
    }

    protected override void Start() => StartRoutine(PaletteTemplate.WaitAndSetNormal(this, 0.1));

    public void SetNormalText()
    {
        LocaliseTexts();
        if (JointNameText is not null) JointNameText.Value = I18nTextDatas.GetTextStr(CurrentJoint.ToString());
    }

    public override void OnDrag(PointerEventData eventData)
    {
        base.OnDrag(eventData);
        PaletteTemplate.AfterDrag(this, eventData);
    }

    public override void MoveTranform(Vector2 offset, bool isMoveStart) => PaletteTemplate.Move(this, offset);

    public override void HandleDown() => PaletteTemplate.Press(this);

    public override void HandleUp() => PaletteTemplate.Release(this);
}
