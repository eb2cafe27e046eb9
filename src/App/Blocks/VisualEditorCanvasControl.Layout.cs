/*
 * Builds the editor's node tree in code. Layout creates the layers from back to front, fills a
 * BlockManager with the start block, the prototypes and the built-in actions, and then lets
 * LayoutScreen and LayoutCourse add the rest. Each prototype method makes a block node, attaches
 * its view, calls Base for the common parts and adds captions, value buttons, a value panel and
 * guides where that kind of block has them. Views receive direct references to these parts, so a
 * new part has to be assigned to its view here.
 */
using System.Numerics;
using Companion.Foundation;
using Companion.Platform.Media;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Blocks;

/// <summary>
/// The editor's layout: its canvas (off until the editor opens), the pan plane behind the workspace,
/// the workspace with the start block, the six block prototypes (kept under an inactive holder) and
/// the trash drawn above the workspace.
/// </summary>
public partial class VisualEditorCanvasControl
{
    // Above the programming hub and the course catalogue, which stay open beneath it.
    public static readonly Vector2 StartBlockSize = new(480, 120);
    /// <summary>
    /// Used by both the command and the special block.
    /// </summary>
    public static readonly Vector2 CommandBlockSize = new(480, 100);
    /// <summary>
    /// Also the workspace size of the motion palette's joint entries, so changing it affects
    /// TempActionChildUI too.
    /// </summary>
    public static readonly Vector2 JointBlockSize = new(400, 60);
    /// <summary>
    /// Shared by the action and loop blocks, whose top bands are laid out by hand for this width;
    /// narrowing it makes their labels and buttons collide.
    /// </summary>
    public const float ContainerWidth = 480;
    public const float IfWidth = 560;

    /// <summary>The built-in actions shipped with the app: free, bought with stars, and the fixed list's own.</summary>
    public static readonly string[] FreeActionKeys = { "Bow", "WaveHand" };
    /// <summary>
    /// Each key is also a file name: BuiltInActions reads its text from the Kta folder.
    /// </summary>
    public static readonly string[] StarActionKeys = { "Cheer", "Squat" };
    public static readonly string[] OtherActionKeys = { "StandStill" };

    /// <summary>
    /// These three stay null until Layout has run.
    /// </summary>
    public BlockManager? mBlockManager;
    public DeleteBlockControl? mDeleteBlockControl;
    public WorkSpaceMoveControl? mWorkSpaceMoveControl;

    public void Layout()
    {
        var root = Node;
        UiKit.Layer("VisualEditorBackground", root, Palette.Background);

        // Created before the workspace so that the blocks lie over it; being clear, it leaves the
        // background visible.
        var pan = UiKit.Layer("WorkSpaceMovePlane", root, Color.Clear);
        mWorkSpaceMoveControl = pan.AddComponent<WorkSpaceMoveControl>();

        var workspace = new Node("WorkSpace", root);
        UiKit.Place(workspace, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1920, 1080));
        mWorkSpaceMoveControl.WorkSpaceRect = workspace.Rect;

        // The start block is built directly in the workspace rather than as a prototype. It gets a
        // child guide but no next guide.
        var start = BlockNode("StartBlock", workspace, StartBlockSize, Palette.Accent);
        var startView = start.AddComponent<StartBlockUI>();
        Base(startView, BlockType.StartBlock, start);
        startView.Texts.Add(Caption("StartBlockText", start, 36, TextAnchor.MiddleCenter, Vector2.Zero, StartBlockSize, Palette.TextOnFill));
        startView.haveChildLine = Guide("StartChildLine", start, bottom: true);

        // The holder is switched off before anything is built under it, so the prototypes do not
        // appear in the editor.
        var prototypes = new Node("BlockPrototypes", root);
        prototypes.SetActive(false);

        // All references are set before the manager is attached to the workspace, so it is
        // complete from the moment it becomes a component.
        var manager = new BlockManager
        {
            editorCanvas = Canvas,
            WorkSpaceRect = workspace.Rect,
            startBlockUI = startView,
            Landing = new LandingShadow(workspace),
            ActionBlockGO = ActionPrototype<ActionBlockUI>(prototypes),
            ActionBlockChildGO = JointPrototype<ActionBlockChildUI>(prototypes),
            LoopBlockGO = LoopPrototype<LoopBlockUI>(prototypes),
            IfBlockGO = IfPrototype(prototypes),
            SingleCommandBlockGO = CommandPrototype<SingleCommandBlockUI>(prototypes),
            SpecialBlockGO = SpecialPrototype<SpecialBlockUI>(prototypes),
            FreeActionFile = BuiltInActions(FreeActionKeys),
            UnFreeActionFile = BuiltInActions(StarActionKeys),
            OtherSpecilActioTextAsset = BuiltInActions(OtherActionKeys),
        };
        mBlockManager = workspace.AddComponent(manager);

