/*
 * Builds the downloads screen's node tree in code and fills the fields the rest of the class works
 * through: pages, scroll views, tab and sort images, tips and the item template. MakeLayout runs
 * Layout, which collects the screen's buttons and labels in Buttons and Texts as it goes. Clicks
 * on the collected buttons go to MBtnClick, which picks its handler by node name, so a name
 * changed here must change there too.
 */
using System.Numerics;
using Companion.Foundation;
using Companion.Platform.Media;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Actions;

// The downloads screen's nodes, as the scene file would hold them.
public partial class DownloadActionFileCanvasScript
{
    /// <summary>
    /// The order matters: Buttons and Texts are assigned before anything is appended, pages exist
    /// before their sort buttons, and the robot scroll view before the width markers placed in it.
    /// </summary>
    public void Layout()
    {
        var root = Node;
        (var bar, var back, var title) = UiKit.Screen(root, "DownLoadActionCanvasReturnBtn", "DownLoadActionCanvasTitleText");
        Buttons = [back];
        Texts = [title];
        DownloadingTip = DownloadingNote.Build(bar);

        var row = new Node("DownloadTabs", root);
        UiKit.Place(row, new Vector2(0.5f, 1), new Vector2(0, -UiKit.TopBarHeight - 8 - UiKit.TouchTarget / 2), new Vector2(1200, UiKit.TouchTarget));
        var tabs = new List<Image>();
        var captions = new List<Text>();
        // OpenTab pairs these by index with its pages array, so the order must stay robot, manual,
        // visual. Centres 400 apart and widths of 360 leave gaps of 40.
        foreach (var (name, x) in new[] { ("RobotActionButton", -400f), ("ManualActionBtn", 0f), ("VisualActionBtn", 400f) })
        {
            var tab = UiKit.Button(name, row, name + "Text", primary: false, new Vector2(0.5f, 0.5f), new Vector2(x, 0), new Vector2(360, UiKit.TouchTarget));
            AddButton(tab);
            tabs.Add(tab.Node.GetComponent<Image>()!);
            captions.Add(tab.Caption);
        }
        // OpenTab checks its index against _tabImages alone, so both arrays must keep the same
        // length.
        _tabImages = [.. tabs];
        _tabCaptions = [.. captions];

        (RobotActionPlane, RobotActionVideoRect) = Page("RobotActionPlane", root, sorts: false);
        (ManualActionPlane, ManualActionVideoRect) = Page("ManualActionPlane", root, sorts: true);
        (VisualActionPlane, VisualActionVideoRect) = Page("VisualActionPlane", root, sorts: true);
        // The double l matches the case label in MBtnClick; a different spelling on one side would
        // send the click to the default branch, which logs it instead of sorting.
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
        // The holder stays inactive so the template itself is not shown; FillList clones the
        // template into a page's list and activates each clone.
        templates.SetActive(false);
        ActionFileVideoPre = OneActionFileVideoRectScript.BuildTemplate(templates);

        var (robotDim, robotTip) = UiKit.Panel("RobotActionTipPlane", root, new Vector2(960, 720));
        RobotActionTipPlane = robotDim;
        Texts.Add(UiKit.PlacedLabel("RobotActionTipText", robotTip, 30, TextAnchor.MiddleCenter, new Vector2(0.5f, 1), new Vector2(0, -UiKit.Margin - UiKit.TouchTarget / 2), new Vector2(864, UiKit.TouchTarget)));
        // The screen owns this texture: the tip shows it, SaveQRBtnClick encodes it to JPEG, and
        // OnDestroyed destroys it.
        QRTexture = ServiceAccountQr.Create();
        var qr = new Node("QRImage", robotTip);
        UiKit.Place(qr, new Vector2(0.5f, 0.5f), new Vector2(0, 24), new Vector2(360, 360));
        var qrImage = qr.AddComponent<RawImage>();
        qrImage.Texture = QRTexture;
        qrImage.Color = Color.White;
        AddButton(UiKit.Button("RobotTipPlaneCloseBtn", robotTip, "RobotTipPlaneCloseBtnText", primary: false, new Vector2(0.5f, 0), new Vector2(-200, UiKit.Margin + UiKit.TouchTarget / 2), new Vector2(320, UiKit.TouchTarget)));
        AddButton(UiKit.Button("SaveQRButton", robotTip, "SaveQRButtonText", primary: true, new Vector2(0.5f, 0), new Vector2(200, UiKit.Margin + UiKit.TouchTarget / 2), new Vector2(320, UiKit.TouchTarget)));

        var (doneDim, doneTip) = UiKit.Panel("DownloadDoneTipPlane", root, new Vector2(960, 480));
        DownloadDoneTipPlane = doneDim;
        Texts.Add(UiKit.PlacedLabel("DownloadDoneTipText", doneTip, 30, TextAnchor.MiddleCenter, new Vector2(0.5f, 1), new Vector2(0, -UiKit.Margin - 60), new Vector2(864, 120)));
        DownloadDoneTipToggle = UiKit.Toggle("DownloadDoneTipToggle", doneTip, new Vector2(0, 0.5f), new Vector2(UiKit.Margin + 48, -24), "DownloadDoneTipToggleText", 600);
        Texts.Add(DownloadDoneTipToggle.Node.GetComponentInChildren<Text>(includeInactive: true)!);
        AddButton(UiKit.Button("CloseDownloadTipButton", doneTip, "CloseDownloadTipButtonText", primary: false, new Vector2(0.5f, 0), new Vector2(-234, UiKit.Margin + UiKit.TouchTarget / 2), new Vector2(420, UiKit.TouchTarget)));
        AddButton(UiKit.Button("ToActionCanvasButton", doneTip, "ToActionCanvasButtonText", primary: true, new Vector2(0.5f, 0), new Vector2(234, UiKit.Margin + UiKit.TouchTarget / 2), new Vector2(420, UiKit.TouchTarget)));
        // Both tips start hidden: a download tap on a robot item opens the first, and
        // DownloadDoneTip.Show is handed the second after an action file is saved.
        RobotActionTipPlane.SetActive(false);
        DownloadDoneTipPlane.SetActive(false);
    }

