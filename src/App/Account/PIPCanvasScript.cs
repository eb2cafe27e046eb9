using System.Numerics;
using Companion.Foundation;
using Companion.Net;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Account;

/// <summary>
/// The questionnaire: a notice page, then three multiple-choice questions and a city, whose answer
/// indexes go to the service with the user's id. It plays no click sound and reads no reply.
/// </summary>
public class PIPCanvasScript : ScreenBehaviour<PIPCanvasScript>
{
    protected override DrawLayer Layer => DrawLayer.OverScreen;

    public string CitysNameAsset = "";
    public Dropdown? CityDropdown;
    public Node? PIPTipPlane;
    public Node? PIPQuestionsPlane;
    public ScrollRect? QuestionRect;
    public List<QuestionScript> questions = new();

    /// <summary>A notice that opens over home or the settings, whose time it counts as theirs (it has no usage kind).</summary>
    public override bool KeepsHomeBusy => false;

    protected override void MakeLayout() => Layout();

    protected override void WireButtons() => Wire(Buttons, MBtnsClick);

    protected override void OnStart()
    {
        if (CityDropdown is not null)
        {
            CityDropdown.ClearOptions();
            CityDropdown.AddOptions(ListAsset.Lines(CitysNameAsset));
            CityDropdown.SetValueWithoutNotify(0);
            CityDropdown.RefreshShownValue();
        }
    }

    /// <summary>A region without courses names where they come in the courses favourite.</summary>
    protected override void OnLocalise()
    {
        if (AppConfigInfo.NowServices == ServicesType.Chinese) return;
        if (Node.FindDeep("PIPQ2A3Text")?.GetComponent<Text>() is { } courses) courses.Value = I18nTextDatas.GetTextStr("PIPQ2A3OtherRegionText");
    }

    /// <summary>The notice page first.</summary>
    protected override void OnOpen()
    {
        PIPTipPlane?.SetActive(true);
        PIPQuestionsPlane?.SetActive(false);
    }

    public void MBtnsClick(Button button)
    {
        switch (button.Node.Name)
        {
            case "AgreeButton": AgreeBtnClick(); break;
            case "QuestionDoneButton": QuestionDoneBtnClick(); break;
            case "CancelButton":
            case "CloseButton": CancelBtnClick(); break;
        }
    }

    public void AgreeBtnClick()
    {
        PIPTipPlane?.SetActive(false);
        PIPQuestionsPlane?.SetActive(true);
        foreach (var q in questions) q.SetNone();
        if (CityDropdown is not null)
        {
            CityDropdown.SetValueWithoutNotify(0);
            CityDropdown.RefreshShownValue();
        }
        if (QuestionRect?.Content is { } content) content.AnchoredPosition = Vector2.Zero;
    }

