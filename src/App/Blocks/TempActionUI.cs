using System.Numerics;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Blocks;

/// <summary>The add palette's action entry: dragged onto the workspace it makes an action block.</summary>
public class TempActionUI : ActionBlockUI, IPaletteTemplate
{
    private PaletteEntry _template = new(BlockType.ActionBlock) { HomeScale = 0.5f, ResetAtHome = true };

    public ref PaletteEntry Template => ref _template;

    private readonly PaletteHomeLook _homeLook = new();

    public void LookAtHome(bool home) => _homeLook.Show(this, Texts.FirstOrDefault(t => t.Node.Name == "ActionBlockText"), _template.HomeScale, home);

    // A template only shows what it makes: its values are boxes, not controls of their own.
    protected override void Awake()
    {
        ThresholdPlane?.SetActive(false);
        Node.Destroy(SpeedValueBtn);
        Node.Destroy(DelayValueBtn);
        SpeedValueBtn = DelayValueBtn = null;
        LocaliseTexts();
    }

    protected override void Start() => StartRoutine(PaletteTemplate.WaitAndSetNormal(this, 0.1));

    public void SetNormalText() => LocaliseTexts();

    public override void OnDrag(PointerEventData eventData)
    {
        base.OnDrag(eventData);
        PaletteTemplate.AfterDrag(this, eventData);
    }

    public override void MoveTranform(Vector2 offset, bool isMoveStart) => PaletteTemplate.Move(this, offset);

    public override void HandleDown() => PaletteTemplate.Press(this);

    public override void HandleUp() => PaletteTemplate.Release(this);
}
