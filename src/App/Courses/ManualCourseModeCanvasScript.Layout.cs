using System.Numerics;
using Companion.Actions;
using Companion.Foundation;
using Companion.Platform.Media;
using Companion.Platform.Scene;
using Companion.Platform.Ui;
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

    private const float ModelSize = PosingBench.ModelSize;
    private const float RightLeft = PosingBench.RightLeft;
    private const float RightWidth = PosingBench.RightWidth;
    private const float GridHeight = PoseSlotGrid.Height;

    private void Layout()
    {
        var root = Node;
        Lesson = LessonScreenLayout.Build(root, LessonKind.Posing, this, "ManualCourseModeCanvasTitleText", out var title, Buttons);
        Texts.Add(title);

        var model = PosingBench.ModelView(root, "RobotModelImage").Node;

        // The robot buttons: Start and read side by side, play in the read button's place once a series is done.
        RTCRuningBtnPlane = UiKit.Holder("RTCRuningBtnPlane", root);
        float rowY = -UiKit.TopBarHeight - UiKit.Gap - ModelSize - UiKit.Gap - UiKit.TouchTarget / 2;
        var buttons = UiKit.Row(new Vector2(0, 1), new Vector2(UiKit.Margin, rowY));
        var size = new Vector2(248, UiKit.TouchTarget);
        var (first, second) = (buttons.Next(size.X), buttons.Next(size.X));
        var start = UiKit.Button("StartButton", RTCRuningBtnPlane, "StartButtonText", primary: true, buttons.Anchor, first, size);
        var read = UiKit.Button("RTCReadRobotDataBtn", RTCRuningBtnPlane, "ReadRobotDataBtnText", primary: true, buttons.Anchor, second, size);
        var play = UiKit.Button("RTCExeManualEditor", RTCRuningBtnPlane, "RTCExeManualEditorText", primary: true, buttons.Anchor, second, size);
        PlayButton = play;
        StartBtnObj = start.Node;
        SyncBtnObj = read.Node;
        DoneAndPlayBtnObj = PlayButton.Node;
        DoneAndPlayBtnObj.SetActive(false);
        Guide = PosingGuide.Build(model, RTCRuningBtnPlane, first, size);
        // The hint that points down at the button to press next, as the challenge's does.
        BtnTipAnimPlane = UiKit.IconBox("BtnTipAnimPlane", root, Icons.ChevronDown, new Vector2(0, 1), Vector2.Zero, new Vector2(32, 32), Palette.Accent);
        BtnTipAnimPlane.GetComponent<Image>()!.RaycastTarget = false;
        BtnTipAnimPlane.SetActive(false);

        // The slots, and the music under them.
        Grid = PoseSlotGrid.Build(root, "AcShowRect", new Vector2(RightLeft, PosingBench.Top), RightWidth, Columns, ColumnSpacing, "StandPos", root, "LessonSlotTemplates", "OneManualActionRectPre");
        float musicY = PosingBench.Top - GridHeight - UiKit.Gap - UiKit.TouchTarget / 2;
        Music = PoseMusic.Build(root, null, new Vector2(RightLeft + RightWidth - 132, musicY), new Vector2(RightLeft + 340, musicY));

        Buttons.AddRange([start, read, play, Music.ToGetBGMBtn!, Music.DeleteBgmButton!]);
        Texts.AddRange([start.Caption, read.Caption, play.Caption, Music.ToGetBGMBtnText!]);

        // The task under the robot buttons, down to the bottom margin.
        CourseLessonLayout.BuildTask(root, Lesson, new Vector2(0, 1), new Vector2(UiKit.Margin + ModelSize / 2, rowY - UiKit.TouchTarget / 2 - UiKit.SmallGap), ModelSize, withNote: true);

        CourseLessonLayout.Build(root, Lesson, Buttons);
        BuildDonePanel(root);
        Music.Player = mAudioSource = Lesson.mAudioSource;
        LessonScreenLayout.AddHomeworkChoice(Lesson, Buttons, Texts);
    }

    // The stage-done panel, over the lesson's task and stage list: stars, then either the next stage or (a playback being due) close.
    private void BuildDonePanel(Node root)
    {
        var panel = StageDone = StageDonePanel.Build(root, "ManualActionDoneButton");
        (ActionDoneTipPlane, StarImg, NextStageBtn, ActionDoneBtn) = (panel.Plane, panel.Stars, panel.Next.Node, panel.Done.Node);
        (_1StarImgTexture2D, _2StarImgTexture2D, _3StarImgTexture2D) = (panel.Pictures[0], panel.Pictures[1], panel.Pictures[2]);
        Buttons.AddRange([panel.Next, panel.Done]);
        Texts.AddRange(panel.Texts);
    }
}
