/*
 * Presents one command in the palette and passes its type and time flag on to a block made from
 * it. SetValue fills the entry, SetNormalText names it, and the pointer overrides hand the
 * gestures to PaletteTemplate.
 */
using System.Numerics;
using Companion.Foundation;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Blocks;

/// <summary>The command palette's entry for one command: dragged onto the workspace it makes that command's block.</summary>
public class TempCommandUI : SingleCommandBlockUI, IPaletteTemplate
{
    private PaletteEntry _template = new(BlockType.SingleCommand);

    public ref PaletteEntry Template => ref _template;

    public void Configure(BlockUIBase made)
    {
        if (made is SingleCommandBlockUI command) command.SetValue(MCommandType, UseTime);
    }

    public void SetValue(CommandType type, bool useTime, Node? tempParent)
    {
        // The type must be set before SetNormalText runs, because the enum member's name is the
        // key of the displayed text.
        MCommandType = type;
        UseTime = useTime;
        // Template returns a ref, so this write lands in _template itself.
        Template.TempParent = tempParent;
        // Hides the time button even when useTime is true; the flag still reaches the made block
        // through Configure.
        TimeBtnObj?.SetActive(false);
    }

    protected override void Awake() => ThresholdPlane?.SetActive(false);

    protected override void Start() => StartRoutine(PaletteTemplate.WaitAndSetNormal(this, 1.0));

    public void SetNormalText()
    {
        if (CommandViewNameText is not null) CommandViewNameText.Value = I18nTextDatas.GetTextStr(MCommandType.ToString());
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