        // The offset of 110 is half the 220 side, which leaves one margin between the trash and
        // the screen's right and bottom edges.
        var trash = UiKit.Box("DeleteBlockArea", root, Color.Clear, new Vector2(1, 0), new Vector2(-UiKit.Margin - 110, UiKit.Margin + 110), new Vector2(220, 220));
        mDeleteBlockControl = trash.AddComponent<DeleteBlockControl>();
        // The blue picture starts full and the red one, made after it, starts empty, so only blue
        // shows at first.
        mDeleteBlockControl.BlueImg = Fill("DeleteBlockBlue", trash, Palette.Surface, 1);
        mDeleteBlockControl.RedImg = Fill("DeleteBlockRed", trash, Palette.Danger, 0);
        mDeleteBlockControl.Mark = UiKit.IconMark("DeleteBlockMark", trash, Icons.Close, 56);

        // The order matters: LayoutCourse looks up the save, load and recording buttons by name
        // under root and silently skips those it does not find, so they must exist before it runs.
        LayoutScreen(root, manager);
        LayoutCourse(root);
        // The star questions open from the palette in a lesson too: over its task and stage list.
        UseUpStarTipPlane!.SetAsLastSibling();
        // Moved last, so this panel lies above UseUpStarTipPlane as well. Both panels must have
        // been created by now.
        NoStarLockTipPlane!.SetAsLastSibling();
    }

    /// <summary>
    /// Turns each key into a named text, in the order of the keys: "Bow" reads Kta/Bow.txt. A key
    /// whose text comes back null is left out, so the list can be shorter than the keys.
    /// </summary>
    private static List<NamedText> BuiltInActions(IEnumerable<string> keys) =>
        keys.Select(k => AppContent.ReadText($"Kta/{k}.txt") is { } text ? new NamedText(k, text) : null)
            .OfType<NamedText>().ToList();

    // ----- prototypes -----

    private static Node ActionPrototype<T>(Node holder) where T : ActionBlockUI, new()
    {
        var node = BlockNode("ActionBlock", holder, new Vector2(ContainerWidth, ActionBlockUI.MainHeight), Palette.Primary);
        var view = node.AddComponent<T>();
        Base(view, BlockType.ActionBlock, node);
        // The top band, left to right: caption, speed label and value, delay label and value.
        view.Texts.Add(TopCaption("ActionBlockText", node, 100, Palette.TextOnFill));
        // Measured from the centre of the 480-wide block, the caption ends at -240 + 24 + 100 =
        // -116 and this label spans -108 to -28. The delay label spans 68 to 148, and the speed
        // button at 20 stands midway between the two labels.
        view.Texts.Add(TopLabel("ActionSpeedText", node, -68, 80));
        view.SpeedValueBtn = ValueButton("SpeedValueBtn", node, new Vector2(0.5f, 1), new Vector2(20, -40), "30", out view.SpeedValueText, width: UiKit.TouchTarget);
        view.Texts.Add(TopLabel("ActionDelayText", node, 108, 80));
        view.DelayValueBtn = ValueButton("DelayValueBtn", node, new Vector2(0.5f, 1), new Vector2(192, -40), "0", out view.DelayValueText, width: UiKit.TouchTarget);
        var panel = ValuePanel(view, node);
        // The tip is a child of the panel, so it shows and hides with it. Centred 20 above the
        // panel's top edge and 40 high, it sits exactly on that edge.
        var tip = UiKit.PlacedLabel("ActionSpeedTipText", panel, 24, TextAnchor.MiddleCenter, new Vector2(0.5f, 1), new Vector2(0, 20), new Vector2(440, 40), Palette.TextSecondary);
        view.Texts.Add(tip);
        view.SpeedTip.Add(tip.Node);
        view.haveChildLine = Guide("ActionChildLine", node, bottom: false);
        view.haveNextBlockLine = Guide("ActionNextLine", node, bottom: true);
        return node;
    }

    private static Node JointPrototype<T>(Node holder) where T : ActionBlockChildUI, new()
    {
        var node = BlockNode("ActionBlockChild", holder, JointBlockSize, Palette.Raised);
        var view = node.AddComponent<T>();
        Base(view, BlockType.ActionBlockChild, node);
        // The x offset is the 24 inset plus half the label's width of 240, so the text starts 24
        // from the block's left edge.
        view.JointNameText = UiKit.PlacedLabel("JointNameText", node, 24, TextAnchor.MiddleLeft, new Vector2(0, 0.5f), new Vector2(24 + 120, 0), new Vector2(240, 60));
        // The height is cut to 52 because the joint block is only 60 high, leaving 4 above and
        // below.
        view.ChangeValueBtn = ValueButton("JointValueBtn", node, new Vector2(1, 0.5f), new Vector2(-76, 0), "0", out view.MoveValueText, height: 52);
        ValuePanel(view, node);
        return node;
    }

    private static Node LoopPrototype<T>(Node holder) where T : LoopBlockUI, new()
    {
        var node = BlockNode("LoopBlock", holder, new Vector2(ContainerWidth, LoopBlockUI.minHeight), Palette.Warning);
        var view = node.AddComponent<T>();
        Base(view, BlockType.LoopBlock, node);
        view.Texts.Add(TopCaption("LoopBlockText", node, 180, Palette.TextOnFill));
        // From the centre this button spans 10 to 130, and the unit label after it 130 to 230,
        // which ends 10 short of the block's right edge.
        view.ChangeValueBtn = ValueButton("LoopValueBtn", node, new Vector2(0.5f, 1), new Vector2(70, -40), "2", out view.LoopTimesText);
        view.Texts.Add(TopLabel("LoopTimesUnitText", node, 180, 100));
        ValuePanel(view, node);
        view.haveChildLine = Guide("LoopChildLine", node, bottom: false);
        view.haveNextBlockLine = Guide("LoopNextLine", node, bottom: true);
        return node;
    }

    private static Node IfPrototype(Node holder)
    {
        var node = BlockNode("IfBlock", holder, new Vector2(IfWidth, IfBlockUI.minHeight), Palette.Surface);
        var view = node.AddComponent<IfBlockUI>();
        Base(view, BlockType.IfBlock, node);
        view.Texts.Add(TopCaption("IfBlockText", node, 100, Palette.Text));
        // From the centre of the 560-wide block the dropdown spans -130 to 90, between the caption
        // ending at -156 and the else button starting at 130.
        var dropdown = UiKit.Box("IfConditionDropdown", node, Palette.Raised, new Vector2(0.5f, 1), new Vector2(-20, -40), new Vector2(220, 72));
        view.mDropdown = dropdown.AddComponent<Dropdown>();
        view.mDropdown.CaptionText = UiKit.Label("IfConditionDropdownLabel", dropdown, 24, TextAnchor.MiddleCenter);
        view.mDropdown.AddOptions(new[] { "1", "2", "3" });
        var otherwise = UiKit.Button("ElseBtn", node, "IfElseBtnText", primary: false, new Vector2(1, 1), new Vector2(-80, -40), new Vector2(140, 72));
        view.ElseBtn = otherwise;
        view.Texts.Add(otherwise.Caption);
        var area = UiKit.Box("ElsePlane", node, Palette.Raised, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(480, 80));
        // The else area takes no pointer hits of its own, so it does not cover the block for
        // presses.
        area.GetComponent<Image>()!.RaycastTarget = false;
        view.Texts.Add(UiKit.PlacedLabel("ElseBlockText", area, 24, TextAnchor.UpperLeft, new Vector2(0, 1), new Vector2(100, -20), new Vector2(180, 40), Palette.TextSecondary));
        view.ElsePlane = area;
        area.SetActive(false);
        view.haveChildLine = Guide("IfChildLine", node, bottom: false);
        view.haveNextBlockLine = Guide("IfNextLine", node, bottom: true);
        return node;
    }

    private static Node CommandPrototype<T>(Node holder) where T : SingleCommandBlockUI, new()
    {
        var node = BlockNode("SingleCommandBlock", holder, CommandBlockSize, Palette.Raised);
        var view = node.AddComponent<T>();
        Base(view, BlockType.SingleCommand, node);
        view.CommandViewNameText = UiKit.PlacedLabel("CommandViewNameText", node, 30, TextAnchor.MiddleLeft, new Vector2(0, 0.5f), new Vector2(24 + 130, 0), new Vector2(260, 100));
        view.ChangeValueBtn = ValueButton("CommandTimeBtn", node, new Vector2(1, 0.5f), new Vector2(-140, 0), "2", out view.TimeValueText);
        // The unit label is made a child of this node, so switching TimeBtnObj off, as
        // TempCommandUI does, hides the button and its unit together.
        view.TimeBtnObj = view.ChangeValueBtn.Node;
        view.Texts.Add(UiKit.PlacedLabel("CommandTimeUnitText", view.TimeBtnObj, 24, TextAnchor.MiddleLeft, new Vector2(1, 0.5f), new Vector2(40, 0), new Vector2(60, UiKit.TouchTarget)));
        ValuePanel(view, node);
        view.haveNextBlockLine = Guide("CommandNextLine", node, bottom: true);
        return node;
    }

    private static Node SpecialPrototype<T>(Node holder) where T : SpecialBlockUI, new()
    {
        var node = BlockNode("SpecialBlock", holder, CommandBlockSize, Palette.Accent);
        var view = node.AddComponent<T>();
        Base(view, BlockType.SpecialBlock, node);
        // Unlike the fixed captions, this label is not added to Texts: it holds the block's own
        // name. The block has no value panel.
        view.NamePlane = UiKit.PlacedLabel("SpecialNameText", node, 30, TextAnchor.MiddleLeft, new Vector2(0, 0.5f), new Vector2(24 + 200, 0), new Vector2(400, 100), Palette.TextOnFill);
        view.haveNextBlockLine = Guide("SpecialNextLine", node, bottom: true);
        return node;
    }

    // ----- parts -----

    /// <summary>A block's picture, centre-anchored on the workspace so that its anchored position is its place.</summary>
    private static Node BlockNode(string name, Node parent, Vector2 size, Color color) =>
        UiKit.Box(name, parent, color, new Vector2(0.5f, 0.5f), Vector2.Zero, size);

    /// <summary>
    /// Called for the start block and all six prototypes. It needs the node's Image to exist
    /// already, which BlockNode's box provides, and it leaves the selection frame hidden.
    /// </summary>
    private static void Base(BlockUIBase view, BlockType type, Node node)
    {
        view.selfType = type;
        view.BlockImage = node.GetComponent<Image>();
        view.SelectedMark = BlockOutline.Make("SelectedMark", node, Palette.Text, SelectedLine, SelectedLine / 2);
        view.SelectedMark.SetActive(false);
    }

    /// <summary>How wide the frame round a selected block is, half of it outside the block.</summary>
    public const float SelectedLine = 8;

    private static Text Caption(string name, Node parent, int size, TextAnchor align, Vector2 position, Vector2 box, Color color) =>
        UiKit.PlacedLabel(name, parent, size, align, new Vector2(0.5f, 0.5f), position, box, color);

    /// <summary>
    /// With its centre 40 below the top edge and a height of 72, the caption fills 4 to 76 of the
    /// band. Adding half the width keeps its left edge at 24 whatever the width.
    /// </summary>
    private static Text TopCaption(string name, Node parent, float width, Color color) =>
        UiKit.PlacedLabel(name, parent, 30, TextAnchor.MiddleLeft, new Vector2(0, 1), new Vector2(24 + width / 2, -40), new Vector2(width, 72), color);

    /// <summary>A label in the top band of a bright block (action, repeat), centred at x from the block's centre.</summary>
    private static Text TopLabel(string name, Node parent, float x, float width) =>
        UiKit.PlacedLabel(name, parent, 24, TextAnchor.MiddleCenter, new Vector2(0.5f, 1), new Vector2(x, -40), new Vector2(width, 72), Palette.TextOnFill);

    /// <summary>A raised button showing a value text (the text is named after the value, not localised).</summary>
    private static Button ValueButton(string name, Node parent, Vector2 anchor, Vector2 position, string value, out Text? valueText, float height = 72, float width = 120)
    {
        // The text comes back through the out parameter so that the view can rewrite the value
        // later without searching for the label.
        var node = UiKit.Box(name, parent, Palette.Surface, anchor, position, new Vector2(width, height));
        var button = node.AddComponent<Button>();
        var text = UiKit.Label(name + "Value", node, 30, TextAnchor.MiddleCenter);
        text.Value = value;
        valueText = text;
        return button;
    }

    /// <summary>The value panel above a block: the slider between its end labels, with minus and plus at the sides.</summary>
    private static Node ValuePanel(ValueBlockUI view, Node block)
    {
        // Centred 80 above the block's top edge and 120 high, the panel spans 20 to 140 above it.
        // At 640 wide it overhangs a 480-wide block by 80 on each side, and as the block's child
        // it moves with it.
        var panel = UiKit.Box("ThresholdPlane", block, Palette.Surface, new Vector2(0.5f, 1), new Vector2(0, 80), new Vector2(640, 120));
        view.ThresholdPlane = panel;
        var less = UiKit.IconButton("SliderValueSubBtn", panel, Icons.Minus, primary: false, new Vector2(0, 0.5f), new Vector2(56, 0), UiKit.TouchSquare);
        var more = UiKit.IconButton("SliderValueAddBtn", panel, Icons.Plus, primary: false, new Vector2(1, 0.5f), new Vector2(-56, 0), UiKit.TouchSquare);
        (view.SliderValueSubBtn, view.SliderValueAddBtn) = (less, more);
        // This label spans 100 to 180 from the panel's left edge, and the 260-wide slider starts
        // at 320 - 130 = 190, leaving 10 between them. The maximum label mirrors this on the
        // right.
        view.SliderMinValueText = UiKit.PlacedLabel("SliderMinValueText", panel, 24, TextAnchor.MiddleRight, new Vector2(0, 0.5f), new Vector2(100 + 40, 0), new Vector2(80, UiKit.TouchTarget), Palette.TextSecondary);
        view.SliderMaxValueText = UiKit.PlacedLabel("SliderMaxValueText", panel, 24, TextAnchor.MiddleLeft, new Vector2(1, 0.5f), new Vector2(-100 - 40, 0), new Vector2(80, UiKit.TouchTarget), Palette.TextSecondary);
        // The range 0 to 100 is only a start value: OpenPanel sets the minimum and maximum each
        // time it shows the panel.
        view.ValueChangeSlider = UiKit.Slider("ValueChangeSlider", panel, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(260, UiKit.TouchTarget), 0, 100, handle: true);
        // PanelOpen reads this active state, so a panel left on would block dragging from the
        // start.
        panel.SetActive(false);
        return panel;
    }

    /// <summary>How thick a lit guide is: it must read beside the blocks around it and through the dragged one.</summary>
    public const float GuideThickness = 12;

    /// <summary>
    /// A guide line across the block where a dropped block's top will go: the next block's at the
    /// bottom edge, the first child's 80 in from the left and top edges. It spans the block's width as
    /// the block widens.
    /// </summary>
    private static Node Guide(string name, Node block, bool bottom)
    {
        var line = UiKit.Box(name, block, Palette.Text, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        // The anchors stretch across the block, so SizeDelta.X is added to the block's width. On a
        // 480-wide block the child guide is 480 - 80 = 400 wide and, shifted by 40, runs from 80
        // to 480; the next guide covers the full width.
        line.Rect.AnchorMin = new Vector2(0, bottom ? 0 : 1);
        line.Rect.AnchorMax = new Vector2(1, bottom ? 0 : 1);
        line.Rect.AnchoredPosition = bottom ? Vector2.Zero : new Vector2(40, -80);
        line.Rect.SizeDelta = new Vector2(bottom ? 0 : -80, GuideThickness);
        // A lit guide must not catch the pointer in place of the blocks around it.
        line.GetComponent<Image>()!.RaycastTarget = false;
        line.SetActive(false);
        return line;
    }

    /// <summary>
    /// Makes a picture that can be shown in part from one edge: amount 0 shows none of it and 1 all
    /// of it. It ignores the pointer, leaving hits to the trash node.
    /// </summary>
    private static Image Fill(string name, Node parent, Color color, float amount)
    {
        var node = UiKit.Holder(name, parent);
        var image = node.AddComponent<Image>();
        image.Color = color;
        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Vertical;
        image.FillAmount = amount;
        image.RaycastTarget = false;
        return image;
    }
}
