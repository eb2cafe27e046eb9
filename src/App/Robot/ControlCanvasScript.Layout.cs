/*
 * Builds the remote control screen in code: one pass creates the nodes, sets their places and
 * looks, and keeps the ones that change later in the class's fields. The methods that show
 * walking, transforming and recording then only switch, recolour or rewrite those kept nodes.
 * Captions and tapped buttons are gathered in two local lists on the way and handed over at the
 * end. Places are offsets from an anchor point to the element's centre, so half sizes recur in the
 * sums, and many elements are placed from the size of a neighbour.
 */
using System.Numerics;
using Companion.Foundation;
using Companion.Media;
using Companion.Platform.Media;
using Companion.Platform.Scene;
using Companion.Platform.Ui;
using Companion.RobotLink;

namespace Companion.Robot;

public partial class ControlCanvasScript
{
    /// <summary>Builds the screen's nodes under its own node, as the scene file would hold them.</summary>
    public void Layout()
    {
        var root = Node;
        (var bar, var back, var title) = UiKit.Screen(root, "ControlCanvasReturnBtn", "ControlCanvasTitleText");
        audioPlayer = root.AddComponent<AudioSource>();
        // The first three clips stand in the same order as the special moves further down; the
        // transform's comes last.
        audioClips =
        [
            AudioClip.Tone("BigGun", 0.6, 180), AudioClip.Tone("SmallGun", 0.4, 420),
            AudioClip.Tone("FireGren", 0.5, 260), AudioClip.Tone("Transform", 1.2, 330),
        ];
        var texts = new List<Text>();
        var buttons = new List<Button>();

        // Top bar: return and battery at the left, the title, volume and settings at the right, so
        // that the centred title keeps the middle free.
        buttons.Add(back);
        texts.Add(title);
        // This row fills from the right edge inward, so the order of the Next calls is the order
        // on screen: settings outermost, then the volume box. Swapping the calls swaps the places.
        var right = UiKit.RowLeftward(new Vector2(1, 0.5f), new Vector2(-UiKit.Margin, 0));
        var setting = UiKit.Button("ToSettingButton", bar, "ToSettingButtonText", primary: false,
            right.Anchor, right.Next(200), new Vector2(200, UiKit.TouchTarget));
        buttons.Add(setting);
        texts.Add(setting.Caption);
        var volumePlane = UiKit.Box("ControlVolumePlane", bar, Palette.Raised, right.Anchor, right.Next(420), new Vector2(420, UiKit.TouchTarget));
        // The title's 120 and the slider's 252 leave 48 of the box's 420 for the gaps.
        var volume = UiKit.Row(new Vector2(0, 0.5f), new Vector2(UiKit.SmallGap, 0), UiKit.SmallGap);
        var volumeTitle = UiKit.PlacedLabel("VolumeTitleText", volumePlane, 24, TextAnchor.MiddleLeft, volume.Anchor, volume.Next(120), new Vector2(120, UiKit.TouchTarget), Palette.TextSecondary);
        texts.Add(volumeTitle);
        VolumeSlider = UiKit.Slider("ControlVolumeSlider", volumePlane, volume.Anchor, volume.Next(252), new Vector2(252, UiKit.TouchTarget), 0, 100, handle: true);
        // The battery beside the return button.
        var left = UiKit.Row(new Vector2(0, 0.5f), new Vector2(UiKit.Margin, 0)).Skip(UiKit.TouchTarget);
        var powerPlane = UiKit.Box("ControlPowerPlane", bar, Palette.Raised, left.Anchor, left.Next(300), new Vector2(300, UiKit.TouchTarget));
        // As on home: the title holds "Battery" on one line in every language.
        var power = UiKit.Row(new Vector2(0, 0.5f), new Vector2(UiKit.SmallGap, 0), 8);
        var powerTitle = UiKit.PlacedLabel("PowerTitleText", powerPlane, 24, TextAnchor.MiddleLeft, power.Anchor, power.Next(128), new Vector2(128, UiKit.TouchTarget), Palette.TextSecondary);
        texts.Add(powerTitle);
        PowerSlider = UiKit.Slider("ControlPowerSlider", powerPlane, power.Anchor, power.Next(64), new Vector2(64, UiKit.TouchTarget), 0, 100, handle: false);
        // The battery bar only displays a level; unlike the volume slider it must not follow a
        // finger.
        PowerSlider.Interactable = false;
        // Placed from the box's right edge instead of the row: 36 is half the width of 72, so the
        // text ends one small gap inside the box whatever the bar beside it takes.
        PowerText = UiKit.PlacedLabel("ControlPowerText", powerPlane, 24, TextAnchor.MiddleRight, new Vector2(1, 0.5f), new Vector2(-UiKit.SmallGap - 36, 0), new Vector2(72, UiKit.TouchTarget));

        // Layout markers at the lower-left and upper-right corners of the content.
        var ld = new Node("CanvasLD", root);
        UiKit.Place(ld, Vector2.Zero, new Vector2(UiKit.Margin, UiKit.Margin), Vector2.One);
        var ru = new Node("CanvasRU", root);
        UiKit.Place(ru, Vector2.One, new Vector2(-UiKit.Margin, -UiKit.TopBarHeight), Vector2.One);
        // Only the positions of these two matter, one a margin in from the lower left, the other a
        // margin in from the right and just under the top bar; they have no picture.
        CanvasLD = ld.Rect;
        CanvasRU = ru.Rect;

        // The joystick at the lower left.
        const float stickSize = 440, column = UiKit.Margin + stickSize / 2;
        // Half the stick's size is added to the margin both ways, so its left and lower edges lie
        // on the margin. The dial and the lines above reuse the same column and stay centred over
        // it.
        var stick = UiKit.IconBox("JoystickPlane", root, Icons.Dot, Vector2.Zero, new Vector2(column, UiKit.Margin + stickSize / 2), new Vector2(stickSize, stickSize), Palette.Surface);
        var pad = stick.AddComponent<JoystickPad>();
        var knob = UiKit.IconBox("JoystickKnob", stick, Icons.Knob, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(160, 160), Palette.Primary);
        // The knob lies over the pad; taking no touches itself, it leaves them to the pad beneath.
        knob.GetComponent<Image>()!.RaycastTarget = false;
        pad.Knob = knob.Rect;

        // Above it the direction indicator: a needle on a dial, turned toward the stick while it points
        // forward, the dial ringed and the needle lit while the robot is told to walk, under its name and
        // the way the robot walks now.
        const float dialSize = 280, dialY = UiKit.Margin + stickSize + 24 + dialSize / 2;
        // With the stick 440 high, the dial's centre is at margin + 440 + 24 + 140 = margin + 604,
        // which leaves 24 between the two.
        var dial = UiKit.IconBox("DirectionDial", root, Icons.Dot, Vector2.Zero, new Vector2(column, dialY), new Vector2(dialSize, dialSize), Palette.Surface);
        dial.GetComponent<Image>()!.RaycastTarget = false;
        DirectionDialLit = UiKit.IconBox("DirectionDialLit", dial, Icons.Ring, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(dialSize, dialSize), Palette.Accent);
        DirectionDialLit.GetComponent<Image>()!.RaycastTarget = false;
        // ShowStates lights the ring only while a walking command is set, so it starts dark.
        DirectionDialLit.SetActive(false);
        // Hangs on the root and not on the dial, but shares the dial's centre, so that the needle
        // can turn while the dial and its ring stay still.
        var indicator = new Node("ChuangKouTran", root);
        UiKit.Place(indicator, Vector2.Zero, new Vector2(column, dialY), new Vector2(120, 240));
        var arrow = UiKit.IconBox("ChuangKouArrow", indicator, Icons.Pointer, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(120, 240), Palette.TextSecondary);
        arrow.GetComponent<Image>()!.RaycastTarget = false;
        ChuangKouTran = indicator;
        AnimObj = UiKit.IconBox("MoveAnimObj", indicator, Icons.Pointer, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(120, 240), Palette.Text);
        // Kept apart from the node because ShowStates recolours it: accent while the robot is told
        // to walk, text colour otherwise. The plain pointer of the same size made before it keeps
        // its secondary colour.
        _needle = AnimObj.GetComponent<Image>()!;
        _needle.RaycastTarget = false;
        const float stateY = dialY + dialSize / 2 + 16 + 22;
        // Left out of the texts list: ShowStates writes it from a key that depends on the walk,
        // the stopping and the robot's form. It sits 16 above the dial, the fixed title 4 above
        // it.
        WalkStateText = UiKit.PlacedLabel("WalkState", root, 30, TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(column, stateY), new Vector2(stickSize, 44));
        texts.Add(UiKit.PlacedLabel("WalkDirectionTitleText", root, 24, TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(column, stateY + 22 + 4 + 20), new Vector2(stickSize, 40), Palette.TextSecondary));

        // The camera preview in the middle with its two buttons under it; while the camera is off a
        // line says how to start it, while a take runs its time shows in the preview's corner.
        var previewFrame = UiKit.Box("RecordPreviewFrame", root, Palette.Surface, new Vector2(0.5f, 0.5f), new Vector2(0, 100), new Vector2(768, 432));
        // Clips the picture to the frame when it is larger than the 768 by 432 shown.
        previewFrame.AddComponent<RectMask>();
        var preview = new Node("ShowRecorePlane", previewFrame);
        UiKit.Stretch(preview);
        ShowRecorePlane = preview.AddComponent<RawImage>();
        // Fully transparent, so the empty picture doesn't cover the frame before there is
        // something to show.
        ShowRecorePlane.Color = Color.Clear;
        ShowRecorePlane.RaycastTarget = false;
        preview.AddComponent<RecordPreviewView>();
        PreviewHintText = UiKit.PlacedLabel("RecordPreviewHint", previewFrame, 30, TextAnchor.MiddleCenter, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(720, 120), Palette.TextSecondary);
        PreviewHintText.Wrap = true;
        // The centre at 176, -44 puts a box of 320 by 56 exactly 16 in from the frame's left and
        // top edges. ShowTake and ShowSaving bring it up.
        RecordTimePlane = UiKit.Box("RecordTimePlane", previewFrame, Palette.Raised, new Vector2(0, 1), new Vector2(16 + 160, -16 - 28), new Vector2(320, 56));
        RecordTimePlane.GetComponent<Image>()!.RaycastTarget = false;
        RecordTimeDot = UiKit.IconBox("RecordTimeDot", RecordTimePlane, Icons.Dot, new Vector2(0, 0.5f), new Vector2(16 + 12, 0), new Vector2(24, 24), Palette.Danger);
        RecordTimeDot.GetComponent<Image>()!.RaycastTarget = false;
        RecordTimeText = UiKit.PlacedLabel("RecordTimeText", RecordTimePlane, 30, TextAnchor.MiddleLeft, new Vector2(0, 0.5f), new Vector2(56 + 124, 0), new Vector2(248, 56));
        RecordTimePlane.SetActive(false);
        // The preview's centre is at 100 and half its height is 216, so its lower edge is at -116;
        // 24 of gap and half the button's 120 give -200. The record button uses the same sum and
        // must change with it.
        var openRecord = UiKit.Button("OpenRecordButton", root, "OpenRecordButtonText", primary: false,
            new Vector2(0.5f, 0.5f), new Vector2(-150, 100 - 216 - 24 - 60), new Vector2(240, 120));
        OpenRecordBtn = openRecord.Node;
        buttons.Add(openRecord);
        texts.Add(openRecord.Caption);
        // Both faces are made once here; ShowTake swaps them and the tint when a take starts or
        // ends.
        RecordSprite = Icons.Record.ToTexture();
        StopSprite = Icons.RecordStop.ToTexture();
        var record = UiKit.Box("RecordButton", root, Palette.Danger, new Vector2(0.5f, 0.5f), new Vector2(150, 100 - 216 - 24 - 60), new Vector2(120, 120));
        RecordBtnImg = record.GetComponent<Image>()!;
        RecordBtnImg.Sprite = RecordSprite;
        buttons.Add(record.AddComponent<Button>());
        // The ring's track shows while a take runs, so that its fill reads as the part of the longest take gone.
        RecordRingTrack = UiKit.IconBox("RecordBtnRingTrack", record, Icons.Ring, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(120, 120), Palette.Raised);
        RecordRingTrack.GetComponent<Image>()!.RaycastTarget = false;
        RecordRingTrack.SetActive(false);
        var ring = UiKit.IconBox("RecordBtnPregreeImg", record, Icons.Ring, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(120, 120), Palette.Text);
        RecordBtnPregreeImg = ring.GetComponent<Image>()!;
        RecordBtnPregreeImg.RaycastTarget = false;
        // A radial fill shows only a part of the ring, from 0 for none to 1 for the full circle.
        // At 0 the ring is invisible, and the track under it supplies the outline during a take.
        RecordBtnPregreeImg.Type = ImageType.Filled;
        RecordBtnPregreeImg.FillMethod = FillMethod.Radial360;
        RecordBtnPregreeImg.FillAmount = 0;
        RecordBtn = record;
        record.SetActive(false);

        // Special moves and the transform button at the right, each with the line that says how it answers.
        regularBtns = new List<Button>();
        // ShowPlaying pairs captions with regularBtns by index, so both lists must start empty and
        // grow together in the loop.
        _moveCaptions.Clear();
        string[] moves = ["BigGunButton", "SmallGunButton", "FireGrenButton"];
        for (int i = 0; i < moves.Length; i++)
        {
            var move = UiKit.Button(moves[i], root, moves[i] + "Text", primary: false,
                new Vector2(1, 0), new Vector2(-UiKit.Margin - 380, UiKit.Margin + 60 + i * 144), new Vector2(240, 120));
            // The index becomes the move's type, so the order of the names decides what each
            // button plays: FireGrenButton, at index 2, gets the type of value 2. Reordering the
            // names alone would mix up the moves.
            move.Node.AddComponent<RegularMoves>().Type = (RegularMoves.RegularTypes)i;
            regularBtns.Add(move);
            _moveCaptions.Add(move.Caption);
            texts.Add(move.Caption);
        }
        // Three buttons at steps of 144, less the last gap of 24, end at margin + 408; 16 of gap
        // and half the hint's 96 put its centre at margin + 472.
        var holdHint = UiKit.PlacedLabel("MoveHoldHintText", root, 24, TextAnchor.MiddleCenter, new Vector2(1, 0),
            new Vector2(-UiKit.Margin - 380, UiKit.Margin + moves.Length * 144 - 24 + 16 + 48), new Vector2(240, 96), Palette.TextSecondary);
        holdHint.Wrap = true;
        texts.Add(holdHint);
        TranBtnRobotSprite = FaceSprite("TranBtnRobotSprite", vehicle: false);
        // Keep this one instance: ShowStates compares the button's picture with it by reference to
        // tell a change to the vehicle from one to the robot. An equal copy on the button would
        // read as the robot.
        TranBtnCarSprite = FaceSprite("TranBtnCarSprite", vehicle: true);
        // White leaves the face's colours as they are, since FaceSprite already draws them into
        // the texture.
        var transform = UiKit.Box("TransformButton", root, Color.White, new Vector2(1, 0), new Vector2(-UiKit.Margin - 120, UiKit.Margin + 120), new Vector2(240, 240));
        TranBtnImg = transform.GetComponent<Image>()!;
        TranBtnImg.Sprite = TranBtnRobotSprite;
        // Neither this button nor the three moves join the buttons list; they are reached through
        // TranBtn and regularBtns.
        TranBtn = transform.AddComponent<Button>();
        // A sibling with the button's own centre, not its child, and closed to touches; ShowStates
        // shows it for as long as a transform runs.
        TransformTurning = UiKit.IconBox("TransformTurning", root, Icons.Spinner, new Vector2(1, 0), new Vector2(-UiKit.Margin - 120, UiKit.Margin + 120), new Vector2(120, 120), Palette.Text);
        TransformTurning.GetComponent<Image>()!.RaycastTarget = false;
        TransformTurning.AddComponent<ImgLoopRotateScript>();
        TransformTurning.SetActive(false);
        TransformStateText = UiKit.PlacedLabel("TransformState", root, 24, TextAnchor.MiddleCenter, new Vector2(1, 0),
            new Vector2(-UiKit.Margin - 120, UiKit.Margin + 240 + 16 + 48), new Vector2(240, 96), Palette.TextSecondary);
        TransformStateText.Wrap = true;
        // The knob and the lit ring come along as children of the stick and the dial; the
        // indicator needs its own entry because it hangs on the root.
        OpenAnimObjList = [stick, dial, indicator];

        // The panel after a recording: use the video, then share it in the community or not now, the
        // question saying where each leads (the close mark, which does as not now, on the first page only).
        RecordDoneTip = UiKit.Layer("RecordDoneTip", root, Palette.Dim);
        var panel = UiKit.Box("RecordDonePanel", RecordDoneTip, Palette.Surface, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1200, 600));
        // Two pages fill the same panel, so only one may be active at a time; the second is
        // switched off below and the first opens the dialogue.
        RecordDoneUseVideoTip = new Node("RecordDoneUseVideoTip", panel);
        UiKit.Stretch(RecordDoneUseVideoTip);
        buttons.Add(UiKit.CornerButton("RecordDoneTipPlaneCloseBtn", RecordDoneUseVideoTip, Icons.Close, Vector2.One, UiKit.Gap));
        texts.Add(PanelText("RecordDoneUseVideoTipText", RecordDoneUseVideoTip));
        RecordDoneToHubTip = new Node("RecordDoneToHubTip", panel);
        UiKit.Stretch(RecordDoneToHubTip);
        texts.Add(PanelText("RecordDoneToHubTipText", RecordDoneToHubTip));
        // Each page gets a plain button at the left and a primary one at the right. At 264 either
        // side of the middle and 360 wide, they leave 168 between them.
        foreach (var (name, page, primary, x) in new[]
                 {
                     ("RecordCancelButton", RecordDoneUseVideoTip, false, -264f), ("RecordConfirmButton", RecordDoneUseVideoTip, true, 264f),
                     ("RecordDoneConfirmButton", RecordDoneToHubTip, false, -264f), ("ToUploadVantrelHubButton", RecordDoneToHubTip, true, 264f),
                 })
        {
            var b = UiKit.Button(name, page, name + "Text", primary, new Vector2(0.5f, 0), new Vector2(x, 72), new Vector2(360, 96));
            buttons.Add(b);
            texts.Add(b.Caption);
        }
        RecordDoneToHubTip.SetActive(false);

        // Handed over only now, when both lists are complete.
        Buttons = buttons;
        Texts = texts;
    }

    /// <summary>
    /// Shared by both pages so their questions sit alike: 1104 of the panel's 1200 leaves 48 at
    /// each side, and the shift of 60 upward keeps the text clear of the buttons below.
    /// </summary>
    private static Text PanelText(string name, Node page)
    {
        var text = UiKit.PlacedLabel(name, page, 36, TextAnchor.MiddleCenter, new Vector2(0.5f, 0.5f), new Vector2(0, 60), new Vector2(1104, 300));
        text.Wrap = true;
        return text;
    }

    /// <summary>The transform button's face: the robot on the primary colour, or the vehicle on the accent colour.</summary>
    private static Texture2D FaceSprite(string name, bool vehicle) =>
        (vehicle ? Icons.Vehicle.OnTile(Palette.Accent, Palette.TextOnFill) : Icons.Robot.OnTile(Palette.Primary, Palette.TextOnFill)).ToTexture(4, name);
}
