/*
 * Builds the settings screen in code: a column of tab buttons at the left and, for each tab, a
 * plane at the right that starts hidden. Layout is the entry point; it makes the shared sprites,
 * then the tabs and planes, then hands each plane to its own Layout method. Those methods fill the
 * class's fields with the nodes, images and templates that the tab handlers work on, and register
 * buttons and captions in Buttons and Texts. Positions are mostly centres measured from a top-left
 * anchor, so y grows more negative downwards.
 */
using System.Numerics;
using Companion.Community;
using Companion.Foundation;
using Companion.Media;
using Companion.Platform.Media;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Account;

// How the settings look: the tab column at the left under the top bar, the current tab's plane at the right.
public partial class UserSettingCanvasScript
{
    public const float TabWidth = 360;
    public const float TabHeight = UiKit.TouchTarget;
    /// <summary>
    /// The plane starts one margin right of the tab column; PlaneWidth then takes what is left of a
    /// 1920-wide screen, less a margin at the right edge.
    /// </summary>
    public const float PlaneLeft = UiKit.Margin + TabWidth + UiKit.Margin;
    public const float PlaneWidth = 1920 - PlaneLeft - UiKit.Margin;
    /// <summary>
    /// What a 1080-high screen leaves under the top bar, with 24 free above and 24 below the plane.
    /// </summary>
    public const float PlaneHeight = 1080 - UiKit.TopBarHeight - 2 * 24;

    /// <summary>
    /// The order is a contract: Layout assigns images, captions and planes to fields by index, so
    /// moving a name means changing those assignments too. Each name also yields other names:
    /// "DeviceButton" gives the caption "DeviceButtonText" and the plane "DevicePlane".
    /// </summary>
    public static readonly string[] TabButtonNames =
        ["DeviceButton", "TutorialVideoButton", "USBModeButton", "LanguageButton", "VoiceCommandButton", "HelpAndFeedbackButton", "AboutButton", "ContactButton"];

    /// <summary>
    /// The textures made for this screen, in order of creation; LayoutVoice reads the newest two
    /// back by position.
    /// </summary>
    private readonly List<Texture2D> _looks = new();

    private Texture2D Look(VectorIcon icon)
    {
        var t = icon.ToTexture();
        _looks.Add(t);
        return t;
    }

    /// <summary>
    /// A 4 by 4 texture of a single colour, for images whose state is shown by swapping sprites.
    /// </summary>
    private Texture2D Look(string name, Color colour)
    {
        var t = new Texture2D(4, 4, name);
        for (int y = 0; y < 4; y++)
        for (int x = 0; x < 4; x++) t.SetPixel(x, y, colour);
        _looks.Add(t);
        return t;
    }

    /// <summary>
    /// Builds the whole screen. The sprites must exist before the planes are filled, because
    /// LayoutDevice puts OffSprite and RobotWalkNormalSprite on its images as it makes them.
    /// </summary>
    public void Layout()
    {
        (_, var back, var title) = UiKit.Screen(Node, "UserSettingCanvasReturnButton", "UserSettingCanvasTitleText");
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
            // White, so that the sprite set on the image decides the tab's colour.
            images[k].Color = Color.White;
            Buttons.Add(tab);
            Texts.Add(_tabCaptions[k] = tab.Caption);
            // The position is the plane's centre, hence the halves of its width and height; every
            // plane covers the same area, so only one should be active at a time.
            planes[k] = UiKit.Box(name.Replace("Button", "Plane"), Node, Palette.Background, new Vector2(0, 1),
                new Vector2(PlaneLeft + PlaneWidth / 2, -UiKit.TopBarHeight - 24 - PlaneHeight / 2), new Vector2(PlaneWidth, PlaneHeight));
            planes[k].SetActive(false);
        }
        (ToDevicePlaneBtnImg, ToTutorialPlaneBtnImg, OpenUSBModePlaneBtnImg, ToLanguagePlaneBtnImg) = (images[0], images[1], images[2], images[3]);
        (ToVoiceCommandPlaneBtnImg, ToHelpAndFeedbackPlaneBtnImg, ToAboutPlaneBtnImg, ToContactPlaneBtnImg) = (images[4], images[5], images[6], images[7]);
        (DevicePlane, TutorialPlane, USBModePlane, LanguagePlane) = (planes[0], planes[1], planes[2], planes[3]);
        (VoiceCommandPlane, HelpAndFeedbackPlane, AboutPlane, ContactPlane) = (planes[4], planes[5], planes[6], planes[7]);
        // Index 3 is "LanguageButton" in TabButtonNames, 6 is "AboutButton" and 7 is
        // "ContactButton".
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

