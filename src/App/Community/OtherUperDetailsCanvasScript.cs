/*
 * Shows another user's header and fills a grid with that user's videos. Open stops the earlier
 * request, empties the grid and asks for the first page; UperZoneResult passes the reply to
 * _pages, which hands back one page of records for UperZoneVideoRectAddInfo to turn into cells.
 * Each later signal from the spinner takes held records first and turns to the server only when
 * none are left. CurrentOtherUper names the user being loaded and is null after closing, while
 * GetUperZoneVideoCoroutine marks a request under way.
 */
using System.Numerics;
using Companion.Foundation;
using Companion.Media;
using Companion.Net;
using Companion.Platform.Loop;
using Companion.Platform.Media;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Community;

/// <summary>
/// Another community user's zone: avatar, name and rank badge over a grid of that user's videos, loaded
/// page by page. The avatar is its own copy of the caller's picture.
/// </summary>
public class OtherUperDetailsCanvasScript : ScreenBehaviour<OtherUperDetailsCanvasScript>
{
    protected override DrawLayer Layer => DrawLayer.UnderFeed;

    // Under the feed, which opens over them when one of their videos is tapped.
    public const string ReturnButtonName = "OtherUperDetailsCanvasReturnButton";

    public Node? UserRankObj;
    public RawImage? UserIcon;
    public Text? UserNameText;
    public ScrollRect? VideosRect;
    public Node? VideoRectPre;
    public List<Node> VideoRectList = new();
    public ToLoadNextPageInfoListScript? mToLoadVideoScript;
    public const float ShowRectMinHeight = 560;
    public const int onepageFullNum = CommunityPaging.PageSize;
    public RectTransform? VideoRectLSide;
    public RectTransform? VideoRectRSide;
    public Vector2 VideoRectMinSize = new(350, 300);
    public OtherUserInfo? CurrentOtherUper;
    public Routine? GetUperZoneVideoCoroutine;

    // What the zone's replies hold beyond the cells made so far.
    private readonly ListPages<VideoInfo> _pages = new();
    /// <summary>
    /// Textures made for the layout (ring, heart and action mark), kept here because the screen
    /// itself destroys them in OnDestroyed.
    /// </summary>
    private readonly List<Texture2D> _layoutTextures = new();
    // The header's avatar: a copy of the caller's, which the caller may destroy while the zone is open.
    private Texture2D? _icon;

    protected override void MakeLayout() => Layout();

    protected override void WireButtons() => Wire(Buttons, MBtnClick);

    protected override void OnStart()
    {
        // The spinner is built by Layout, so the layout has to exist by now; otherwise nothing
        // subscribes and the list never loads a further page.
        if (mToLoadVideoScript is not null) mToLoadVideoScript.ToLoadAction += MToLoadVideoScript_ToLoadAction;
    }

    protected override void OnDestroyed()
    {
        foreach (var t in _layoutTextures) t.Destroy();
        _icon?.Destroy();
    }

    /// <summary>Shows one user from page "1"; a page still on its way for the user shown before is dropped.</summary>
    public void Open(Texture2D? uperIcon, OtherUserInfo? otherUserInfo)
    {
        // Stopping comes first: a late reply for the former user would otherwise add that user's
        // videos to the new grid.
        StopRequest();
        Open();
        // Set before RequestPage, which reads the user's id from this field.
        CurrentOtherUper = otherUserInfo;
        UperZoneRectClear();
        ShowIcon(uperIcon);
        if (UserNameText is not null) UserNameText.Value = otherUserInfo?.uper_name ?? "";
        if (otherUserInfo?.auth_level == 1) UserRankObj?.SetActive(true);
        else if (otherUserInfo?.auth_level == 0) UserRankObj?.SetActive(false);
        RequestPage(CommunityPaging.FirstPage);
    }

    /// <summary>Closing forgets its user; a page on its way is dropped and its waiting panel goes.</summary>
    protected override void OnClose()
    {
        StopRequest();
        CurrentOtherUper = null;
        ShowIcon(null);
    }

    /// <summary>Shows a copy of the picture (none for a missing or destroyed one), destroying the copy shown before.</summary>
    private void ShowIcon(Texture2D? picture)
    {
        _icon?.Destroy();
        // The pixel array is cloned, so the copy shares no buffer with the caller's picture and
        // outlives its destruction.
        _icon = picture is { IsDestroyed: false } ? new Texture2D(picture.Width, picture.Height, (byte[])picture.Pixels.Clone(), "OtherUperIcon") : null;
        if (UserIcon is not null) UserIcon.Texture = _icon;
    }

