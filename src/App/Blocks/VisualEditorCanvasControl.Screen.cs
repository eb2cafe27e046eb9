using System.Numerics;
using Companion.Foundation;
using Companion.Platform.Media;
using Companion.Platform.Scene;
using Companion.Platform.Ui;
using Companion.Robot;

namespace Companion.Blocks;

/// <summary>
/// The editor's controls around the workspace: the top bar (return, load, save), the side bar with
/// its four palette tabs and panels, the bottom row (music, record, run, progress) and the pop-ups.
/// </summary>
public partial class VisualEditorCanvasControl
{
    public const float SideBarWidth = 480;
    public const float TabHeight = 88;
    public static readonly string[] TabNames = { "AddButton", "MotionButton", "ActionButton", "CommandButton" };

    private void LayoutScreen(Node root, BlockManager manager)
    {
        var (bar, back) = UiKit.TopBar(root, "VisualEditorCanvasButton");
        Buttons.Add(back);
        Texts.Add(UiKit.Label("VisualEditorTitleText", bar, 48, TextAnchor.MiddleCenter));
        BarButton("SaveDataBtn", bar, -UiKit.Margin - 100);
        BarButton("LoadDatabtn", bar, -UiKit.Margin - 200 - 24 - 100);

        var side = new Node("SideBar", root);
        side.Rect.AnchorMin = Vector2.Zero;
        side.Rect.AnchorMax = new Vector2(0, 1);
        side.Rect.Pivot = new Vector2(0, 1);
        side.Rect.AnchoredPosition = new Vector2(0, -UiKit.TopBarHeight);
        side.Rect.SizeDelta = new Vector2(SideBarWidth, -UiKit.TopBarHeight);
        side.AddComponent<Image>().Color = Palette.Surface;
        CeBianLanBoxCollider2D = side.Rect;
        ShowAnimObjs.Add(side);

        float tabWidth = (SideBarWidth - 16 - 3 * 8) / 4;
        for (int i = 0; i < TabNames.Length; i++)
        {
            var tab = UiKit.Button(TabNames[i], side, TabNames[i] + "Text", primary: false, new Vector2(0, 1), new Vector2(8 + tabWidth / 2 + i * (tabWidth + 8), -8 - TabHeight / 2), new Vector2(tabWidth, TabHeight));
            Buttons.Add(tab);
            // Four tabs share the side bar: their captions take the caption size to keep clear of the edges.
            tab.Caption.FontSize = 24;
            Texts.Add(tab.Caption);
            var light = UiKit.Box(TabNames[i] + "Light", tab.Node, Palette.Primary, new Vector2(0.5f, 0), new Vector2(0, 4), new Vector2(tabWidth, 8));
            light.GetComponent<Image>()!.RaycastTarget = false;
            var lit = tab.Node.AddComponent<BtnLongLight>();
            lit.IsUseAlpha = true;
            lit.mImage = light.GetComponent<Image>();
            lit.mColor = Palette.Primary;
            if (i == 0) AddPalneBtn = lit;
        }

        var area = new Node("PaletteArea", side);
        area.Rect.AnchorMin = Vector2.Zero;
        area.Rect.AnchorMax = Vector2.One;
        area.Rect.Pivot = new Vector2(0.5f, 1);
        area.Rect.AnchoredPosition = new Vector2(0, -(TabHeight + 16));
        area.Rect.SizeDelta = new Vector2(0, -(TabHeight + 16));

        // Entries pressed in a palette are drawn here, above the side bar and the workspace.
        var dragLayer = UiKit.Holder("PaletteDragLayer", root);
        CommandPreTempParentTran = dragLayer;
        SpecialBlockCreatBtnTempParent = dragLayer;

        AddBtnPlane = Plane("AddBtnPlane", area);
        var action = ActionPrototype<TempActionUI>(AddBtnPlane);
        action.Name = "TempActionBlock";
        Top(action, new Vector2(0, -24 - ActionBlockUI.MainHeight * 0.25f), 0.5f);
        var loop = LoopPrototype<TempLoopUI>(AddBtnPlane);
        loop.Name = "TempLoopBlock";
        Top(loop, new Vector2(0, -24 - ActionBlockUI.MainHeight * 0.5f - 48 - LoopBlockUI.minHeight * 0.21f), 0.42f);

        MotionBtnPlane = Plane("MotionBtnPlane", area);
        MotionRect = List("MotionRect", MotionBtnPlane, 0);
        var motionContent = MotionRect.Content!.Node;
        int joints = 22;
        for (int j = 0; j < joints; j++)
        {
            var node = JointPrototype<TempActionChildUI>(motionContent);
            node.Name = "TempJoint" + j;
            var view = node.GetComponent<TempActionChildUI>()!;
            view.CurrentJoint = (RobotJointName)j;
            view.TempParent = dragLayer;
            view.SetNormalText();
            node.Rect.SizeDelta = TempActionChildUI.PaletteSize;
            // In the palette the entry shows its joint's name only; its block takes the angle.
            view.ChangeValueBtn?.Node.SetActive(false);
            UiKit.Place(view.JointNameText!.Node, new Vector2(0, 0.5f), new Vector2(16 + 99, 0), new Vector2(198, 60));
            Top(node, new Vector2((j % 2 == 0 ? -1 : 1) * (TempActionChildUI.PaletteSize.X / 2 + 4), -(j / 2 * 80 + 48)), 1);
        }
        MotionRect.Content.SizeDelta = new Vector2(0, (joints + 1) / 2 * 80 + 16);

        ActionBtnPlane = Plane("ActionBtnPlane", area);
        LayoutStarCounter(ActionBtnPlane);
        for (int i = 0; i < manager.OtherSpecilActioTextAsset.Count; i++)
        {
            var node = SpecialEntry(ActionBtnPlane, "FixedSpecial" + i);
            Top(node, new Vector2(0, -StarHeaderHeight - 8 - 40 - i * 96), 1);
            OtherTempSpecialList.Add(node.GetComponent<TempSpecialUI>()!);
        }
        float listTop = StarHeaderHeight + 8 + manager.OtherSpecilActioTextAsset.Count * 96 + 8;
        OffActionsScrollRect = List("OffActionsScrollRect", ActionBtnPlane, listTop);
        var templates = new Node("SpecialTemplates", ActionBtnPlane);
        templates.SetActive(false);
        CreatSpecialBlockRectPro = SpecialEntry(templates, "SpecialEntry");
        CreatSpecialBlockRectPro.Rect.AnchorMin = CreatSpecialBlockRectPro.Rect.AnchorMax = new Vector2(0.5f, 1);

        CommandRectAndPlane = List("CommandRectAndPlane", area, 0);
        var commandView = CommandRectAndPlane.Node;
        // The grid places its cells from the content's top-left corner.
        CommandRectAndPlane.Content!.Pivot = new Vector2(0, 1);
        LeftSide = Marker("CommandLeftSide", commandView, 0);
        RightSide = Marker("CommandRightSide", commandView, 1);
        var commandTemplates = new Node("CommandTemplates", commandView);
        commandTemplates.SetActive(false);
        CommandPre = CommandPrototype<TempCommandUI>(commandTemplates);
        CommandPre.Name = "TempCommandBlock";
        CommandPre.Rect.SizeDelta = new Vector2(200, 100);
        CommandPre.Rect.AnchorMin = CommandPre.Rect.AnchorMax = new Vector2(0, 1);
        var commandCaption = CommandPre.Find("CommandViewNameText")!;
        UiKit.Place(commandCaption, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(184, 100));
        commandCaption.GetComponent<Text>()!.Alignment = TextAnchor.MiddleCenter;
        commandCaption.GetComponent<Text>()!.FontSize = 24;

        LayoutBottomRow(root);
        LayoutPopUps(root);
        mAudioSource = root.AddComponent<AudioSource>();
    }