    /// <summary>
    /// WireButtons connects what is in Buttons, so a button created without this call would not
    /// reach MBtnClick.
    /// </summary>
    private void AddButton(KitButton button)
    {
        Buttons.Add(button);
        Texts.Add(button.Caption);
    }

    /// <summary>A tab page under the tab row with its scroll view (below the sort row where it has one).</summary>
    private static (Node Page, ScrollRect Scroll) Page(string name, Node root, bool sorts)
    {
        var page = UiKit.Holder(name, root, Placement.Inset(UiKit.Margin, UiKit.TopBarHeight + 120, UiKit.Margin, UiKit.Margin));
        // Sorted pages push the list down by one button row and a gap; the robot page has no sort
        // row, so its offset is 0.
        float below = sorts ? UiKit.TouchTarget + UiKit.Gap : 0;
        var list = UiKit.VerticalList(name.Replace("Plane", "VideoRect"), page, Placement.Inset(0, below, 0, 0), ShowRectMinHeight);
        page.SetActive(false);
        return (page, list.Scroll);
    }

    /// <summary>A sort button with its highlight bar beneath it: white while that sort is active.</summary>
    private Image SortButton(Node page, string name, float x)
    {
        var button = UiKit.Button(name, page, name + "Text", primary: false, new Vector2(0.5f, 1), new Vector2(x, -UiKit.TouchTarget / 2), new Vector2(280, UiKit.TouchTarget));
        AddButton(button);
        // Starts clear, so neither sort looks active until Highlight turns one bar white and its
        // partner clear; OpenTab lights the time sort first.
        var bar = UiKit.Box(name + "Img", button.Node, Color.Clear, new Vector2(0.5f, 0), new Vector2(0, 4), new Vector2(200, 6));
        var image = bar.GetComponent<Image>()!;
        image.RaycastTarget = false;
        return image;
    }
}
