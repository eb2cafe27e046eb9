using System.Collections;
using System.Numerics;
using Companion.Foundation;
using Companion.Platform.Data;
using Companion.Platform.Loop;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Actions;

/// <summary>
/// The action library and the local action store: the three folders of manual, visual and voice
/// actions, one entry per file under the library's scroll content, and every save, rename and delete
/// of an action file. Callers hand in finished text and get a path back; the store knows no content.
/// </summary>
public partial class ActionCanvasScript : ScreenBehaviour<ActionCanvasScript>
{
    protected override DrawLayer Layer => DrawLayer.Screen;

    public const string manualExtension = ".mad";
    public const string visualExtension = ".vad";
    public const string vioceExtension = ".vid";
    public const float ShowRectMinHeight = 630;

    /// <summary>The folders of the three kinds; "" until the library object starts.</summary>
    public static string manualPath = "";
    public static string visualPath = "";
    public static string viocePath = "";

    public string manualPathBase = "/ManualAction/";
    public string visualPathBase = "/VisualAction/";
    public string viocePathBase = "/VioceAction/";

    public ScrollRect? ActionScrollRect;
    public RectTransform? RectLeftSide;
    public RectTransform? RectRightSide;
    public Vector2 OneVideoRectMinSize = new(350, 240);

    public Node? ManualActionPre;
    public Node? GraphicActionPre;
    public Node? VioceActionPre;
    public Node? ManualActionAddBtnObj;
    public Node? VisualActionAddBtnObj;
    public Node? VioceActionAddBtnObj;

    public List<Node> manualActionBtnList = new();
    public List<Node> visualActionBtnList = new();
    public List<Node> vioceActionBtnList = new();

    /// <summary>The listing routine while it runs.</summary>
    private Routine? _listing;

    public bool IsListing => _listing is { IsDone: false };

    protected override void MakeLayout() => Layout();

    protected override void WireButtons() => Wire(Buttons, MBtnClick);

    protected override void OnStart()
    {
        string data = PersistentData.Path.TrimEnd('/');
        manualPath = data + manualPathBase;
        visualPath = data + visualPathBase;
        viocePath = data + viocePathBase;
        FileStore.CreateDirectory(manualPath);
        FileStore.CreateDirectory(visualPath);
        FileStore.CreateDirectory(viocePath);
        _listing = StartRoutine(CreatManualAndVisualRects());
    }


    // ---- Saving ----

    /// <summary>Writes a new manual action under the numbered name; the path written, or "" when nothing was.</summary>
    public string SaveAndAddOneManualAction(string _name, string data) =>
        SaveAs(manualPath, _name, manualExtension, data, manualActionBtnList, atTop: true);

    /// <summary>Writes a new block program under the numbered name; the path written, or "".</summary>
    public string SaveAndAddOneVisualAction(string _name, string data) =>
        SaveAs(visualPath, _name, visualExtension, data, visualActionBtnList, atTop: false);

    public void AutoSaveOneManualAction(string _name, string data) =>
        AutoSave(manualPath, _name, manualExtension, data, manualActionBtnList);

    /// <summary>
    /// Save-as of a manual action whose text is made and written off the loop (a long recording or
    /// thousands of poses would hold a frame): the numbered name is reserved at once, so nothing else takes
    /// it meanwhile; once written the entry goes to the top and the tip names the file. <paramref name="done"/>
    /// gets the path written, or "" when nothing was (at once for a refused name).
    /// </summary>
    public void SaveAndAddOneManualAction(string _name, Action<Stream> content, Action<string> done)
    {
        if (CheckedPath(manualPath, _name, manualExtension, numbered: true) is not { } path)
        {
            done("");
            return;
        }
        ActionFileNames.Reserve(path);
        AppLoop.Current.Routines.Start(WriteOffTheLoop(path, content, written =>
        {
            if (written)
            {
                CreateEntry(path, manualActionBtnList, atTop: true, isNew: false);
                ShowSaved(path);
            }
            else ShowMsgCanvasScript.ShowErrorOrMsg("ActionFileError");
            done(written ? path : "");
        }));
    }