    /// <summary>The star counter's row and the line under it: as high as leaves the whole list of entries in view.</summary>
    private const float StarHeaderHeight = 128;

    /// <summary>
    /// The action palette's head: "Your stars", a star and the count on one row about the star (the
    /// caption ends and the count begins beside it in any language), and under them what stars buy
    /// and where they are earned.
    /// </summary>
    private void LayoutStarCounter(Node plane)
    {
        const float row = -8 - 24;
        const float star = 40;
        const float starX = SideBarWidth / 2 + 20;
        Texts.Add(UiKit.PlacedLabel("CurrentStarNumTitleText", plane, 24, TextAnchor.MiddleRight, new Vector2(0, 1), new Vector2((24 + starX - star / 2 - 8) / 2, row), new Vector2(starX - star / 2 - 8 - 24, 48), Palette.TextSecondary));
        UiKit.IconBox("StarCounterIcon", plane, Icons.Star, new Vector2(0, 1), new Vector2(starX, row), new Vector2(star, star), Palette.Warning).GetComponent<Image>()!.RaycastTarget = false;
        float countLeft = starX + star / 2 + 8;
        CurrentStarNumText = UiKit.PlacedLabel("CurrentStarNumText", plane, 36, TextAnchor.MiddleLeft, new Vector2(0, 1), new Vector2((countLeft + SideBarWidth - 24) / 2, row), new Vector2(SideBarWidth - 24 - countLeft, 48), Palette.Warning);
        Texts.Add(UiKit.PlacedLabel("StarPaletteTipText", plane, 24, TextAnchor.UpperLeft, new Vector2(0.5f, 1), new Vector2(0, -56 - 32), new Vector2(SideBarWidth - 48, 64), Palette.TextSecondary));
    }

