using System.Numerics;
using Companion.Community;
using Companion.Foundation;
using Companion.Platform.Media;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Account;

// How the settings look: the tab column at the left under the top bar, the current tab's plane at the right.
public partial class UserSettingCanvasScript
{
    public const int SortingOrder = 100;
    public const float TabWidth = 360;
    public const float TabHeight = 88;
    public const float PlaneLeft = UiKit.Margin + TabWidth + UiKit.Margin;
    public const float PlaneWidth = 1920 - PlaneLeft - UiKit.Margin;
    public const float PlaneHeight = 1080 - UiKit.TopBarHeight - 2 * 24;

    public static readonly string[] TabButtonNames =
        ["DeviceButton", "TutorialVideoButton", "USBModeButton", "LanguageButton", "VoiceCommandButton", "HelpAndFeedbackButton", "AboutButton", "ContactButton"];

    private readonly List<Texture2D> _looks = new();

    private Texture2D Look(VectorIcon icon)
    {
        var t = icon.ToTexture();
        _looks.Add(t);
        return t;
    }

    private Texture2D Look(string name, Color colour)
    {
        var t = new Texture2D(4, 4, name);
        for (int y = 0; y < 4; y++)
        for (int x = 0; x < 4; x++) t.SetPixel(x, y, colour);
        _looks.Add(t);
        return t;
    }

    public void Layout()
    {
        (mCanvas, _, var back, var title) = UiKit.Screen(Node, SortingOrder, "UserSettingCanvasReturnButton", "UserSettingCanvasTitleText");
        Buttons.Add(back);
        Texts.Add(title);
        LeftBtnNormalSprite = Look("SettingTabNormal", Palette.Surface);
        LeftBtnHLSprite = Look("SettingTabLit", Palette.Primary);
        OffSprite = Look(Icons.SwitchOff);
        OnSprite = Look(Icons.SwitchOn);
        RobotWalkNormalSprite = Look("WalkNormal", Palette.Raised);
        RobotWalkHLSprite = Look("WalkLit", Palette.Primary);

        var images = new Image[TabButtonNames.Length];
        _tabCaptions = new Text[TabButtonNames.Length];
        var planes = new Node[TabButtonNames.Length];
        for (int k = 0; k < TabButtonNames.Length; k++)
        {
            string name = TabButtonNames[k];
            var tab = UiKit.Button(name, Node, name + "Text", primary: false, new Vector2(0, 1), TabPlace(k), new Vector2(TabWidth, TabHeight));
            images[k] = tab.Node.GetComponent<Image>()!;
            images[k].Color = Color.White;
            Buttons.Add(tab);
            Texts.Add(_tabCaptions[k] = tab.Caption);
            planes[k] = UiKit.Box(name.Replace("Button", "Plane"), Node, Palette.Background, new Vector2(0, 1),
                new Vector2(PlaneLeft + PlaneWidth / 2, -UiKit.TopBarHeight - 24 - PlaneHeight / 2), new Vector2(PlaneWidth, PlaneHeight));
            planes[k].SetActive(false);
        }
        (ToDevicePlaneBtnImg, ToTutorialPlaneBtnImg, OpenUSBModePlaneBtnImg, ToLanguagePlaneBtnImg) = (images[0], images[1], images[2], images[3]);
        (ToVoiceCommandPlaneBtnImg, ToHelpAndFeedbackPlaneBtnImg, ToAboutPlaneBtnImg, ToContactPlaneBtnImg) = (images[4], images[5], images[6], images[7]);
        (DevicePlane, TutorialPlane, USBModePlane, LanguagePlane) = (planes[0], planes[1], planes[2], planes[3]);
        (VoiceCommandPlane, HelpAndFeedbackPlane, AboutPlane, ContactPlane) = (planes[4], planes[5], planes[6], planes[7]);
        LanguageBtn = images[3].Node.GetComponent<Button>();
        _languageCaption = _tabCaptions[3];
        ToAboutPlaneBtn = images[6].Node;
        ToContactPlaneBtn = images[7].Node;

        LayoutDevice(DevicePlane);
        LayoutTutorials(TutorialPlane);
        LayoutUsb(USBModePlane);
        LayoutLanguages(LanguagePlane);
        LayoutVoice(VoiceCommandPlane);
        LayoutHelp(HelpAndFeedbackPlane);
        LayoutAbout(AboutPlane);
        LayoutContact(ContactPlane);
    }