    /// <summary>
    /// Makes a button and registers it with its caption; a button made directly through UiKit has
    /// to be added to Buttons and Texts by hand.
    /// </summary>
    private KitButton AddButton(string name, Node parent, string caption, bool primary, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var b = UiKit.Button(name, parent, caption, primary, anchor, position, size);
        Buttons.Add(b);
        Texts.Add(b.Caption);
        return b;
    }

    /// <summary>
    /// Here position.X is the label's left edge, unlike the centre that the button helpers take.
    /// Half the width is added to get the centre: a left edge at 50 with a width of 300 is placed
    /// at 350 / 2 + 25 = 200.
    /// </summary>
    private Text Caption(string key, Node parent, Vector2 position, float width, int size = 30, Color? colour = null)
    {
        var text = UiKit.PlacedLabel(key, parent, size, TextAnchor.MiddleLeft, new Vector2(0, 1), position + new Vector2(width / 2, 0), new Vector2(width, UiKit.TouchTarget), colour);
        Texts.Add(text);
        return text;
    }

    private void LayoutDevice(Node plane)
    {
        // From the top: the link's buttons (connect, or shut down and disconnect), the two switches and the walking speed.
        var rows = UiKit.Column(new Vector2(0.5f, 1), new Vector2(0, -UiKit.WideGap), UiKit.SmallGap);
        var linkButtons = UiKit.Row(new Vector2(0, 1), new Vector2(UiKit.WideGap, rows.Next(96).Y));
        // Connect and Shut down share this one place, so they must not be shown together;
        // Disconnect takes the next place to the right.
        var first = linkButtons.Next(480);
        ToConnectBtn = AddButton("ToConnectButton", plane, "ToConnectButtonText", primary: true, linkButtons.Anchor, first, new Vector2(480, 96)).Node;
        ShutDownBtn = AddButton("ShutDownButton", plane, "ShutDownButtonText", primary: false, linkButtons.Anchor, first, new Vector2(480, 96)).Node;
        var disconnect = AddButton("DisconnectButton", plane, "DisconnectButtonText", primary: false, linkButtons.Anchor, linkButtons.Next(480), new Vector2(480, 96));
        DisConnectBtn = disconnect.Node;
        disconnect.Caption.Color = Palette.Danger;
        // The screen starts in its unconnected state, with Connect the only link button showing.
        ShutDownBtn.SetActive(false);
        DisConnectBtn.SetActive(false);

        // A row and one SmallGap together make a step of 120.
        const float rowHeight = 120 - UiKit.SmallGap;
        // Builds one settings row with its caption at the left and a switch at the right, and
        // returns the switch's image so that its sprite can be changed. The switch starts off and
        // not interactable.
        Image Switch(string name, string captionKey, Vector2 at)
        {
            var row = UiKit.Box(name + "Row", plane, Palette.Surface, rows.Anchor, at, new Vector2(PlaneWidth - 96, rowHeight));
            // The centre lies half the width of 900 past Gap, so the caption's left edge is
            // exactly Gap from the row's edge.
            Texts.Add(UiKit.PlacedLabel(captionKey, row, 30, TextAnchor.MiddleLeft, new Vector2(0, 0.5f), new Vector2(UiKit.Gap + 450, 0), new Vector2(900, UiKit.TouchTarget)));
            var button = new Node(name, row);
            UiKit.Place(button, new Vector2(1, 0.5f), new Vector2(-UiKit.Gap - 48, 0), new Vector2(96, UiKit.TouchTarget));
            var image = button.AddComponent<Image>();
            image.Color = Color.White;
            image.Sprite = OffSprite;
            var b = button.AddComponent<Button>();
            b.Interactable = false;
            // This button is put together by hand and has no caption of its own, so only the
            // button is registered here.
            Buttons.Add(b);
            return image;
        }
        AutoUpBtnImg = Switch("AutomaticStandingUpButton", "AutomaticStandingUpText", rows.Next(rowHeight, UiKit.WideGap));
        AutoDownBtnImg = Switch("AutomaticShutDownButton", "AutomaticShutDownText", rows.Next(rowHeight));

        var speed = UiKit.Box("WalkSpeedRow", plane, Palette.Surface, rows.Anchor, rows.Next(rowHeight), new Vector2(PlaneWidth - 96, rowHeight));
        var speedCaption = UiKit.PlacedLabel("WalkSpeedText", speed, 30, TextAnchor.MiddleLeft, new Vector2(0, 0.5f), new Vector2(UiKit.Gap + 300, 0), new Vector2(600, UiKit.TouchTarget));
        Texts.Add(speedCaption);
        // Places run from the right edge inwards, so the button made first, Quick, ends up
        // rightmost with Slow to its left.
        var speeds = UiKit.RowLeftward(new Vector2(1, 0.5f), new Vector2(-UiKit.Gap, 0), UiKit.SmallGap);
        Image Speed(string name, string caption)
        {
            var b = AddButton(name, speed, caption, primary: false, speeds.Anchor, speeds.Next(240), new Vector2(240, UiKit.TouchTarget));
            var image = b.Node.GetComponent<Image>()!;
            image.Color = Color.White;
            image.Sprite = RobotWalkNormalSprite;
            b.Caption.Color = Palette.Text;
            return image;
        }
        ToQuickBtnImg = Speed("WalkQuickButton", "WalkQuickButtonText");
        ToSlowBtnImg = Speed("WalkSlowButton", "WalkSlowButtonText");
        // The speed row belongs to the objects for a connected device, and so starts hidden.
        OnConnectedObj.Add(speed);
        speed.SetActive(false);

        // The version at the plane's foot: its caption, then the number.
        var version = UiKit.Row(new Vector2(0, 1), new Vector2(UiKit.WideGap, -PlaneHeight + UiKit.WideGap + UiKit.TouchTarget / 2), UiKit.SmallGap);
        // Next returns a centre while Caption wants a left edge, so half the width of 300 is taken
        // off first.
        Caption("VersionsTitleText", plane, version.Next(300) - new Vector2(300 / 2, 0), 300, 24, Palette.TextSecondary);
        VersionsNum = UiKit.PlacedLabel("VersionsNum", plane, 24, TextAnchor.MiddleLeft, version.Anchor, version.Next(400), new Vector2(400, UiKit.TouchTarget), Palette.TextSecondary);
    }