    /// <summary>
    /// The automatic save of a manual action with its text made and written off the loop; the entry is
    /// decided and made at once, as the other automatic saves do, and goes again if the write fails.
    /// <paramref name="done"/> hears on the loop whether the file was written (at once for a refused name).
    /// </summary>
    public void AutoSaveOneManualAction(string _name, Action<Stream> content, Action<bool>? done = null)
    {
        if (CheckedPath(manualPath, _name, manualExtension, numbered: false) is not { } path)
        {
            done?.Invoke(false);
            return;
        }
        // A write of this path still under way makes the file, so it makes no second entry.
        Node? entry = FileStore.Exists(path) || _writing.Contains(path) ? null : CreateEntry(path, manualActionBtnList, atTop: true, isNew: false);
        ActionFileNames.Reserve(path);
        AppLoop.Current.Routines.Start(WriteOffTheLoop(path, content, written =>
        {
            if (!written && entry is not null) RemoveEntry(entry, manualActionBtnList);
            if (written) ShowSaved(path, automatic: true);
            else ShowMsgCanvasScript.ShowErrorOrMsg("ActionFileError");
            done?.Invoke(written);
        }));
    }

    /// <summary>Paths the store is writing off the loop, each once per write under way.</summary>
    private readonly List<string> _writing = new();

    /// <summary>Writes the content into the file on the store's worker lane; back on the loop, frees the path and reports (nothing when the store is gone).</summary>
    private IEnumerator WriteOffTheLoop(string path, Action<Stream> content, Action<bool> finished)
    {
        _writing.Add(path);
        var writing = StoreWork.Run(() => FileStore.Replace(path, content));
        yield return writing;
        _writing.Remove(path);
        ActionFileNames.Release(path);
        bool written = writing.IsCompletedSuccessfully && writing.Result;
        if (writing.Exception is { } e) Log.Warning($"Action store: {path} was not written: {e.InnerException?.Message ?? e.Message}");
        if (!IsDestroyed) finished(written);
    }

    /// <summary>The path a save may write: folder + name + extension (numbered when asked), or null after the refusal's tip.</summary>
    private static string? CheckedPath(string folder, string name, string extension, bool numbered)
    {
        if (!ActionFileNames.IsValid(name, extension))
        {
            Log.Warning($"Action store: name \"{name}\" refused: {ActionFileNames.Refusal(name, extension)}.");
            ShowMsgCanvasScript.ShowErrorOrMsg("InvalidActionName");
            return null;
        }
        if (!ActionFileNames.IsStoreFolder(folder))
        {
            ShowMsgCanvasScript.ShowErrorOrMsg("ActionFileError");
            return null;
        }
        if (!numbered) return folder + name + extension;
        string? path = ActionFileNames.NumberedPath(folder, name, extension);
        if (path is null) ShowMsgCanvasScript.ShowErrorOrMsg("InvalidActionName");
        return path;
    }

    /// <summary>Overwrites the block program of that name; false (after the tip) when it was not written.</summary>
    public bool AutoSaveOneVisualAction(string _name, string data) =>
        AutoSave(visualPath, _name, visualExtension, data, visualActionBtnList);

    /// <summary>Writes a new voice action as the next free project name; false (after the tip) when it was not written.</summary>
    public bool AutoSaveOneVioceAction(string data)
    {
        string word = I18nTextDatas.GetTextStr("Project");
        if (ActionFileNames.CountedPath(viocePath, word, vioceExtension) is not { } path)
        {
            ShowMsgCanvasScript.ShowErrorOrMsg(ActionFileNames.IsValid(word, vioceExtension) ? "ActionFileError" : "InvalidActionName");
            return false;
        }
        var entry = CreateEntry(path, vioceActionBtnList, atTop: true, isNew: false);
        if (!FileStore.WriteText(path, data, bom: false))
        {
            RemoveEntry(entry, vioceActionBtnList);
            ShowMsgCanvasScript.ShowErrorOrMsg("ActionFileError");
            return false;
        }
        ShowVoiceSaved(path);
        return true;
    }

