/*
 * Runs the library screen's tabs, robot plays and per-file actions on top of the lists and file
 * operations of the class's store half. Opening rebuilds the robot entries and then picks a tab,
 * which hides the other kinds and hands its own cells to ShowActionsOnView. Button presses reach
 * MBtnClick, which picks a handler by node name, while entries call their handlers through
 * listeners bound when they are created. Two pieces of state link the steps:
 * RobotActionBtnRect.LastClick marks the robot entry that is playing, and currentChangeAction
 * holds the file that rename, delete and upload work on. LayoutLibrary must run after the store
 * has made the scroll view, since it resizes that view and fills the fields used here.
 */
using System.Numerics;
using Companion.Blocks;
using Companion.Foundation;
using Companion.Platform.Data;
using Companion.Platform.Loop;
using Companion.Platform.Media;
using Companion.Platform.Scene;
using Companion.Platform.Ui;
using Companion.RobotLink;

namespace Companion.Actions;

// The library screen around the store: the robot's stored actions played with their progress, the
// three tabs, the more panel of a stored file (rename, delete, upload) and the record button.
public partial class ActionCanvasScript
{
    /// <summary>
    /// Tab backgrounds, filled by LayoutLibrary in the order robot, manual, visual. ShowTab marks
    /// the current tab by their alpha alone, so all three stay active and can be tapped.
    /// </summary>
    public Image? raBtnImg;
    public Image? mPBtnImg;
    public Image? gPBtnImg;

    public Node? RobotActionPre;
    /// <summary>
    /// Entries for the robot's own actions, which have no file behind them. They are kept apart
    /// from the store's three lists, and CreatRobotActions destroys and remakes them.
    /// </summary>
    public List<RobotActionBtnRect> RobotActions = new();

    /// <summary>
    /// Holds the dimming node around the more panel, so switching it on or off takes the panel and
    /// its tap-outside area with it.
    /// </summary>
    public Node? ActionReSetPlane;
    public Text? ActionName;
    public Image? ActionIconImg;
    public Texture2D? ActionIconManualSprite;
    public Texture2D? ActionIconVisualSprite;
    public Texture2D? ActionIconVioceSprite;

    /// <summary>The entry whose more panel was opened last.</summary>
    public MOrGActionBtnRect? currentChangeAction;

    /// <summary>
    /// Shown by the robot tab and hidden by the manual and visual tabs, because the recorder it
    /// opens is for robot actions.
    /// </summary>
    public Node? ToRecordBtn;

    /// <summary>Its time counts as the library's.</summary>
    public override UseTimeType? UsageKind => UseTimeType.Action;

    /// <summary>The library on a tab: 1 the posed actions, 2 the block programs, 3 the voice actions, any other the robot's.</summary>
    public void Open(int type)
    {
        Open();
        ActionReSetPlane?.SetActive(false);
        ToRecordBtn?.SetActive(false);
        // The robot entries must exist before a tab is chosen, since the robot tab lays out
        // whatever RobotActions holds at that moment. The rebuild also clears LastClick, so the
        // StopRobotAction in the manual and visual tabs finds nothing to stop here.
        CreatRobotActions(AppConfigInfo.OffActionNames, AppConfigInfo.UserActionNames);
        switch (type)
        {
            case 1: ShowManualActionBtnClick(); break;
            case 2: ShowVisualActionBtnClick(); break;
            // Type 3 shows only a tip, so the rebuilt robot entries stay hidden and the record
            // button stays off.
            case 3: ShowVioceActionBtnClick(); break;
            default: ShowRobotActionBtnClick(); break;
        }
        foreach (var image in new[] { raBtnImg, mPBtnImg, gPBtnImg })
        {
            if (image is null) continue;
            image.Node.SetActive(true);
            if (image.GetComponent<Button>() is { } button) button.Interactable = true;
        }
    }

    protected override void OnClose()
    {
        // The stop goes out while LastClick still names the playing entry; once the screen is
        // closed, the user has no entry to tap to end the play.
        StopRobotAction();
        // A rename answer that arrives after closing then finds no entry, and ResultNewName
        // returns without touching a file.
        currentChangeAction = null;
    }

