using System.Globalization;
using System.Numerics;
using Companion.Foundation;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Blocks;

/// <summary>
/// The built-in action palette's entry: dragged onto the workspace it makes a block playing its
/// action. A locked entry shows its price and does not drag; a tap asks whether to spend the stars.
/// </summary>
public class TempSpecialUI : SpecialBlockUI, IPaletteTemplate, IPointerClickHandler
{
    public static readonly Vector2 PaletteSize = new(230, 80);
    public static readonly Vector2 BlockSize = new(480, 100);

    public Text? UseUpStarText;
    public Node? LockVeil;
    public Node? UseUpStarIcon;
    private PaletteEntry _template = new(BlockType.SpecialBlock) { HomeSize = PaletteSize, WorkspaceSize = BlockSize, ResetAtHome = true };

    public ref PaletteEntry Template => ref _template;

    public bool IsLocked => LockVeil is { ActiveSelf: true };

    public void Configure(BlockUIBase made)
    {
        if (made is SpecialBlockUI special) special.SetValue(ActionKey);
    }

    public void SetValue(string actionKey, int starNum)
    {
        ActionKey = actionKey ?? "";
        if (UseUpStarText is not null) UseUpStarText.Value = "X" + starNum.ToString(CultureInfo.InvariantCulture);
    }

    public void SetLock()
    {
        LockVeil?.SetActive(true);
        UseUpStarIcon?.SetActive(true);
        // Under the dimming of the lock the name reads in the text colour, on the bright fill in dark.
        if (NamePlane is not null) NamePlane.Color = Palette.Text;
    }

    public void UnLock()
    {
        LockVeil?.SetActive(false);
        UseUpStarIcon?.SetActive(false);
        if (NamePlane is not null) NamePlane.Color = Palette.TextOnFill;
    }

    public void SetNormalText()
    {
        if (NamePlane is not null) NamePlane.Value = I18nTextDatas.GetTextStr(ActionKey);
    }

    public void RecordHome() => PaletteTemplate.RecordHome(this);

    protected override void OnEnable() => RecordHome();

    public override void OnDrag(PointerEventData eventData)
    {
        if (IsLocked) return;
        base.OnDrag(eventData);
        PaletteTemplate.AfterDrag(this, eventData);
    }

    public override void MoveTranform(Vector2 offset, bool isMoveStart) => PaletteTemplate.Move(this, offset);

    public override void HandleDown() => PaletteTemplate.Press(this);

    public override void HandleUp() => PaletteTemplate.Release(this);

    public void OnPointerClick(PointerEventData eventData)
    {
        if (IsLocked) VisualEditorCanvasControl.Instance?.UnLockAction(this);
    }
}