    private void LayoutTutorials(Node plane)
    {
        TutorialVideoRect = UiKit.VerticalList("TutorialVideoRect", plane, Placement.Fill, TutorialMinHeight, contentName: "TutorialVideoRectContent").Scroll;
        // Templates sit under an inactive node, which keeps them from being drawn while they wait
        // to be copied.
        var templates = new Node("TutorialTemplates", plane);
        templates.SetActive(false);
        OneTutorialVideoPre = TutorialVideoRectScript.BuildTemplate(templates);
    }

    private void LayoutUsb(Node plane)
    {
        var column = UiKit.Column(new Vector2(0.5f, 1), new Vector2(0, -UiKit.WideGap), UiKit.WideGap);
        var box = UiKit.Box("USBNoticeBox", plane, Palette.Surface, column.Anchor, column.Next(400), new Vector2(PlaneWidth - 96, 400));
        ContentText = UiKit.Label("ContentText", box, 30, TextAnchor.UpperLeft);
        // The label stretches with its box, so a size of -48 leaves 24 free on each side.
        ContentText.Node.Rect.SizeDelta = new Vector2(-48, -48);
        AddButton("OpenUsbMode", plane, "OpenUsbModeText", primary: true, column.Anchor, column.Next(96), new Vector2(480, 96));
    }

