using System.Numerics;
using Companion.Actions;
using Companion.Foundation;
using Companion.Platform.Media;
using Companion.Platform.Scene;
using Companion.Platform.Ui;
using Companion.Robot;
using Color = Companion.Platform.Media.Color;

namespace Companion.Courses;

/// <summary>
/// The posing lesson's nodes: the model view with the robot buttons under it at the left, the pose
/// slots at the right with the music under them, the stage-done panel, and the shared lesson panels.
/// </summary>
public partial class ManualCourseModeCanvasScript
{
    public const int Columns = 6;
    public const float ColumnSpacing = 168;
    public const float SlotSize = 140;

    private const float ModelSize = 520;
    private const float RightLeft = UiKit.Margin + ModelSize + 48;
    private const float RightWidth = 1920 - RightLeft - UiKit.Margin;
    private const float GridHeight = 640;

    private void Layout()
    {
        var root = Node;
        Lesson = LessonScreenLayout.Build(root, LessonKind.Posing, this, "ManualCourseModeCanvasTitleText", out var canvas, out var title, Buttons);
        mCanvas = canvas;
        Texts.Add(title);

        var model = new Node("RobotModelImage", root);
        UiKit.Place(model, new Vector2(0, 1), new Vector2(UiKit.Margin + ModelSize / 2, -UiKit.TopBarHeight - 24 - ModelSize / 2), new Vector2(ModelSize, ModelSize));
        var view = model.AddComponent<RawImage>();
        view.Texture = RobotModelView.RobotTexture;
        view.RaycastTarget = false;

        // The robot buttons: Start and read side by side, play in the read button's place once a series is done.
        RTCRuningBtnPlane = UiKit.Holder("RTCRuningBtnPlane", root);
        float rowY = -UiKit.TopBarHeight - 24 - ModelSize - 24 - 44;
        float Column(int k) => UiKit.Margin + 124 + k * (248 + 24);
        var start = UiKit.Button("StartButton", RTCRuningBtnPlane, "StartButtonText", primary: true, new Vector2(0, 1), new Vector2(Column(0), rowY), new Vector2(248, 88));
        var read = UiKit.Button("RTCReadRobotDataBtn", RTCRuningBtnPlane, "ReadRobotDataBtnText", primary: true, new Vector2(0, 1), new Vector2(Column(1), rowY), new Vector2(248, 88));
        PlayButton = UiKit.Button("RTCExeManualEditor", RTCRuningBtnPlane, "RTCExeManualEditorText", primary: true, new Vector2(0, 1), new Vector2(Column(1), rowY), new Vector2(248, 88));
        StartBtnObj = start.Node;
        SyncBtnObj = read.Node;
        DoneAndPlayBtnObj = PlayButton.Node;
        DoneAndPlayBtnObj.SetActive(false);
        BtnTipAnimPlane = UiKit.Box("BtnTipAnimPlane", root, Palette.Accent, new Vector2(0, 1), Vector2.Zero, new Vector2(48, 24));
        BtnTipAnimPlane.GetComponent<Image>()!.RaycastTarget = false;
        BtnTipAnimPlane.SetActive(false);

        // The slots.
        var grid = new Node("AcShowRect", root);
        UiKit.Place(grid, new Vector2(0, 1), new Vector2(RightLeft, -UiKit.TopBarHeight - 24), new Vector2(RightWidth, GridHeight), pivot: new Vector2(0, 1));
        grid.AddComponent<Image>().Color = Palette.Surface;
        grid.AddComponent<RectMask>();
        var content = new Node("Content", grid);
        content.Rect.AnchorMin = new Vector2(0, 1);
        content.Rect.AnchorMax = new Vector2(1, 1);
        content.Rect.Pivot = new Vector2(0.5f, 1);
        content.Rect.AnchoredPosition = Vector2.Zero;
        content.Rect.SizeDelta = new Vector2(0, ShowRectMinHeight);
        AcShowRect = grid.AddComponent<ScrollRect>();
        AcShowRect.Horizontal = false;
        AcShowRect.Content = content.Rect;
        float first = (RightWidth - Columns * ColumnSpacing) / 2 + ColumnSpacing / 2;
        for (int k = 0; k < Columns; k++)
        {
            var marker = new Node("StandPos" + k, grid);
            UiKit.Place(marker, new Vector2(0, 1), new Vector2(first + k * ColumnSpacing, 0), Vector2.Zero);
            StandPosList.Add(marker.Rect);
        }
        var templates = new Node("LessonSlotTemplates", root);
        templates.SetActive(false);
        OneManualActionRectPre = OneManualActionRectScript.BuildTemplate("OneManualActionRectPre", templates);
        OneManualActionRectPre.Rect.AnchorMin = OneManualActionRectPre.Rect.AnchorMax = new Vector2(0, 1);
        OneManualActionRectPre.Rect.SizeDelta = new Vector2(SlotSize, SlotSize);
        if (OneManualActionRectPre.Find("SaveAndShowImg") is { } picture) picture.Rect.SizeDelta = new Vector2(SlotSize - 16, SlotSize - 16);
        if (OneManualActionRectPre.Find("HLIconObj") is { } highlight) highlight.Rect.SizeDelta = new Vector2(SlotSize, SlotSize);

        // Music under the slots.
        float musicY = -UiKit.TopBarHeight - 24 - GridHeight - 24 - 44;
        var music = UiKit.Button("ToGetBGMBtn", root, "ToGetBGMBtnText", primary: false, new Vector2(0, 1), new Vector2(RightLeft + RightWidth - 132, musicY), new Vector2(264, 88));
        ShowBgmPlane = UiKit.Box("ShowBgmPlane", root, Palette.Surface, new Vector2(0, 1), new Vector2(RightLeft + 340, musicY), new Vector2(680, 88));
        BgmNameText = UiKit.PlacedLabel("BgmNameText", ShowBgmPlane, 30, TextAnchor.MiddleLeft, new Vector2(0, 0.5f), new Vector2(24 + 272, 0), new Vector2(544, 88));
        var deleteBgm = UiKit.Box("DeleteBgmButton", ShowBgmPlane, Palette.Danger, new Vector2(1, 0.5f), new Vector2(-44, 0), new Vector2(88, 88)).AddComponent<Button>();
        UiKit.Label("DeleteBgmButtonMark", deleteBgm.Node, 36, TextAnchor.MiddleCenter).Value = "×";
        ShowBgmPlane.SetActive(false);

        Buttons.AddRange([start, read, PlayButton, music, deleteBgm]);
        Texts.AddRange([Caption(start), Caption(read), Caption(PlayButton), Caption(music)]);

        BuildDonePanel(root);
        CourseLessonLayout.Build(root, Lesson, Buttons);
        mAudioSource = Lesson.mAudioSource;
        LessonScreenLayout.AddHomeworkChoice(Lesson, Buttons, Texts);
    }