    /// <summary>Rebuilds the robot-stored entries from the user action names, hidden; a playing mark is forgotten without a stop.</summary>
    public void CreatRobotActions(List<string> _OffActions, List<string> _UserActions)
    {
        foreach (var entry in RobotActions) Node.Destroy(entry.Node);
        RobotActions.Clear();
        // The mark is static and outlives the entries, so it has to be dropped along with them.
        // Left in place, it would point at a destroyed entry.
        RobotActionBtnRect.LastClick = null;
        if (RobotActionPre is null) return;
        foreach (var name in _UserActions)
        {
            var node = Node.Instantiate(RobotActionPre, ActionScrollRect?.Content?.Node ?? Node);
            var entry = node.GetComponent<RobotActionBtnRect>()!;
            // The variable is declared inside the loop, so each listener captures its own entry
            // and not the last one made.
            entry.AddClickListener(() => RobotActionClick(entry));
            entry.SetValue(name);
            // Entries start hidden because the rebuild can precede any tab; ShowActionsOnView
            // turns them on when the robot tab is shown.
            node.SetActive(false);
            RobotActions.Add(entry);
        }
    }

    /// <summary>
    /// Single handler for every button in Buttons. The cases are node names, so renaming a node in
    /// Layout, AddCell or LayoutLibrary without changing its case here sends the press to the
    /// default branch, which only logs it. Entry taps do not pass through here.
    /// </summary>
    public void MBtnClick(Button sender)
    {
        switch (sender.Node.Name)
        {
            case "RobotActionButton": ShowRobotActionBtnClick(); break;
            case "ManualActionBtn": ShowManualActionBtnClick(); break;
            case "VisualActionBtn": ShowVisualActionBtnClick(); break;
            case "ManualActionAddNewBtn": ManualActionAddNewBtnClick(); break;
            case "VisualActionAddNewBtn": VisualActionAddNewBtnClick(); break;
            case "VioceActionAddNewBtn": VioceActionAddNewBtnClick(); break;
            case "RenameButton": RenameBtnClick(); break;
            case "DeleteButton": DeleteBtnClick(); break;
            case "UploadButton": UploadBtnClick(); break;
            case "ToRecordBtn": ToRecordBtnClick(); break;
            case "ActionCanvasReturnBtn": ActionCanvasReturnBtnClick(); break;
            case "ActionReSetPlaneCloseButton":
            case "ActionReSetPlaneOutside": ActionReSetPlane?.SetActive(false); break;
            default: Log.Info($"Action library: no handler for \"{sender.Node.Name}\"."); break;
        }
        Reach.Home.RestartClickSound();
    }

    // ---- Tabs ----

    public void ShowRobotActionBtnClick()
    {
        // Unlike the manual and visual tabs, this one does not stop a play: the playing entry
        // stays in view and can still be tapped to stop it.
        ShowTab(raBtnImg);
        HideAll(manualActionBtnList, visualActionBtnList, vioceActionBtnList);
        // Null matches no existing cell, so all the add cells are hidden; robot actions are not
        // created from this screen.
        SetAddCells(null);
        ShowActionsOnView(RobotActions.Select(e => e.Node).ToList());
        ToRecordBtn?.SetActive(true);
    }

    public void ShowManualActionBtnClick()
    {
        // Stopping comes before hiding, because the playing entry is about to leave the view and
        // with it the tap that would end the play.
        StopRobotAction();
        ShowTab(mPBtnImg);
        HideRobotActions();
        HideAll(visualActionBtnList, vioceActionBtnList);
        SetAddCells(ManualActionAddBtnObj);
        // WithAddCell puts the add cell first, so with three stored files the grid gets four cells
        // and the files begin at the second.
        ShowActionsOnView(WithAddCell(ManualActionAddBtnObj, manualActionBtnList));
        ToRecordBtn?.SetActive(false);
    }

    public void ShowVisualActionBtnClick()
    {
        StopRobotAction();
        ShowTab(gPBtnImg);
        HideRobotActions();
        HideAll(manualActionBtnList, vioceActionBtnList);
        SetAddCells(VisualActionAddBtnObj);
        ShowActionsOnView(WithAddCell(VisualActionAddBtnObj, visualActionBtnList));
        ToRecordBtn?.SetActive(false);
    }

    /// <summary>The library has no voice tab: the tip only, and nothing else changes.</summary>
    public void ShowVioceActionBtnClick() => ShowMsgCanvasScript.ShowErrorOrMsg("ErrorInLoad");

    private void ShowTab(Image? lit)
    {
        // The lit tab gets alpha 1 and the others 0, with their colour otherwise kept. If the lit
        // image is null, all existing backgrounds turn transparent.
        foreach (var image in new[] { raBtnImg, mPBtnImg, gPBtnImg })
            if (image is not null) image.Color = image.Color with { A = image == lit ? 1f : 0f };
        // Each tab starts at the top; otherwise a short list could open at the scroll offset left
        // by a longer one.
        if (ActionScrollRect?.Content is { } content) content.AnchoredPosition = Vector2.Zero;
    }

