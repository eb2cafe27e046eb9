using System.Numerics;
using Companion.Foundation;
using Companion.Platform.Media;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Actions;

// The downloads screen's nodes, as the scene file would hold them.
public partial class DownloadActionFileCanvasScript
{
    public const int SortingOrder = 110;

    public void Layout()
    {
        var root = Node;
        (mCanvas, var bar, var back, var title) = UiKit.Screen(root, SortingOrder, "DownLoadActionCanvasReturnBtn", "DownLoadActionCanvasTitleText");
        Buttons = [back];
        Texts = [title];
        DownloadingTip = DownloadingNote.Build(bar);

        var row = new Node("DownloadTabs", root);
        UiKit.Place(row, new Vector2(0.5f, 1), new Vector2(0, -UiKit.TopBarHeight - 52), new Vector2(1200, 88));
        var tabs = new List<Image>();
        var captions = new List<Text>();
        foreach (var (name, x) in new[] { ("RobotActionButton", -400f), ("ManualActionBtn", 0f), ("VisualActionBtn", 400f) })
        {
            var tab = UiKit.Button(name, row, name + "Text", primary: false, new Vector2(0.5f, 0.5f), new Vector2(x, 0), new Vector2(360, 88));
            AddButton(tab);
            tabs.Add(tab.Node.GetComponent<Image>()!);
            captions.Add(tab.Caption);
        }
        _tabImages = [.. tabs];
        _tabCaptions = [.. captions];

        (RobotActionPlane, RobotActionVideoRect) = Page("RobotActionPlane", root, sorts: false);
        (ManualActionPlane, ManualActionVideoRect) = Page("ManualActionPlane", root, sorts: true);
        (VisualActionPlane, VisualActionVideoRect) = Page("VisualActionPlane", root, sorts: true);
        ManualTimeSortBtnImg = SortButton(ManualActionPlane, "ManuallTimeSortBtn", -160);
        ManualHotSortBtnImg = SortButton(ManualActionPlane, "ManualHotDownloadSortBtn", 160);
        VisualTimeSortBtnImg = SortButton(VisualActionPlane, "VisualTimeSortBtn", -160);
        VisualHotSortBtnImg = SortButton(VisualActionPlane, "VisualHotDownloadSortBtn", 160);

        // One pair of width markers serves all three grids: the pages have the same width.
        var left = new Node("RectLeftSide", RobotActionVideoRect!.Node);
        UiKit.Place(left, new Vector2(0, 1), Vector2.Zero, Vector2.One);
        var right = new Node("RectRightSide", RobotActionVideoRect.Node);
        UiKit.Place(right, new Vector2(1, 1), Vector2.Zero, Vector2.One);
        RectLeftSide = left.Rect;
        RectRightSide = right.Rect;

        var templates = new Node("DownloadTemplates", root);
        templates.SetActive(false);
        ActionFileVideoPre = OneActionFileVideoRectScript.BuildTemplate(templates);

        var (robotDim, robotTip) = UiKit.Panel("RobotActionTipPlane", root, new Vector2(960, 720));
        RobotActionTipPlane = robotDim;
        Texts.Add(UiKit.PlacedLabel("RobotActionTipText", robotTip, 30, TextAnchor.MiddleCenter, new Vector2(0.5f, 1), new Vector2(0, -UiKit.Margin - 44), new Vector2(864, 88)));
        QRTexture = ServiceAccountQr.Create();
        var qr = new Node("QRImage", robotTip);
        UiKit.Place(qr, new Vector2(0.5f, 0.5f), new Vector2(0, 24), new Vector2(360, 360));
        var qrImage = qr.AddComponent<RawImage>();
        qrImage.Texture = QRTexture;
        qrImage.Color = Color.White;
        AddButton(UiKit.Button("RobotTipPlaneCloseBtn", robotTip, "RobotTipPlaneCloseBtnText", primary: false, new Vector2(0.5f, 0), new Vector2(-200, UiKit.Margin + 44), new Vector2(320, 88)));
        AddButton(UiKit.Button("SaveQRButton", robotTip, "SaveQRButtonText", primary: true, new Vector2(0.5f, 0), new Vector2(200, UiKit.Margin + 44), new Vector2(320, 88)));

        var (doneDim, doneTip) = UiKit.Panel("DownloadDoneTipPlane", root, new Vector2(960, 480));
        DownloadDoneTipPlane = doneDim;
        Texts.Add(UiKit.PlacedLabel("DownloadDoneTipText", doneTip, 30, TextAnchor.MiddleCenter, new Vector2(0.5f, 1), new Vector2(0, -UiKit.Margin - 60), new Vector2(864, 120)));
        DownloadDoneTipToggle = UiKit.Toggle("DownloadDoneTipToggle", doneTip, new Vector2(0, 0.5f), new Vector2(UiKit.Margin + 48, -24), "DownloadDoneTipToggleText", 600);
        Texts.Add(DownloadDoneTipToggle.Node.GetComponentInChildren<Text>(includeInactive: true)!);
        AddButton(UiKit.Button("CloseDownloadTipButton", doneTip, "CloseDownloadTipButtonText", primary: false, new Vector2(0.5f, 0), new Vector2(-234, UiKit.Margin + 44), new Vector2(420, 88)));
        AddButton(UiKit.Button("ToActionCanvasButton", doneTip, "ToActionCanvasButtonText", primary: true, new Vector2(0.5f, 0), new Vector2(234, UiKit.Margin + 44), new Vector2(420, 88)));
        RobotActionTipPlane.SetActive(false);
        DownloadDoneTipPlane.SetActive(false);
    }