    /// <summary>
    /// A voice program's save tip: the name it is kept under on the device, and that the library does
    /// not show voice programs, so it cannot be opened from there.
    /// </summary>
    private static void ShowVoiceSaved(string path) =>
        ShowMsgCanvasScript.Instance?.ShowMsg(I18nTextDatas.Format("VoiceSavedAs", ActionFileNames.NameOf(path)));

    /// <summary>
    /// A save's tip with the name the file took: a user never chose an automatic save's name, and a
    /// name in use took a number the user did not type.
    /// </summary>
    private static void ShowSaved(string path, bool automatic = false) =>
        ShowMsgCanvasScript.Instance?.ShowMsg(I18nTextDatas.Format(automatic ? "AutoSaveDone" : "SavedAs", ActionFileNames.NameOf(path)));

    /// <summary>
    /// Rewrites a voice action opened from a file; nothing at all when the file is gone. False when it
    /// was not written: the file gone (its program is kept nowhere then), or a write that failed (after the tip).
    /// </summary>
    public bool SaveVioceAction(string name, string data)
    {
        if (!ActionFileNames.IsValid(name, vioceExtension))
        {
            Log.Warning($"Action store: voice action name \"{name}\" refused.");
            ShowMsgCanvasScript.ShowErrorOrMsg("InvalidActionName");
            return false;
        }
        if (!ActionFileNames.IsStoreFolder(viocePath))
        {
            ShowMsgCanvasScript.ShowErrorOrMsg("ActionFileError");
            return false;
        }
        string path = viocePath + name + vioceExtension;
        if (!FileStore.Exists(path))
        {
            Log.Warning($"Action store: the voice action \"{name}\" is gone; it is not written back.");
            return false;
        }
        bool written = FileStore.WriteText(path, data, bom: false);
        if (written) ShowVoiceSaved(path);
        else ShowMsgCanvasScript.ShowErrorOrMsg("ActionFileError");
        return written;
    }

    private string SaveAs(string folder, string name, string extension, string data, List<Node> list, bool atTop)
    {
        if (CheckedPath(folder, name, extension, numbered: true) is not { } path) return "";
        if (!FileStore.WriteText(path, data, bom: true))
        {
            ShowMsgCanvasScript.ShowErrorOrMsg("ActionFileError");
            return "";
        }
        CreateEntry(path, list, atTop, isNew: false);
        ShowSaved(path);
        return path;
    }

    private bool AutoSave(string folder, string name, string extension, string data, List<Node> list)
    {
        if (CheckedPath(folder, name, extension, numbered: false) is not { } path) return false;
        Node? entry = FileStore.Exists(path) ? null : CreateEntry(path, list, atTop: true, isNew: false);
        if (!FileStore.WriteText(path, data, bom: true))
        {
            if (entry is not null) RemoveEntry(entry, list);
            ShowMsgCanvasScript.ShowErrorOrMsg("ActionFileError");
            return false;
        }
        ShowSaved(path, automatic: true);
        return true;
    }

    // ---- Entries for downloaded files ----

    public void AddOneManualActionToUI(string path) => CreateEntry(path, manualActionBtnList, atTop: true, isNew: true);

    public void AddOneVisualActionToUI(string path) => CreateEntry(path, visualActionBtnList, atTop: true, isNew: true);

    // ---- Rename and delete ----

    public void ReNameOneManualAction(MOrGActionBtnRect tempabr, string newName) => ReName(tempabr, newName, manualPath, manualExtension);

    public void ReNameOneVisualAction(MOrGActionBtnRect tempabr, string newName) => ReName(tempabr, newName, visualPath, visualExtension);

    public void ReNameOneVioceAction(MOrGActionBtnRect tempabr, string newName) => ReName(tempabr, newName, viocePath, vioceExtension);

