/*
 * Builds the block editor's controls in code: nodes are created under the root, placed by anchor
 * and offset, and kept in fields and lists for the rest of the class. LayoutScreen is the entry;
 * it lays out the top bar, side bar and palettes itself, then calls LayoutBottomRow and
 * LayoutPopUps, while small static helpers make the repeated pieces. Buttons, Texts and
 * ShowAnimObjs collect what is made along the way. The layout has to exist before a run can show
 * anything, since the runner reaches the progress bar, the playing note and the audio source
 * through fields filled here and skips those that are null.
 */
using System.Numerics;
using Companion.Foundation;
using Companion.Platform.Media;
using Companion.Platform.Scene;
using Companion.Platform.Ui;
using Companion.RobotLink;

namespace Companion.Blocks;

/// <summary>
/// The editor's controls around the workspace: the top bar (return, load, save), the side bar with
/// its four palette tabs and panels, the bottom row (music, record, run, progress) and the pop-ups.
/// </summary>
public partial class VisualEditorCanvasControl
{
    /// <summary>
    /// Besides the side bar itself, the star counter, the music row and the load tip are placed
    /// from this width, so changing it moves them too.
    /// </summary>
    public const float SideBarWidth = 480;
    public const float TabHeight = UiKit.TouchTarget;
    /// <summary>
    /// Left to right order of the tabs. Each name also yields the names of the tab's caption
    /// ("Text") and light ("Light"). The tab width is worked out for exactly four entries, so a
    /// fifth needs that sum changed as well.
    /// </summary>
    public static readonly string[] TabNames = { "AddButton", "MotionButton", "ActionButton", "CommandButton" };