    public void QuestionDoneBtnClick()
    {
        if (questions.Any(q => q.GetChooseIndex() == -1))
        {
            ShowMsgCanvasScript.ShowErrorOrMsg("PIPTip3");
            return;
        }
        Close();
        // Answered: back home, past the settings it was opened from.
        UserSettingCanvasScript.Instance?.Close();
        string Answer(int i) => i < questions.Count ? questions[i].GetChooseIndex().ToString(System.Globalization.CultureInfo.InvariantCulture) : "0";
        string city = (CityDropdown?.Value ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var body = TransmissionInfo.GatheringTransmissionInfo(AppConfigInfo.UserInfo.user_id ?? "", Answer(0), Answer(1), Answer(2), city);
        StartRoutine(HalvexClientNetBase.ConnectAndWait(NetUrls.SetGatheringInfoURL, body));
        // The reply is not read: the thanks go with the sending.
        ShowMsgCanvasScript.ShowErrorOrMsg("PIPThanks");
    }

    /// <summary>Back where it was opened, whose time it counted as its own.</summary>
    public void CancelBtnClick() => Close();

    public const int QuestionCount = 3;
    public const int AnswersPerQuestion = 3;

    /// <summary>The screen: the notice page with agree and cancel, the questions page with its questions, the city and send.</summary>
    public void Layout()
    {
        (_, var back, var title) = UiKit.Screen(Node, "CloseButton", "PIPTitleText");
        Buttons.Add(back);
        Texts.Add(title);
        // The region's cities: each region's service reads the answer's index against its own list.
        CitysNameAsset = AppContent.ReadText(AppConfigInfo.NowServices == ServicesType.English ? "Settings/Cities_EN.txt" : "Settings/Cities_CH.txt") ?? "";

        PIPTipPlane = UiKit.Holder("PIPTipPlane", Node);
        var notice = UiKit.Box("PIPTipPanel", PIPTipPlane, Palette.Surface, new Vector2(0.5f, 0.5f), new Vector2(0, -60), new Vector2(1200, 640));
        Texts.Add(UiKit.PlacedLabel("PIPTipText", notice, 30, TextAnchor.UpperLeft, new Vector2(0.5f, 1), new Vector2(0, -48 - 180), new Vector2(1104, 360)));
        AddButton("CancelButton", notice, "PIPCancelButtonText", primary: false, new Vector2(-280, 96));
        AddButton("AgreeButton", notice, "PIPAgreeButtonText", primary: true, new Vector2(280, 96));

        PIPQuestionsPlane = UiKit.Holder("PIPQuestionsPlane", Node);
        // The questions and the city over the send button.
        const float block = 200;
        var list = UiKit.VerticalList("QuestionRect", PIPQuestionsPlane, Placement.Inset(UiKit.Margin, UiKit.TopBarHeight + UiKit.Gap, UiKit.Margin, UiKit.Gap + 96 + UiKit.Gap),
            QuestionCount * block + 160, contentName: "QuestionContent");
        QuestionRect = list.Scroll;
        var content = list.Content;
        for (int q = 0; q < QuestionCount; q++)
        {
            var node = new Node("Question" + (q + 1), content);
            UiKit.Place(node, new Vector2(0.5f, 1), new Vector2(0, -q * block - block / 2), new Vector2(1824, block - 16));
            node.AddComponent<Image>().Color = Palette.Surface;
            Texts.Add(UiKit.PlacedLabel($"PIPQuestion{q + 1}Text", node, 30, TextAnchor.MiddleLeft, new Vector2(0, 1), new Vector2(24 + 880, -44), new Vector2(1760, 72)));
            var group = node.AddComponent<ToggleGroup>();
            group.AllowSwitchOff = true;
            for (int a = 0; a < AnswersPerQuestion; a++)
            {
                var toggle = UiKit.Toggle($"Question{q + 1}Answer{a + 1}", node, new Vector2(0, 0), new Vector2(24 + 48 + a * 600, 60), $"PIPQ{q + 1}A{a + 1}Text", 440);
                toggle.Group = group;
                Texts.Add(toggle.Node.Find($"PIPQ{q + 1}A{a + 1}Text")!.GetComponent<Text>()!);
            }
            questions.Add(node.AddComponent<QuestionScript>());
        }
        var cityRow = UiKit.Box("CityRow", content, Palette.Surface, new Vector2(0.5f, 1), new Vector2(0, -QuestionCount * block - 72), new Vector2(1824, 128));
        var city = UiKit.Row(new Vector2(0, 0.5f), new Vector2(UiKit.Gap, 0));
        Texts.Add(UiKit.PlacedLabel("PIPCityText", cityRow, 30, TextAnchor.MiddleLeft, city.Anchor, city.Next(600), new Vector2(600, UiKit.TouchTarget)));
        var dropdown = UiKit.Box("CityDropdown", cityRow, Palette.Raised, city.Anchor, city.Next(600), new Vector2(600, UiKit.TouchTarget));
        CityDropdown = dropdown.AddComponent<Dropdown>();
        CityDropdown.CaptionText = UiKit.Label("CityDropdownLabel", dropdown, 30, TextAnchor.MiddleCenter);
        CityDropdown.CaptionText.RaycastTarget = false;
        var done = UiKit.Button("QuestionDoneButton", PIPQuestionsPlane, "PIPDoneButtonText", primary: true, new Vector2(0.5f, 0), new Vector2(0, UiKit.Gap + 96 / 2), new Vector2(480, 96));
        Buttons.Add(done);
        Texts.Add(done.Caption);
        PIPQuestionsPlane.SetActive(false);
    }

    private void AddButton(string name, Node parent, string caption, bool primary, Vector2 position)
    {
        var b = UiKit.Button(name, parent, caption, primary, new Vector2(0.5f, 0), position, new Vector2(480, 96));
        Buttons.Add(b);
        Texts.Add(b.Caption);
    }
}