    private void LayoutLanguages(Node plane)
    {
        LanguageChooseRect = UiKit.VerticalList("LanguageChooseRect", plane, Placement.Fill, LanguageMinHeight, contentName: "LanguageChooseRectContent").Scroll;
        var templates = new Node("LanguageTemplates", plane);
        templates.SetActive(false);
        // The row is 24 lower than LanguageRowStep, which leaves a gap of 24 between rows placed
        // one step apart.
        var row = UiKit.Box("OneLanguageRect", templates, Palette.Surface, new Vector2(0, 1), new Vector2(PlaneWidth / 2, -LanguageRowStep / 2), new Vector2(PlaneWidth - 96, LanguageRowStep - 24));
        var script = row.AddComponent<OneLanguageRect>();
        script.mButton = row.AddComponent<Button>();
        script.LanguageNameText = UiKit.PlacedLabel("LanguageNameText", row, 36, TextAnchor.MiddleLeft, new Vector2(0, 0.5f), new Vector2(UiKit.WideGap + 400, 0), new Vector2(800, UiKit.TouchTarget));
        script.LanguageNameText.RaycastTarget = false;
        // The chosen language's row is ticked.
        script.ChooseIcon = UiKit.IconBox("LanguageChooseIcon", row, Icons.Tick, new Vector2(1, 0.5f), new Vector2(-48 - 24, 0), new Vector2(48, 48), Palette.Accent);
        script.ChooseIcon.GetComponent<Image>()!.RaycastTarget = false;
        script.ChooseIcon.SetActive(false);
        OneLanguagePre = row;
    }

    private void LayoutVoice(Node plane)
    {
        var tabs = UiKit.Row(new Vector2(0, 1), new Vector2(UiKit.WideGap, -UiKit.Gap - UiKit.TouchTarget / 2), UiKit.SmallGap);
        // A sub-tab is a button with a thin bar near its lower edge. The bar's image is returned
        // as the mark, and the button's node comes out separately so that the tab itself can be
        // shown or hidden.
        Image SubTab(string name, string caption, Vector2 at, out Node node)
        {
            var b = AddButton(name, plane, caption, primary: false, tabs.Anchor, at, new Vector2(320, UiKit.TouchTarget));
            node = b.Node;
            var mark = UiKit.Box(name + "Img", b.Node, Color.White, new Vector2(0.5f, 0), new Vector2(0, 4), new Vector2(240, 6));
            var image = mark.GetComponent<Image>()!;
            image.RaycastTarget = false;
            return image;
        }
        X5BtnImg = SubTab("X5_Btn", "X5_BtnText", tabs.Next(320), out _);
        SpeechProgrammingBtnImg = SubTab("SpeechProgrammingGuidanceBtn", "SpeechProgrammingGuidanceBtnText", tabs.Next(320), out var guidance);
        // Kept in a variable because both the third tab and the tip that replaces it are placed
        // from it.
        var third = tabs.Next(320);
        X5EBtnImg = SubTab("X5-E_Btn", "X5-E_BtnText", third, out var x5e);
        X5eBtn = x5e;
        SpeechProgrammingBtn = guidance;
        // The tip takes the third tab's place (from its left edge on), which stays hidden while the tab shows.
        var tipAt = third - new Vector2(320 / 2, 0);
        WXTipObj = Caption("WXTipText", plane, tipAt, PlaneWidth - tipAt.X - UiKit.WideGap, 24, Palette.TextSecondary).Node;

        // The tab row with a gap above and below it; both the command list and the guidance plane
        // start at this depth.
        const float top = UiKit.Gap + UiKit.TouchTarget + UiKit.Gap;
        var size = new Vector2(PlaneWidth, PlaneHeight - top);
        CommandsRect = UiKit.VerticalList("CommandsRect", plane, Placement.At(new Vector2(0.5f, 1), new Vector2(0, -top - size.Y / 2), size), CommandMinHeight, contentName: "CommandsRectContent").Scroll;
        var content = CommandsRect.Content!.Node;
        // Zero-size markers for the left and right edges of the list's content.
        // TeachVideoRectUpdate lays out the tutorials with these same two markers and does nothing
        // while either is null, so the tutorial tab depends on them as well.
        CommandsRect_L = Marker("CommandsRect_L", content, 0);
        CommandsRect_R = Marker("CommandsRect_R", content, PlaneWidth);

        // Covers the same area as CommandsRect and is made after it; it is hidden again at the end
        // of its setup.
        SpeechProgrammingGuidancePlane = UiKit.Box("SpeechProgrammingGuidancePlane", plane, Palette.Background, new Vector2(0.5f, 1), new Vector2(0, -top - size.Y / 2), size);
        var templates = new Node("VoiceTemplates", plane);
        templates.SetActive(false);
        _looks.Add(VideoIcons.Heart(true));
        _looks.Add(VideoIcons.ActionMark());
        // The heart is second from last and the action mark is last, so nothing else may be added
        // to _looks between those two lines and this call.
        var cell = OneVideoPreviewRectScript.BuildTemplate(SpeechProgrammingGuidancePlane, _looks[^2], _looks[^1]);
        cell.Name = "SpeechProgrammingVideoRect";
        UiKit.Place(cell, new Vector2(0, 1), new Vector2(48 + OneVideoPreviewRectScript.Size.X / 2, -OneVideoPreviewRectScript.Size.Y / 2), OneVideoPreviewRectScript.Size);
        SpeechProgrammingVideoRect = cell.GetComponent<OneVideoPreviewRectScript>();
        ShowGuidanceVideoPlayable();
        Caption("SpeechProgrammingVideoText", SpeechProgrammingGuidancePlane, new Vector2(48 + OneVideoPreviewRectScript.Size.X + 24, -OneVideoPreviewRectScript.Size.Y / 2), 800);
        // The list begins 24 below the video cell, which sits at the plane's top.
        float listTop = OneVideoPreviewRectScript.Size.Y + 24;
        SpeechProgrammingCommandsRect = UiKit.VerticalList("SpeechProgrammingCommandsRect", SpeechProgrammingGuidancePlane, Placement.Inset(0, listTop, 0, 0),
            GuidanceMinHeight, contentName: "SpeechProgrammingCommandsRectContent").Scroll;
        SpeechProgrammingGuidancePlane.SetActive(false);

        // The box is 24 smaller each way than OneCommandMinRect, so neighbours set at that step
        // keep a gap.
        var item = UiKit.Box("OneVoiceCommand", templates, Palette.Surface, new Vector2(0, 1), Vector2.Zero, new Vector2(OneCommandMinRect.X - 24, OneCommandMinRect.Y - 24));
        UiKit.Label("OneVoiceCommandText", item, 30, TextAnchor.MiddleCenter).Node.Rect.SizeDelta = new Vector2(-24, -16);
        OneVoiceCommandPre = item;

        // A text that can't be read becomes an empty string, so these fields hold no null after
        // the layout.
        X5_CH = AppContent.ReadText("Settings/X5_CH.txt") ?? "";
        X5_EN = AppContent.ReadText("Settings/X5_EN.txt") ?? "";
        X5E_CH = AppContent.ReadText("Settings/X5E_CH.txt") ?? "";
        X5E_EN = AppContent.ReadText("Settings/X5E_EN.txt") ?? "";
        SpeechProgramming_CH = AppContent.ReadText("Settings/SpeechProgramming_CH.txt") ?? "";
        SpeechProgramming_EN = AppContent.ReadText("Settings/SpeechProgramming_EN.txt") ?? "";
    }

