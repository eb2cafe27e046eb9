using System.Numerics;
using Companion.Foundation;
using Companion.Platform.Data;
using Companion.Platform.Loop;
using Companion.Platform.Media;
using Companion.Platform.Scene;
using Companion.Platform.Ui;
using Companion.Robot;

namespace Companion.Community;

/// <summary>
/// The video upload form. Here: opening it with a video and an action file, the checks a video must
/// pass before the form takes it (length, landscape) and the preselected action file; the upload
/// itself comes with the form's own screen.
/// </summary>
public partial class UpLoadVideoCanvasScript : Behaviour
{
    public const int SortingOrder = 150;
    public const string ReturnButtonName = "UpLoadVideoCanvasReturnBtn";

    /// <summary>The longest video the form takes, in milliseconds.</summary>
    public const double MaxVideoMilliseconds = 30999;

    public static UpLoadVideoCanvasScript? Instance;

    public Canvas? mCanvas;
    public Node? FormPage;
    public Node? ChooseVideoPage;
    public Node? TagPage;
    public Node? PreviewPage;
    public Node? SelectVideoBtn;
    public InputField? TitleInput;
    public InputField? TagInput;
    public Text? ActionNameText;
    public Node? NoActionIcon;
    public Node? ManualActionIcon;
    public Node? BlockActionIcon;
    public ShowVideoScript? PreviewVideo;
    public List<Text> Texts = new();
    public Button? ReturnBtn;

    /// <summary>The video and the action file to upload; "" when none.</summary>
    public string VideoPath = "";
    public string ActionPath = "";

    protected override void Awake()
    {
        Instance = this;
        if (mCanvas is null) Layout();
    }

