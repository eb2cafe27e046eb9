/*
 * Reads the file lists once in Open, according to the mode, then CreatItems builds one inactive
 * item per file, spread over frames, and ends by showing a tab. Which tab is selected is held in
 * the tabs' image colours, not in a field, so ShowTab both writes that state and reads it back
 * through IsSelected. A tap on an item goes to ManualPick or VisualPick, which acts by
 * CurrentOpenType and then closes the plane. BuildTemplate has to have wired the buttons, scroll
 * view, corner markers and item templates before Open is called.
 */
using System.Collections;
using System.Numerics;
using Companion.Blocks;
using Companion.Foundation;
using Companion.Platform.Data;
using Companion.Platform.Media;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Actions;

/// <summary>
/// The action picker: a pop-up listing the stored manual and block-program files in two tabs. A pick
/// loads the file into its editor or hands its path to the caller, then the plane destroys itself.
/// </summary>
public class SelectActionPlaneScript : PlaneBehaviour
{
    public const float ShowRectMinHeight = 630;

    /// <summary>
    /// Fully transparent white: it differs from Color.White in alpha alone, which is enough for
    /// IsSelected to tell the two states apart.
    /// </summary>
    private static readonly Color Unselected = new(1, 1, 1, 0);

    public Button? ManualBtn;
    public Button? VisualBtn;
    public ScrollRect? ActionScrollRect;
    public RectTransform? RectLeftSide;
    public RectTransform? RectRightSide;
    public Vector2 OneVideoRectMinSize = new(350, 240);
    public Node? ManualActionPre;
    public Node? VisualActionPre;
    public List<Node> manualActionBtnList = new();
    public List<Node> visualActionBtnList = new();
    public SelectActionOpenType CurrentOpenType;
    public Action<string>? ReturnActionPath;

    /// <summary>
    /// Set by the first pick and not reset, so a second tap on an item can't run the callback or
    /// load another file.
    /// </summary>
    private bool _picked;

    /// <summary>
    /// The callback matters in ReturnOneAction mode; the two load modes send the path to an editor
    /// instead. A list left null here counts as empty in CreatItems.
    /// </summary>
    public void Open(SelectActionOpenType mode, Action<string>? callback)
    {
        CurrentOpenType = mode;
        ReturnActionPath = callback;
        string[]? manual = null, visual = null;
        switch (mode)
        {
            case SelectActionOpenType.ReturnOneAction:
                manual = FileStore.List(ActionCanvasScript.manualPath, "*" + ActionCanvasScript.manualExtension);
                visual = FileStore.List(ActionCanvasScript.visualPath, "*" + ActionCanvasScript.visualExtension);
                break;
            case SelectActionOpenType.LoadVisual:
                // With one kind of file to choose from, the other tab is hidden and the remaining
                // one can't be tapped.
                ManualBtn?.Node.SetActive(false);
                if (VisualBtn is not null) VisualBtn.Interactable = false;
                visual = FileStore.List(ActionCanvasScript.visualPath, "*" + ActionCanvasScript.visualExtension);
                break;
            default:
                if (ManualBtn is not null) ManualBtn.Interactable = false;
                VisualBtn?.Node.SetActive(false);
                manual = FileStore.List(ActionCanvasScript.manualPath, "*" + ActionCanvasScript.manualExtension);
                break;
        }
        StartRoutine(CreatItems(manual, visual));
        Localise();
    }

    /// <summary>
    /// Makes one item per step, so a long list doesn't hold up a single frame: 30 manual and 20
    /// visual files take 51 yields, counting the first. Items stay inactive until the closing
    /// ShowTab; a tab tapped earlier shows just those made so far. That closing call needs force,
    /// because the tapped tab is already white and would otherwise return early, leaving later
    /// items hidden and not laid out.
    /// </summary>
    private IEnumerator CreatItems(string[]? manual, string[]? visual)
    {
        yield return null;
        foreach (var path in manual ?? [])
        {
            manualActionBtnList.Add(CreateItem(ManualActionPre, path, ManualPick));
            yield return null;
        }
        foreach (var path in visual ?? [])
        {
            visualActionBtnList.Add(CreateItem(VisualActionPre, path, VisualPick));
            yield return null;
        }
        // The tab shown is the one selected now: a tab tapped while the items were made shows its items.
        if (IsSelected(VisualBtn)) ShowTab(manual: false, force: true);
        else if (IsSelected(ManualBtn)) ShowTab(manual: true, force: true);
        else ShowTab(manual: CurrentOpenType != SelectActionOpenType.LoadVisual, force: true);
    }