    /// <summary>
    /// Makes an empty node of zero size at the content's top edge, x from its left; only its
    /// position matters.
    /// </summary>
    private static RectTransform Marker(string name, Node content, float x)
    {
        var node = new Node(name, content);
        UiKit.Place(node, new Vector2(0, 1), new Vector2(x, 0), Vector2.Zero);
        return node.Rect;
    }

    /// <summary>
    /// Splits the plane in two: the FAQ list takes the left 920, and the feedback form with its
    /// links takes the rest after a gap of 48.
    /// </summary>
    private void LayoutHelp(Node plane)
    {
        const float qaWidth = 920;
        var qa = UiKit.Holder("QAPanel", plane);
        var scroll = UiKit.VerticalList("QAMainRect", qa, Placement.At(new Vector2(0, 0.5f), new Vector2(qaWidth / 2, 0), new Vector2(qaWidth, PlaneHeight)), contentName: "QAMainRectContent").Scroll;
        mQAControl = qa.AddComponent<QAControl>();
        mQAControl.mainRect = scroll;
        mQAControl.planeLD = Marker("QAPlaneLD", scroll.Content!.Node, 0);
        mQAControl.planeRU = Marker("QAPlaneRU", scroll.Content!.Node, qaWidth);
        // One entry is added for every i, empty if the file can't be read, so the list keeps four
        // entries and FAQ_3 stays at index 3.
        for (int i = 0; i < 4; i++) mQAControl.qaDateList.Add(AppContent.ReadText($"Settings/FAQ_{i}.json") ?? "");
        var templates = new Node("QATemplates", qa);
        templates.SetActive(false);
        mQAControl.OneQARectPreObj = OneQAScript.BuildTemplate(templates, Look(Icons.ChevronDown), Look(Icons.ChevronUp));

        // The form's left edge is 920 + 48 = 968; the column is centred at x + w / 2, while the
        // title, made by Caption, gets the left edge x itself.
        float x = qaWidth + 48;
        float w = PlaneWidth - x;
        var form = UiKit.Column(new Vector2(0, 1), new Vector2(x + w / 2, 0), UiKit.SmallGap);
        Caption("FeedbackTitleText", plane, new Vector2(x, form.Next(UiKit.TouchTarget).Y), w);
        // A gap of 0 sets the input directly under its title.
        FeedbackInput = UiKit.Input("FeedbackInput", plane, form.Anchor, form.Next(160, gap: 0), new Vector2(w, 160));
        // The upper limit for feedback; SendFeedbackBtnClick enforces the lower one,
        // FeedbackMinLength.
        FeedbackInput.CharacterLimit = 500;
        AddButton("SendFeedbackButton", plane, "SendFeedbackButtonText", primary: true, form.Anchor, form.Next(UiKit.TouchTarget, UiKit.Gap), new Vector2(w, UiKit.TouchTarget));
        // The links, one to a row: side by side their captions ran into the buttons' edges. The first,
        // under Send, is the feedback's note on what becomes of it: the privacy policy, which the last opens too.
        foreach (var name in new[] { "ToShowPolicyButton", "UserPolicyButton", "TEXT_VTC_PLP_004", "TEXT_VTC_PLP_006" })
            AddButton(name, plane, name + "Text", primary: false, form.Anchor, form.Next(UiKit.TouchTarget), new Vector2(w, UiKit.TouchTarget));
        // Last in the column, so that hiding it offline, as HelpAndFeedbackBtnClick does, leaves
        // no hole between the other buttons.
        QuestionnaireBtn = AddButton("QuestionnaireButton", plane, "QuestionnaireButtonText", primary: false, form.Anchor, form.Next(UiKit.TouchTarget), new Vector2(w, UiKit.TouchTarget)).Node;
    }