    // The stage-done panel: stars, then either the next stage or (a playback being due) close.
    private void BuildDonePanel(Node root)
    {
        var panel = UiKit.Panel("ActionDoneTipPlane", root, new Vector2(720, 480), out var dim);
        ActionDoneTipPlane = dim;
        Texts.Add(UiKit.PlacedLabel("ActionDoneTipText", panel, 36, TextAnchor.MiddleCenter, new Vector2(0.5f, 1), new Vector2(0, -72), new Vector2(640, 96)));
        var stars = new Node("StarImg", panel);
        UiKit.Place(stars, new Vector2(0.5f, 0.5f), new Vector2(0, 24), new Vector2(360, 120));
        StarImg = stars.AddComponent<RawImage>();
        StarImg.RaycastTarget = false;
        _1StarImgTexture2D = StarPicture(1);
        _2StarImgTexture2D = StarPicture(2);
        _3StarImgTexture2D = StarPicture(3);
        var next = UiKit.Button("ToNextStageButton", panel, "ToNextStageButtonText", primary: true, new Vector2(0.5f, 0), new Vector2(0, 84), new Vector2(320, 88));
        var done = UiKit.Button("ManualActionDoneButton", panel, "ManualActionDoneButtonText", primary: true, new Vector2(0.5f, 0), new Vector2(0, 84), new Vector2(320, 88));
        NextStageBtn = next.Node;
        ActionDoneBtn = done.Node;
        Buttons.AddRange([next, done]);
        Texts.AddRange([Caption(next), Caption(done)]);
        dim.SetActive(false);
    }

    private static Text Caption(Button button) => button.Node.GetComponentInChildren<Text>(includeInactive: true)!;

    /// <summary>A row of three star marks, the first <paramref name="lit"/> of them lit.</summary>
    private static Texture2D StarPicture(int lit)
    {
        const int cell = 40, gap = 20;
        var t = new Texture2D(3 * cell + 2 * gap, cell, "Stars" + lit);
        for (int s = 0; s < 3; s++)
        {
            var colour = s < lit ? Palette.Accent : Palette.Raised;
            for (int y = 0; y < cell; y++)
            for (int x = 0; x < cell; x++)
                if (Math.Abs(x - cell / 2) + Math.Abs(y - cell / 2) <= cell / 2) t.SetPixel(s * (cell + gap) + x, y, colour);
        }
        t.Apply();
        return t;
    }
}