    private void HideRobotActions()
    {
        foreach (var entry in RobotActions) entry.Node.SetActive(false);
    }

    private static void HideAll(params List<Node>[] lists)
    {
        foreach (var list in lists)
            foreach (var entry in list) entry.SetActive(false);
    }

    private void SetAddCells(Node? shown)
    {
        foreach (var cell in new[] { ManualActionAddBtnObj, VisualActionAddBtnObj, VioceActionAddBtnObj })
            cell?.SetActive(cell == shown);
    }

    // ---- Robot-stored actions ----

    /// <summary>The first tap plays the action by name, a tap on the playing entry stops it, a tap on another is ignored; none plays with the robot not linked.</summary>
    public void RobotActionClick(RobotActionBtnRect temprabr)
    {
        // This check guards stopping as well as starting: while CanPlay is false, a tap on the
        // playing entry sends nothing either.
        if (!RobotActionBtnRect.CanPlay) return;
        var playing = RobotActionBtnRect.LastClick;
        // A destroyed entry counts as no play, so a stale mark cannot block new ones. For example,
        // a tap on A plays A, a tap on B is then ignored, a second tap on A stops it, and only
        // then does a tap on B play B.
        if (playing is null || playing.IsDestroyed)
        {
            RobotActionBtnRect.LastClick = temprabr;
            temprabr.SetOnPlay();
            string name = temprabr.ActionNameText?.Value ?? "";
            // The robot is given the action's name as GB18030 bytes, not an index or a path. An
            // entry without a name text sends an empty array.
            App2BTCommandControl.Send(BLECommand.CommandType.InstructMoves, TextEncodings.GB18030.GetBytes(name));
        }
        else if (playing == temprabr)
        {
            App2BTCommandControl.Send(BLECommand.CommandType.StopMove, null);
            temprabr.SetNormal();
            RobotActionBtnRect.LastClick = null;
        }
    }

    /// <summary>Ends a play the user ends: the robot is told to stop.</summary>
    public static void StopRobotAction()
    {
        var playing = RobotActionBtnRect.LastClick;
        if (playing is null) return;
        // The stop is sent even if the entry's node is already destroyed, since the robot may
        // still be moving; only the change to the entry's look depends on the node.
        App2BTCommandControl.Send(BLECommand.CommandType.StopMove, null);
        if (!playing.IsDestroyed) playing.SetNormal();
        RobotActionBtnRect.LastClick = null;
    }

    /// <summary>The robot link dropped: its play can neither end nor be stopped, so the playing entry is free again.</summary>
    public void OnLinkLost()
    {
        var playing = RobotActionBtnRect.LastClick;
        if (playing is null) return;
        // Only the screen's state is reset. No stop is sent, because the link that would carry it
        // is gone.
        if (!playing.IsDestroyed) playing.SetNormal();
        RobotActionBtnRect.LastClick = null;
    }

    /// <summary>The play progress of the playing entry; at 100 the robot has finished and the entry is free again.</summary>
    public void SetCurrentState(RobotStateMSG _tate)
    {
        var playing = RobotActionBtnRect.LastClick;
        if (playing is null || _tate is null) return;
        // Progress arrives in percent and the entry takes a fraction, so 45 becomes 0.45. Reports
        // that come with no play marked are dropped above.
        playing.SetProgress(_tate.playProgress / 100f);
        // Completion clears the mark without sending a stop, and the next tap on any entry can
        // start a play.
        if (_tate.playProgress == 100)
        {
            playing.SetNormal();
            RobotActionBtnRect.LastClick = null;
        }
    }

    // ---- Stored files ----

    public void ManualActionAddNewBtnClick()
    {
        if (ManualCanvasMainScripts.Instance is { } editor) editor.Open();
        else Log.Warning("Action library: no manual editor in this scene.");
    }

    public void VisualActionAddNewBtnClick()
    {
        // With the records missing, this tap opens nothing; it may only start the fetch, and a
        // later tap opens the editor.
        if (!StarRecordsReady()) return;
        if (Reach.BlockEditor.IsHere) Reach.BlockEditor.Open();
        else Log.Warning("Action library: no block editor in this scene.");
    }

