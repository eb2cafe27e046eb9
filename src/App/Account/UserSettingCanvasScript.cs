using System.Numerics;
using Companion.Community;
using Companion.Foundation;
using Companion.Media;
using Companion.Platform.Loop;
using Companion.Platform.Media;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Account;

/// <summary>
/// The settings screen: eight tabs down its left side (device, tutorials, USB mode, language, voice
/// commands, help and feedback, about, contact). It opens from the home screen and the remote control,
/// and the main-scene driver tells it when the robot connects, drops or reports its status. The robot
/// options are in the .Robot part, tutorials and help in the .Help part.
/// </summary>
public partial class UserSettingCanvasScript : ScreenBehaviour<UserSettingCanvasScript>
{
    protected override DrawLayer Layer => DrawLayer.Screen;

    public Texture2D? LeftBtnNormalSprite;
    public Texture2D? LeftBtnHLSprite;
    public Texture2D? OffSprite;
    public Texture2D? OnSprite;
    public Texture2D? RobotWalkNormalSprite;
    public Texture2D? RobotWalkHLSprite;


    // Device tab.
    public Image? ToDevicePlaneBtnImg;
    public Node? DevicePlane;
    public Node? ToConnectBtn;
    public Node? ShutDownBtn;
    public Node? DisConnectBtn;
    public Text? VersionsNum;
    public Image? AutoUpBtnImg;
    public Image? AutoDownBtnImg;
    public Image? ToSlowBtnImg;
    public Image? ToQuickBtnImg;
    public List<Node> OnConnectedObj = new();

    // Tutorial tab.
    public Image? ToTutorialPlaneBtnImg;
    public Node? TutorialPlane;
    public ScrollRect? TutorialVideoRect;
    public Node? OneTutorialVideoPre;
    public List<TutorialVideoRectScript> TutorialVideoObjList = new();
    public Vector2 OneVideoRectMinSize = new(420, 440);

    // USB tab.
    public Image? OpenUSBModePlaneBtnImg;
    public Node? USBModePlane;
    public Text? ContentText;

    // Language tab.
    public Image? ToLanguagePlaneBtnImg;
    public Node? LanguagePlane;
    public Node? OneLanguagePre;
    public ScrollRect? LanguageChooseRect;
    public List<Node> ChooseLanguageBtnTranList = new();
    public Button? LanguageBtn;

    // Voice-commands tab.
    public Image? ToVoiceCommandPlaneBtnImg;
    public Node? VoiceCommandPlane;
    public Image? X5BtnImg;
    public Image? X5EBtnImg;
    public string X5_CH = "";
    public string X5_EN = "";
    public string X5E_CH = "";
    public string X5E_EN = "";
    public ScrollRect? CommandsRect;
    public RectTransform? CommandsRect_L;
    public RectTransform? CommandsRect_R;
    public Vector2 OneCommandMinRect = new(300, 180);
    public Node? OneVoiceCommandPre;
    public List<Node> CommandList = new();
    public Node? SpeechProgrammingGuidancePlane;
    public Image? SpeechProgrammingBtnImg;
    public ScrollRect? SpeechProgrammingCommandsRect;
    public OneVideoPreviewRectScript? SpeechProgrammingVideoRect;
    public Node? X5eBtn;
    public Node? SpeechProgrammingBtn;
    public string SpeechProgramming_CH = "";
    public string SpeechProgramming_EN = "";
    public Node? WXTipObj;

    // Help, about and contact tabs.
    public Image? ToHelpAndFeedbackPlaneBtnImg;
    public Node? HelpAndFeedbackPlane;
    public QAControl? mQAControl;
    public InputField? FeedbackInput;
    public Node? QuestionnaireBtn;
    public Image? ToAboutPlaneBtnImg;
    public Node? AboutPlane;
    public Node? ToAboutPlaneBtn;
    public Image? ToContactPlaneBtnImg;
    public Node? ContactPlane;
    public Node? ToContactPlaneBtn;

    public const float CommandMinHeight = 530;
    public const float GuidanceMinHeight = 340;
    public const float TutorialMinHeight = 750;
    public const float LanguageRowStep = 180;
    public const float LanguageMinHeight = 750;

    protected override void MakeLayout() => Layout();

    protected override void WireButtons() => Wire(Buttons, MBtnClick);

    protected override void OnDestroyed()
    {
        StopAllRoutines();
        foreach (var t in _looks) t.Destroy();
        _looks.Clear();
    }