    /// <summary>
    /// The manager is asked only for the number of fixed action entries, which decides where the
    /// scrolling list below them begins. Order matters in here: the drag layer must exist before
    /// the joint entries that point to it.
    /// </summary>
    private void LayoutScreen(Node root, BlockManager manager)
    {
        var (bar, back) = UiKit.TopBar(root, "VisualEditorCanvasButton");
        Buttons.Add(back);
        _title = UiKit.Title("VisualEditorTitleText", bar);
        Texts.Add(_title);
        var files = UiKit.RowLeftward(new Vector2(1, 0.5f), new Vector2(-UiKit.Margin, 0));
        // Both buttons take their place from the same leftward row, so the order of the calls is
        // the order on screen: save at the right edge, load to its left.
        BarButton("SaveDataBtn", bar, files);
        BarButton("LoadDatabtn", bar, files);

        var side = new Node("SideBar", root);
        side.Rect.AnchorMin = Vector2.Zero;
        side.Rect.AnchorMax = new Vector2(0, 1);
        side.Rect.Pivot = new Vector2(0, 1);
        side.Rect.AnchoredPosition = new Vector2(0, -UiKit.TopBarHeight);
        // The anchors stretch the bar over the root's full height, so the negative height is what
        // it gives up to the top bar. With the pivot at the top and the same offset downward, its
        // foot still meets the bottom of the root.
        side.Rect.SizeDelta = new Vector2(SideBarWidth, -UiKit.TopBarHeight);
        side.AddComponent<Image>().Color = Palette.Surface;
        CeBianLanBoxCollider2D = side.Rect;
        ShowAnimObjs.Add(side);

        // Takes 8 off each side and three gaps of 8 between the tabs: (480 - 16 - 24) / 4 = 110
        // for each tab. The 8s in the row below must agree with these.
        float tabWidth = (SideBarWidth - 16 - 3 * 8) / 4;
        var tabs = UiKit.Row(new Vector2(0, 1), new Vector2(8, -8 - TabHeight / 2), 8);
        for (int i = 0; i < TabNames.Length; i++)
        {
            var tab = UiKit.Button(TabNames[i], side, TabNames[i] + "Text", primary: false, tabs.Anchor, tabs.Next(tabWidth), new Vector2(tabWidth, TabHeight));
            Buttons.Add(tab);
            // Four tabs share the side bar: their captions take the caption size to keep clear of the edges.
            tab.Caption.FontSize = 24;
            Texts.Add(tab.Caption);
            var light = UiKit.Box(TabNames[i] + "Light", tab.Node, Palette.Primary, new Vector2(0.5f, 0), new Vector2(0, 4), new Vector2(tabWidth, 8));
            // The light lies on the tab, so it is taken out of hit testing to leave the press to
            // the button.
            light.GetComponent<Image>()!.RaycastTarget = false;
            var lit = tab.Node.AddComponent<BtnLongLight>();
            lit.IsUseAlpha = true;
            lit.mImage = light.GetComponent<Image>();
            lit.mColor = Palette.Primary;
            if (i == 0) AddPalneBtn = lit;
        }

        // The tabs begin 8 below the bar's top, so an inset of their height plus 16 leaves another
        // 8 between them and the palette.
        var area = UiKit.Holder("PaletteArea", side, Placement.Inset(0, TabHeight + 16, 0, 0));

        // Entries pressed in a palette are drawn here, above the side bar and the workspace.
        var dragLayer = UiKit.Holder("PaletteDragLayer", root);
        CommandPreTempParentTran = dragLayer;
        SpecialBlockCreatBtnTempParent = dragLayer;

        AddBtnPlane = Plane("AddBtnPlane", area);
        var action = ActionPrototype<TempActionUI>(AddBtnPlane);
        action.Name = "TempActionBlock";
        // At scale 0.5 half the block's drawn height is a quarter of MainHeight, which puts its
        // top edge 24 below the palette's top. Change scale and offset together.
        Top(action, new Vector2(0, -24 - ActionBlockUI.MainHeight * 0.25f), 0.5f);
        var loop = LoopPrototype<TempLoopUI>(AddBtnPlane);
        loop.Name = "TempLoopBlock";
        // Starts from the foot of the action block drawn above (24 plus half of MainHeight),
        // leaves 48, then adds half the loop's own height at scale 0.42, hence 0.21.
        Top(loop, new Vector2(0, -24 - ActionBlockUI.MainHeight * 0.5f - 48 - LoopBlockUI.minHeight * 0.21f), 0.42f);

        MotionBtnPlane = Plane("MotionBtnPlane", area);
        // The palettes' lists are clear: the side bar shows through, and a drag anywhere on them scrolls.
        MotionRect = UiKit.VerticalList("MotionRect", MotionBtnPlane, Placement.Fill, fill: Color.Clear).Scroll;
        var motionContent = MotionRect.Content!.Node;
        // The runner's poses have 24 slots; entries are made for slots 0 to 21 only.
        int joints = 22;
        for (int j = 0; j < joints; j++)
        {
            var node = JointPrototype<TempActionChildUI>(motionContent);
            node.Name = "TempJoint" + j;
            var view = node.GetComponent<TempActionChildUI>()!;
            // The joint's number is also its index in the pose: the runner compares it with the
            // slot it is filling, so this numbering must stay in step with the robot's joint
            // order.
            view.CurrentJoint = (RobotJointName)j;
            view.Template.TempParent = dragLayer;
            view.SetNormalText();
            node.Rect.SizeDelta = TempActionChildUI.PaletteSize;
            // In the palette the entry shows its joint's name only; its block takes the angle.
            view.ChangeValueBtn?.Node.SetActive(false);
            UiKit.Place(view.JointNameText!.Node, new Vector2(0, 0.5f), new Vector2(16 + 99, 0), new Vector2(198, 60));
            // Two columns, even joints left and odd ones right, 8 apart. The integer division
            // gives both joints of a pair the same row: 0 and 1 sit at -48, 20 and 21 at -848.
            Top(node, new Vector2((j % 2 == 0 ? -1 : 1) * (TempActionChildUI.PaletteSize.X / 2 + 4), -(j / 2 * 80 + 48)), 1);
        }
        // Adding one before the integer division rounds an odd count up to a full row. For 22
        // joints it gives 11 rows, 896 high, which leaves 48 below the centre of the last row at
        // 848.
        MotionRect.Content.SizeDelta = new Vector2(0, (joints + 1) / 2 * 80 + 16);

        ActionBtnPlane = Plane("ActionBtnPlane", area);
        LayoutStarCounter(ActionBtnPlane);
        for (int i = 0; i < manager.OtherSpecilActioTextAsset.Count; i++)
        {
            var node = SpecialEntry(ActionBtnPlane, "FixedSpecial" + i);
            Top(node, new Vector2(0, -StarHeaderHeight - 8 - 40 - i * 96), 1);
            // Appended in the order of the manager's action texts, one entry for each.
            OtherTempSpecialList.Add(node.GetComponent<TempSpecialUI>()!);
        }
        // Follows the fixed entries, which take 96 each: with two of them the list starts at 128 +
        // 8 + 192 + 8 = 336. With none it starts 16 under the star header.
        float listTop = StarHeaderHeight + 8 + manager.OtherSpecilActioTextAsset.Count * 96 + 8;
        OffActionsScrollRect = UiKit.VerticalList("OffActionsScrollRect", ActionBtnPlane, Placement.Inset(0, listTop, 0, 0), fill: Color.Clear).Scroll;
        var templates = new Node("SpecialTemplates", ActionBtnPlane);
        // The entry below is a pattern, not part of the palette; its inactive parent keeps it from
        // being shown.
        templates.SetActive(false);
        CreatSpecialBlockRectPro = SpecialEntry(templates, "SpecialEntry");
        CreatSpecialBlockRectPro.Rect.AnchorMin = CreatSpecialBlockRectPro.Rect.AnchorMax = new Vector2(0.5f, 1);

        // The grid places its cells from the content's top-left corner, where a list's content has its pivot.
        CommandRectAndPlane = UiKit.VerticalList("CommandRectAndPlane", area, Placement.Fill, fill: Color.Clear).Scroll;
        var commandView = CommandRectAndPlane.Node;
        // Points without size at the view's top corners; the distance between them is the width
        // the commands have, whatever the side bar's measure.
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
        // Label and count are each given by their two edges: the centre is half their sum, the
        // width their difference. The star spans 240 to 280, so the title runs from 24 to 232 and
        // the count from 288 to 456.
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
        // Clear and out of hit testing, so the row's empty stretches do not take presses meant for
        // what lies beneath.
        row.GetComponent<Image>()!.RaycastTarget = false;
        ShowAnimObjs.Add(row);
        // At the left, beside the side bar: the music and the chosen track's name.
        float y = UiKit.Margin + UiKit.TouchTarget / 2;
        var music = UiKit.Row(Vector2.Zero, new Vector2(SideBarWidth + UiKit.Margin, y));
        var toMusic = UiKit.Button("ToGetBGMBtn", row, "ToGetBGMBtnText", primary: false, music.Anchor, music.Next(200), new Vector2(200, UiKit.TouchTarget));
        Buttons.Add(toMusic);
        Texts.Add(toMusic.Caption);
        // The track's panel ends a gap short of the run button on the narrowest screen, its remove button clear of it.
        const float trackWidth = 300;
        // What remains of the panel after the remove button at its right end and a small gap on
        // either side of the name.
        const float nameWidth = trackWidth - 2 * UiKit.SmallGap - UiKit.TouchTarget;
        ShowBgmPlane = UiKit.Box("ShowBgmPlane", row, Palette.Raised, music.Anchor, music.Next(trackWidth), new Vector2(trackWidth, UiKit.TouchTarget));
        BgmNameText = UiKit.PlacedLabel("BgmNameText", ShowBgmPlane, 24, TextAnchor.MiddleLeft, new Vector2(0, 0.5f), new Vector2(UiKit.SmallGap + nameWidth / 2, 0), new Vector2(nameWidth, UiKit.TouchTarget));
        var delete = UiKit.IconButton("DeleteBgmButton", ShowBgmPlane, Icons.Close, primary: false, new Vector2(1, 0.5f), new Vector2(-UiKit.TouchTarget / 2, 0), UiKit.TouchSquare);
        Buttons.Add(delete);
        ShowBgmPlane.SetActive(false);

        // At the right, left of the trash: recording, and running with its progress and note above it.
        float trash = UiKit.Margin + 220 + UiKit.Gap;
        const float recordWidth = 280;
        var actions = UiKit.RowLeftward(new Vector2(1, 0), new Vector2(-trash, y));
        var record = UiKit.Button("ToRecordingButton", row, "ToRecordingButtonText", primary: false, actions.Anchor, actions.Next(recordWidth), new Vector2(recordWidth, UiKit.TouchTarget));
        Buttons.Add(record);
        Texts.Add(record.Caption);
        // Kept because the progress bar and the playing note are stacked on the same spot; asking
        // the row again would give the next place to the left.
        var runAt = actions.Next(240);
        var run = UiKit.Button("ExeVisualEditorBtn", row, "ExeVisualEditorBtnText", primary: true, actions.Anchor, runAt, new Vector2(240, UiKit.TouchTarget));
        Buttons.Add(run);
        Texts.Add(run.Caption);
        var above = new Vector2(0, UiKit.TouchTarget + UiKit.Gap);
        ProgressSlider = UiKit.Slider("ProgressSlider", row, actions.Anchor, runAt + above, new Vector2(240, UiKit.TouchTarget), 0, 1, handle: false);
        // The runner writes fractions: a program of three blocks shows 0, 0.33 and 0.67 as they
        // finish, then 1 at its end. Whole steps would lose the values between.
        ProgressSlider.WholeNumbers = false;
        ProgressSlider.Interactable = false;
        PlayingTipObj = UiKit.Box("PlayingTipObj", row, Palette.Raised, actions.Anchor, runAt + 2 * above, new Vector2(240, 72));
        Texts.Add(UiKit.Label("PlayingTipText", PlayingTipObj, 24, TextAnchor.MiddleCenter, Palette.Accent));
        PlayingTipObj.SetActive(false);
    }

