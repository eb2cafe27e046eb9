using System.Numerics;
using Companion.Foundation;
using Companion.Platform.Loop;
using Companion.Platform.Media;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Actions;

public partial class VioceCanvasMainScripts
{
    public const float PhraseRowHeight = 120;

    public static readonly string[] CategoryButtonNames =
        ["DirectionButton", "EmotionButton", "HandButton", "ProtocolButton", "FunnyButton", "CombatButton", "ActionButton", "PerfromButton"];

    private static readonly Vector2 BlockSize = new(360, 72);

    /// <summary>How far the running block's frame stands out round it, and how thick its line is.</summary>
    private const float RunningInset = 8, RunningLine = 4;

    /// <summary>The room a block's meaning takes at its right.</summary>
    private const float MeaningWidth = 260;

    /// <summary>The shipped phrase samples, each named its phrase plus two characters.</summary>
    public static List<AudioClip> LoadVoiceClips()
    {
        var clips = new List<AudioClip>();
        foreach (var file in AppContent.List("Voice/Samples"))
        {
            var bytes = AppContent.ReadBytes(file);
            string name = Path.GetFileNameWithoutExtension(file);
            if (bytes is not null && WavCodec.TryDecode(bytes, name, out var clip, out var reason)) clips.Add(clip);
            else Log.Warning($"Voice actions: sample {name} is refused.");
        }
        return clips;
    }

    public static List<Texture2D> LoadBlockPictures()
    {
        var pictures = new List<Texture2D>();
        foreach (var file in AppContent.List("Voice").Where(f => f.EndsWith(".png", StringComparison.Ordinal)))
            if (AppContent.ReadBytes(file) is { } bytes && ImageCodec.Decode(bytes, Path.GetFileNameWithoutExtension(file)) is { } picture)
                pictures.Add(picture);
        return pictures;
    }

    /// <summary>The screen's nodes as the scene file would hold them.</summary>
    public void Layout()
    {
        var root = Node;
        (var bar, var back, var title) = UiKit.Screen(root, "VioceCanvasReturnBtn", "VioceCanvasTitleText");
        audioSource = root.AddComponent<AudioSource>();
        ActionVioce = AppContent.ReadText("Voice/Phrases.txt") ?? "";
        VoiceClips = LoadVoiceClips();
        RecSprites = LoadBlockPictures();

        var actions = UiKit.RowLeftward(new Vector2(1, 0.5f), new Vector2(-UiKit.Margin, 0));
        // It saves the program, then opens the library (which does not show voice programs): its caption says both.
        var folder = UiKit.Button("ToFolderButton", bar, "ToFolderButtonText", primary: false, actions.Anchor, actions.Next(360), new Vector2(360, UiKit.TouchTarget));
        var undo = UiKit.Button("ToRevocationButton", bar, "ToRevocationButtonText", primary: false, actions.Anchor, actions.Next(240), new Vector2(240, UiKit.TouchTarget));

        // Three columns under the bar: the eight categories, the open category's phrases (or the hint
        // while none is open) and the workspace.
        var columns = UiKit.Row(new Vector2(0, 1), new Vector2(UiKit.Margin, -UiKit.TopBarHeight - UiKit.Gap - 816 / 2));
        var categories = UiKit.Column(new Vector2(0, 1), new Vector2(columns.Next(300).X, -UiKit.TopBarHeight - UiKit.Gap), UiKit.SmallGap);
        Texts = [title, folder.Caption, undo.Caption];
        for (int i = 0; i < CategoryButtonNames.Length; i++)
        {
            var category = UiKit.Button(CategoryButtonNames[i], root, CategoryButtonNames[i] + "Text", primary: false,
                categories.Anchor, categories.Next(UiKit.TouchTarget), new Vector2(300, UiKit.TouchTarget));
            AcVioceBtns.Add(category);
            Texts.Add(category.Caption);
        }

        var side = columns.Next(540);
        BG = UiKit.Box("VioceBG", root, Palette.Surface, columns.Anchor, side, new Vector2(540, 816));
        AcVioceScrollView = UiKit.VerticalList("AcVioceScrollView", BG, Placement.Inset(UiKit.Gap, UiKit.Gap, UiKit.Gap, UiKit.Gap)).Scroll;
        stairBG = UiKit.Box("VioceStairBG", root, Palette.Surface, columns.Anchor, side, new Vector2(540, 816));
        stairBG.GetComponent<Image>()!.RaycastTarget = false;
        Texts.Add(UiKit.PlacedLabel("VioceStairHintText", stairBG, 30, TextAnchor.MiddleCenter, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(480, 720), Palette.TextSecondary));
        BG.SetActive(false);
        // Under the two columns, while a category's phrases take the how-to's place: the how-to in a line.
        float listsWidth = columns.Reach - UiKit.Margin;
        HowToLine = UiKit.PlacedLabel("VioceHowToLine", root, 24, TextAnchor.MiddleLeft, Vector2.Zero,
            new Vector2(UiKit.Margin + listsWidth / 2, (1080 - UiKit.TopBarHeight - UiKit.Gap - 816) / 2), new Vector2(listsWidth, 96), Palette.TextSecondary);
        Texts.Add(HowToLine);
        HowToLine.Node.SetActive(false);

        // The workspace at the right: the start block and the program hanging under it, zoomed by a pinch.
        var view = new Node("WorkingView", root);
        view.Rect.AnchorMin = new Vector2(0, 0);
        view.Rect.AnchorMax = new Vector2(1, 1);
        float left = columns.Reach + UiKit.Gap;
        const float right = UiKit.Margin, bottom = 216, top = UiKit.TopBarHeight + UiKit.Gap;
        view.Rect.Pivot = new Vector2(0.5f, 0.5f);
        view.Rect.SizeDelta = new Vector2(-left - right, -top - bottom);
        view.Rect.AnchoredPosition = new Vector2((left - right) / 2, (bottom - top) / 2);
        view.AddComponent<RectMask>();
        Working = UiKit.Holder("Working", view);
        StartRect = UiKit.Box("StartRect", Working, Palette.Primary, new Vector2(0.5f, 0.5f), new Vector2(0, 300), BlockSize);
        StartRect.AddComponent<StartRectScript>();
        Texts.Add(UiKit.Label("StartRectText", StartRect, 30, TextAnchor.MiddleCenter, Palette.TextOnFill));

        var templates = new Node("VioceTemplates", root);
        templates.SetActive(false);
        ActionVioceRect = PhraseRowTemplate(templates);
        ActionRect = BlockTemplate(templates);

        // The talk button under the workspace, held while speaking.
        var talk = UiKit.Box("ToVioceButton", root, Palette.Primary, new Vector2(1, 0), new Vector2(-UiKit.Margin - 454, 48 + 72), new Vector2(360, 144));
        talk.AddComponent<TalkButton>().Changed = ToVioceButton;
        Texts.Add(UiKit.Label("ToVioceButtonText", talk, 30, TextAnchor.MiddleCenter, Palette.TextOnFill));
        Record = UiKit.Box("Record", root, Palette.Danger, new Vector2(1, 0), new Vector2(-UiKit.Margin - 454 - 180 - 24 - 150, 48 + 72), new Vector2(300, UiKit.TouchTarget));
        Record.GetComponent<Image>()!.RaycastTarget = false;
        Texts.Add(UiKit.Label("RecordText", Record, 30, TextAnchor.MiddleCenter));
        Record.SetActive(false);
        // "Playing…" at the talk button's right while the program runs, as the block editor shows it.
        PlayingTipObj = UiKit.Box("VoicePlayingTip", root, Palette.Raised, new Vector2(1, 0), new Vector2(-UiKit.Margin - 120, 48 + 72), new Vector2(240, 72));
        PlayingTipObj.GetComponent<Image>()!.RaycastTarget = false;
        var playing = UiKit.Label("PlayingTipText", PlayingTipObj, 24, TextAnchor.MiddleCenter, Palette.Accent);
        PlayingTipObj.SetActive(false);

        Buttons = [back, folder, undo];
        Texts.Add(playing);
    }