    public void VioceActionAddNewBtnClick()
    {
        if (VioceCanvasMainScripts.Instance is { } voice) voice.Open();
        else Log.Warning("Action library: no voice-action screen in this scene.");
    }

    public void ManualActionBtnClicl(MOrGActionBtnRect entry)
    {
        if (ManualCanvasMainScripts.Instance is { } editor) editor.OpenAndLoad(entry.ActionPath);
        else Log.Warning("Action library: no manual editor in this scene.");
        entry.SetUsedAction();
    }

    public void VisualActionBtnClicl(MOrGActionBtnRect entry)
    {
        // Returning here also skips SetUsedAction, so an entry marked new keeps that mark until a
        // tap gets past the check.
        if (!StarRecordsReady()) return;
        if (Reach.BlockEditor.IsHere) Reach.BlockEditor.OpenAndLoad(entry.ActionPath);
        else Log.Warning("Action library: no block editor in this scene.");
        entry.SetUsedAction();
    }

    public void VioceActionBtnClick(MOrGActionBtnRect entry)
    {
        if (VioceCanvasMainScripts.Instance is { } voice) voice.OpenAndLoad(entry.ActionPath);
        else Log.Warning("Action library: no voice-action screen in this scene.");
    }

    public void ManualActionMoreBtnClicl(MOrGActionBtnRect entry) => ShowMore(entry, ActionIconManualSprite);

    public void VisualActionMoreBtnClicl(MOrGActionBtnRect entry) => ShowMore(entry, ActionIconVisualSprite);

    public void VioceActionMoreBtnClick(MOrGActionBtnRect entry) => ShowMore(entry, ActionIconVioceSprite);

    private void ShowMore(MOrGActionBtnRect entry, Texture2D? icon)
    {
        ActionReSetPlane?.SetActive(true);
        ShowTitle(entry.ActionName);
        if (ActionIconImg is not null) ActionIconImg.Sprite = icon;
        // The panel's buttons carry no entry of their own, so this field tells rename, delete and
        // upload which file is meant. Closing the panel leaves it set; closing the library clears
        // it.
        currentChangeAction = entry;
    }

    /// <summary>
    /// The block editor needs the user's star records: a signed-in user whose records are not fetched
    /// yet only starts the fetch and taps again once it answered.
    /// </summary>
    private static bool StarRecordsReady()
    {
        // Offline use passes at once, with no records needed. Online, the result is true only when
        // the hub is here and already has the records; with the hub but no records, the fetch is
        // started and the result is false.
        if (!AppConfigInfo.OnLine) return true;
        if (!Reach.Courses.IsHubHere)
        {
            Log.Warning("Action library: no programming hub to fetch the star records.");
            return false;
        }
        if (Reach.Courses.HasStarRecords) return true;
        Reach.Courses.FetchStarRecords();
        return false;
    }

    public void RenameBtnClick()
    {
        if (currentChangeAction is null) return;
        // The new name comes back later through ResultNewName, which reads currentChangeAction
        // again instead of being handed the entry.
        if (ViewToolsCanvasScript.Instance is { } tools) tools.OpenAndGetString(ResultNewName, currentChangeAction.ActionName);
        else Log.Warning("Action library: no tools canvas for the rename.");
    }

    public void ResultNewName(string _NewName)
    {
        var entry = currentChangeAction;
        if (entry is null) return;
        string name = (_NewName ?? "").Trim();
        if (name.Length == 0) return;
        // The path is noted first because a successful rename changes it on this same entry
        // through SetValue. Comparing the two afterwards is how success is detected, as the rename
        // methods return nothing.
        string before = entry.ActionPath;
        switch (KindOf(entry))
        {
            case 1: ReNameOneManualAction(entry, name); break;
            case 2: ReNameOneVisualAction(entry, name); break;
            case 3: ReNameOneVioceAction(entry, name); break;
        }
        // A refused rename (its message shown) leaves the title on the name the file keeps.
        bool renamed = entry.ActionPath != before || entry.ActionName == name;
        // Typing the current name leaves the path alone but counts as renamed, since ActionName
        // equals it. For an entry "Walk" whose new name is refused, neither test holds and the
        // title returns to "Walk".
        ShowTitle(renamed ? name : entry.ActionName);
    }

    // The panel's title is one line: a long name is cut with "…".
    private void ShowTitle(string name)
    {
        if (ActionName is not null) UiKit.OneLine(ActionName, name);
    }