    private void LayoutBottomRow(Node root)
    {
        var row = UiKit.Holder("BottomRow", root);
        row.AddComponent<Image>().Color = Color.Clear;
        row.GetComponent<Image>()!.RaycastTarget = false;
        ShowAnimObjs.Add(row);
        float y = UiKit.Margin + 44;
        var music = UiKit.Button("ToGetBGMBtn", row, "ToGetBGMBtnText", primary: false, Vector2.Zero, new Vector2(SideBarWidth + UiKit.Margin + 100, y), new Vector2(200, 88));
        Buttons.Add(music);
        Texts.Add(music.Caption);
        ShowBgmPlane = UiKit.Box("ShowBgmPlane", row, Palette.Raised, Vector2.Zero, new Vector2(SideBarWidth + UiKit.Margin + 200 + 24 + 200, y), new Vector2(400, 88));
        BgmNameText = UiKit.PlacedLabel("BgmNameText", ShowBgmPlane, 24, TextAnchor.MiddleLeft, new Vector2(0, 0.5f), new Vector2(16 + 144, 0), new Vector2(288, 88));
        var delete = UiKit.IconButton("DeleteBgmButton", ShowBgmPlane, Icons.Close, primary: false, new Vector2(1, 0.5f), new Vector2(-44, 0), new Vector2(88, 88));
        Buttons.Add(delete);
        ShowBgmPlane.SetActive(false);

        float trash = UiKit.Margin + 220 + 24;
        const float recordWidth = 280;
        var record = UiKit.Button("ToRecordingButton", row, "ToRecordingButtonText", primary: false, new Vector2(1, 0), new Vector2(-trash - recordWidth / 2, y), new Vector2(recordWidth, 88));
        Buttons.Add(record);
        Texts.Add(record.Caption);
        float runX = -trash - recordWidth - 24 - 120;
        var run = UiKit.Button("ExeVisualEditorBtn", row, "ExeVisualEditorBtnText", primary: true, new Vector2(1, 0), new Vector2(runX, y), new Vector2(240, 88));
        Buttons.Add(run);
        Texts.Add(run.Caption);
        ProgressSlider = UiKit.Slider("ProgressSlider", row, new Vector2(1, 0), new Vector2(runX, y + 44 + 24 + 44), new Vector2(240, 88), 0, 1, handle: false);
        ProgressSlider.WholeNumbers = false;
        ProgressSlider.Interactable = false;
        PlayingTipObj = UiKit.Box("PlayingTipObj", row, Palette.Raised, new Vector2(1, 0), new Vector2(runX, y + 2 * (44 + 24 + 44)), new Vector2(240, 72));
        Texts.Add(UiKit.Label("PlayingTipText", PlayingTipObj, 24, TextAnchor.MiddleCenter, Palette.Accent));
        PlayingTipObj.SetActive(false);
    }