    private void LayoutPopUps(Node root)
    {
        // Shifted by half the side bar's width, which centres the tip over the space right of the
        // bar. Half its height is 56, so its top edge lies 24 under the top bar.
        LoadTipPlane = UiKit.Box("LoadTipPlane", root, Palette.Raised, new Vector2(0.5f, 1), new Vector2(SideBarWidth / 2, -UiKit.TopBarHeight - 24 - 56), new Vector2(760, 112));
        Texts.Add(UiKit.PlacedLabel("LoadTipText", LoadTipPlane, 30, TextAnchor.MiddleLeft, new Vector2(0, 0.5f), new Vector2(UiKit.Gap + 200, 0), new Vector2(400, UiKit.TouchTarget)));
        // At the tip's right: its close mark, and the run button left of it.
        var tipButtons = UiKit.RowLeftward(new Vector2(1, 0.5f), new Vector2(-12, 0), UiKit.SmallGap);
        // Taken first so the close mark gets the right end, although its button is created after
        // the run button.
        var closeAt = tipButtons.Next(UiKit.TouchTarget);
        var runLoaded = UiKit.Button("LoadTipPlaneExeButton", LoadTipPlane, "LoadTipPlaneExeButtonText", primary: true, tipButtons.Anchor, tipButtons.Next(200), new Vector2(200, UiKit.TouchTarget));
        Buttons.Add(runLoaded);
        Texts.Add(runLoaded.Caption);
        var closeTip = UiKit.IconButton("LoadTipPlaneCloseButton", LoadTipPlane, Icons.Close, primary: false, tipButtons.Anchor, closeAt, UiKit.TouchSquare);
        Buttons.Add(closeTip);
        LoadTipPlane.SetActive(false);

        var (spendDim, spend) = UiKit.Panel("UseUpStarTipPlane", root, new Vector2(900, 480));
        // Panel hands back two nodes: the contents go into the second, while the first is the one
        // kept in the field and switched on and off.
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
        // Side by side about the panel's middle, a margin above its foot.
        var at = new Vector2(UiKit.Gap + 320 / 2, UiKit.WideGap + UiKit.TouchTarget / 2);
        var no = UiKit.Button(cancel, panel, cancel + "Text", primary: false, new Vector2(0.5f, 0), at with { X = -at.X }, new Vector2(320, UiKit.TouchTarget));
        var yes = UiKit.Button(confirm, panel, confirm + "Text", primary: true, new Vector2(0.5f, 0), at, new Vector2(320, UiKit.TouchTarget));
        foreach (var b in new[] { no, yes })
        {
            Buttons.Add(b);
            Texts.Add(b.Caption);
        }
    }