    protected override void OnStart()
    {
        SpeechProgrammingVideoRect?.AddClickListener(SpeechProgrammingVideoRectClick);
        foreach (var (image, _) in Tabs) if (image is not null) image.Sprite = LeftBtnNormalSprite;
        if (VersionsNum is not null) VersionsNum.Value = AppConfigInfo.CurrentUseWebAPIVersion;
    }

    /// <summary>The tabs' captions in tab order; the lit tab's is dark, the language tab's dims when there is no other language.</summary>
    private Text[] _tabCaptions = [];
    private Text? _languageCaption;

    /// <summary>The eight tabs' images and planes, in tab order.</summary>
    private (Image? Image, Node? Plane)[] Tabs =>
    [
        (ToDevicePlaneBtnImg, DevicePlane), (ToTutorialPlaneBtnImg, TutorialPlane), (OpenUSBModePlaneBtnImg, USBModePlane),
        (ToLanguagePlaneBtnImg, LanguagePlane), (ToVoiceCommandPlaneBtnImg, VoiceCommandPlane),
        (ToHelpAndFeedbackPlaneBtnImg, HelpAndFeedbackPlane), (ToAboutPlaneBtnImg, AboutPlane), (ToContactPlaneBtnImg, ContactPlane),
    ];

    /// <summary>The settings count no usage time.</summary>
    public override UseTimeType? UsageKind => UseTimeType.None;

    /// <summary>Opens the screen; 0 on the device tab, 1 on the tutorial tab, any other value on the tab it had.</summary>
    public void Open(int OpenType)
    {
        Open();
        if (OpenType == 1) TutorialVideoBtnClick();
        else if (OpenType == 0) DeviceBtnClick();
        bool english = AppConfigInfo.NowServices == ServicesType.English;
        ToAboutPlaneBtn?.SetActive(english);
        ToContactPlaneBtn?.SetActive(!english);
        StackShownTabs();
        if (LanguageBtn is not null)
        {
            bool several = I18nTextDatas.mI18nTextDatas.Count >= 2;
            LanguageBtn.Interactable = several;
            if (_languageCaption is { } label) label.Color = label.Color with { A = several ? 1f : 0.5f };
        }
        bool connected = Reach.Robot.IsConnected;
        foreach (var o in OnConnectedObj) o.SetActive(connected);
    }

    /// <summary>The one click handler: the button's name picks the action, then the shared click sound restarts.</summary>
    public void MBtnClick(Button button)
    {
        switch (button.Node.Name)
        {
            case "DeviceButton": DeviceBtnClick(); break;
            case "TutorialVideoButton": TutorialVideoBtnClick(); break;
            case "USBModeButton": USBModeBtnClick(); break;
            case "LanguageButton": LanguageBtnClick(); break;
            case "VoiceCommandButton": VoiceCommandBtnClick(); break;
            case "HelpAndFeedbackButton": HelpAndFeedbackBtnClick(); break;
            case "AboutButton": SwitchTab(ToAboutPlaneBtnImg); break;
            case "ContactButton": SwitchTab(ToContactPlaneBtnImg); break;
            case "UserSettingCanvasReturnButton": Close(); break;
            case "ToConnectButton": ToConnectBtnClick(); break;
            case "ShutDownButton": ShutDownBtnClick(); break;
            case "DisconnectButton": DisconnectBtnClick(); break;
            case "AutomaticStandingUpButton": AutomaticStandingUpBtnClick(); break;
            case "AutomaticShutDownButton": AutomaticShutDownBtnClick(); break;
            case "WalkSlowButton": WalkSlowBtnClick(); break;
            case "WalkQuickButton": WalkQuickBtnClick(); break;
            case "OpenUsbMode": OpenUsbModeBtnClick(); break;
            case "X5_Btn": X5_BtnClick(); break;
            case "X5-E_Btn": X5_E_BtnClick(); break;
            case "SpeechProgrammingGuidanceBtn": SpeechProgrammingGuidanceBtnClick(); break;
            case "SendFeedbackButton": SendFeedbackBtnClick(); break;
            case "ToShowPolicyButton": ToShowPolicyBtnClick(); break;
            case "TEXT_VTC_PLP_004": TEXT_VTC_PLP_004Click(); break;
            case "TEXT_VTC_PLP_006": TEXT_VTC_PLP_006Click(); break;
            case "UserPolicyButton": ViewToolsCanvasScript.Instance?.OpenUserPolicy(); break;
            case "QuestionnaireButton": QuestionnaireBtnClick(); break;
        }
        Reach.Home.RestartClickSound();
    }