    private void LayoutPopUps(Node root)
    {
        LoadTipPlane = UiKit.Box("LoadTipPlane", root, Palette.Raised, new Vector2(0.5f, 1), new Vector2(SideBarWidth / 2, -UiKit.TopBarHeight - 24 - 56), new Vector2(760, 112));
        Texts.Add(UiKit.PlacedLabel("LoadTipText", LoadTipPlane, 30, TextAnchor.MiddleLeft, new Vector2(0, 0.5f), new Vector2(24 + 200, 0), new Vector2(400, 88)));
        var runLoaded = UiKit.Button("LoadTipPlaneExeButton", LoadTipPlane, "LoadTipPlaneExeButtonText", primary: true, new Vector2(1, 0.5f), new Vector2(-12 - 88 - 16 - 100, 0), new Vector2(200, 88));
        Buttons.Add(runLoaded);
        Texts.Add(runLoaded.Caption);
        var closeTip = UiKit.IconButton("LoadTipPlaneCloseButton", LoadTipPlane, Icons.Close, primary: false, new Vector2(1, 0.5f), new Vector2(-12 - 44, 0), new Vector2(88, 88));
        Buttons.Add(closeTip);
        LoadTipPlane.SetActive(false);

        var (spendDim, spend) = UiKit.Panel("UseUpStarTipPlane", root, new Vector2(900, 480));
        UseUpStarTipPlane = spendDim;
        UpLockActionTipText = UiKit.PlacedLabel("UpLockActionTipText", spend, 30, TextAnchor.MiddleCenter, new Vector2(0.5f, 1), new Vector2(0, -48 - 100), new Vector2(804, 200));
        PopUpButtons(spend, "UseUpStarPlaneCloseBtn", "UseUpStarPlaneConfirmButton");
        spendDim.SetActive(false);

        var (noneDim, none) = UiKit.Panel("NoStarLockTipPlane", root, new Vector2(900, 480));
        NoStarLockTipPlane = noneDim;
        Texts.Add(UiKit.PlacedLabel("NoStarLockTipText", none, 30, TextAnchor.MiddleCenter, new Vector2(0.5f, 1), new Vector2(0, -48 - 100), new Vector2(804, 200)));
        PopUpButtons(none, "NoStarLockTipPlaneCloseBtn", "ToProgrammingCanvasBtn");
        noneDim.SetActive(false);
    }

    private void PopUpButtons(Node panel, string cancel, string confirm)
    {
        var no = UiKit.Button(cancel, panel, cancel + "Text", primary: false, new Vector2(0.5f, 0), new Vector2(-24 - 160, 48 + 44), new Vector2(320, 88));
        var yes = UiKit.Button(confirm, panel, confirm + "Text", primary: true, new Vector2(0.5f, 0), new Vector2(24 + 160, 48 + 44), new Vector2(320, 88));
        foreach (var b in new[] { no, yes })
        {
            Buttons.Add(b);
            Texts.Add(b.Caption);
        }
    }

    private void BarButton(string name, Node bar, float x)
    {
        var button = UiKit.Button(name, bar, name + "Text", primary: false, new Vector2(1, 0.5f), new Vector2(x, 0), new Vector2(200, 88));
        Buttons.Add(button);
        Texts.Add(button.Caption);
    }