    private void BarButton(string name, Node bar, Row row)
    {
        var button = UiKit.Button(name, bar, name + "Text", primary: false, row.Anchor, row.Next(200), new Vector2(200, UiKit.TouchTarget));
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
        // Anchored to the entry's right edge and placed beyond it, from 8 to 100 outside. Inside,
        // the star takes 0 to 32 and the count 36 to 92.
        UiKit.Place(price, new Vector2(1, 0.5f), new Vector2(8 + 46, 0), new Vector2(92, 44));
        UiKit.IconBox("UseUpStarMark", price, Icons.Star, new Vector2(0, 0.5f), new Vector2(mark / 2, 0), new Vector2(mark, mark), Palette.Warning).GetComponent<Image>()!.RaycastTarget = false;
        view.UseUpStarIcon = price;
        view.UseUpStarText = UiKit.PlacedLabel("UseUpStarText", price, 30, TextAnchor.MiddleLeft, new Vector2(0, 0.5f), new Vector2((mark + 4 + 92) / 2, 0), new Vector2(92 - mark - 4, 44), Palette.Warning);
        // Locked: the entry dimmed, and a lock in the room left of it.
        var locked = UiKit.Box("LockVeil", node, Palette.Dim, new Vector2(0.5f, 0.5f), Vector2.Zero, TempSpecialUI.PaletteSize);
        locked.GetComponent<Image>()!.RaycastTarget = false;
        // Moved behind the entry's other children, so the veil dims the entry's ground but not its
        // name or price.
        locked.SetAsFirstSibling();
        UiKit.IconBox("LockMark", locked, Icons.Lock, new Vector2(0, 0.5f), new Vector2(-8 - mark / 2, 0), new Vector2(mark, mark), Palette.TextSecondary).GetComponent<Image>()!.RaycastTarget = false;
        view.LockVeil = locked;
        // Entries start out unlocked; the call comes after the veil has been stored in the view.
        view.UnLock();
        return node;
    }

    private static Node Plane(string name, Node parent)
    {
        var plane = UiKit.Holder(name, parent);
        plane.SetActive(false);
        return plane;
    }

    /// <summary>
    /// Hangs a node from the top middle of its parent, so a lower place is a more negative y. The
    /// scale changes the drawn size but not the position, so callers must work half the scaled
    /// height into the offset themselves.
    /// </summary>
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
}