    /// <summary>
    /// The item goes under the scroll content, or under the plane itself when there is none. The
    /// lambda captures this call's own item, so each tap hands over the path set on that item. The
    /// template must not be null.
    /// </summary>
    private Node CreateItem(Node? template, string path, Action<MOrGActionBtnRect> pick)
    {
        var node = Node.Instantiate(template!, ActionScrollRect?.Content?.Node ?? Node);
        node.Name = "ActionFile:" + ActionFileNames.NameOf(path);
        var item = node.GetComponent<MOrGActionBtnRect>()!;
        item.SetValue(path);
        item.AddMainListener(() => pick(item));
        item.CloseMoreBtn();
        node.SetActive(false);
        return node;
    }

    /// <summary>
    /// An exact colour comparison: tinting a selected tab any other colour would make it count as
    /// unselected. A missing tab or image gives false.
    /// </summary>
    private static bool IsSelected(Button? tab) => tab?.Node.GetComponent<Image>() is { } image && image.Color == Color.White;

    /// <summary>Shows one tab's items in the grid; a tab already selected is left as it is.</summary>
    public void ShowTab(bool manual, bool force = false)
    {
        // Naming the pair by role lets one body serve both tabs; either may be null, and its
        // colouring is then skipped.
        var (tab, other) = manual ? (ManualBtn, VisualBtn) : (VisualBtn, ManualBtn);
        if (IsSelected(tab) && !force) return;
        if (tab?.Node.GetComponent<Image>() is { } on) on.Color = Color.White;
        if (other?.Node.GetComponent<Image>() is { } off) off.Color = Unselected;
        // The selected tab is white: its caption goes dark there, primary on the panel otherwise.
        if (tab?.Node.GetComponentInChildren<Text>() is { } lit) lit.Color = Palette.TextOnFill;
        if (other?.Node.GetComponentInChildren<Text>() is { } unlit) unlit.Color = Palette.Primary;
        var shown = manual ? manualActionBtnList : visualActionBtnList;
        foreach (var item in shown) item.SetActive(true);
        foreach (var item in manual ? visualActionBtnList : manualActionBtnList) item.SetActive(false);
        // Colours and visibility are already switched by now, so without these rects just the
        // layout is left out.
        if (ActionScrollRect is null || RectRightSide is null || RectLeftSide is null) return;
        ViewTool.RectViewToNormal(ActionScrollRect, shown, RectRightSide, RectLeftSide, OneVideoRectMinSize, ShowRectMinHeight, true);
    }

    /// <summary>
    /// A manual item acts in ReturnOneAction and LoadManual modes; in any other mode the tap merely
    /// closes the plane. The callback has to run before Close, which clears it.
    /// </summary>
    private void ManualPick(MOrGActionBtnRect item)
    {
        if (_picked) return;
        _picked = true;
        if (CurrentOpenType == SelectActionOpenType.ReturnOneAction) ReturnActionPath?.Invoke(item.ActionPath);
        else if (CurrentOpenType == SelectActionOpenType.LoadManual) ManualCanvasMainScripts.Instance?.OpenAndLoad(item.ActionPath);
        Close();
    }

    private void VisualPick(MOrGActionBtnRect item)
    {
        if (_picked) return;
        _picked = true;
        if (CurrentOpenType == SelectActionOpenType.ReturnOneAction) ReturnActionPath?.Invoke(item.ActionPath);
        else if (CurrentOpenType == SelectActionOpenType.LoadVisual) Reach.BlockEditor.OpenAndLoad(item.ActionPath);
        Close();
    }