    private void AddButton(KitButton button)
    {
        Buttons.Add(button);
        Texts.Add(button.Caption);
    }

    /// <summary>A tab page under the tab row with its scroll view (below the sort row where it has one).</summary>
    private static (Node Page, ScrollRect Scroll) Page(string name, Node root, bool sorts)
    {
        float top = UiKit.TopBarHeight + 120;
        var page = new Node(name, root);
        page.Rect.AnchorMin = Vector2.Zero;
        page.Rect.AnchorMax = Vector2.One;
        page.Rect.Pivot = new Vector2(0.5f, 1);
        page.Rect.AnchoredPosition = new Vector2(0, -top);
        page.Rect.SizeDelta = new Vector2(-2 * UiKit.Margin, -top - UiKit.Margin);
        float below = sorts ? 112 : 0;
        var scroll = new Node(name.Replace("Plane", "VideoRect"), page);
        scroll.Rect.AnchorMin = Vector2.Zero;
        scroll.Rect.AnchorMax = Vector2.One;
        scroll.Rect.Pivot = new Vector2(0.5f, 1);
        scroll.Rect.AnchoredPosition = new Vector2(0, -below);
        scroll.Rect.SizeDelta = new Vector2(0, -below);
        scroll.AddComponent<RectMask>();
        var content = new Node("Content", scroll);
        content.Rect.AnchorMin = new Vector2(0, 1);
        content.Rect.AnchorMax = new Vector2(1, 1);
        content.Rect.Pivot = new Vector2(0, 1);
        content.Rect.AnchoredPosition = Vector2.Zero;
        content.Rect.SizeDelta = new Vector2(0, ShowRectMinHeight);
        var rect = scroll.AddComponent<ScrollRect>();
        rect.Horizontal = false;
        rect.Content = content.Rect;
        page.SetActive(false);
        return (page, rect);
    }

    /// <summary>A sort button with its highlight bar beneath it: white while that sort is active.</summary>
    private Image SortButton(Node page, string name, float x)
    {
        var button = UiKit.Button(name, page, name + "Text", primary: false, new Vector2(0.5f, 1), new Vector2(x, -44), new Vector2(280, 88));
        AddButton(button);
        var bar = UiKit.Box(name + "Img", button.Node, Color.Clear, new Vector2(0.5f, 0), new Vector2(0, 4), new Vector2(200, 6));
        var image = bar.GetComponent<Image>()!;
        image.RaycastTarget = false;
        return image;
    }
}
