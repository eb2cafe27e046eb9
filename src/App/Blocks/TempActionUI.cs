using System.Collections;
using System.Numerics;
using Companion.Platform.Loop;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Blocks;

/// <summary>The add palette's action entry: dragged onto the workspace it makes an action block.</summary>
public class TempActionUI : ActionBlockUI, IPaletteTemplate
{
    public Vector3 NormalLocalPos { get; set; }
    public Node? NormalParent { get; set; }
    public bool inNormalPos { get; set; } = true;

    public BlockUIBase View => this;
    public Node? PressParent => null;
    public float HomeScale => 0.5f;
    public Vector2? HomeSize => null;
    public Vector2? WorkspaceSize => null;
    public BlockType Makes => BlockType.ActionBlock;
    public bool ResetAtHome => true;
    public PaletteHome Anchors { get; } = new();

    public void Configure(BlockUIBase made) { }

    // A template only shows what it makes: its values are boxes, not controls of their own.
    protected override void Awake()
    {
        ThresholdPlane?.SetActive(false);
        Node.Destroy(SpeedValueBtn);
        Node.Destroy(DelayValueBtn);
        SpeedValueBtn = DelayValueBtn = null;
        LocaliseTexts();
    }

    protected override void Start() => StartRoutine(WaitAndSetNormal());

    public IEnumerator WaitAndSetNormal()
    {
        yield return Wait.Seconds(0.1);
        PaletteTemplate.RecordHome(this);
    }

    public void SetNormalText() => LocaliseTexts();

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
