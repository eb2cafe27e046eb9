using System.Numerics;
using Companion.Actions;
using Companion.Foundation;
using Companion.Platform.Media;
using Companion.Platform.Scene;
using Companion.Platform.Space;
using Companion.Platform.Ui;
using Color = Companion.Platform.Media.Color;

namespace Companion.Courses;

/// <summary>
/// The challenge's nodes: the model view at the left; at the right the run panel (slot grid and
/// controls), the condition panel with the pose preview, and the result panel with the ranking.
/// </summary>
public partial class ManualGameModleCanvasScript
{
    public const int Columns7 = 7;
    public const float ColumnSpacing = 176;
    public const int RankingRows = 5;

    private const float RightLeft = PosingBench.RightLeft;
    private const float RightWidth = PosingBench.RightWidth;
    private const float RightTop = PosingBench.Top;
    private const float RightHeight = 1080 - UiKit.TopBarHeight - 24 - UiKit.Margin;

    public void Layout()
    {
        var root = Node;
        (var bar, var back, var title) = UiKit.Screen(root, "ManualGameModleCanvasReturnBtn", "CPNameText");
        CPNameText = title;
        // The run's time against the level's limit, at the right of the bar, beside every panel.
        GameClockText = UiKit.PlacedLabel("GameClockText", bar, 30, TextAnchor.MiddleRight, new Vector2(1, 0.5f), new Vector2(-UiKit.Margin - 240, 0), new Vector2(480, UiKit.TouchTarget));
        var buttons = new List<Button> { back };
        var texts = new List<Text>();
        Button Make(string name, Node parent, bool primary, Vector2 anchor, Vector2 at, Vector2 size)
        {
            var b = UiKit.Button(name, parent, name + "Text", primary, anchor, at, size);
            buttons.Add(b);
            texts.Add(b.Caption);
            return b;
        }

        var model = PosingBench.ModelView(root, "GameRobotModelImage");
        RobotTexture = model.Texture;

        // The run panel: the slot grid and, under it, the controls.
        RTCRuningBtnPlane = Region("RTCRuningBtnPlane", root);
        Grid = PoseSlotGrid.Build(RTCRuningBtnPlane, "GameAcShowRect", Vector2.Zero, RightWidth, Columns7, ColumnSpacing, "GameStandPos", root, "GameTemplates", "GameActionRectPre");
        // A slot here is no control (the read button takes the poses), so the outline a lesson's slot has
        // as a button is a frame of its own: each slot, open or locked, shows its place before Start.
        var frame = UiKit.IconBox("SlotFrame", Grid.OneManualActionRectPre!, Icons.Frame(PoseSlotGrid.SlotSize, PoseSlotGrid.SlotSize, 16, 2),
            new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(PoseSlotGrid.SlotSize, PoseSlotGrid.SlotSize), Palette.Primary);
        frame.GetComponent<Image>()!.RaycastTarget = false;
        frame.SetAsFirstSibling();

        // The five controls in a row under the grid, the full width between them.
        const float controlWidth = (RightWidth - 4 * UiKit.Gap) / 5;
        var controlSize = new Vector2(controlWidth, UiKit.TouchTarget);
        var under = UiKit.Column(new Vector2(0, 1), new Vector2(RightWidth / 2, -PoseSlotGrid.Height - UiKit.Gap));
        var controls = UiKit.Row(new Vector2(0, 1), new Vector2(0, under.Next(UiKit.TouchTarget).Y));
        var first = controls.Next(controlWidth);
        var start = Make("StartButton", RTCRuningBtnPlane, true, controls.Anchor, first, controlSize);
        var read = Make("RTCReadRobotDataBtn", RTCRuningBtnPlane, true, controls.Anchor, controls.Next(controlWidth), controlSize);
        var play = Make("RTCExeManualEditor", RTCRuningBtnPlane, true, controls.Anchor, controls.Next(controlWidth), controlSize);
        Make("ToTipPlaneButton", RTCRuningBtnPlane, false, controls.Anchor, controls.Next(controlWidth), controlSize);
        var reset = Make("RTCReset", RTCRuningBtnPlane, false, controls.Anchor, controls.Next(controlWidth), controlSize);
        (StartBtnObj, SyncBtnObj, DoneAndPlayBtnObj, ResetBtn) = (start.Node, read.Node, play.Node, reset.Node);
        Guide = PosingGuide.Build(model.Node, RTCRuningBtnPlane, first, controlSize);
        // Under the controls once the last pose is taken: the run ends with its playback.
        RunEndTip = UiKit.PlacedLabel("GameRunEndTip", RTCRuningBtnPlane, 30, TextAnchor.MiddleCenter, under.Anchor, under.Next(96), new Vector2(RightWidth, 96));
        texts.Add(RunEndTip);
        RunEndTip.Node.SetActive(false);

        // The condition panel: the level's three conditions and the pose preview's controls.
        RTCTipPlane = Region("RTCTipPlane", root);
        RTCTipPlane.AddComponent<Image>().Color = Palette.Surface;
        UiKit.PlacedLabel("RTCTipPlaneTitle", RTCTipPlane, 40, TextAnchor.MiddleCenter, new Vector2(0.5f, 1), new Vector2(0, -60), new Vector2(RightWidth - 2 * (UiKit.Gap + UiKit.TouchTarget + UiKit.Gap), 72));
        texts.Add(RTCTipPlane.Find("RTCTipPlaneTitle")!.GetComponent<Text>()!);
        // The preview's own close, in the panel's corner: back to the run, as the return button does then.
        var close = UiKit.MarkButton("RTCTipPlaneCloseBtn", RTCTipPlane, Icons.Close, Vector2.One, new Vector2(-UiKit.Gap - UiKit.TouchTarget / 2, -60));
        RTCTipPlaneCloseBtn = close.Node;
        buttons.Add(close);
        ConditionTipList = new();
        // Each condition's node is named by the text key it shows.
        string[] conditions = ["ActionCompleted", "ErrorAction", "TimeCompleted"];
        const float line = 72;
        var lines = UiKit.Column(new Vector2(0.5f, 1), new Vector2(0, -160 + line / 2), UiKit.SmallGap);
        for (int k = 0; k < 3; k++)
            ConditionTipList.Add(UiKit.PlacedLabel(conditions[k], RTCTipPlane, 34, TextAnchor.MiddleLeft, lines.Anchor, lines.Next(line), new Vector2(RightWidth - 192, line)));
        // With the conditions, when the time they count started.
        texts.Add(UiKit.PlacedLabel("GameClockStartTip", RTCTipPlane, 30, TextAnchor.MiddleLeft, lines.Anchor, lines.Next(96, gap: 20), new Vector2(RightWidth - 192, 96), Palette.TextSecondary));
        RTCTipPlaneOkBtn = Make("RTCOKButton", RTCTipPlane, true, new Vector2(0.5f, 0), new Vector2(0, 92), new Vector2(360, UiKit.TouchTarget)).Node;
        var swap = UiKit.Button("ToSwapShowTypeBtn", RTCTipPlane, "RTCTipPlaneSwapShowTypeBtnText", primary: true, new Vector2(0.5f, 0), new Vector2(0, 92), new Vector2(360, UiKit.TouchTarget));
        buttons.Add(swap);
        SwapShowTipTypeBtn = swap.Node;
        RTCTipPlaneSwapShowTypeBtnText = swap.Caption;
        var last = Make("ToLastPosBtn", RTCTipPlane, false, new Vector2(0.5f, 0), new Vector2(-324, 92), new Vector2(240, UiKit.TouchTarget));
        var next = Make("ToNextPosBtn", RTCTipPlane, false, new Vector2(0.5f, 0), new Vector2(324, 92), new Vector2(240, UiKit.TouchTarget));
        RTCTipPlaneChangeRobotPosBtn = [last.Node, next.Node];
        RTCTipPlane.SetActive(false);

        // The result panel over the run panel: name, stars and conditions at the left, the ranking at the right.
        TotalPlane = Region("TotalPlane", root);
        TotalPlane.Rect.SizeDelta = new Vector2(RightWidth, 640); // over the grid; the controls under it stay for a further playback
        TotalPlane.AddComponent<Image>().Color = Palette.Surface;
        const float leftColumn = 520;
        CPNameText2 = UiKit.PlacedLabel("CPNameText2", TotalPlane, 40, TextAnchor.MiddleCenter, new Vector2(0, 1), new Vector2(24 + leftColumn / 2, -60), new Vector2(leftColumn, 72));
        var starsNode = new Node("ResultStars", TotalPlane);
        UiKit.Place(starsNode, new Vector2(0, 1), new Vector2(24 + leftColumn / 2, -160), new Vector2(leftColumn, 96));
        var stars = StarPlaces.Build(starsNode, "ResultStar", new Vector2(0.5f, 0.5f), Vector2.Zero, 80, 120);
        StarAnimator = starsNode.AddComponent<Animator>();
        StarAnimator.AddInteger("StarNum");
        // The stars' effect: the state shows as many stars as the parameter says.
        StarAnimator.StatePlayed += (animator, _) =>
        {
            int n = animator.GetInteger("StarNum");
            for (int s = 0; s < 3; s++) stars[s].SetActive(s < n);
        };
        DuigouTexture = ConditionLines.Tick();
        ChahaoTexture = ConditionLines.Cross();
        ConditionList = new();
        for (int k = 0; k < 3; k++)
            ConditionList.Add(ConditionLines.Build(TotalPlane, "ConditionLine" + k, "ConditionLineText" + k, new Vector2(0, 1), new Vector2(24 + 24, -250 - k * 72), leftColumn, 30));
        // The level again, or the next; the close mark in the corner leaves the level, as the return button does.
        var resultButton = new Vector2((leftColumn - UiKit.Gap) / 2, UiKit.TouchTarget);
        Make("TryLevelAgainButton", TotalPlane, false, new Vector2(0, 0), new Vector2(24 + resultButton.X / 2, 92), resultButton);
        Make("NextLevelButton", TotalPlane, true, new Vector2(0, 0), new Vector2(24 + leftColumn - resultButton.X / 2, 92), resultButton);
        buttons.Add(UiKit.MarkButton("TotalPlaneCloseBtn", TotalPlane, Icons.Close, Vector2.One, new Vector2(-UiKit.Gap - UiKit.TouchTarget / 2, -60)));
        float rankLeft = 24 + leftColumn + 48, rankWidth = RightWidth - rankLeft - 24;
        var rankTitle = UiKit.PlacedLabel("RankingTitleText", TotalPlane, 34, TextAnchor.MiddleCenter, new Vector2(0, 1), new Vector2(rankLeft + rankWidth / 2, -60),
            new Vector2(rankWidth - 2 * (UiKit.TouchTarget + UiKit.Gap), 72));
        texts.Add(rankTitle);
        // Over the time column, what its parts are: the times keep their own form, minutes, seconds, milliseconds and a mark.
        const float unitHeight = 28;
        texts.Add(UiKit.PlacedLabel("RankingTimeUnitText", TotalPlane, 20, TextAnchor.MiddleRight, new Vector2(0, 1),
            new Vector2(rankLeft + rankWidth - OneRankingRectScript.TimeRight - OneRankingRectScript.TimeWidth / 2, -100 - unitHeight / 2), new Vector2(OneRankingRectScript.TimeWidth, unitHeight), Palette.TextSecondary));
        var rows = new Node("RankingRows", TotalPlane);
        UiKit.Place(rows, new Vector2(0, 1), new Vector2(rankLeft + rankWidth / 2, -100 - unitHeight), new Vector2(rankWidth, 0), pivot: new Vector2(0.5f, 1));
        OnLineRankingList = new();
        for (int r = 0; r < RankingRows; r++)
        {
            var row = OneRankingRectScript.Build("RankingRow" + r, rows, new Vector2(0, -36 - r * 80), rankWidth);
            row.SetIndex((r + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
            row.Node.SetActive(false);
            OnLineRankingList.Add(row);
        }
        SelfReaking = OneRankingRectScript.Build("SelfRankingRow", rows, new Vector2(0, -36 - RankingRows * 80 - 16), rankWidth);
        SelfReaking.Node.GetComponent<Image>()!.Color = Palette.Primary;
        foreach (var text in SelfReaking.Node.GetComponentsInChildren<Text>(includeInactive: true)) text.Color = Palette.TextOnFill;
        TotalPlane.SetActive(false);

        // The hint that points down at the button to press next; it goes with the run panel whose buttons it points at.
        BtnTipAnimPlane = new Node("BtnTipAnimPlane", RTCRuningBtnPlane);
        UiKit.Place(BtnTipAnimPlane, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var arrow = UiKit.IconBox("BtnTipArrow", BtnTipAnimPlane, Icons.ChevronDown, new Vector2(0.5f, 0.5f), new Vector2(0, 44 + 16), new Vector2(32, 32), Palette.Accent);
        arrow.GetComponent<Image>()!.RaycastTarget = false;
        BtnTipAnimPlane.SetActive(false);

        Buttons = buttons;
        Texts = texts;
    }

    private static Node Region(string name, Node root)
    {
        var node = new Node(name, root);
        UiKit.Place(node, new Vector2(0, 1), new Vector2(RightLeft, RightTop), new Vector2(RightWidth, RightHeight), pivot: new Vector2(0, 1));
        return node;
    }
}
