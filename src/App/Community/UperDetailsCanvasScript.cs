/*
 * Runs the own zone: choosing a tab clears its cells, stops the requests under way and asks for
 * the first page, and the reply's entries become cells that are laid out in the shared scroll
 * content. Reaching the list's end first brings out entries held from earlier replies and then
 * asks for the next page. ShowType names the current tab, and a list reply for another tab is
 * dropped. The messages tab takes a path of its own, because its notices come in one unpaged reply
 * that also settles a pending delete. Following a user is toggled by a routine that may wait for
 * the confirmation's answer in isClick and isOk.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Companion.Foundation;
using Companion.Net;
using Companion.Platform.Loop;
using Companion.Platform.Media;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Community;

/// <summary>
/// The signed-in user's own zone: a header with avatar, name, rank badge and stars over five tabs
/// sharing one list: the user's videos, the videos the user liked, the fans (with suggested users),
/// the users the user follows, and the messages. Video cells open the video in the feed; user cells
/// open that user's zone and toggle following.
/// </summary>
public partial class UperDetailsCanvasScript : ScreenBehaviour<UperDetailsCanvasScript>
{
    protected override DrawLayer Layer => DrawLayer.UnderFeed;

    public Node? UserRankObj;
    public RawImage? UserIcon;
    public Text? UserNameText;
    public Text? StarNumText;
    public Button? postsBtn;
    /// <summary>
    /// One mark per tab, in tab order; an alpha other than 0 means that the tab is chosen.
    /// </summary>
    public List<Image> BtnImgList = new();
    public Node? SuggestionsOtherUserPlane;
    public List<OtherUserInfoRectScript> RecommendUserInfos = new();
    public ScrollRect? UperInfosScrollRect;
    public List<RectTransform> RectVideoStandPos = new();
    public List<RectTransform> RectOtherUserStandPos = new();
    public Node? ChangeFollowTypePlane;
    public Node? VideoRectPre;
    public Node? OtherUserRectPre;
    public Node? UserMsgRectPre;
    public List<Node> UserVideoRectList = new();
    public List<Node> LikeVideoRectList = new();
    public List<Node> FansRectList = new();
    public List<Node> FollowRectList = new();
    public List<Node> UsreMsgRectList = new();
    public ToLoadNextPageInfoListScript? mToLoadUperInfoScript;
    public float ShowRectMinHeight = 560;
    /// <summary>
    /// This height and the two after it are the distances from one row to the next that
    /// ShowRectUIUpdate is given, not the cells' own sizes.
    /// </summary>
    public float OneVideoRectHeight = 300;
    public float OneUserInfoRectHeight = 120;
    public float OneUserMsgRectHeight = 240;
    /// <summary>
    /// The current tab: 0 posts, 1 likes, 2 fans, 3 following, 4 messages. It changes before the
    /// tab's request starts, so a reply can be checked against it.
    /// </summary>
    public int ShowType;
    public const int onepageFullNum = CommunityPaging.PageSize;
    /// <summary>
    /// Set by either button of the confirmation; WaitAndChangeOtherFollowType resets it before
    /// showing the panel and waits for it.
    /// </summary>
    public bool isClick;
    /// <summary>
    /// The answer given, which has meaning only once isClick is true.
    /// </summary>
    public bool isOk;

    /// <summary>Room the suggested users take below the fans list, above the spinner's.</summary>
    public const float SuggestionsRoom = 136;

    // The list request of the current tab (the suggested users' apart), and whether it showed the waiting panel.
    private Routine? _listRoutine;
    /// <summary>
    /// Kept apart from the list's request so that paging the fans does not cancel the suggestions;
    /// leaving the tab stops both.
    /// </summary>
    private Routine? _suggestedRoutine;
    // What the shown tab's replies hold beyond the cells made so far.
    private readonly ListPages<VideoInfo> _videoPages = new();
    /// <summary>
    /// Shared by the fans and following tabs, as the video pages are by posts and likes. ClearTab
    /// empties them on a change of tab, or entries of one list would turn up in the other.
    /// </summary>
    private readonly ListPages<OtherUserInfo> _userPages = new();
    private readonly ListPages<UserMsgInfo> _noticePages = new();
    // A delete whose outcome the next notice list tells: the notice and the delete's answer code.
    private (string NoticeId, int Code)? _pendingDelete;

    /// <summary>
    /// Read from the configuration at each use, so a request carries the user signed in at that
    /// moment; a missing id is sent as an empty string.
    /// </summary>
    private static string UserId => AppConfigInfo.UserInfo.user_id ?? "";
    private static string Token => AppConfigInfo.UserInfo.app_token ?? "";

    protected override void MakeLayout() => Layout();

    protected override void WireButtons() => Wire(Buttons, MBtnClick);

    protected override void OnStart()
    {
        // With all marks transparent no tab counts as chosen, so the first choice of any tab loads
        // it.
        foreach (var image in BtnImgList) image.Color = new Color(1, 1, 1, 0);
        if (mToLoadUperInfoScript is not null) mToLoadUperInfoScript.ToLoadAction += MToLoadUperInfoScript_ToLoadAction;
    }

    protected override void OnDestroyed()
    {
        // The textures collected by Own during Layout.
        foreach (var t in _layoutTextures) t.Destroy();
    }

    // ---- opening and closing ------------------------------------------------------------------

    public void Open(bool isWorld)
    {
        if (Buttons.Count > 0)
        {
            // The old listeners go first, so repeated openings do not pile up handlers. Opened
            // from the world screen, back leads there again; opened otherwise, it just closes the
            // zone.
            var back = Buttons[0].OnClick;
            back.RemoveAllListeners();
            back.AddListener(isWorld ? ReturnBtnClick : Close);
        }
        // SelectTab returns early when the posts mark is already lit, so reopening on that tab
        // keeps its cells instead of loading them again. Without isWorld no tab is chosen here;
        // OpenMail picks its own afterwards.
        if (isWorld && postsBtn is not null)
        {
            PostBtnClick(postsBtn);
            if (BtnImgList.Count > 0) BtnImgList[0].Color = new Color(1, 1, 1, 1);
        }
        Reach.Home.HideNoticeMark();
        Open();
        if (UserIcon is not null) UserIcon.Texture = Reach.Profile.Avatar;
        if (UserNameText is not null) UiKit.OneLine(UserNameText, AppConfigInfo.UserInfo.username ?? "");
        if (StarNumText is not null) StarNumText.Value = Reach.Courses.StarNum.ToString(CultureInfo.InvariantCulture);
        // Only 1 and 0 change the badge; with any other level, or none, it stays as it was.
        if (AppConfigInfo.UserInfo.auth_level == 1) UserRankObj?.SetActive(true);
        else if (AppConfigInfo.UserInfo.auth_level == 0) UserRankObj?.SetActive(false);
        ChangeFollowTypePlane?.SetActive(false);
    }

    /// <summary>The zone on its messages tab, which reloads the notices; its return then only closes it.</summary>
    public void OpenMail()
    {
        Open(false);
        // Index 5 is the messages tab: the back button is 0 and the five tabs follow it.
        if (Buttons.Count > 5) MessageBtnClick(Buttons[5]);
    }

    public void ReturnBtnClick()
    {
        // The world screen is opened only if it exists and is closed, and the zone closes in
        // either case.
        if (WorldCanvasScripts.Instance is { } world && world is { IsOpen: false }) world.Open();
        Close();
    }

    /// <summary>
    /// The star icon and count follow the caption's text width, which changes with the language.
    /// </summary>
    protected override void OnLocalise() => PlaceStarCount();

    public void MBtnClick(Button item)
    {
        // Buttons are told apart by node name, so renaming a node in Layout means renaming its
        // case here. An unknown name does nothing but restart the click sound.
        switch (item.Node.Name)
        {
            case "PostsButton": PostBtnClick(item); break;
            case "LikesButton": LikesBtnClick(item); break;
            case "FollowersButton": FollBtnClick(item); break;
            case "FollowButton": FollowBtnClick(item); break;
            case "MessagesButton": MessageBtnClick(item); break;
            case "ConfirmButton": ConfirmBtnClick(); break;
            case "CancelButton": CancelBtnClick(); break;
            case ReturnButtonName: ReturnBtnClick(); break;
        }
        Reach.Home.RestartClickSound();
    }

    /// <summary>
    /// Confirms the unfollow: setting isClick releases the waiting routine, which then reads isOk
    /// and goes on with the toggle.
    /// </summary>
    public void ConfirmBtnClick()
    {
        isClick = true;
        isOk = true;
        ChangeFollowTypePlane?.SetActive(false);
    }

    /// <summary>
    /// Releases the same wait with isOk false, so the routine ends without changing or sending
    /// anything.
    /// </summary>
    public void CancelBtnClick()
    {
        isClick = true;
        isOk = false;
        ChangeFollowTypePlane?.SetActive(false);
    }

    // ---- tabs ---------------------------------------------------------------------------------

    public void PostBtnClick(Button sender) => SelectTab(0, sender);
    public void LikesBtnClick(Button sender) => SelectTab(1, sender);
    public void FollBtnClick(Button sender) => SelectTab(2, sender);
    public void FollowBtnClick(Button sender) => SelectTab(3, sender);

    /// <summary>The cells of tab 0 to 4.</summary>
    public List<Node> TabList(int tab) => tab switch
    {
        0 => UserVideoRectList,
        1 => LikeVideoRectList,
        2 => FansRectList,
        3 => FollowRectList,
        _ => UsreMsgRectList,
    };

    /// <summary>
    /// Finds a tab's mark: Layout makes it a child of the button's node, which the parent test
    /// matches; the second test covers an image on the button itself. The result is null for a
    /// button without a mark.
    /// </summary>
    private Image? ImageOf(Button sender) => BtnImgList.FirstOrDefault(i => i.Node.Parent == sender.Node || i.Node == sender.Node);

    /// <summary>
    /// Lights the sender's mark and makes the others transparent; if the sender has no mark, none
    /// stays lit.
    /// </summary>
    private void HighlightOnly(Button sender)
    {
        var mine = ImageOf(sender);
        foreach (var image in BtnImgList) image.Color = new Color(1, 1, 1, image == mine ? 1 : 0);
    }

    /// <summary>
    /// Switches to tab 0 to 3 and loads it from its first page. The messages tab goes through
    /// MessageBtnClick instead, as it has no entry in Lists.
    /// </summary>
    private void SelectTab(int tab, Button sender)
    {
        ShowType = tab;
        // A visible mark means that this tab is already shown, so a second tap neither clears nor
        // reloads it.
        if (ImageOf(sender) is { } image && image.Color.A != 0) return;
        // This comes before the cells change, so that a reply to the tab being left cannot add
        // cells to it afterwards.
        StopListRequests();
        HighlightOnly(sender);
        SuggestionsOtherUserPlane?.SetActive(tab == 2);
        for (int other = 0; other < 5; other++)
        {
            if (other == tab) continue;
            // The other tabs' cells are hidden, not destroyed; a tab's old cells go when it is
            // chosen again and ClearTab runs for it.
            foreach (var cell in TabList(other)) cell.SetActive(false);
        }
        ClearTab(tab);
        // The suggested cells may still show an earlier reply, so they stay hidden until the new
        // one fills them.
        if (tab == 2)
            foreach (var cell in RecommendUserInfos) cell.Node.SetActive(false);
        if (tab <= 1 && UperInfosScrollRect?.Content is { } content) content.AnchoredPosition = Vector2.Zero;
        RequestPage(tab, CommunityPaging.FirstPage);
        // The suggestions load beside the fans, without the waiting panel, and their reply has its
        // own handler.
        if (tab == 2)
            _suggestedRoutine = StartRoutine(HalvexClientNetBase.ConnectAndWait(NetUrls.GetRecomUpersUrl,
                TransmissionInfo.GetGeneralTransmissionInfo(UserId, Token), GetRecomUpersResult));
    }

    /// <summary>Destroys a tab's cells; what replies held for the list shown goes too, since only one tab is shown.</summary>
    private void ClearTab(int tab)
    {
        var list = TabList(tab);
        foreach (var cell in list) Node.Destroy(cell);
        list.Clear();
        _videoPages.Clear();
        _userPages.Clear();
        _noticePages.Clear();
    }

    /// <summary>Leaving a tab: its list request and the suggested users' stop, and the waiting panel the list showed goes with its request.</summary>
    private void StopListRequests()
    {
        if (_listRoutine is not null) StopRoutine(_listRoutine);
        if (_suggestedRoutine is not null) StopRoutine(_suggestedRoutine);
        // Null matters beyond tidiness: the paging code takes a non-null _listRoutine as a request
        // still under way.
        _listRoutine = _suggestedRoutine = null;
    }

    /// <summary>
    /// Address and success code by tab number, 0 to 3. The address is a function, so it is read
    /// when a request starts and not once when the class loads. There is no entry for the messages
    /// tab, so RequestPage must not be called with 4.
    /// </summary>
    private static readonly (Func<string> Url, int Success)[] Lists =
    [
        (() => NetUrls.GetSelfVodListUrl, HalvexClientNetBase.GetSelfVideoListSUCCESS),
        (() => NetUrls.GetLikeVideosUrl, HalvexClientNetBase.GetLikeVodSUCCESS),
        (() => NetUrls.GetUserFansUrl, HalvexClientNetBase.GetUserFansSUCCESS),
        (() => NetUrls.GetFollowersUrl, HalvexClientNetBase.GetFollowersSUCCESS),
    ];

    /// <summary>Asks for a page of tab 0 to 3's list with the waiting panel; its answer lands only on that tab.</summary>
    private void RequestPage(int tab, string page)
    {
        // A request still under way is replaced, so two pages are never awaited at once.
        if (_listRoutine is not null) StopRoutine(_listRoutine);
        mToLoadUperInfoScript?.ShowTurning();
        _listRoutine = ShowMsgCanvasScript.ShowWaitingFor(StartRoutine(HalvexClientNetBase.ConnectAndWait(Lists[tab].Url(),
            TransmissionInfo.GetFollowersOrSelfVodListTransmissionInfo(UserId, Token, page), r => ListResult(tab, r))));
    }

    public void GetSelfVodListResult(ResultInfo? result) => ListResult(0, result);
    public void GetLikeVodsResult(ResultInfo? result) => ListResult(1, result);
    public void GetUserFansResult(ResultInfo? result) => ListResult(2, result);
    public void GetFollowersResult(ResultInfo? result) => ListResult(3, result);

    /// <summary>
    /// Handles the reply to a list request of tab 0 to 3; tab is the one that asked, which need not
    /// be the one shown now.
    /// </summary>
    private void ListResult(int tab, ResultInfo? result)
    {
        // Cleared before the outcome is checked, so that a failed page does not block later paging
        // as if it were still loading.
        _listRoutine = null;
        if (!Succeeded(result, Lists[tab].Success))
        {
            // Succeeded has already shown the toast; the spinner belongs to the shown tab, so it
            // changes only when that tab's own request failed.
            if (tab == ShowType) CommunityPaging.ShowFailure(mToLoadUperInfoScript, result);
            return;
        }
        Log.Info("UperDetailsCanvasScript: " + Log.Quote(result!.msg));
        if (tab != ShowType) return;
        // Receive returns the entries to show now, while those it keeps back come later through
        // AtEnd when the list's end is reached.
        if (tab <= 1) AddVideoCells(tab, _videoPages.Receive(result.vod_list));
        else AddUserCells(tab, _userPages.Receive(result.user_list));
    }

    /// <summary>
    /// Appends cells for the videos given, then lays out the tab's whole list again, since both the
    /// content's height and the later cells' rows depend on the total. Without the scroll content
    /// or the template nothing is added.
    /// </summary>
    private void AddVideoCells(int tab, List<VideoInfo> videos)
    {
        var list = TabList(tab);
        if (UperInfosScrollRect?.Content is not { } content || VideoRectPre is null) return;
        foreach (var video in videos)
        {
            var cell = NewCell(VideoRectPre, content.Node);
            var preview = cell.GetComponent<OneVideoPreviewRectScript>()!;
            preview.AddClickListener(() => VideoRectClick(preview));
            preview.SetValue(video);
            list.Add(cell);
        }
        ShowRectUIUpdate(list, OneVideoRectHeight, RectVideoStandPos);
        CommunityPaging.ShowPage(mToLoadUperInfoScript, list.Count, _videoPages);
    }

    /// <summary>
    /// Does for fans and followed users what AddVideoCells does for videos, in two columns and with
    /// the lower row height.
    /// </summary>
    private void AddUserCells(int tab, List<OtherUserInfo> users)
    {
        var list = TabList(tab);
        if (UperInfosScrollRect?.Content is not { } content || OtherUserRectPre is null) return;
        foreach (var user in users)
        {
            var cell = NewCell(OtherUserRectPre, content.Node);
            cell.GetComponent<OtherUserInfoRectScript>()!.SetValue(user);
            list.Add(cell);
        }
        ShowRectUIUpdate(list, OneUserInfoRectHeight, RectOtherUserStandPos);
        CommunityPaging.ShowPage(mToLoadUperInfoScript, list.Count, _userPages);
    }

    /// <summary>
    /// Copies a template into the list's content and activates the copy; its position is set later
    /// by ShowRectUIUpdate.
    /// </summary>
    private Node NewCell(Node template, Node content)
    {
        var cell = Node.Instantiate(template, content);
        cell.SetActive(true);
        cell.LocalScale = Vector3.One;
        return cell;
    }

    public void GetRecomUpersResult(ResultInfo? result)
    {
        _suggestedRoutine = null;
        if (!Succeeded(result, HalvexClientNetBase.GetRecomUpersSUCCESS)) return;
        Log.Info("UperDetailsCanvasScript: " + Log.Quote(result!.msg));
        // The panel is active on the fans tab alone, so a reply that comes after the user left it
        // is dropped.
        if (SuggestionsOtherUserPlane is not { ActiveSelf: true }) return;
        for (int k = 0; k < RecommendUserInfos.Count; k++)
        {
            var cell = RecommendUserInfos[k];
            // Three users for the four cells fill cells 0 to 2 and hide cell 3; users beyond the
            // number of cells are not shown.
            bool shown = k < result.user_list.Count;
            cell.Node.SetActive(shown);
            if (shown) cell.SetValue(result.user_list[k]);
        }
    }

    /// <summary>No answer: the toast -1; another code than <paramref name="success"/>: its toast.</summary>
    private static bool Succeeded(ResultInfo? result, int success)
    {
        if (result is null)
        {
            ShowMsgCanvasScript.OtherNetError(HalvexClientNetBase.NoReplyCode);
            return false;
        }
        if (result.code != success)
        {
            ShowMsgCanvasScript.OtherNetError(result.code);
            Log.Info("UperDetailsCanvasScript: " + Log.Quote(result.msg));
            return false;
        }
        // True also promises a reply that is not null, which callers rely on when they write
        // result! afterwards.
        return true;
    }

    /// <summary>
    /// Lays one tab's cells out. With column markers: a grid whose columns stand at the markers' x;
    /// without: one column. The content grows to the rows and the spinner's room below them (never
    /// below the least height), plus room for the suggested users on the fans tab; its width stays.
    /// </summary>
    public void ShowRectUIUpdate(List<Node> RectObjs, float OneRectHeight, List<RectTransform>? StandPos)
    {
        var content = UperInfosScrollRect?.Content;
        if (content is null) return;
        int columns = StandPos is { Count: > 0 } ? StandPos.Count : 1;
        // Division rounded up: 11 videos in 5 columns give (11 + 4) / 5 = 3 rows, and an empty
        // list gives 0.
        int rows = (RectObjs.Count + columns - 1) / columns;
        // Three rows of 300 make 900 plus the spinner's room, above the minimum of 560; an empty
        // list falls back to the minimum if the spinner's room is smaller.
        float height = MathF.Max(ShowRectMinHeight, rows * OneRectHeight + ToLoadNextPageInfoListScript.Room);
        // This is added after the minimum is applied, so that even a short fans list gets the
        // extra room.
        if (StandPos is { Count: > 0 } && ShowType == 2) height += SuggestionsRoom;
        content.SizeDelta = new Vector2(content.SizeDelta.X, height);
        float[]? xs = StandPos is { Count: > 0 } ? StandPos.Select(p => p.AnchoredPosition.X).ToArray() : null;
        for (int i = 0; i < RectObjs.Count; i++)
        {
            var rect = RectObjs[i].Rect;
            // Without markers a cell keeps the x it was given before, which is why AddNoticeCells
            // sets it first.
            float x = xs is null ? rect.AnchoredPosition.X : xs[i % columns];
            // Places the cell's middle, counted downwards from the content's top. For cell 7 in 5
            // columns of height 300, the column is 7 % 5 = 2, the row is 7 / 5 = 1, and y is -(150
            // + 300) = -450.
            rect.AnchoredPosition = new Vector2(x, -(OneRectHeight * 0.5f + (i / columns) * OneRectHeight));
        }
        // New cells are appended to the content after the spinner, so it is moved to the end again
        // after each layout.
        mToLoadUperInfoScript?.Node.SetAsLastSibling();
    }

    /// <summary>
    /// Runs on the spinner's signal that more of the list is wanted; OnStart subscribes it.
    /// </summary>
    public void MToLoadUperInfoScript_ToLoadAction()
    {
        // The spinner turns while the zone is closed too; only an open zone pages.
        if (ShowType is < 0 or > 4 || !IsOpen) return;
        var spinner = mToLoadUperInfoScript;
        if (ShowType == 4)
        {
            // The notices come whole; only what their reply held is added.
            if (_noticePages.AtEnd(spinner) is { } notices) AddNoticeCells(notices);
            return;
        }
        // Entries already held are shown before anything is requested. If there are none,
        // OnLoadSignal decides from the number of cells, and from whether a request is running,
        // which page to ask for; null means that none is due.
        if (ShowType <= 1 && _videoPages.AtEnd(spinner) is { } videos) AddVideoCells(ShowType, videos);
        else if (ShowType >= 2 && _userPages.AtEnd(spinner) is { } users) AddUserCells(ShowType, users);
        else if (CommunityPaging.OnLoadSignal(TabList(ShowType).Count, _listRoutine is not null) is { } page) RequestPage(ShowType, page);
    }

    public void VideoRectClick(OneVideoPreviewRectScript tempa)
    {
        // A cell without a video id has nothing to open, so the tap does nothing.
        if (tempa.mVideoInfo?.video_id is not { } id) return;
        WorldCanvasScripts.Instance?.OpenAndShowVideo(id, null);
    }

    // ---- follow toggle ------------------------------------------------------------------------

    /// <summary>Toggles following the cell's user; a tap while the unfollow confirmation shows is ignored, so one answer settles one toggle.</summary>
    public void ChangeFollowType(OtherUserInfoRectScript otherInfoRect)
    {
        if (ChangeFollowTypePlane is { ActiveSelf: true }) return;
        StartRoutine(WaitAndChangeOtherFollowType(otherInfoRect));
    }

    /// <summary>
    /// Asks for confirmation where needed, updates the cell, then sends the change. States "1" and
    /// "3" are the ones that go through the confirmation; the others go straight on.
    /// </summary>
    private IEnumerator WaitAndChangeOtherFollowType(OtherUserInfoRectScript otherInfoRect)
    {
        var info = otherInfoRect.otherUserInfo;
        if (info is null) yield break;
        if (info.follow is "1" or "3")
        {
            // Reset before the panel shows, or the answer to an earlier confirmation would end
            // this wait at once.
            isClick = false;
            ChangeFollowTypePlane?.SetActive(true);
            yield return Wait.Until(() => isClick);
            if (!isOk) yield break;
        }
        yield return null;
        // FollowChange gives both the state to show and the value to send; when it has no change
        // for the current state, the routine ends with the cell untouched.
        if (WorldCanvasScripts.FollowChange(info.follow) is not { } change) yield break;
        if (otherInfoRect.FollowText is not null) otherInfoRect.FollowText.Value = I18nTextDatas.GetTextStr(WorldCanvasScripts.FollowKey(change.State)!);
        // The cell's record and look change before the service answers, so a further tap starts
        // from the new state.
        info.follow = change.State;
        otherInfoRect.SetFollowBackground(change.State is "1" or "3");
        // This request is not kept in _listRoutine, so changing tabs does not cancel a follow
        // change already sent.
        StartRoutine(HalvexClientNetBase.ConnectAndWait(NetUrls.SetFollowUperStateUrl,
            TransmissionInfo.SetFollowUperTransmissionInfo(UserId, Token, info.uper_id ?? "", change.Send), ToFollowUperResult));
    }

    public void ToFollowUperResult(ResultInfo? result)
    {
        if (!Succeeded(result, HalvexClientNetBase.SetUperFollowStateSUCCESS)) return;
        Log.Info("关注操作完成");
        ResetCurrentUIData();
    }

    /// <summary>After a follow change, the following tab (only while it is the current one) reloads from page "1".</summary>
    public void ResetCurrentUIData()
    {
        // The other tabs keep their cells, which the toggle has already updated; the following tab
        // reloads because its membership may have changed.
        if (ShowType != 3) return;
        ClearTab(3);
        RequestPage(3, CommunityPaging.FirstPage);
    }

    // ---- messages -----------------------------------------------------------------------------

    public void MessageBtnClick(Button sender)
    {
        // Unlike SelectTab, this loads again even if the tab is already lit, which OpenMail and
        // ReloadAfterDelete depend on.
        ShowType = 4;
        // Clearing and scrolling to the top happen only when coming from another tab. On a reload
        // the old notices stay visible until GetUserMsgsResult replaces them.
        if (ImageOf(sender) is not { } image || image.Color.A == 0)
        {
            HighlightOnly(sender);
            SuggestionsOtherUserPlane?.SetActive(false);
            for (int tab = 0; tab < 4; tab++)
                foreach (var cell in TabList(tab)) cell.SetActive(false);
            ClearTab(4);
            if (UperInfosScrollRect?.Content is { } content) content.AnchoredPosition = Vector2.Zero;
        }
        // On a repeated tap this also stops the previous notice request, so only the latest reply
        // fills the list.
        StopListRequests();
        mToLoadUperInfoScript?.ShowTurning();
        _listRoutine = ShowMsgCanvasScript.ShowWaitingFor(StartRoutine(HalvexClientNetBase.ConnectAndWait(NetUrls.GetUserMsgsUrl,
            TransmissionInfo.GetGeneralTransmissionInfo(UserId, Token), GetUserMsgsResult)));
    }

    public void GetUserMsgsResult(ResultInfo? obj)
    {
        _listRoutine = null;
        // Taken and cleared whatever the reply is, so a delete's outcome is told at most once and
        // never by a later, unrelated reload.
        var delete = _pendingDelete;
        _pendingDelete = null;
        if (!Succeeded(obj, HalvexClientNetBase.GetUserMsgSUCCESS))
        {
            if (ShowType == 4) CommunityPaging.ShowFailure(mToLoadUperInfoScript, obj);
            return;
        }
        Log.Info("UperDetailsCanvasScript: " + Log.Quote(obj!.msg));
        if (UperInfosScrollRect?.Content is null || UserMsgRectPre is null) return;
        // A reload arrives with the earlier notices still in place; without this they would be
        // listed twice.
        ClearTab(4);
        AddNoticeCells(_noticePages.Receive(obj.NoticeList));
        if (delete is { } d)
        {
            // The fresh list decides, not the delete's code: a notice still present means that it
            // was not deleted, and then the code is shown; if it is gone, success is reported
            // whatever the code was. The whole reply is searched, not just the notices that
            // already have cells.
            if (obj.NoticeList.Any(n => n.notice_id == d.NoticeId)) ShowMsgCanvasScript.OtherNetError(d.Code);
            else ShowMsgCanvasScript.ShowErrorOrMsg("SuccessfullyDelete");
        }
    }

    private void AddNoticeCells(List<UserMsgInfo> notices)
    {
        if (UperInfosScrollRect?.Content is not { } content || UserMsgRectPre is null) return;
        foreach (var notice in notices)
        {
            var cell = NewCell(UserMsgRectPre, content.Node);
            // Notices form a single column without markers, so the middle of the content is set
            // here; the y of 0 is replaced by the layout below.
            cell.Rect.AnchoredPosition = new Vector2(content.Size.X / 2, 0);
            cell.GetComponent<UserMsgInfoRectScript>()!.SetValue(notice);
            UsreMsgRectList.Add(cell);
        }
        ShowRectUIUpdate(UsreMsgRectList, OneUserMsgRectHeight, null);
        // The notices come whole, unpaged: once none is held back there is nothing more to wait for.
        if (_noticePages.Held > 0) mToLoadUperInfoScript?.AwaitNext();
        else mToLoadUperInfoScript?.ShowEnd(UsreMsgRectList.Count == 0 ? I18nTextDatas.GetTextStr(CommunityPaging.EmptyKey) : "");
    }

    /// <summary>After a delete was answered: the messages reload, and their list tells whether the notice went.</summary>
    public void ReloadAfterDelete(string noticeId, int code)
    {
        // Opening the messages sends a fresh request even when that tab is already showing; the
        // pair noted next waits in _pendingDelete until GetUserMsgsResult takes it.
        OpenMail();
        _pendingDelete = (noticeId, code);
    }
}
