/*
 * Builds the chooser's node tree in code and stores its nodes in the fields that the click
 * handlers, the recorder and the level meter work on later. Layout first loads the tracks and the
 * pictures, then makes the row template, which needs the play and stop pictures, and then the two
 * planes that share the screen under the top bar. The recordings plane holds its list at the left
 * and two side panels in one spot at the right. Node names are part of the contract, because
 * MBtnClick picks the handler by the name of the pressed button's node.
 */
using System.Numerics;
using Companion.Foundation;
using Companion.Platform.Loop;
using Companion.Platform.Media;
using Companion.Platform.Scene;
using Companion.Platform.Ui;
using Color = Companion.Platform.Media.Color;

namespace Companion.Actions;

public partial class ChooseAudioCanvasScript
{
    /// <summary>The shipped built-in tracks; each clip's name is its language key.</summary>
    public static readonly string[] BuiltInTrackKeys = ["RobotMarch", "StarWaltz", "HappyBeeps"];

    /// <summary>
    /// The bars stand 30 apart in a root 720 wide, so 24 of them fill it. FixedUpdate takes its
    /// count from the nodes made here.
    /// </summary>
    public const int LevelBars = 24;

    /// <summary>
    /// Decodes the tracks in the order of the keys. A file that is absent is skipped silently and
    /// one that cannot be decoded is logged, so the list may be shorter than the keys, and the
    /// count on the screen is that of the tracks really loaded.
    /// </summary>
    public static List<AudioClip> LoadBuiltInTracks()
    {
        var clips = new List<AudioClip>();
        foreach (var key in BuiltInTrackKeys)
        {
            var bytes = AppContent.ReadBytes($"Music/{key}.wav");
            if (bytes is null) continue;
            if (WavCodec.TryDecode(bytes, key, out var clip, out var reason)) clips.Add(clip);
            else Log.Warning($"Audio chooser: built-in track {key} is refused: {reason}.");
        }
        return clips;
    }

