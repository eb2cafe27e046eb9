using System.Collections;
using System.Numerics;
using Companion.Foundation;
using Companion.Platform.Loop;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Blocks;

/// <summary>The command palette's entry for one command: dragged onto the workspace it makes that command's block.</summary>
public class TempCommandUI : SingleCommandBlockUI, IPaletteTemplate
{
    public Vector3 NormalLocalPos { get; set; }
    public Node? TempParent;
    public Node? NormalParent { get; set; }
    public bool inNormalPos { get; set; } = true;

    public BlockUIBase View => this;
    public Node? PressParent => TempParent;
    public float HomeScale => 1f;
    public Vector2? HomeSize => null;
    public Vector2? WorkspaceSize => null;
    public BlockType Makes => BlockType.SingleCommand;
    public bool ResetAtHome => false;
    public PaletteHome Anchors { get; } = new();

    public void Configure(BlockUIBase made)
    {
        if (made is SingleCommandBlockUI command) command.SetValue(MCommandType, UseTime);
    }

    public void SetValue(CommandType type, bool useTime, Node? tempParent)
    {
        MCommandType = type;
        UseTime = useTime;
        TempParent = tempParent;
        TimeBtnObj?.SetActive(false);
    }

    protected override void Awake() => ThresholdPlane?.SetActive(false);

    protected override void Start() => StartRoutine(WaitAndSetNormal());

    public IEnumerator WaitAndSetNormal()
    {
        yield return Wait.Seconds(1.0);
        PaletteTemplate.RecordHome(this);
    }

    public void SetNormalText()
    {
        if (CommandViewNameText is not null) CommandViewNameText.Value = I18nTextDatas.GetTextStr(MCommandType.ToString());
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