    /// <summary>
    /// Makes the tab of this image current: false (nothing changes) when it already is. The image
    /// without the normal look is the current one.
    /// </summary>
    private bool SwitchTab(Image? tabImage)
    {
        if (tabImage is null || tabImage.Sprite != LeftBtnNormalSprite) return false;
        var tabs = Tabs;
        for (int k = 0; k < tabs.Length; k++)
        {
            var (image, plane) = tabs[k];
            bool current = image == tabImage;
            if (image is not null)
            {
                image.Sprite = current ? LeftBtnHLSprite : LeftBtnNormalSprite;
                // The lit tab's caption would vanish in the primary colour it is drawn with; dark text reads on it.
                // The caption keeps its alpha: the language tab's stays dimmed while there is no other language.
                if (k < _tabCaptions.Length && _tabCaptions[k] is { } caption)
                    caption.Color = (current ? Palette.TextOnFill : Palette.Primary) with { A = caption.Color.A };
            }
            plane?.SetActive(current);
        }
        return true;
    }

    // ----- USB tab -----

    private static readonly Dictionary<string, string[]> UsbLines = new()
    {
        ["0"] = ["1、不要通过U盘模式删除任何文件和文件夹", "2、可以通过【SysOs】文件夹升级机器人固件", "3、自定义机器人动作可以放置在【Action】文件夹中"],
        // English numbers its lines as English does: "1." and a space, where Chinese writes "1、".
        ["1"] = ["1. Do not delete any files and folders through USB mode.", "2. You can upgrade the robot firmware through the [SysOS] folder.", "3. Custom robot movements can be placed in the [Action] folder."],
        ["2"] = ["1、 USBモードで、ファイルやフォルダーを削除しないでください。", "2、[SysOS]フォルダ経由でロボットのファームウェアをアップグレードすることができます。", "3、カスタムロボットアクションは[Action]フォルダに配置できます"],
        ["3"] = ["1、不要通過U盤模式刪除任何文件和文件夾", "2、可以通過【SysOs】文件夾升級機器人固件", "3、自定義機器人動作可以放置在【Action】文件夾中"],
    };

    /// <summary>The current language's index, "1" (English) when no table is current.</summary>
    internal static string LanguageIndex => I18nTextDatas.CurrentLanguageTextData?.Index ?? "1";

    /// <summary>The USB notice of a language index; any other index gets the English lines.</summary>
    public static string UsbNotice(string index) => string.Join("\r\n", UsbLines.GetValueOrDefault(index) ?? UsbLines["1"]);

    public void USBModeBtnClick()
    {
        if (!SwitchTab(OpenUSBModePlaneBtnImg)) return;
        if (ContentText is not null) ContentText.Value = UsbNotice(LanguageIndex);
    }

    // ----- language tab -----