    /// <summary>The chooser's nodes as the scene file would hold them.</summary>
    public void Layout()
    {
        var root = Node;
        (var bar, var back, var title) = UiKit.Screen(root, "ShooseAudioCanvasReturnBtn", "ChooseAudioCanvasTitleText");
        mAudioPlayer = root.AddComponent<AudioSource>();
        // Must be filled before CreatAudioRects runs, which makes one row for each clip in this
        // list.
        NormalAudioClip = LoadBuiltInTracks();
        PlayBtnNormalSprite = AudioIcons.Play(Palette.Text);
        PlayBtnStopSprite = AudioIcons.Stop(Palette.Text);
        RecodingBtnNormalSprite = AudioIcons.Record(Palette.Text, "RecordIcon");
        RecodingBtnHLSprite = AudioIcons.Record(Palette.Danger, "RecordingIcon");

        var add = UiKit.Button("AddButton", bar, "AddButtonText", primary: true, new Vector2(1, 0.5f), new Vector2(-UiKit.Margin - 120, 0), new Vector2(240, UiKit.TouchTarget));
        AddBtnObj = add.Node;

        // The holder is inactive, so the template under it does not show. NewRow copies the
        // template into a list's content and switches the copy on.
        var templates = new Node("AudioTemplates", root);
        templates.SetActive(false);
        AudioRectPre = OneAudioRectScript.BuildTemplate(templates, PlayBtnNormalSprite, PlayBtnStopSprite);

        // Built-in tracks: the count and the recorder's entry above the list.
        NormalAudioPlane = UiKit.Holder("NormalAudioPlane", root, Placement.Inset(0, UiKit.TopBarHeight, 0, 0));
        NormalAudioCountText = UiKit.PlacedLabel("NormalAudioCountText", NormalAudioPlane, 30, TextAnchor.MiddleLeft, new Vector2(0, 1), new Vector2(UiKit.Margin + 400, -72), new Vector2(800, UiKit.TouchTarget), Palette.TextSecondary);
        var toRecording = UiKit.Button("ToRecordingButton", NormalAudioPlane, "ToRecordingButtonText", primary: false, new Vector2(1, 1), new Vector2(-UiKit.Margin - 180, -72), new Vector2(360, UiKit.TouchTarget));
        NormalAudioRect = UiKit.VerticalList("NormalAudioRect", NormalAudioPlane, Placement.Inset(UiKit.Margin, 168, UiKit.Margin, UiKit.Margin)).Scroll;

        // Recordings: the list at the left, the recorder or the voice-effect panel at the right.
        RecordingAudioPlane = UiKit.Holder("RecordingAudioPlane", root, Placement.Inset(0, UiKit.TopBarHeight, 0, 0));
        // The right anchor is moved to 0.5, so the list ends at the middle of the screen and
        // leaves the other half to the side panels.
        RecordingAudioRect = UiKit.VerticalList("RecordingAudioRect", RecordingAudioPlane, Placement.Inset(UiKit.Margin, UiKit.Gap, UiKit.Margin, UiKit.Margin) with { AnchorMax = new Vector2(0.5f, 1) }).Scroll;
        VoicRecordingPlane = SidePanel("VoicRecordingPlane", RecordingAudioPlane);
        RecordingSaveNameInput = UiKit.Input("RecordingSaveNameInput", VoicRecordingPlane, new Vector2(0.5f, 1), new Vector2(0, -96), new Vector2(720, 96));
        RecordingTimeText = UiKit.PlacedLabel("RecordingTimeText", VoicRecordingPlane, 48, TextAnchor.MiddleCenter, new Vector2(0.5f, 1), new Vector2(0, -216), new Vector2(720, 96));
        var record = UiKit.Box("RecordingBeginAndEndButton", VoicRecordingPlane, Color.White, new Vector2(0.5f, 0), new Vector2(0, 120), new Vector2(144, 144));
        RecodingBtnImg = record.GetComponent<Image>();
        RecodingBtnImg!.Sprite = RecodingBtnNormalSprite;
        var recordButton = record.AddComponent<Button>();

        // A child of the plane and not of a side panel, so switching between the recorder and the
        // voice effects does not deactivate the bars.
        VoiceViewRoot = new Node("VoiceViewRoot", RecordingAudioPlane);
        UiKit.Place(VoiceViewRoot, new Vector2(0.75f, 0.5f), new Vector2(0, 40), new Vector2(720, 200));
        for (int i = 0; i < LevelBars; i++)
        {
            // Bar centres run from 15 for the first to 15 + 23 * 30 = 705 for the last, which
            // leaves 15 free at both ends. The height is 1, so the vertical scale is the bar's
            // height in units.
            var piece = UiKit.Box($"VoiceViewPice{i}", VoiceViewRoot, Palette.Primary, new Vector2(0, 0.5f), new Vector2(15 + i * 30, 0), new Vector2(16, 1));
            piece.GetComponent<Image>()!.RaycastTarget = false;
            // 3 is also the lowest height FixedUpdate gives a bar, so the meter looks the same
            // before the first sound as in silence.
            piece.LocalScale = new Vector3(1, 3, 1);
        }

        VoiceEffectPlane = SidePanel("VoiceEffectPlane", RecordingAudioPlane);
        VoiceNameInVoiceEffectText = UiKit.PlacedLabel("VoiceNameInVoiceEffectText", VoiceEffectPlane, 36, TextAnchor.MiddleCenter, new Vector2(0.5f, 1), new Vector2(0, -96), new Vector2(720, 96));
        var option = UiKit.Button("VoiceEffectBGBtn", VoiceEffectPlane, "VoiceEffectBGBtnText", primary: false, new Vector2(0.5f, 0), new Vector2(-120, 160), new Vector2(360, 120));
        // Starts fully transparent. ShowChangedCopyReady makes it opaque once the changed copy is
        // on disk.
        var optionFrame = UiKit.Box("OneVoiceEffectBG", option.Node, new Color(1, 1, 1, 0), new Vector2(0.5f, 0), new Vector2(0, 4), new Vector2(344, 8));
        OneVoiceEffectBG = optionFrame.GetComponent<Image>();
        OneVoiceEffectBG!.RaycastTarget = false;
        var effectPlay = UiKit.Box("VoiceEffectPlayBtn", VoiceEffectPlane, Color.White, new Vector2(0.5f, 0), new Vector2(180, 160), new Vector2(120, 120));
        OneVoiceEffectPlay = effectPlay.GetComponent<Image>();
        OneVoiceEffectPlay!.Sprite = PlayBtnNormalSprite;
        var effectPlayButton = effectPlay.AddComponent<Button>();
        // Hidden until there is a changed copy to play.
        effectPlay.SetActive(false);
        VoiceEffectPlane.SetActive(false);
        RecordingAudioPlane.SetActive(false);

        // Wired to MBtnClick as one group. A new button needs an entry here and a case for its
        // node name there.
        Buttons = [back, add, toRecording, recordButton, option, effectPlayButton];
        Texts =
        [
            title,
            add.Caption, toRecording.Caption, option.Caption,
        ];
    }

    /// <summary>
    /// Centred at three quarters of the width, the middle of the right half. Both panels land in
    /// the same place, so the handlers must show one and hide the other.
    /// </summary>
    private static Node SidePanel(string name, Node parent)
    {
        var panel = UiKit.Box(name, parent, Palette.Surface, new Vector2(0.75f, 0.5f), Vector2.Zero, new Vector2(840, 800));
        panel.GetComponent<Image>()!.RaycastTarget = false;
        return panel;
    }
}
