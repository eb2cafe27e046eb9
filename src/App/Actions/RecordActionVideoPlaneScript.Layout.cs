using System.Numerics;
using Companion.Foundation;
using Companion.Media;
using Companion.Platform.Media;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Actions;

// The pop-up's template: the preview with its record ring at the right, the robot's actions or the
// editor's caption and play button at the left, and the done panel above both.
public partial class RecordActionVideoPlaneScript
{
    // With a left panel the pop-up is 1200 wide; without, as wide as the preview and its margins. Its
    // preview and controls keep their places from its right side, so they stand in its middle then.
    private const float WideWidth = 1200, PreviewWidth = 768, NarrowWidth = PreviewWidth + 2 * 24, Height = 800;

    private Node? _panel;
    private Text? _title;

    public static Node BuildTemplate(Node parent)
    {
        var (root, panel) = UiKit.Panel("RecordActionVideoPlane", parent, new Vector2(WideWidth, Height));
        var plane = root.AddComponent<RecordActionVideoPlaneScript>();
        plane._panel = panel;
        var buttons = new List<Button>();
        var texts = new List<Text>();
        plane._title = UiKit.PlacedLabel("RecordActionVideoTitleText", panel, 36, TextAnchor.MiddleCenter, new Vector2(0.5f, 1), new Vector2(0, -60), new Vector2(TitleWidth(WideWidth), UiKit.TouchTarget));
        texts.Add(plane._title);

        var frame = UiKit.Box("ShowRecordFrame", panel, Palette.Background, new Vector2(1, 0.5f), new Vector2(-24 - PreviewWidth / 2, 40), new Vector2(PreviewWidth, 432));
        frame.AddComponent<RectMask>();
        var preview = new Node("ShowRecordImg", frame);
        UiKit.Stretch(preview);
        plane.ShowRecordImg = preview.AddComponent<RawImage>();
        plane.ShowRecordImg.Color = Color.Clear; // the frame's colour until the camera runs
        preview.AddComponent<RecordPreviewView>();

        var ring = UiKit.IconBox("PressedImg", panel, Icons.Ring, new Vector2(1, 0), new Vector2(-408, 104), new Vector2(136, 136), Palette.Danger);
        plane.PressedImg = ring.GetComponent<Image>()!;
        plane.PressedImg.Type = ImageType.Filled;
        plane.PressedImg.FillMethod = FillMethod.Radial360;
        plane.PressedImg.FillAmount = 0;
        plane.PressedImg.RaycastTarget = false;
        var record = UiKit.IconBox("RecordButton", panel, Icons.Dot, new Vector2(1, 0), new Vector2(-408, 104), new Vector2(112, 112), Palette.Primary);
        UiKit.IconBox("RecordButtonMark", record, Icons.Record, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(64, 64), Palette.Danger).GetComponent<Image>()!.RaycastTarget = false;
        buttons.Add(record.AddComponent<Button>());
        plane.ReacrdBtn = record;

        Button Action(string name, bool primary, float x)
        {
            var button = UiKit.Button(name, panel, name + "Text", primary, new Vector2(1, 0), new Vector2(x, 104), new Vector2(200, UiKit.TouchTarget));
            buttons.Add(button);
            texts.Add(button.Caption);
            return button;
        }
        plane.ReacrdCancelBtn = Action("RecordCancelButton", false, -660).Node;
        plane.ReacrdConfirmBtn = Action("RecordConfirmButton", true, -156).Node;
        var back = UiKit.CornerButton("RecordReturnButton", panel, Icons.Back, new Vector2(0, 1), UiKit.Gap);
        buttons.Add(back);
        plane.ReacrdReturnBtn = back.Node;

        // The robot's actions: one 360-wide column, items centred at x 180.
        plane.RobotActionRect = UiKit.VerticalList("RobotActionRect", panel, Placement.At(new Vector2(0, 0.5f), new Vector2(UiKit.Gap + 180, -40), new Vector2(360, 640))).Scroll;
        var templates = new Node("RecordTemplates", root);
        templates.SetActive(false);
        plane.RobotActionPre = RobotActionBtnRect.BuildTemplate("RecordRobotActionPre", templates);

        var editor = new Node("EditorActionShowPlane", panel);
        UiKit.Place(editor, new Vector2(0, 0.5f), new Vector2(24 + 180, 40), new Vector2(360, 432));
        plane.EditorNameText = UiKit.PlacedLabel("EditorNameText", editor, 30, TextAnchor.MiddleCenter, new Vector2(0.5f, 1), new Vector2(0, -60), new Vector2(336, 120));
        var play = UiKit.Button("PlayEditorButton", editor, "PlayEditorButtonText", primary: true, new Vector2(0.5f, 0), new Vector2(0, 80), new Vector2(240, UiKit.TouchTarget));
        buttons.Add(play);
        texts.Add(play.Caption);
        plane.EditorActionShowPlane = editor;

        var (doneDim, done) = UiKit.Panel("RecordDoneTipPlane", root, new Vector2(960, 480));
        // The question clear of the close mark in the panel's corner.
        texts.Add(UiKit.PlacedLabel("RecordDoneTipText", done, 30, TextAnchor.MiddleCenter, new Vector2(0.5f, 1), new Vector2(0, -140), new Vector2(720, 200)));
        buttons.Add(UiKit.CornerButton("RecordDoneTipPlaneCloseBtn", done, Icons.Close, Vector2.One, UiKit.Gap));
        foreach (var (name, primary, x) in new[] { ("RecordDoneConfirmButton", false, -200f), ("ToUploadVantrelHubButton", true, 200f) })
        {
            var button = UiKit.Button(name, done, name + "Text", primary, new Vector2(0.5f, 0), new Vector2(x, UiKit.Margin + UiKit.TouchTarget / 2), new Vector2(320, UiKit.TouchTarget));
            buttons.Add(button);
            texts.Add(button.Caption);
        }
        plane.RecordDoneTipPlane = doneDim;
        doneDim.SetActive(false);

        // Until the camera runs only the return button can be used.
        record.SetActive(false);
        plane.ReacrdCancelBtn.SetActive(false);
        plane.ReacrdConfirmBtn.SetActive(false);
        plane.Buttons = buttons;
        plane.Texts = texts;
        return root;
    }

    // The title between the return button in the corner and the same room at the right.
    private static float TitleWidth(float panelWidth) => Math.Min(800, panelWidth - 2 * (UiKit.Gap + UiKit.TouchTarget + UiKit.Gap));

    /// <summary>The pop-up's width for what it shows: wide with a left panel, else the preview's.</summary>
    private void FitWidth(bool leftPanel)
    {
        float width = leftPanel ? WideWidth : NarrowWidth;
        if (_panel is not null) _panel.Rect.SizeDelta = new Vector2(width, Height);
        if (_title is not null) _title.Node.Rect.SizeDelta = new Vector2(TitleWidth(width), UiKit.TouchTarget);
    }
}
