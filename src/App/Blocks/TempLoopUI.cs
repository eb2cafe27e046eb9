using System.Numerics;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Blocks;

/// <summary>The add palette's loop entry: dragged onto the workspace it makes a loop block.</summary>
public class TempLoopUI : LoopBlockUI, IPaletteTemplate
{
    private PaletteEntry _template = new(BlockType.LoopBlock) { HomeScale = 0.42f, ResetAtHome = true };

    public ref PaletteEntry Template => ref _template;

    private readonly PaletteHomeLook _homeLook = new();

    public void LookAtHome(bool home) => _homeLook.Show(this, Texts.FirstOrDefault(t => t.Node.Name == "LoopBlockText"), _template.HomeScale, home);

    // A template only shows what it makes: its value is a box, not a control of its own.
    protected override void Awake()
    {
        ThresholdPlane?.SetActive(false);
        Node.Destroy(ChangeValueBtn);
        ChangeValueBtn = null;
    }

    protected override void Start() => StartRoutine(PaletteTemplate.WaitAndSetNormal(this, 0.1, then: SetNormalText));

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