    private KitButton AddButton(string name, Node parent, string caption, bool primary, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var b = UiKit.Button(name, parent, caption, primary, anchor, position, size);
        Buttons.Add(b);
        Texts.Add(b.Caption);
        return b;
    }

    private Text Caption(string key, Node parent, Vector2 position, float width, int size = 30, Color? colour = null)
    {
        var text = UiKit.PlacedLabel(key, parent, size, TextAnchor.MiddleLeft, new Vector2(0, 1), position + new Vector2(width / 2, 0), new Vector2(width, 88), colour);
        Texts.Add(text);
        return text;
    }

    /// <summary>A scroll view of the plane's width with its content anchored at the top-left.</summary>
    private static ScrollRect List(string name, Node parent, Vector2 anchor, Vector2 position, Vector2 size, float minHeight)
    {
        var view = new Node(name, parent);
        UiKit.Place(view, anchor, position, size);
        view.AddComponent<RectMask>();
        var content = new Node(name + "Content", view);
        content.Rect.AnchorMin = new Vector2(0, 1);
        content.Rect.AnchorMax = new Vector2(1, 1);
        content.Rect.Pivot = new Vector2(0, 1);
        content.Rect.AnchoredPosition = Vector2.Zero;
        content.Rect.SizeDelta = new Vector2(0, minHeight);
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        scroll.Viewport = view.Rect;
        scroll.Content = content.Rect;
        return scroll;
    }

    private void LayoutDevice(Node plane)
    {
        const float x = 48;
        ToConnectBtn = AddButton("ToConnectButton", plane, "ToConnectButtonText", primary: true, new Vector2(0, 1), new Vector2(x + 240, -48 - 48), new Vector2(480, 96)).Node;
        ShutDownBtn = AddButton("ShutDownButton", plane, "ShutDownButtonText", primary: false, new Vector2(0, 1), new Vector2(x + 240, -48 - 48), new Vector2(480, 96)).Node;
        var disconnect = AddButton("DisconnectButton", plane, "DisconnectButtonText", primary: false, new Vector2(0, 1), new Vector2(x + 240 + 480 + 24, -48 - 48), new Vector2(480, 96));
        DisConnectBtn = disconnect.Node;
        disconnect.Caption.Color = Palette.Danger;
        ShutDownBtn.SetActive(false);
        DisConnectBtn.SetActive(false);

        Image Switch(string name, string captionKey, float y)
        {
            var row = UiKit.Box(name + "Row", plane, Palette.Surface, new Vector2(0.5f, 1), new Vector2(0, y), new Vector2(PlaneWidth - 96, 120 - 16));
            Texts.Add(UiKit.PlacedLabel(captionKey, row, 30, TextAnchor.MiddleLeft, new Vector2(0, 0.5f), new Vector2(24 + 450, 0), new Vector2(900, 88)));
            var button = new Node(name, row);
            UiKit.Place(button, new Vector2(1, 0.5f), new Vector2(-24 - 48, 0), new Vector2(96, 88));
            var image = button.AddComponent<Image>();
            image.Color = Color.White;
            image.Sprite = OffSprite;
            var b = button.AddComponent<Button>();
            b.Interactable = false;
            Buttons.Add(b);
            return image;
        }
        AutoUpBtnImg = Switch("AutomaticStandingUpButton", "AutomaticStandingUpText", -48 - 96 - 48 - 52);
        AutoDownBtnImg = Switch("AutomaticShutDownButton", "AutomaticShutDownText", -48 - 96 - 48 - 52 - 120);

        var speed = UiKit.Box("WalkSpeedRow", plane, Palette.Surface, new Vector2(0.5f, 1), new Vector2(0, -48 - 96 - 48 - 52 - 240), new Vector2(PlaneWidth - 96, 120 - 16));
        var speedCaption = UiKit.PlacedLabel("WalkSpeedText", speed, 30, TextAnchor.MiddleLeft, new Vector2(0, 0.5f), new Vector2(24 + 300, 0), new Vector2(600, 88));
        Texts.Add(speedCaption);
        Image Speed(string name, string caption, float right)
        {
            var b = AddButton(name, speed, caption, primary: false, new Vector2(1, 0.5f), new Vector2(right, 0), new Vector2(240, 88));
            var image = b.Node.GetComponent<Image>()!;
            image.Color = Color.White;
            image.Sprite = RobotWalkNormalSprite;
            b.Caption.Color = Palette.Text;
            return image;
        }
        ToQuickBtnImg = Speed("WalkQuickButton", "WalkQuickButtonText", -24 - 120);
        ToSlowBtnImg = Speed("WalkSlowButton", "WalkSlowButtonText", -24 - 240 - 16 - 120);
        OnConnectedObj.Add(speed);
        speed.SetActive(false);

        Caption("VersionsTitleText", plane, new Vector2(48, -PlaneHeight + 48 + 44), 300, 24, Palette.TextSecondary);
        VersionsNum = UiKit.PlacedLabel("VersionsNum", plane, 24, TextAnchor.MiddleLeft, new Vector2(0, 1), new Vector2(48 + 300 + 16 + 200, -PlaneHeight + 48 + 44), new Vector2(400, 88), Palette.TextSecondary);
    }