    protected override void Start()
    {
        ReturnBtn?.OnClick.AddListener(() =>
        {
            Close();
            MainScript.RestartClickSound();
        });
        SelectVideoBtn?.GetComponent<Button>()?.OnClick.AddListener(() =>
            Log.Info("UpLoadVideoCanvasScript: choosing a video comes with the form's own screen."));
        if (mCanvas is not null) mCanvas.Enabled = false;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Opens the empty form (the feed's upload button).</summary>
    public void Open()
    {
        ResetForm();
        SetNormalText();
    }

    /// <summary>Opens the form with a recorded or chosen video and, optionally, the action file to attach.</summary>
    public void Open(string _VideoPath, string? _ActionPath)
    {
        ResetForm();
        GetVideoPathCallBack(_VideoPath);
        GetActionResult(_ActionPath);
        SetNormalText();
    }

    /// <summary>A video chosen later: taken only when it exists, is at most 30,999 ms long and can be read.</summary>
    public void GetVideoPathCallBack(string? path)
    {
        if (string.IsNullOrEmpty(path) || !FileStore.Exists(path))
        {
            Log.Info("UpLoadVideoCanvasScript: no video file at the path given.");
            return;
        }
        if (!Mp4Header.TryReadDuration(path, out double seconds, out string why))
        {
            Log.Warning("UpLoadVideoCanvasScript: the video cannot be read: " + why);
            return;
        }
        if (seconds * 1000 > MaxVideoMilliseconds)
        {
            ShowMsgCanvasScript.OtherNetError(-3);
            return;
        }
        PreviewPage?.SetActive(true);
        PreviewVideo?.SetPlayVideoUrl(path, false);
        SelectVideoBtn?.SetActive(false);
        VideoPath = path;
    }

    /// <summary>An action file chosen later: its name and icon show and it is attached; empty or missing is ignored.</summary>
    public void GetActionResult(string? path)
    {
        if (string.IsNullOrEmpty(path) || !FileStore.Exists(path)) return;
        if (ActionNameText is not null) ActionNameText.Value = Path.GetFileNameWithoutExtension(path);
        ActionPath = path;
        bool manual = path.Contains(".mad", StringComparison.Ordinal);
        bool block = !manual && path.Contains(".vad", StringComparison.Ordinal);
        NoActionIcon?.SetActive(!manual && !block);
        ManualActionIcon?.SetActive(manual);
        BlockActionIcon?.SetActive(block);
    }

    public void Close()
    {
        PreviewVideo?.ClearView();
        if (mCanvas is not null) mCanvas.Enabled = false;
    }

    private void ResetForm()
    {
        if (mCanvas is not null) mCanvas.Enabled = true;
        FormPage?.SetActive(true);
        ChooseVideoPage?.SetActive(false);
        TagPage?.SetActive(false);
        PreviewPage?.SetActive(false);
        SelectVideoBtn?.SetActive(true);
        TitleInput?.SetTextWithoutNotify("");
        TagInput?.SetTextWithoutNotify("");
        if (ActionNameText is not null) ActionNameText.Value = "";
        NoActionIcon?.SetActive(true);
        ManualActionIcon?.SetActive(false);
        BlockActionIcon?.SetActive(false);
        VideoPath = "";
        ActionPath = "";
    }

    public void SetNormalText()
    {
        foreach (var text in Texts) text.Value = I18nTextDatas.GetTextStr(text.Node.Name);
    }

    public void Layout()
    {
        mCanvas = UiKit.Screen(Node, SortingOrder, ReturnButtonName, "UpLoadVideoCanvasTitleText", out var back, out var title, out _);
        ReturnBtn = back;
        var texts = new List<Text> { title };

        FormPage = UiKit.Holder("UpLoadFormPage", Node);
        // The video at the left: the preview, or the button that chooses one.
        var videoArea = UiKit.Box("UpLoadVideoArea", FormPage, Palette.Surface, new Vector2(0, 0.5f), new Vector2(UiKit.Margin + 480, -60), new Vector2(960, 540));
        PreviewPage = UiKit.Holder("UpLoadPreviewPage", videoArea);
        var preview = UiKit.Holder("UpLoadPreviewVideo", PreviewPage);
        PreviewVideo = preview.AddComponent<ShowVideoScript>();
        var select = UiKit.Button("SelectVideoButton", videoArea, "SelectVideoButtonText", primary: true, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 96));
        SelectVideoBtn = select.Node;
        texts.Add(select.Node.Find("SelectVideoButtonText")!.GetComponent<Text>()!);

        // Title, tags and the attached action at the right.
        const float x = -UiKit.Margin - 380;
        texts.Add(UiKit.PlacedLabel("UpLoadVideoTitleTip", FormPage, 30, TextAnchor.MiddleLeft, new Vector2(1, 1), new Vector2(x, -UiKit.TopBarHeight - 72), new Vector2(760, 48), Palette.TextSecondary));
        TitleInput = UiKit.Input("VideoTitleInput", FormPage, new Vector2(1, 1), new Vector2(x, -UiKit.TopBarHeight - 144), new Vector2(760, 88));
        texts.Add(UiKit.PlacedLabel("UpLoadVideoTagTip", FormPage, 30, TextAnchor.MiddleLeft, new Vector2(1, 1), new Vector2(x, -UiKit.TopBarHeight - 240), new Vector2(760, 48), Palette.TextSecondary));
        TagInput = UiKit.Input("VideoTagInput", FormPage, new Vector2(1, 1), new Vector2(x, -UiKit.TopBarHeight - 312), new Vector2(760, 88));
        texts.Add(UiKit.PlacedLabel("UpLoadVideoActionTip", FormPage, 30, TextAnchor.MiddleLeft, new Vector2(1, 1), new Vector2(x, -UiKit.TopBarHeight - 408), new Vector2(760, 48), Palette.TextSecondary));
        var actionRow = UiKit.Box("UpLoadActionRow", FormPage, Palette.Surface, new Vector2(1, 1), new Vector2(x, -UiKit.TopBarHeight - 480), new Vector2(760, 88));
        NoActionIcon = UiKit.Box("NoActionIcon", actionRow, Palette.Raised, new Vector2(0, 0.5f), new Vector2(60, 0), new Vector2(64, 64));
        ManualActionIcon = UiKit.Box("ManualActionIcon", actionRow, Palette.Accent, new Vector2(0, 0.5f), new Vector2(60, 0), new Vector2(64, 64));
        BlockActionIcon = UiKit.Box("BlockActionIcon", actionRow, Palette.Primary, new Vector2(0, 0.5f), new Vector2(60, 0), new Vector2(64, 64));
        ActionNameText = UiKit.PlacedLabel("UpLoadActionNameText", actionRow, 30, TextAnchor.MiddleLeft, new Vector2(0, 0.5f), new Vector2(124 + 300, 0), new Vector2(600, 88));

        // The pages of the form's later steps, empty until the form's own screen fills them.
        ChooseVideoPage = UiKit.Holder("UpLoadChooseVideoPage", Node);
        TagPage = UiKit.Holder("UpLoadTagPage", Node);
        Texts = texts;
    }
}