    public void LanguageBtnClick()
    {
        if (!SwitchTab(ToLanguagePlaneBtnImg)) return;
        if (LanguageChooseRect?.Content is not { } content || OneLanguagePre is null) return;
        if (ChooseLanguageBtnTranList.Count > 0)
        {
            content.AnchoredPosition = Vector2.Zero;
            return;
        }
        string current = I18nTextDatas.CurrentLanguageTextData?.Name ?? "";
        foreach (var table in I18nTextDatas.mI18nTextDatas)
        {
            var node = Node.Instantiate(OneLanguagePre, content.Node);
            node.SetActive(true);
            var row = node.GetComponent<OneLanguageRect>()!;
            if (row.LanguageNameText is not null) row.LanguageNameText.Value = table.Name;
            if (table.Name == current) row.SetChoose();
            row.AddListener(() => OneLanguageBtnClick(row));
            ChooseLanguageBtnTranList.Add(node);
        }
        content.SizeDelta = new Vector2(content.SizeDelta.X, Math.Max(LanguageMinHeight, LanguageRowStep * ChooseLanguageBtnTranList.Count));
        for (int i = 0; i < ChooseLanguageBtnTranList.Count; i++)
        {
            var rect = ChooseLanguageBtnTranList[i].Rect;
            rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, -(i * LanguageRowStep + LanguageRowStep / 2));
        }
        content.AnchoredPosition = Vector2.Zero;
    }

    public void OneLanguageBtnClick(OneLanguageRect row)
    {
        row.SetChoose();
        string name = row.LanguageNameText?.Value ?? "";
        if (name == I18nTextDatas.CurrentLanguageTextData?.Name) return;
        var left = I18nTextDatas.CurrentLanguageTextData;
        I18nTextDatas.SetCurrentLauguage(name);
        OpenScreens.LanguageChanged(left);
    }

    // ----- voice-commands tab -----

    public void VoiceCommandBtnClick()
    {
        if (!SwitchTab(ToVoiceCommandPlaneBtnImg)) return;
        SpeechProgrammingBtn?.SetActive(true);
        X5eBtn?.SetActive(false);
        WXTipObj?.SetActive(AppConfigInfo.NowServices == ServicesType.Chinese);
        X5_BtnClick();
    }

    public void X5_BtnClick()
    {
        SpeechProgrammingGuidancePlane?.SetActive(false);
        CommandsRect?.Node.SetActive(true);
        if (SpeechProgrammingBtnImg is not null) SpeechProgrammingBtnImg.Color = Color.Clear;
        if (X5EBtnImg is not null) X5EBtnImg.Color = Color.Clear;
        if (X5BtnImg is not null) X5BtnImg.Color = Color.White;
        FillCommands(LanguageIndex == "0" ? X5_CH : X5_EN, CommandsRect, CommandMinHeight);
    }

    public void X5_E_BtnClick()
    {
        if (X5BtnImg is not null) X5BtnImg.Color = Color.Clear;
        if (X5EBtnImg is not null) X5EBtnImg.Color = Color.White;
        FillCommands(AppConfigInfo.NowServices == ServicesType.English ? X5E_EN : X5E_CH, CommandsRect, CommandMinHeight);
    }

    /// <summary>Destroys the items of the shared list and fills it with one cell per non-empty line of the text.</summary>
    private void FillCommands(string text, ScrollRect? scroll, float minHeight)
    {
        foreach (var item in CommandList) Node.Destroy(item);
        CommandList.Clear();
        if (scroll?.Content is not { } content || OneVoiceCommandPre is null) return;
        foreach (var line in ListAsset.Lines(text))
        {
            var item = Node.Instantiate(OneVoiceCommandPre, content.Node);
            item.SetActive(true);
            if (item.GetComponentInChildren<Text>(includeInactive: true) is { } label) label.Value = line;
            CommandList.Add(item);
        }
        if (CommandsRect_R is not null && CommandsRect_L is not null)
            ViewTool.RectViewToNormal(scroll, CommandList, CommandsRect_R, CommandsRect_L, OneCommandMinRect, minHeight, true);
    }

    public void SpeechProgrammingGuidanceBtnClick()
    {
        SpeechProgrammingGuidancePlane?.SetActive(true);
        CommandsRect?.Node.SetActive(false);
        if (SpeechProgrammingBtnImg is not null) SpeechProgrammingBtnImg.Color = Color.White;
        if (X5BtnImg is not null) X5BtnImg.Color = Color.Clear;
        foreach (var item in CommandList) Node.Destroy(item);
        CommandList.Clear();
        var session = AppConfigInfo.UserInfo;
        ShowMsgCanvasScript.ShowWaitingFor(StartRoutine(Net.HalvexClientNetBase.ConnectAndWait(Net.NetUrls.GetSpeechProgrammingURL,
            Net.TransmissionInfo.GetGeneralTransmissionInfo(session.user_id ?? "", session.app_token ?? ""), GetSpeechProgrammingResult)));
        FillCommands(AppConfigInfo.NowServices == ServicesType.English ? SpeechProgramming_EN : SpeechProgramming_CH, SpeechProgrammingCommandsRect, GuidanceMinHeight);
    }

    public void GetSpeechProgrammingResult(Net.ResultInfo? result)
    {
        if (result is null) ShowMsgCanvasScript.OtherNetError(-1);
        else if (result.code == Net.HalvexClientNetBase.URLResultSUCCESS)
        {
            if (result.vod_info is { } video) SpeechProgrammingVideoRect?.SetValue(video);
            ShowGuidanceVideoPlayable();
        }
        else ShowMsgCanvasScript.OtherNetError(result.code);
    }

    /// <summary>
    /// The guidance video's cell takes a tap only once it holds a video with an http(s) address, the
    /// only one a tap plays; until then (no reply yet, a failed one) it shows switched off.
    /// </summary>
    private void ShowGuidanceVideoPlayable()
    {
        if (SpeechProgrammingVideoRect?.mButton is not { } button) return;
        button.Interactable = WebAddress.CanFetch(SpeechProgrammingVideoRect.mVideoInfo?.video_url, "Settings: guidance video");
    }

    /// <summary>A tap on the guidance video: plays it when the cell holds a video with an http(s) address.</summary>
    public void SpeechProgrammingVideoRectClick()
    {
        string? url = SpeechProgrammingVideoRect?.mVideoInfo?.video_url;
        if (!WebAddress.CanFetch(url, "Settings: guidance video")) return;
        ViewToolsCanvasScript.Instance?.OpenOneVideoPlane(url);
    }
}