    protected override void OnButton(Button button)
    {
        // Matches the node names given in BuildTemplate; renaming a button there without changing
        // its case here leaves it dead.
        switch (button.Node.Name)
        {
            case "ManualActionBtn": ShowTab(manual: true); break;
            case "VisualActionBtn": ShowTab(manual: false); break;
            case "SelectActionPlaneReturnBtn": Close(); break;
        }
    }

    private void Close()
    {
        ReturnActionPath = null;
        Node.Destroy(Node);
    }

    /// <summary>
    /// Also drops the caller's callback when the plane is destroyed by something other than Close.
    /// </summary>
    protected override void OnDestroy() => ReturnActionPath = null;

    /// <summary>The plane's template: a centred panel with the two tabs, the grid and the return button.</summary>
    public static Node BuildTemplate(Node parent)
    {
        var (root, panel) = UiKit.Panel("SelectActionPlane", parent, new Vector2(1200, 800));
        var plane = root.AddComponent<SelectActionPlaneScript>();
        var backButton = UiKit.CornerButton("SelectActionPlaneReturnBtn", panel, Icons.Back, new Vector2(0, 1), UiKit.Gap);
        // Both tabs start as Unselected, so until a tap or the end of CreatItems neither counts as
        // selected. The caption text also serves as the label's node name, by which the Texts
        // entries below find it.
        Button Tab(string name, string caption, float x)
        {
            var tab = UiKit.Box(name, panel, Unselected, new Vector2(0.5f, 1), new Vector2(x, -UiKit.Gap - UiKit.TouchTarget / 2), new Vector2(320, UiKit.TouchTarget));
            UiKit.Label(caption, tab, 30, TextAnchor.MiddleCenter, Palette.Primary);
            // The strip along the tab's bottom edge ignores raycasts, so it doesn't take taps
            // meant for the tab.
            UiKit.Box(name + "Frame", tab, Palette.Raised, new Vector2(0.5f, 0), new Vector2(0, 2), new Vector2(320, 4)).GetComponent<Image>()!.RaycastTarget = false;
            return tab.AddComponent<Button>();
        }
        // Centres at -176 and 176 are 352 apart; with tabs 320 wide that leaves a gap of 32
        // between them.
        plane.ManualBtn = Tab("ManualActionBtn", "SelectActionManualText", -176);
        plane.VisualBtn = Tab("VisualActionBtn", "SelectActionVisualText", 176);

        // The grid under the tabs.
        var list = UiKit.VerticalList("SelectActionScrollRect", panel, Placement.Inset(UiKit.Gap, UiKit.Gap + UiKit.TouchTarget + UiKit.Gap, UiKit.Gap, UiKit.Gap), ShowRectMinHeight);
        plane.ActionScrollRect = list.Scroll;
        var view = list.View;
        // Two 1 x 1 markers at the view's top corners, which ShowTab passes to the layout as the
        // grid's left and right sides.
        var left = new Node("RectLeftSide", view);
        UiKit.Place(left, new Vector2(0, 1), Vector2.Zero, Vector2.One);
        var right = new Node("RectRightSide", view);
        UiKit.Place(right, new Vector2(1, 1), Vector2.Zero, Vector2.One);
        plane.RectLeftSide = left.Rect;
        plane.RectRightSide = right.Rect;

        // The inactive parent keeps both item templates out of sight while CreateItem copies them.
        var templates = new Node("SelectActionTemplates", root);
        templates.SetActive(false);
        plane.ManualActionPre = MOrGActionBtnRect.BuildTemplate("SelectManualActionPre", templates, Palette.Primary);
        plane.VisualActionPre = MOrGActionBtnRect.BuildTemplate("SelectVisualActionPre", templates, Palette.Accent);

        plane.Buttons = [backButton, plane.ManualBtn, plane.VisualBtn];
        plane.Texts =
        [
            plane.ManualBtn.Node.Find("SelectActionManualText")!.GetComponent<Text>()!,
            plane.VisualBtn.Node.Find("SelectActionVisualText")!.GetComponent<Text>()!,
        ];
        return root;
    }
}