    private void StopRequest()
    {
        if (GetUperZoneVideoCoroutine is not null) StopRoutine(GetUperZoneVideoCoroutine);
        // The field also tells the load handler whether a request is under way, so a stopped
        // routine must not stay in it.
        GetUperZoneVideoCoroutine = null;
    }

    public void ReturnBtnClick()
    {
        bool zoneOpen = UperDetailsCanvasScript.Instance is { IsOpen: true };
        // The world screen is opened again only when it exists, is closed, and the
        // UperDetailsCanvasScript screen is not open; in the other cases closing this screen is
        // enough.
        if (!zoneOpen && WorldCanvasScripts.Instance is { } world && world is { IsOpen: false }) world.Open();
        Close();
    }

    public void MBtnClick(Button item)
    {
        if (item.Node.Name == ReturnButtonName) ReturnBtnClick();
        Reach.Home.RestartClickSound();
    }

    public void UperZoneRectClear()
    {
        foreach (var cell in VideoRectList) Node.Destroy(cell);
        VideoRectList.Clear();
        // Records still held belong to the user shown before; left here, they would become cells
        // in the next user's grid.
        _pages.Clear();
        if (VideosRect?.Content is { } content) content.AnchoredPosition = Vector2.Zero;
    }

    private void RequestPage(string page)
    {
        var user = AppConfigInfo.UserInfo;
        mToLoadVideoScript?.ShowTurning();
        // The routine is kept so that StopRequest can end it when the screen closes or changes
        // user.
        GetUperZoneVideoCoroutine = ShowMsgCanvasScript.ShowWaitingFor(StartRoutine(HalvexClientNetBase.ConnectAndWait(NetUrls.UperZoneUrl,
            TransmissionInfo.UperZoneTransmissionInfo(user.user_id ?? "", user.app_token ?? "", CurrentOtherUper?.uper_id ?? "", page), UperZoneResult)));
    }

    public void MToLoadVideoScript_ToLoadAction()
    {
        // No user means the zone is closed or was opened without one, so the signal is ignored.
        if (CurrentOtherUper is null) return;
        // A reply of two and a half pages lasts three rounds: UperZoneResult shows the first page,
        // two signals here show the rest, and the next signal finds nothing held and goes on to
        // the server's paging.
        if (_pages.AtEnd(mToLoadVideoScript) is { } held) UperZoneVideoRectAddInfo(held);
        else if (CommunityPaging.OnLoadSignal(VideoRectList.Count, GetUperZoneVideoCoroutine is not null) is { } page) RequestPage(page);
    }

    public void UperZoneResult(ResultInfo? resultInfo)
    {
        // Cleared before any branch, so a failed reply too leaves the screen free to request
        // again.
        GetUperZoneVideoCoroutine = null;
        if (resultInfo is null)
        {
            ShowMsgCanvasScript.OtherNetError(HalvexClientNetBase.NoReplyCode);
            CommunityPaging.ShowFailure(mToLoadVideoScript, null);
            return;
        }
        if (resultInfo.code == HalvexClientNetBase.UperZoneSUCCESS)
        {
            Log.Info("OtherUperDetailsCanvasScript: follow " + Log.Quote(resultInfo.uperinfo?.follow));
            // A reply without a list yields an empty page, which still goes through the method so
            // that the spinner is updated.
            UperZoneVideoRectAddInfo(_pages.Receive(resultInfo.vod_list));
        }
        else
        {
            // A refused request leaves the cells already shown in place; only the message and the
            // spinner change.
            ShowMsgCanvasScript.OtherNetError(resultInfo.code);
            CommunityPaging.ShowFailure(mToLoadVideoScript, resultInfo);
        }
        Log.Info("OtherUperDetailsCanvasScript: " + Log.Quote(resultInfo.msg));
    }