    private void LayoutTutorials(Node plane)
    {
        TutorialVideoRect = List("TutorialVideoRect", plane, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(PlaneWidth, PlaneHeight), TutorialMinHeight);
        var templates = new Node("TutorialTemplates", plane);
        templates.SetActive(false);
        OneTutorialVideoPre = TutorialVideoRectScript.BuildTemplate(templates);
    }

    private void LayoutUsb(Node plane)
    {
        var box = UiKit.Box("USBNoticeBox", plane, Palette.Surface, new Vector2(0.5f, 1), new Vector2(0, -48 - 200), new Vector2(PlaneWidth - 96, 400));
        ContentText = UiKit.Label("ContentText", box, 30, TextAnchor.UpperLeft);
        ContentText.Node.Rect.SizeDelta = new Vector2(-48, -48);
        AddButton("OpenUsbMode", plane, "OpenUsbModeText", primary: true, new Vector2(0.5f, 1), new Vector2(0, -48 - 400 - 48 - 48), new Vector2(480, 96));
    }

    private void LayoutLanguages(Node plane)
    {
        LanguageChooseRect = List("LanguageChooseRect", plane, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(PlaneWidth, PlaneHeight), LanguageMinHeight);
        var templates = new Node("LanguageTemplates", plane);
        templates.SetActive(false);
        var row = UiKit.Box("OneLanguageRect", templates, Palette.Surface, new Vector2(0, 1), new Vector2(PlaneWidth / 2, -LanguageRowStep / 2), new Vector2(PlaneWidth - 96, LanguageRowStep - 24));
        var script = row.AddComponent<OneLanguageRect>();
        script.mButton = row.AddComponent<Button>();
        script.LanguageNameText = UiKit.PlacedLabel("LanguageNameText", row, 36, TextAnchor.MiddleLeft, new Vector2(0, 0.5f), new Vector2(48 + 400, 0), new Vector2(800, 88));
        script.LanguageNameText.RaycastTarget = false;
        script.ChooseIcon = UiKit.Box("LanguageChooseIcon", row, Palette.Accent, new Vector2(1, 0.5f), new Vector2(-48 - 24, 0), new Vector2(48, 48));
        script.ChooseIcon.GetComponent<Image>()!.RaycastTarget = false;
        script.ChooseIcon.SetActive(false);
        OneLanguagePre = row;
    }

