using System.Numerics;
using Companion.Foundation;
using Companion.Platform.Media;
using Companion.Platform.Scene;
using Companion.Platform.Ui;
using Color = Companion.Platform.Media.Color;

namespace Companion.Actions;

/// <summary>
/// The editor's nodes: the model view and the joint buttons at the left; the slot grid, the progress
/// bar, the loop controls, the music and recording at the right; the load tip as a pop-up.
/// </summary>
public partial class ManualCanvasMainScripts
{
    public const int Columns7 = 7;
    public const float ColumnSpacing = 176;
    public const int LoopMin = 1;
    public const int LoopMax = 20;

    private const float ModelSize = PosingBench.ModelSize;
    private const float RightLeft = PosingBench.RightLeft;
    private const float RightWidth = PosingBench.RightWidth;

    public void Layout()
    {
        var root = Node;
        (var bar, var back, var title) = UiKit.Screen(root, "ManualCanvasReturnBtn", "ManualCanvasTitleText");
        mAudioSource = root.AddComponent<AudioSource>();
        var files = UiKit.RowLeftward(new Vector2(1, 0.5f), new Vector2(-UiKit.Margin, 0));
        var save = UiKit.Button("SaveDataBtn", bar, "SaveDataBtnText", primary: true, files.Anchor, files.Next(240), new Vector2(240, UiKit.TouchTarget));
        var load = UiKit.Button("LoadDatabtn", bar, "LoadDatabtnText", primary: false, files.Anchor, files.Next(240), new Vector2(240, UiKit.TouchTarget));

        // Left: the model view and the joint controls under it.
        var model = PosingBench.ModelView(root, "RobotModelImage").Node;
        var editing = UiKit.Box("EditorModeBar", model, Palette.Accent, new Vector2(0.5f, 0), new Vector2(0, 4), new Vector2(ModelSize, 8));
        editing.GetComponent<Image>()!.RaycastTarget = false;
        ShowAnimObjs = [editing];

        // While playing, in the hint's place at the foot of the view (the hint gives way), clear of the model's head.
        PlayingTipObj = UiKit.Box("PlayingTipObj", model, Palette.Raised, new Vector2(0.5f, 0), new Vector2(0, 36), new Vector2(ModelSize - 32, 40));
        PlayingTipObj.GetComponent<Image>()!.RaycastTarget = false;
        var playingTip = UiKit.Label("ManualPlayingTipText", PlayingTipObj, 24, TextAnchor.MiddleCenter, Palette.Accent);
        PlayingTipObj.SetActive(false);

        // Two columns of buttons 248 wide under the model, a gap apart each way.
        const float cell = 248, gridTop = -UiKit.TopBarHeight - UiKit.Gap - ModelSize - UiKit.Gap;
        var cellSize = new Vector2(cell, UiKit.TouchTarget);
        Vector2 At(int column, int row) =>
            new(UiKit.Margin + cell / 2 + column * (cell + UiKit.Gap), gridTop - UiKit.TouchTarget / 2 - row * (UiKit.TouchTarget + UiKit.Gap));
        var start = UiKit.Button("StartButton", root, "StartButtonText", primary: true, new Vector2(0, 1), At(0, 0), cellSize);
        StartBtnObj = start.Node;
        Guide = PosingGuide.Build(model, root, At(0, 0), cellSize);
        offImage = Solid("LegLockOff", Palette.Surface);
        onImage = Solid("LegLockOn", Palette.Primary);
        var lockLeg = UiKit.Button("LockLegButton", root, "LockLegButtonText", primary: false, new Vector2(0, 1), At(1, 0), cellSize);
        lockLegBtn = lockLeg;
        var read = UiKit.Button("ReadRobotDataBtn", root, "ReadRobotDataBtnText", primary: true, new Vector2(0, 1), At(0, 1), cellSize);
        var reset = UiKit.Button("Reset", root, "ResetText", primary: false, new Vector2(0, 1), At(1, 1), cellSize);
        // The last row's one button spans both columns.
        var finish = UiKit.Button("CloseEditorButton", root, "CloseEditorButtonText", primary: false, new Vector2(0, 1), (At(0, 2) + At(1, 2)) / 2, new Vector2(2 * cell + UiKit.Gap, UiKit.TouchTarget));

        // Right: the slot grid, its column markers and the templates.
        Grid = PoseSlotGrid.Build(root, "AcShowRect", new Vector2(RightLeft, PosingBench.Top), RightWidth, Columns7, ColumnSpacing, "StandPos", root, "ManualTemplates", "OneManualActionRectPre");

        // Under the grid: progress, loop count, music, playing and recording.
        float barY = PosingBench.Top - PoseSlotGrid.Height - 24;
        ProgressSlider = UiKit.Slider("ProgressSlider", root, new Vector2(0, 1), new Vector2(RightLeft + RightWidth / 2, barY - 12), new Vector2(RightWidth, 24), 0, 1, handle: false);
        ProgressSlider.WholeNumbers = false;
        ProgressSlider.Interactable = false;

        float row1 = barY - 24 - UiKit.Gap - UiKit.TouchTarget / 2, row2 = row1 - UiKit.TouchTarget - UiKit.Gap;
        // The loop count at the left: one less, the slider, one more and the count.
        var loops = UiKit.Row(new Vector2(0, 1), new Vector2(RightLeft, row1), UiKit.SmallGap);
        var subtract = UiKit.IconButton("SubtractBtn", root, Icons.Minus, primary: false, loops.Anchor, loops.Next(UiKit.TouchTarget), UiKit.TouchSquare);
        SubtractBtn = subtract;
        CirculateSlider = UiKit.Slider("CirculateSlider", root, loops.Anchor, loops.Next(360), new Vector2(360 - 48, UiKit.TouchTarget), LoopMin, LoopMax, handle: true); // the handle stays clear of the buttons at either end
        var plus = UiKit.IconButton("PlusBtn", root, Icons.Plus, primary: false, loops.Anchor, loops.Next(UiKit.TouchTarget), UiKit.TouchSquare);
        PlusBtn = plus;
        CirculateNum = UiKit.PlacedLabel("CirculateNum", root, 36, TextAnchor.MiddleCenter, loops.Anchor, loops.Next(96), new Vector2(96, UiKit.TouchTarget));
        CirculateNum.Value = "1";

        // At the right: playing, and the music left of it; recording under playing.
        float right = RightLeft + RightWidth;
        var actions = UiKit.RowLeftward(new Vector2(0, 1), new Vector2(right, row1));
        var playAt = actions.Next(264);
        var play = UiKit.Button("ExeManualEditor", root, "ExeManualEditorText", primary: true, actions.Anchor, playAt, new Vector2(264, UiKit.TouchTarget));
        Music = PoseMusic.Build(root, mAudioSource, actions.Next(264), new Vector2(RightLeft + 340, row2));
        var (music, musicText, deleteBgm) = (Music.ToGetBGMBtn!, Music.ToGetBGMBtnText!, Music.DeleteBgmButton!);
        var record = UiKit.Button("ToRecordingButton", root, "ManualRecordVideoText", primary: false, actions.Anchor, playAt with { Y = row2 }, new Vector2(264, UiKit.TouchTarget));

        // The load tip at the foot of the slot grid, under the title and over rows that a fresh batch
        // of slots leaves empty: run the loaded action now, or close.
        var tip = UiKit.Box("LoadTipPlane", root, Palette.Raised, new Vector2(0, 1),
            new Vector2(RightLeft + RightWidth / 2, PosingBench.Top - PoseSlotGrid.Height + UiKit.SmallGap + 52), new Vector2(RightWidth - 2 * UiKit.SmallGap, 104));
        LoadTipPlane = tip;
        _title = title;
        var tipText = UiKit.PlacedLabel("LoadTipPlaneText", tip, 30, TextAnchor.MiddleLeft, new Vector2(0, 0.5f), new Vector2(UiKit.Gap + 340, 0), new Vector2(680, UiKit.TouchTarget));
        var tipButtons = UiKit.RowLeftward(new Vector2(1, 0.5f), new Vector2(-8, 0), UiKit.SmallGap);
        var runAt = tipButtons.Next(200);
        var tipClose = UiKit.Button("LoadTipPlaneCloseButton", tip, "LoadTipPlaneCloseText", primary: false, tipButtons.Anchor, tipButtons.Next(200), new Vector2(200, UiKit.TouchTarget));
        var tipRun = UiKit.Button("LoadTipPlaneExeButton", tip, "LoadTipPlaneExeText", primary: true, tipButtons.Anchor, runAt, new Vector2(200, UiKit.TouchTarget));
        tip.SetActive(false);

        Buttons = [back, save, load, start, read, reset, finish, subtract, plus, play, music, record, deleteBgm, tipClose, tipRun];
        Texts = [title, save.Caption, load.Caption, start.Caption, lockLeg.Caption, read.Caption, reset.Caption, finish.Caption,
            play.Caption, musicText, record.Caption, tipClose.Caption, tipRun.Caption,
            tipText, playingTip];
        var legPicture = lockLeg.Node.GetComponent<Image>()!;
        legPicture.Sprite = offImage;
        legPicture.Color = Color.White; // the picture itself shows whether the legs are held
    }

    private static Texture2D Solid(string name, Color colour)
    {
        var picture = new Texture2D(4, 4, name);
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++) picture.SetPixel(x, y, colour);
        picture.Apply();
        return picture;
    }
}