    public void UperZoneVideoRectAddInfo(List<VideoInfo> videoInfos)
    {
        var content = VideosRect?.Content;
        if (content is null || VideoRectPre is null || VideosRect is null) return;
        foreach (var video in videoInfos)
        {
            var cell = Node.Instantiate(VideoRectPre, content.Node);
            cell.SetActive(true);
            var preview = cell.GetComponent<OneVideoPreviewRectScript>()!;
            // The lambda captures this pass's own preview and reads its record at the tap, so each
            // cell opens the video it shows.
            preview.AddClickListener(() => VideoRectClick(preview));
            preview.SetValue(video);
            VideoRectList.Add(cell);
        }
        // The whole list is placed again, not just the new cells, between the x positions of the
        // two edge markers.
        if (VideoRectRSide is not null && VideoRectLSide is not null)
            ViewTool.RectViewToNormal(VideosRect, VideoRectList, VideoRectRSide, VideoRectLSide, VideoRectMinSize, ShowRectMinHeight, false, ToLoadNextPageInfoListScript.Room);
        // New cells were added after the spinner among the content's children, so it is moved back
        // to the end.
        mToLoadVideoScript?.Node.SetAsLastSibling();
        // Called after the cells are added, so the count includes this page and _pages shows what
        // is still held.
        CommunityPaging.ShowPage(mToLoadVideoScript, VideoRectList.Count, _pages);
    }

    public void VideoRectClick(OneVideoPreviewRectScript tempa)
    {
        // A record without an id has nothing to open, so the tap does nothing; otherwise this
        // screen stays open while the world screen shows the video.
        if (tempa.mVideoInfo?.video_id is not { } id) return;
        WorldCanvasScripts.Instance?.OpenAndShowVideo(id, null);
    }

    /// <summary>The frame, the header under the top bar and the grid filling the rest.</summary>
    public void Layout()
    {
        (_, var back, var title) = UiKit.Screen(Node, ReturnButtonName, "OtherUperDetailsCanvasTitleText");
        Buttons = [back];
        Texts = [title];
        var avatar = UiKit.Box("OtherUperIconFrame", Node, Palette.Surface, new Vector2(0, 1), new Vector2(UiKit.Margin + 60, -UiKit.TopBarHeight - 24 - 60), new Vector2(120, 120));
        UserIcon = UiKit.Holder("OtherUperIcon", avatar).AddComponent<RawImage>();
        UserIcon.RaycastTarget = false;
        UserRankObj = UiKit.IconBox("OtherUperRankObj", avatar, Icons.Star, new Vector2(1, 0), new Vector2(-12, 12), new Vector2(32, 32), Palette.Warning);
        UserRankObj.GetComponent<Image>()!.RaycastTarget = false;
        UserRankObj.SetActive(false);
        // The label is 800 wide and its x includes half of that, so its text starts at the margin
        // plus 144, which is 24 past the 120-wide avatar.
        UserNameText = UiKit.PlacedLabel("OtherUperNameText", Node, 36, TextAnchor.MiddleLeft, new Vector2(0, 1), new Vector2(UiKit.Margin + 144 + 400, -UiKit.TopBarHeight - 24 - 60), new Vector2(800, 56));

        // The grid under the header; its middle is what the loading spinner measures from.
        float top = UiKit.TopBarHeight + UiKit.Gap + 120 + UiKit.Gap;
        var list = UiKit.VerticalList("OtherUperVideosRect", Node, Placement.Inset(UiKit.Margin, top, UiKit.Margin, UiKit.Gap, Placement.Middle), ShowRectMinHeight, Palette.Background, "OtherUperVideosContent");
        VideosRect = list.Scroll;
        var (view, content) = (list.View, list.Content);
        VideoRectLSide = EdgeMarker("OtherUperVideoRectLSide", content, 0);
        // The right edge is the 1920 layout width less the margin on both sides, matching the
        // list's own inset.
        VideoRectRSide = EdgeMarker("OtherUperVideoRectRSide", content, 1920 - 2 * UiKit.Margin);
        mToLoadVideoScript = ToLoadNextPageInfoListScript.Build("OtherUperLoadSpinner", content, view.Rect, Own(VideoIcons.Ring()));

        var templates = new Node("OtherUperTemplates", Node);
        // The inactive parent keeps the template cell out of sight; copies are made under the
        // grid's content and activated there.
        templates.SetActive(false);
        VideoRectPre = OneVideoPreviewRectScript.BuildTemplate(templates, Own(VideoIcons.Heart(true)), Own(VideoIcons.ActionMark()));
    }

    private Texture2D Own(Texture2D texture)
    {
        // Returns the same texture, so a new one can be registered right where it is passed on.
        _layoutTextures.Add(texture);
        return texture;
    }

    /// <summary>An edge of a grid: an empty node at the content's top whose local x the grid reads.</summary>
    internal static RectTransform EdgeMarker(string name, Node content, float x)
    {
        var node = new Node(name, content);
        UiKit.Place(node, new Vector2(0, 1), new Vector2(x, 0), Vector2.Zero);
        return node.Rect;
    }
}