    public void DeleteBtnClick()
    {
        var entry = currentChangeAction;
        if (entry is null) return;
        // An entry found in no list has kind 0 and matches no case, so no file is deleted.
        switch (KindOf(entry))
        {
            case 1: DeleteOneManualAction(entry); break;
            case 2: DeleteOneVisualAction(entry); break;
            case 3: DeleteOneVioceAction(entry); break;
        }
        // The panel closes whether or not the file was deleted. After a failure the store shows
        // its tip and the entry stays in the grid.
        ActionReSetPlane?.SetActive(false);
    }

    /// <summary>
    /// The entry's kind, 1 manual, 2 visual, 3 voice, by the list that holds it (0 for none). Never by
    /// the path: a name like "Sir.madness.vad", or a data folder whose path holds ".mad", would misfile it.
    /// </summary>
    private int KindOf(MOrGActionBtnRect entry) =>
        manualActionBtnList.Contains(entry.Node) ? 1
        : visualActionBtnList.Contains(entry.Node) ? 2
        : vioceActionBtnList.Contains(entry.Node) ? 3
        : 0;

    public void UploadBtnClick()
    {
        // The form is checked first, so its absence is logged even with no entry chosen. The panel
        // closes in every case.
        if (!Reach.Community.HasUploadForm) Log.Warning("Action library: no upload form in this scene.");
        else if (currentChangeAction is not null) Reach.Community.OpenUploadFormWithAction(currentChangeAction.ActionPath);
        ActionReSetPlane?.SetActive(false);
    }

    public void ToRecordBtnClick()
    {
        if (!AppConfigInfo.OnLine)
        {
            ShowMsgCanvasScript.Instance?.ShowSpecialWindowTip("ForcedToLogin", () => Reach.Home.LoadLoginScene());
            return;
        }
        // The robot is stopped before the recorder opens, so a play started in the library does
        // not run on into the recording.
        StopRobotAction();
        if (ViewToolsCanvasScript.Instance is { } tools) tools.OpenAndRecord(RecordPlaneOpenType.RobotAction, RecordVideoResult, null, null, null);
        else Log.Warning("Action library: no tools canvas for the recorder.");
    }

    public void RecordVideoResult(string RecordVideoPath)
    {
        if (Reach.Community.HasUploadForm) Reach.Community.OpenUploadForm(RecordVideoPath, null);
        else Log.Warning("Action library: no upload form in this scene.");
    }

    public void ActionCanvasReturnBtnClick()
    {
        // Return works in two stages: with the more panel open, the first press closes only the
        // panel and the next one closes the library.
        if (ActionReSetPlane is { ActiveSelf: true }) ActionReSetPlane.SetActive(false);
        else Close();
    }

    // ---- Layout ----