    private void LayoutVoice(Node plane)
    {
        Image SubTab(string name, string caption, float x, out Node node)
        {
            var b = AddButton(name, plane, caption, primary: false, new Vector2(0, 1), new Vector2(x + 160, -24 - 44), new Vector2(320, 88));
            node = b.Node;
            var mark = UiKit.Box(name + "Img", b.Node, Color.White, new Vector2(0.5f, 0), new Vector2(0, 4), new Vector2(240, 6));
            var image = mark.GetComponent<Image>()!;
            image.RaycastTarget = false;
            return image;
        }
        X5BtnImg = SubTab("X5_Btn", "X5_BtnText", 48, out _);
        SpeechProgrammingBtnImg = SubTab("SpeechProgrammingGuidanceBtn", "SpeechProgrammingGuidanceBtnText", 48 + 336, out var guidance);
        X5EBtnImg = SubTab("X5-E_Btn", "X5-E_BtnText", 48 + 672, out var x5e);
        X5eBtn = x5e;
        SpeechProgrammingBtn = guidance;
        // The tip takes the third tab's place, which stays hidden while the tab shows.
        WXTipObj = Caption("WXTipText", plane, new Vector2(48 + 672, -24 - 44), PlaneWidth - 48 - 672 - 48, 24, Palette.TextSecondary).Node;

        const float top = 24 + 88 + 24;
        var size = new Vector2(PlaneWidth, PlaneHeight - top);
        CommandsRect = List("CommandsRect", plane, new Vector2(0.5f, 1), new Vector2(0, -top - size.Y / 2), size, CommandMinHeight);
        var content = CommandsRect.Content!.Node;
        CommandsRect_L = Marker("CommandsRect_L", content, 0);
        CommandsRect_R = Marker("CommandsRect_R", content, PlaneWidth);

        SpeechProgrammingGuidancePlane = UiKit.Box("SpeechProgrammingGuidancePlane", plane, Palette.Background, new Vector2(0.5f, 1), new Vector2(0, -top - size.Y / 2), size);
        var templates = new Node("VoiceTemplates", plane);
        templates.SetActive(false);
        _looks.Add(VideoIcons.Heart(true));
        _looks.Add(VideoIcons.ActionMark());
        var cell = OneVideoPreviewRectScript.BuildTemplate(SpeechProgrammingGuidancePlane, _looks[^2], _looks[^1]);
        cell.Name = "SpeechProgrammingVideoRect";
        UiKit.Place(cell, new Vector2(0, 1), new Vector2(48 + OneVideoPreviewRectScript.Size.X / 2, -OneVideoPreviewRectScript.Size.Y / 2), OneVideoPreviewRectScript.Size);
        SpeechProgrammingVideoRect = cell.GetComponent<OneVideoPreviewRectScript>();
        Caption("SpeechProgrammingVideoText", SpeechProgrammingGuidancePlane, new Vector2(48 + OneVideoPreviewRectScript.Size.X + 24, -OneVideoPreviewRectScript.Size.Y / 2), 800);
        float listTop = OneVideoPreviewRectScript.Size.Y + 24;
        SpeechProgrammingCommandsRect = List("SpeechProgrammingCommandsRect", SpeechProgrammingGuidancePlane, new Vector2(0.5f, 1),
            new Vector2(0, -listTop - (size.Y - listTop) / 2), new Vector2(PlaneWidth, size.Y - listTop), GuidanceMinHeight);
        SpeechProgrammingGuidancePlane.SetActive(false);

        var item = UiKit.Box("OneVoiceCommand", templates, Palette.Surface, new Vector2(0, 1), Vector2.Zero, new Vector2(OneCommandMinRect.X - 24, OneCommandMinRect.Y - 24));
        UiKit.Label("OneVoiceCommandText", item, 30, TextAnchor.MiddleCenter).Node.Rect.SizeDelta = new Vector2(-24, -16);
        OneVoiceCommandPre = item;

        X5_CH = AppContent.ReadText("Settings/X5_CH.txt") ?? "";
        X5_EN = AppContent.ReadText("Settings/X5_EN.txt") ?? "";
        X5E_CH = AppContent.ReadText("Settings/X5E_CH.txt") ?? "";
        X5E_EN = AppContent.ReadText("Settings/X5E_EN.txt") ?? "";
        SpeechProgramming_CH = AppContent.ReadText("Settings/SpeechProgramming_CH.txt") ?? "";
        SpeechProgramming_EN = AppContent.ReadText("Settings/SpeechProgramming_EN.txt") ?? "";
    }