    private static Node SpecialEntry(Node parent, string name)
    {
        var node = SpecialPrototype<TempSpecialUI>(parent);
        node.Name = name;
        node.Rect.SizeDelta = TempSpecialUI.PaletteSize;
        var view = node.GetComponent<TempSpecialUI>()!;
        UiKit.Place(view.NamePlane!.Node, new Vector2(0, 0.5f), new Vector2(16 + 84, 0), new Vector2(168, 80));
        view.NamePlane.FontSize = 24;
        // The price stands in the side bar's room right of the entry: a star and its count, "X1".
        const float mark = 32;
        var price = new Node("UseUpStarIcon", node);
        UiKit.Place(price, new Vector2(1, 0.5f), new Vector2(8 + 46, 0), new Vector2(92, 44));
        UiKit.IconBox("UseUpStarMark", price, Icons.Star, new Vector2(0, 0.5f), new Vector2(mark / 2, 0), new Vector2(mark, mark), Palette.Warning).GetComponent<Image>()!.RaycastTarget = false;
        view.UseUpStarIcon = price;
        view.UseUpStarText = UiKit.PlacedLabel("UseUpStarText", price, 30, TextAnchor.MiddleLeft, new Vector2(0, 0.5f), new Vector2((mark + 4 + 92) / 2, 0), new Vector2(92 - mark - 4, 44), Palette.Warning);
        // Locked: the entry dimmed, and a lock in the room left of it.
        var locked = UiKit.Box("LockIcon", node, Palette.Dim, new Vector2(0.5f, 0.5f), Vector2.Zero, TempSpecialUI.PaletteSize);
        locked.GetComponent<Image>()!.RaycastTarget = false;
        locked.SetAsFirstSibling();
        UiKit.IconBox("LockMark", locked, Icons.Lock, new Vector2(0, 0.5f), new Vector2(-8 - mark / 2, 0), new Vector2(mark, mark), Palette.TextSecondary).GetComponent<Image>()!.RaycastTarget = false;
        view.LockIcon = locked;
        view.UnLock();
        return node;
    }

    private static Node Plane(string name, Node parent)
    {
        var plane = UiKit.Holder(name, parent);
        plane.SetActive(false);
        return plane;
    }

    private static void Top(Node node, Vector2 position, float scale)
    {
        node.Rect.AnchorMin = node.Rect.AnchorMax = new Vector2(0.5f, 1);
        node.Rect.AnchoredPosition = position;
        node.LocalScale = new Vector3(scale);
    }

    private static RectTransform Marker(string name, Node parent, float x)
    {
        var marker = new Node(name, parent);
        UiKit.Place(marker, new Vector2(x, 1), Vector2.Zero, Vector2.Zero);
        return marker.Rect;
    }

    /// <summary>A vertical scroll list filling its parent below <paramref name="top"/>.</summary>
    private static ScrollRect List(string name, Node parent, float top)
    {
        var view = new Node(name, parent);
        view.Rect.AnchorMin = Vector2.Zero;
        view.Rect.AnchorMax = Vector2.One;
        view.Rect.Pivot = new Vector2(0.5f, 1);
        view.Rect.AnchoredPosition = new Vector2(0, -top);
        view.Rect.SizeDelta = new Vector2(0, -top);
        view.AddComponent<Image>().Color = Color.Clear;
        view.AddComponent<RectMask>();
        var content = new Node("Content", view);
        content.Rect.AnchorMin = new Vector2(0, 1);
        content.Rect.AnchorMax = new Vector2(1, 1);
        content.Rect.Pivot = new Vector2(0.5f, 1);
        content.Rect.AnchoredPosition = Vector2.Zero;
        content.Rect.SizeDelta = Vector2.Zero;
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        scroll.Content = content.Rect;
        return scroll;
    }
}