    /// <summary>
    /// The centre of the tab in a given row: row 0 starts 24 under the top bar, and each further
    /// row lies TabHeight + 8 lower.
    /// </summary>
    private static Vector2 TabPlace(int row) => new(UiKit.Margin + TabWidth / 2, -UiKit.TopBarHeight - 24 - TabHeight / 2 - row * (TabHeight + 8));

    /// <summary>The shown tab buttons one under the other, so that a tab hidden in the region leaves no gap.</summary>
    private void StackShownTabs()
    {
        // Counts only the tabs that are shown. With "USBModeButton" hidden, "LanguageButton" moves
        // from row 3 to row 2 and the later tabs follow; its index in TabButtonNames stays 3.
        int row = 0;
        foreach (var name in TabButtonNames)
            if (Node.Find(name) is { ActiveSelf: true } tab) tab.Rect.AnchoredPosition = TabPlace(row++);
    }

    private void LayoutAbout(Node plane)
    {
        // With a height of 400, a centre at -248 puts the box's top edge 48 below the plane's top.
        var box = UiKit.Box("AboutBox", plane, Palette.Surface, new Vector2(0.5f, 1), new Vector2(0, -48 - 200), new Vector2(PlaneWidth - 96, 400));
        var text = UiKit.Label("AboutText", box, 30, TextAnchor.UpperLeft);
        text.Node.Rect.SizeDelta = new Vector2(-48, -48);
        Texts.Add(text);
    }

    private void LayoutContact(Node plane)
    {
        // Counts the rows built, not the lines read, so a skipped line leaves no gap.
        int i = 0;
        foreach (var line in ListAsset.Lines(AppContent.ReadText("Settings/Contact.txt")))
        {
            int bar = line.IndexOf('|');
            // Skips a line with no bar (-1) or with nothing before it (0).
            if (bar <= 0) continue;
            // Splits at the first bar only: "a|b|c" gives "a" and "b|c". The last argument steps
            // down by 120 a row: -100, -220, -340.
            OneContactRectScript.Build(plane, i, line[..bar], line[(bar + 1)..], Texts, PlaneWidth - 96, -48 - 52 - i * 120);
            i++;
        }
    }
}