    private static void ReName(MOrGActionBtnRect entry, string newName, string folder, string extension)
    {
        if (entry is null) return;
        if (newName == entry.ActionName) return;
        if (!ActionFileNames.IsValid(newName, extension))
        {
            Log.Warning($"Action store: new name \"{newName}\" refused: {ActionFileNames.Refusal(newName, extension)}.");
            ShowMsgCanvasScript.ShowErrorOrMsg("InvalidActionName");
            return;
        }
        string? target = ActionFileNames.NumberedPath(folder, newName, extension);
        if (target is null || !FileStore.Move(entry.ActionPath, target))
        {
            ShowMsgCanvasScript.ShowErrorOrMsg(target is null ? "InvalidActionName" : "ActionFileError");
            return;
        }
        entry.SetValue(target);
    }

    public void DeleteOneManualAction(MOrGActionBtnRect tempabr)
    {
        if (!Delete(tempabr, manualActionBtnList)) return;
        VisualActionAddBtnObj?.SetActive(false);
        ShowActionsOnView(WithAddCell(ManualActionAddBtnObj, manualActionBtnList));
    }

    public void DeleteOneVisualAction(MOrGActionBtnRect tempabr)
    {
        if (!Delete(tempabr, visualActionBtnList)) return;
        ManualActionAddBtnObj?.SetActive(false);
        ShowActionsOnView(WithAddCell(VisualActionAddBtnObj, visualActionBtnList));
    }

    public void DeleteOneVioceAction(MOrGActionBtnRect tempabr)
    {
        if (!Delete(tempabr, vioceActionBtnList)) return;
        ManualActionAddBtnObj?.SetActive(false);
        VisualActionAddBtnObj?.SetActive(false);
        ShowActionsOnView(WithAddCell(VioceActionAddBtnObj, vioceActionBtnList));
    }

    /// <summary>Deletes the entry's file, then the entry; a file that stays keeps its entry.</summary>
    private bool Delete(MOrGActionBtnRect? entry, List<Node> list)
    {
        if (entry is null) return false;
        if (!FileStore.Delete(entry.ActionPath))
        {
            ShowMsgCanvasScript.ShowErrorOrMsg("ActionFileError");
            return false;
        }
        RemoveEntry(entry.Node, list);
        return true;
    }

    private static List<Node> WithAddCell(Node? addCell, List<Node> entries)
    {
        var cells = new List<Node>(entries.Count + 1);
        if (addCell is not null) cells.Add(addCell);
        cells.AddRange(entries);
        return cells;
    }

    /// <summary>Shows the cells and lays them out as the library's grid, scrolled to the top.</summary>
    public void ShowActionsOnView(List<Node> objs)
    {
        foreach (var obj in objs) obj.SetActive(true);
        if (ActionScrollRect is null || RectRightSide is null || RectLeftSide is null) return;
        ViewTool.RectViewToNormal(ActionScrollRect, objs, RectRightSide, RectLeftSide, OneVideoRectMinSize, ShowRectMinHeight, true);
    }

    // ---- Entries ----

    /// <summary>A hidden entry for the path, bound to the library's handlers of its kind, put into its list.</summary>
    private Node CreateEntry(string path, List<Node> list, bool atTop, bool isNew)
    {
        Node template;
        Action<MOrGActionBtnRect> open, more;
        if (list == manualActionBtnList) (template, open, more) = (ManualActionPre!, ManualActionBtnClicl, ManualActionMoreBtnClicl);
        else if (list == visualActionBtnList) (template, open, more) = (GraphicActionPre!, VisualActionBtnClicl, VisualActionMoreBtnClicl);
        else (template, open, more) = (VioceActionPre!, VioceActionBtnClick, VioceActionMoreBtnClick);

        var node = Node.Instantiate(template, ActionScrollRect?.Content?.Node ?? Node);
        var entry = node.GetComponent<MOrGActionBtnRect>()!;
        entry.SetValue(path);
        entry.AddMainListener(() => open(entry));
        entry.AddMoreListener(() => more(entry));
        if (isNew) entry.SetNewAction();
        else entry.SetUsedAction();
        node.SetActive(false);
        if (atTop) list.Insert(0, node);
        else list.Add(node);
        return node;
    }