    /// <summary>A phrase row: its text and a button that plays its sample.</summary>
    private static Node PhraseRowTemplate(Node parent)
    {
        var row = new Node("ActionVioceRect", parent);
        row.Rect.AnchorMin = new Vector2(0, 1);
        row.Rect.AnchorMax = new Vector2(1, 1);
        row.Rect.Pivot = new Vector2(0.5f, 1);
        row.Rect.SizeDelta = new Vector2(0, PhraseRowHeight - 16);
        row.AddComponent<Image>().Color = Palette.Raised;
        var script = row.AddComponent<OneVioceActionRectScript>();
        // The phrase, and under it what it means in the chosen language.
        script.NameText = UiKit.PlacedLabel("VioceRowText", row, 30, TextAnchor.MiddleLeft, new Vector2(0, 0.5f), new Vector2(24 + 160, 0), new Vector2(320, 44));
        script.MeaningText = UiKit.PlacedLabel("VioceRowMeaningText", row, 24, TextAnchor.MiddleLeft, new Vector2(0, 0.5f), new Vector2(24 + 160, -20), new Vector2(320, 36), Palette.TextSecondary);
        script.NameLift = 20;
        var play = UiKit.Box("VioceBtn", row, Color.White, new Vector2(1, 0.5f), new Vector2(-UiKit.SmallGap - UiKit.TouchTarget / 2, 0), UiKit.TouchSquare);
        play.GetComponent<Image>()!.Sprite = AudioIcons.Play(Palette.Text);
        script.VioceBtn = play.AddComponent<Button>();
        return row;
    }

    /// <summary>A program block: its picture and its phrase.</summary>
    private static Node BlockTemplate(Node parent)
    {
        var block = UiKit.Box("ActionRect", parent, Palette.Raised, new Vector2(0.5f, 0.5f), Vector2.Zero, BlockSize);
        var image = block.GetComponent<Image>()!;
        image.RaycastTarget = false;
        image.Color = Color.White;
        var script = block.AddComponent<OneVioceActionRectScript>();
        script.Picture = image;
        // Lit round the block while its command runs; under the block's texts, in the gap around it.
        var frame = new Vector2(BlockSize.X + 2 * RunningInset, BlockSize.Y + 2 * RunningInset);
        var running = UiKit.IconBox("RunningMark", block, Icons.Frame(frame.X, frame.Y, 16 + RunningInset, RunningLine), new Vector2(0.5f, 0.5f), Vector2.Zero, frame, Palette.Text);
        running.GetComponent<Image>()!.RaycastTarget = false;
        running.SetActive(false);
        script.RunningMark = running;
        script.NameText = UiKit.Label("ActionRectText", block, 30, TextAnchor.MiddleCenter, Palette.Background);
        // What the phrase means, beside the block: it moves with the program.
        script.MeaningText = UiKit.PlacedLabel("ActionRectMeaningText", block, 24, TextAnchor.MiddleLeft, new Vector2(1, 0.5f), new Vector2(16 + MeaningWidth / 2, 0), new Vector2(MeaningWidth, BlockSize.Y), Palette.TextSecondary);
        return block;
    }
}
