using System.Collections;
using System.Numerics;
using Companion.Foundation;
using Companion.Platform.Loop;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Blocks;

/// <summary>The motion palette's entry for one joint: dropped on an action block it makes that joint's block.</summary>
public class TempActionChildUI : ActionBlockChildUI, IPaletteTemplate
{
    public static readonly Vector2 PaletteSize = new(230, 60);

    public Vector3 NormalLocalPos { get; set; }
    public Node? TempParent;
    public Node? NormalParent { get; set; }
    public bool inNormalPos { get; set; } = true;

    public BlockUIBase View => this;
    public Node? PressParent => TempParent;
    public float HomeScale => 1f;
    public Vector2? HomeSize => PaletteSize;
    public Vector2? WorkspaceSize => VisualEditorCanvasControl.JointBlockSize;
    public BlockType Makes => BlockType.ActionBlockChild;
    public bool ResetAtHome => false;
    public PaletteHome Anchors { get; } = new();

    public void Configure(BlockUIBase made)
    {
        if (made is ActionBlockChildUI joint) joint.SetJoint(CurrentJoint);
    }

    protected override void Awake()
    {
        ThresholdPlane?.SetActive(false);
        LocaliseTexts();
    }

    protected override void Start() => StartRoutine(WaitAndSetNormal());

    public IEnumerator WaitAndSetNormal()
    {
        yield return Wait.Seconds(0.1);
        PaletteTemplate.RecordHome(this);
    }

    public void SetNormalText()
    {
        LocaliseTexts();
        if (JointNameText is not null) JointNameText.Value = I18nTextDatas.GetTextStr(CurrentJoint.ToString());
    }

    public void SetNormalState() => PaletteTemplate.SetNormalState(this);

    public override void OnDrag(PointerEventData eventData)
    {
        base.OnDrag(eventData);
        PaletteTemplate.AfterDrag(this, eventData);
    }

    public override void MoveTranform(Vector2 offset, bool isMoveStart) => PaletteTemplate.Move(this, offset);

    public override void HandleDown() => PaletteTemplate.Press(this);

    public override void HandleUp() => PaletteTemplate.Release(this);
}
