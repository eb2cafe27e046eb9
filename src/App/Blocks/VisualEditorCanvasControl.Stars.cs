/*
 * Fills the editor's scrolling list of built-in actions and handles unlocking paid ones with
 * stars. A routine makes one entry per frame; the sort then locks or unlocks each entry from the
 * bought names, counts the bought ones and lays the list out again. The star counter is derived
 * from that count, so it is refreshed after the sort. Unlocking takes two steps: a tip panel
 * remembers the chosen entry, and confirming compares the price with the stars shown, then unlocks
 * it and sends the cost request.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Companion.Courses;
using Companion.Foundation;
using Companion.Net;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Blocks;

/// <summary>
/// The built-in action palette: free actions, actions bought with stars (locked until bought), the
/// fixed templates of the layout that are always free, and the star counter.
/// </summary>
public partial class VisualEditorCanvasControl
{
    public const float SpecialEntryHeight = 160;
    public const int StarPrice = 1;

    public Node? CreatSpecialBlockRectPro;
    public ScrollRect? OffActionsScrollRect;
    public Node? SpecialBlockCreatBtnTempParent;
    public List<Node> AllCreatActionsBtnList = new();
    public List<TempSpecialUI> OtherTempSpecialList = new();
    /// <summary>
    /// Names of bought actions, matched against each entry's ActionKey. A paid action whose key is
    /// not in here is locked again by the next sort.
    /// </summary>
    public List<string> UseUpStarAction = new();
    /// <summary>
    /// Set when the unlock tip opens and read when the user confirms, so the confirm handler needs
    /// no argument.
    /// </summary>
    public TempSpecialUI? currentUseUpStarRect;
    public Node? UseUpStarTipPlane;
    public Text? UpLockActionTipText;
    public Node? NoStarLockTipPlane;
    public Text? CurrentStarNumText;

    public int CurrentUseUpStar { get; private set; }

    /// <summary>
    /// Half of PalettesBuilt; it is set even when there is nothing to build, so that check does not
    /// wait for a palette that will never come.
    /// </summary>
    private bool _specialBuilt;

    /// <summary>The actions the user has bought, from the star records.</summary>
    public void SetUseUpStarAction(List<UserUseStarInfo>? costList) =>
        UseUpStarAction = (costList ?? new()).Select(c => c.action_name ?? "").ToList();

    /// <summary>
    /// Pairs templates and assets by index and stops at the shorter list: with 3 templates and 2
    /// assets, the third template is left as it was.
    /// </summary>
    private void BindFixedSpecialTemplates()
    {
        var assets = BlockManager.Instance?.OtherSpecilActioTextAsset ?? mBlockManager?.OtherSpecilActioTextAsset ?? new();
        for (int i = 0; i < OtherTempSpecialList.Count && i < assets.Count; i++)
        {
            var t = OtherTempSpecialList[i];
            t.Template.TempParent = null;
            t.SetValue(assets[i].Name, 0);
            t.UnLock();
        }
    }

    public IEnumerator CreatActionBlockCreatBtn()
    {
        yield return null;
        var manager = BlockManager.Instance;
        if (manager is null || CreatSpecialBlockRectPro is null || OffActionsScrollRect?.Content is not { } content)
        {
            _specialBuilt = true;
            yield break;
        }
        var paid = manager.UnFreeActionFile.Select(a => a.Name).ToHashSet();
        // The keys are copied first because the loop yields between entries, and a change to the
        // dictionary in a later frame would break a live enumeration.
        foreach (var key in manager.AllActionFile.Keys.ToList())
        {
            if (string.IsNullOrEmpty(key)) continue;
            var copy = Node.Instantiate(CreatSpecialBlockRectPro, content.Node);
            copy.SetActive(true);
            var entry = copy.GetComponent<TempSpecialUI>()!;
            entry.Template.TempParent = SpecialBlockCreatBtnTempParent;
            if (paid.Contains(key))
            {
                entry.SetLock();
                entry.SetValue(key, StarPrice);
            }
            else
            {
                entry.UnLock();
                entry.SetValue(key, 0);
            }
            entry.SetNormalText();
            AllCreatActionsBtnList.Add(copy);
            yield return null;
        }
        _specialBuilt = true;
        // The editor may have opened while entries were still being made, when its own sort saw
        // only part of the list; sort and count again now that the list is complete.
        if (IsOpen)
        {
            CreatOffSpecialBlockBtnSort();
            ShowStarCounter();
        }
    }

    /// <summary>Locks what is not bought, counts what is, and lists the unlocked entries first.</summary>
    public void CreatOffSpecialBlockBtnSort()
    {
        // Recounted from zero on each call, so repeated sorts do not add up.
        CurrentUseUpStar = 0;
        var paid = BlockManager.Instance?.UnFreeActionFile.Select(a => a.Name).ToHashSet() ?? new();
        var unlocked = new List<Node>();
        var locked = new List<Node>();
        foreach (var node in AllCreatActionsBtnList)
        {
            // A node without the component joins neither group and so drops out of the rebuilt
            // list.
            if (node.GetComponent<TempSpecialUI>() is not { } entry) continue;
            entry.SetNormalText();
            if (!paid.Contains(entry.ActionKey))
            {
                entry.UnLock();
                unlocked.Add(node);
            }
            else if (UseUpStarAction.Contains(entry.ActionKey))
            {
                CurrentUseUpStar++;
                entry.UnLock();
                unlocked.Add(node);
            }
            else
            {
                entry.SetLock();
                locked.Add(node);
            }
        }
        // Both groups keep their previous relative order.
        AllCreatActionsBtnList = unlocked.Concat(locked).ToList();
        OffActionsScrollRectViewUpDate();
    }

    public void OffActionsScrollRectViewUpDate()
    {
        if (OffActionsScrollRect?.Content is not { } content) return;
        content.SizeDelta = new Vector2(content.SizeDelta.X, AllCreatActionsBtnList.Count * SpecialEntryHeight);
        for (int i = 0; i < AllCreatActionsBtnList.Count; i++)
        {
            var rect = AllCreatActionsBtnList[i].Rect;
            // Y runs downwards from the content's top and points at the entry's middle: entries 0,
            // 1 and 2 stand at -80, -240 and -400 in a content 480 high.
            rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, -(i * SpecialEntryHeight + SpecialEntryHeight / 2));
            AllCreatActionsBtnList[i].GetComponent<TempSpecialUI>()?.RecordHome();
        }
    }

    private void ShowStarCounter()
    {
        // Each bought action counts as one star, in line with StarPrice: 5 stars with 2 bought
        // shows "X3".
        int stars = (ProgrammingCanvasScript.Instance?.StarNum ?? 0) - CurrentUseUpStar;
        if (CurrentStarNumText is not null) CurrentStarNumText.Value = "X" + stars.ToString(CultureInfo.InvariantCulture);
    }

    public void UnLockAction(TempSpecialUI entry)
    {
        currentUseUpStarRect = entry;
        UseUpStarTipPlane?.SetActive(true);
        if (UpLockActionTipText is not null)
            UpLockActionTipText.Value = I18nTextDatas.GetTextStr("UseUpStarTipText")
                .Replace("{0}", entry.UseUpStarText?.Value ?? "")
                .Replace("{1}", entry.NamePlane?.Value ?? entry.ActionKey);
    }

    public void ConfirmUnLockAction()
    {
        if (currentUseUpStarRect is { } entry)
        {
            // Price and balance are both read back from the texts on screen, so those texts must
            // keep one leading character before the number.
            int price = NumberAfterFirst(entry.UseUpStarText?.Value);
            int stars = NumberAfterFirst(CurrentStarNumText?.Value);
            if (stars < price)
            {
                ShowMsgCanvasScript.ShowErrorOrMsg("UnableUnlock");
                NoStarLockTipPlane?.SetActive(true);
            }
            else
            {
                if (CurrentStarNumText is not null) CurrentStarNumText.Value = "X" + (stars - price).ToString(CultureInfo.InvariantCulture);
                entry.UnLock();
                // Recorded here so that the next sort counts the entry as bought and keeps it
                // unlocked.
                UseUpStarAction.Add(entry.ActionKey);
                var user = AppConfigInfo.UserInfo;
                StartRoutine(HalvexClientNetBase.ConnectAndWait(NetUrls.StarCostURL,
                    TransmissionInfo.StarCostTransmissionInfo(user.user_id, user.app_token, entry.ActionKey, price)));
            }
        }
        UseUpStarTipPlane?.SetActive(false);
    }

    /// <summary>
    /// Skips the first character whatever it is and parses the rest: "X12" gives 12, while null,
    /// "X" or "Xab" gives 0.
    /// </summary>
    private static int NumberAfterFirst(string? text) =>
        text is { Length: > 1 } && int.TryParse(text.AsSpan(1), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;

    public void UseUpStarPlaneCloseBtnClick() => UseUpStarTipPlane?.SetActive(false);

    public void NoStarLockTipPlaneCloseBtnClick() => NoStarLockTipPlane?.SetActive(false);

    /// <summary>
    /// Outside a lesson the hub opens only after the auto-save step has let the editor close;
    /// passing it as the next step also keeps the action library from opening in its place.
    /// </summary>
    public void ToProgrammingCanvasBtnClick()
    {
        NoStarLockTipPlane?.SetActive(false);
        Action toHub = () => ProgrammingCanvasScript.Instance?.Open(1);
        // A lesson is left only through its return: asked, its progress reported, then the hub.
        if (isOnCourse) CourseReturn(then: toHub);
        else Leave(next: toHub);
    }
}