    private static void RemoveEntry(Node entry, List<Node> list)
    {
        list.Remove(entry);
        Node.Destroy(entry);
    }

    /// <summary>One entry per frame for every stored file, each folder's listing taken in reverse.</summary>
    public IEnumerator CreatManualAndVisualRects()
    {
        var manual = FileStore.List(manualPath, "*" + manualExtension);
        var visual = FileStore.List(visualPath, "*" + visualExtension);
        var vioce = FileStore.List(viocePath, "*" + vioceExtension);
        yield return null;
        foreach (var (files, list, addCell) in new[]
                 {
                     (manual, manualActionBtnList, ManualActionAddBtnObj),
                     (visual, visualActionBtnList, VisualActionAddBtnObj),
                     (vioce, vioceActionBtnList, VioceActionAddBtnObj),
                 })
        {
            addCell?.SetActive(false);
            for (int i = files.Length - 1; i >= 0; i--)
            {
                CreateEntry(files[i], list, atTop: false, isNew: false);
                yield return null;
            }
        }
    }

    /// <summary>Paths back to "" as before the library object started.</summary>
    internal static void ResetStatics()
    {
        manualPath = "";
        visualPath = "";
        viocePath = "";
    }

    /// <summary>The store's nodes: the (closed) canvas, the grid's scroll view and markers, the entry templates and the add cells.</summary>
    public void Layout()
    {
        var root = Node;
        (_, var back, var title) = UiKit.Screen(root, "ActionCanvasReturnBtn", "ActionCanvasTitleText");
        Buttons = [back];
        Texts = [title];
        var list = UiKit.VerticalList("ActionScrollRect", root, Placement.Inset(UiKit.Margin, UiKit.TopBarHeight + UiKit.Gap, UiKit.Margin, UiKit.Margin), ShowRectMinHeight);
        ActionScrollRect = list.Scroll;
        var (scroll, content) = (list.View, list.Content);
        var left = new Node("RectLeftSide", scroll);
        UiKit.Place(left, new Vector2(0, 1), Vector2.Zero, Vector2.One);
        var right = new Node("RectRightSide", scroll);
        UiKit.Place(right, new Vector2(1, 1), Vector2.Zero, Vector2.One);
        RectLeftSide = left.Rect;
        RectRightSide = right.Rect;

        var templates = new Node("ActionTemplates", root);
        templates.SetActive(false);
        ManualActionPre = MOrGActionBtnRect.BuildTemplate("ManualActionPre", templates, Palette.Primary);
        GraphicActionPre = MOrGActionBtnRect.BuildTemplate("GraphicActionPre", templates, Palette.Accent);
        VioceActionPre = MOrGActionBtnRect.BuildTemplate("VioceActionPre", templates, Palette.Warning);
        ManualActionAddBtnObj = AddCell("ManualActionAddBtnObj", "ManualActionAddNewBtn", content);
        VisualActionAddBtnObj = AddCell("VisualActionAddBtnObj", "VisualActionAddNewBtn", content);
        VioceActionAddBtnObj = AddCell("VioceActionAddBtnObj", "VioceActionAddNewBtn", content);
        LayoutLibrary(root, templates, back, title);
    }

    /// <summary>An add cell whose whole face is the button the library's dispatcher knows by name.</summary>
    private Node AddCell(string name, string buttonName, Node content)
    {
        var cell = UiKit.Box(name, content, Palette.Surface, new Vector2(0, 1), Vector2.Zero, new Vector2(336, 216));
        var face = new Node(buttonName, cell);
        UiKit.Stretch(face);
        face.AddComponent<Image>().Color = Palette.Surface;
        Buttons.Add(face.AddComponent<Button>());
        UiKit.IconMark(name + "Mark", face, Icons.Plus, 64).Color = Palette.Primary;
        cell.SetActive(false);
        return cell;
    }
}