    /// <summary>The tab row, the record button, the robot-action template and the more panel.</summary>
    private void LayoutLibrary(Node root, Node templates, Button back, Text title)
    {
        // The back button's parent is the top bar, and the record button is placed in it too.
        var bar = back.Node.Parent!;
        var tabs = new (string Button, string Caption, float X)[]
        {
            ("RobotActionButton", "RobotActionButtonText", -400),
            ("ManualActionBtn", "ManualActionBtnText", 0),
            ("VisualActionBtn", "VisualActionBtnText", 400),
        };
        var row = new Node("ActionTabs", root);
        // Tabs 360 wide at -400, 0 and 400 leave gaps of 40 and span -580 to 580, which fits the
        // row's 1200 with 20 to spare at each end.
        UiKit.Place(row, new Vector2(0.5f, 1), new Vector2(0, -UiKit.TopBarHeight - 52), new Vector2(1200, UiKit.TouchTarget));
        var images = new List<Image>();
        foreach (var (name, caption, x) in tabs)
        {
            var tab = UiKit.Box(name, row, Palette.Raised, new Vector2(0.5f, 0.5f), new Vector2(x, 0), new Vector2(360, UiKit.TouchTarget));
            var image = tab.GetComponent<Image>()!;
            Buttons.Add(tab.AddComponent<Button>());
            var text = UiKit.Label(caption, tab, 30, TextAnchor.MiddleCenter);
            Texts.Add(text);
            images.Add(image);
        }
        (raBtnImg, mPBtnImg, gPBtnImg) = (images[0], images[1], images[2]);

        // The grid starts below the tab row.
        var scroll = ActionScrollRect!.Node;
        // This replaces the inset set in Layout, which left room only for the top bar. The 120
        // reserved for the tab row appears in both the position and the height and must change in
        // both, or the list's bottom edge moves off its margin.
        scroll.Rect.AnchoredPosition = new Vector2(0, -UiKit.TopBarHeight - 120);
        scroll.Rect.SizeDelta = new Vector2(-2 * UiKit.Margin, -UiKit.TopBarHeight - 120 - UiKit.Margin);

        // The 120 in the offset is half the button's width of 240, which puts its right edge one
        // margin from the end of the bar.
        var record = UiKit.Button("ToRecordBtn", bar, "ToRecordBtnText", primary: true, new Vector2(1, 0.5f), new Vector2(-UiKit.Margin - 120, 0), new Vector2(240, UiKit.TouchTarget));
        Buttons.Add(record);
        Texts.Add(record.Caption);
        ToRecordBtn = record.Node;
        // Starts hidden; the robot tab turns it on.
        ToRecordBtn.SetActive(false);

        // The template sits under the inactive templates node, so it is never drawn itself; only
        // its copies are, once activated.
        RobotActionPre = RobotActionBtnRect.BuildTemplate("RobotActionPre", templates);

        var (dim, panel) = UiKit.Panel("ActionReSetPlane", root, new Vector2(960, 480));
        ActionReSetPlane = dim;
        // The panel dims the content but not the top bar: its return button closes the panel.
        dim.Rect.Pivot = new Vector2(0.5f, 0);
        dim.Rect.AnchoredPosition = Vector2.Zero;
        dim.Rect.SizeDelta = new Vector2(0, -UiKit.TopBarHeight);
        // The file's kind, drawn in the kind's colour: a posed figure, blocks, a microphone.
        ActionIconManualSprite = Icons.Figure.Tinted(Palette.Primary).ToTexture(name: "ActionIconManual");
        ActionIconVisualSprite = Icons.Blocks.Tinted(Palette.Accent).ToTexture(name: "ActionIconVisual");
        ActionIconVioceSprite = Icons.Microphone.Tinted(Palette.Warning).ToTexture(name: "ActionIconVioce");
        var icon = UiKit.Box("ActionIconImg", panel, Color.White, new Vector2(0, 1), UiKit.Corner(new Vector2(0, 1), UiKit.Margin), UiKit.TouchSquare);
        ActionIconImg = icon.GetComponent<Image>();
        ActionIconImg!.Sprite = ActionIconManualSprite;
        ActionIconImg.RaycastTarget = false;
        // The name between the icon and the close mark.
        const float nameLeft = UiKit.Margin + UiKit.TouchTarget + UiKit.Gap, nameRight = UiKit.Margin + UiKit.TouchTarget + UiKit.Gap;
        // Position is the middle of the free span and width is what both sides leave. With 100
        // taken on the left and 200 on the right, the width would be 660 and the centre 430,
        // covering 100 to 760 of the 960. The two sides are equal now, so the centre is 480.
        ActionName = UiKit.PlacedLabel("ActionName", panel, 36, TextAnchor.MiddleLeft, new Vector2(0, 1), new Vector2((960 + nameLeft - nameRight) / 2, -UiKit.Margin - UiKit.TouchTarget / 2), new Vector2(960 - nameLeft - nameRight, UiKit.TouchTarget));
        var (close, outside) = UiKit.PanelExits(dim, panel);
        // Both exits go through MBtnClick like the other buttons, where their two names share the
        // case that hides the panel.
        Buttons.Add(close);
        Buttons.Add(outside);
        var actions = new (string Name, string Caption, float X, bool Primary)[]
        {
            ("DeleteButton", "ActionDeleteText", -300, false),
            ("RenameButton", "ActionRenameText", 0, false),
            ("UploadButton", "ActionUploadText", 300, true),
        };
        // Buttons 264 wide at steps of 300 leave gaps of 36; the outer edges at 432 from the
        // centre stay 48 inside the 960 panel.
        foreach (var (name, caption, x, primary) in actions)
        {
            var button = UiKit.Button(name, panel, caption, primary, new Vector2(0.5f, 0), new Vector2(x, UiKit.Margin + UiKit.TouchTarget / 2), new Vector2(264, UiKit.TouchTarget));
            if (name == "DeleteButton") button.Caption.Color = Palette.Danger;
            Buttons.Add(button);
            Texts.Add(button.Caption);
        }
        // Hidden only after everything inside it is built; ShowMore fills in the title and icon
        // for the chosen entry when it appears.
        ActionReSetPlane.SetActive(false);
        _ = title;
    }
}