    private static RectTransform Marker(string name, Node content, float x)
    {
        var node = new Node(name, content);
        UiKit.Place(node, new Vector2(0, 1), new Vector2(x, 0), Vector2.Zero);
        return node.Rect;
    }

    private void LayoutHelp(Node plane)
    {
        const float qaWidth = 920;
        var qa = UiKit.Holder("QAPanel", plane);
        var scroll = List("QAMainRect", qa, new Vector2(0, 0.5f), new Vector2(qaWidth / 2, 0), new Vector2(qaWidth, PlaneHeight), 0);
        mQAControl = qa.AddComponent<QAControl>();
        mQAControl.mainRect = scroll;
        mQAControl.planeLD = Marker("QAPlaneLD", scroll.Content!.Node, 0);
        mQAControl.planeRU = Marker("QAPlaneRU", scroll.Content!.Node, qaWidth);
        for (int i = 0; i < 4; i++) mQAControl.qaDateList.Add(AppContent.ReadText($"Settings/FAQ_{i}.json") ?? "");
        var templates = new Node("QATemplates", qa);
        templates.SetActive(false);
        mQAControl.OneQARectPreObj = OneQAScript.BuildTemplate(templates, Look(Icons.ChevronDown), Look(Icons.ChevronUp));

        float x = qaWidth + 48;
        float w = PlaneWidth - x;
        var anchor = new Vector2(0, 1);
        Caption("FeedbackTitleText", plane, new Vector2(x, -44), w);
        FeedbackInput = UiKit.Input("FeedbackInput", plane, anchor, new Vector2(x + w / 2, -88 - 80), new Vector2(w, 160));
        FeedbackInput.CharacterLimit = 500;
        AddButton("SendFeedbackButton", plane, "SendFeedbackButtonText", primary: true, anchor, new Vector2(x + w / 2, -88 - 160 - 24 - 44), new Vector2(w, 88));
        // The links, one to a row: side by side their captions ran into the buttons' edges.
        float y = -88 - 160 - 24 - 88 - 16 - 44;
        foreach (var name in new[] { "ToShowPolicyButton", "UserPolicyButton", "TEXT_VTC_PLP_004", "TEXT_VTC_PLP_006" })
        {
            AddButton(name, plane, name + "Text", primary: false, anchor, new Vector2(x + w / 2, y), new Vector2(w, 88));
            y -= 88 + 16;
        }
        QuestionnaireBtn = AddButton("QuestionnaireButton", plane, "QuestionnaireButtonText", primary: false, anchor, new Vector2(x + w / 2, y), new Vector2(w, 88)).Node;
    }

    private static Vector2 TabPlace(int row) => new(UiKit.Margin + TabWidth / 2, -UiKit.TopBarHeight - 24 - TabHeight / 2 - row * (TabHeight + 8));

    /// <summary>The shown tab buttons one under the other, so that a tab hidden in the region leaves no gap.</summary>
    private void StackShownTabs()
    {
        int row = 0;
        foreach (var name in TabButtonNames)
            if (Node.Find(name) is { ActiveSelf: true } tab) tab.Rect.AnchoredPosition = TabPlace(row++);
    }

    private void LayoutAbout(Node plane)
    {
        var box = UiKit.Box("AboutBox", plane, Palette.Surface, new Vector2(0.5f, 1), new Vector2(0, -48 - 200), new Vector2(PlaneWidth - 96, 400));
        var text = UiKit.Label("AboutText", box, 30, TextAnchor.UpperLeft);
        text.Node.Rect.SizeDelta = new Vector2(-48, -48);
        Texts.Add(text);
    }

    private void LayoutContact(Node plane)
    {
        int i = 0;
        foreach (var line in ListAsset.Lines(AppContent.ReadText("Settings/Contact.txt")))
        {
            int bar = line.IndexOf('|');
            if (bar <= 0) continue;
            OneContactRectScript.Build(plane, i, line[..bar], line[(bar + 1)..], Texts, PlaneWidth - 96, -48 - 52 - i * 120);
            i++;
        }
    }
}
