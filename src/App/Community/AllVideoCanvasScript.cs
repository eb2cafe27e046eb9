using System.Globalization;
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
/// The community search: the server's tags in a column at the left and, for the selected tag or a
/// typed keyword, a grid of the videos found, page by page. A hot tag (one with a description) shows
/// its description over a grid of its own. A tap on a result opens the feed on it, swiping within
/// the result page.
/// </summary>
public class AllVideoCanvasScript : ScreenBehaviour<AllVideoCanvasScript>
{
    protected override DrawLayer Layer => DrawLayer.UnderFeed;

    // Under the feed, which opens over them when one of their videos is tapped.
    public const string ReturnButtonName = "VideoDetailsReturnButton";

    public InputField? SelectVideoInput;
    public ScrollRect? HotTagVideoRect;
    public ScrollRect? HotTagContentTextRect;
    public ScrollRect? NormalTagVideoRect;
    public Node? VideoRectPre;
    public List<Node> VideoRectList = new();
    public Node? HotTagPlane;
    public Node? NormalTagPlane;
    public Text? HotTagCotentText;
    /// <summary>What the plain grid holds: the keyword searched, or the tag; a tag chosen before keeps its highlight over a keyword's results.</summary>
    public Text? SearchResultsHeading;
    public ToLoadNextPageInfoListScript? mToLoadVideoInfosScript;
    /// <summary>The next-page spinner of the hot tag's grid; the plain grid has <see cref="mToLoadVideoInfosScript"/>.</summary>
    public ToLoadNextPageInfoListScript? mToLoadHotVideoInfosScript;
    public Node? TagBtnPre;
    public ScrollRect? TagBtnsRect;
    public List<Node> tagBtnTrans = new();
    public const float OneTagRectHeight = 120;
    public const float ShowTagRectMinHeight = 655;
    public const float ShowRectMinHeight = 600;
    public const float ShowHotRectMinHeight = 400;
    public const int onepageFullNum = CommunityPaging.PageSize;
    public RectTransform? VideoRectLSide;
    public RectTransform? VideoRectRSide;
    public Vector2 VideoRectMinSize = new(320, 240);
    /// <summary>The search request on its way (tags and keywords alike, first pages and next ones); none when idle.</summary>
    public Routine? LoadVideoInfo;
    public string CurrentSelectVideoKey = "";
    public VideoInfo? WorldCurrentVideo;

    private Routine? _tagsRoutine;
    // What the current search's replies hold beyond the cells made so far.
    private readonly ListPages<VideoInfo> _pages = new();
    private readonly List<Texture2D> _layoutTextures = new();

    private static string UserId => AppConfigInfo.UserInfo.user_id ?? "";
    private static string Token => AppConfigInfo.UserInfo.app_token ?? "";

    protected override void MakeLayout() => Layout();

    protected override void WireButtons() => Wire(Buttons, MBtnClick);

    protected override void OnStart()
    {
        SelectVideoInput?.OnEndEdit.AddListener(SelectInputEndEditor);
        if (mToLoadVideoInfosScript is not null) mToLoadVideoInfosScript.ToLoadAction += MToLoadVideoInfosScript_ToLoadAction;
        if (mToLoadHotVideoInfosScript is not null) mToLoadHotVideoInfosScript.ToLoadAction += MToLoadVideoInfosScript_ToLoadAction;
    }

    protected override void OnDestroyed()
    {
        foreach (var t in _layoutTextures) t.Destroy();
    }

    public void Open(VideoInfo? currentVideo)
    {
        Open();
        WorldCurrentVideo = currentVideo;
        HotTagPlane?.SetActive(false);
        NormalTagPlane?.SetActive(false);
        foreach (var tag in tagBtnTrans) Node.Destroy(tag);
        tagBtnTrans.Clear();
        if (_tagsRoutine is not null) StopRoutine(_tagsRoutine);
        _tagsRoutine = ShowMsgCanvasScript.ShowWaitingFor(StartRoutine(HalvexClientNetBase.ConnectAndWait(NetUrls.GetVideoSearchTagUrl,
            TransmissionInfo.GetGeneralTransmissionInfo(UserId, Token), GetVideoSearchTagResult)));
    }

    /// <summary>The search field's hint.</summary>
    protected override void OnLocalise()
    {
        if (SelectVideoInput is not null) SelectVideoInput.Placeholder = I18nTextDatas.GetTextStr("SelectVideoInputPlaceholder");
    }


    /// <summary>Closes the search; onto a closed feed it reopens the feed on the video it showed, out of list mode.</summary>
    public void ReturnBtnClick()
    {
        Close();
        if (WorldCanvasScripts.Instance is not { } world || world is not { IsOpen: false }) return;
        if (WorldCurrentVideo?.video_id is not { } id) return;
        world.isTypeViode = false;
        world.OpenAndShowVideo(id, null);
    }

    public void MBtnClick(Button item)
    {
        if (item.Node.Name == ReturnButtonName) ReturnBtnClick();
        Reach.Home.RestartClickSound();
    }

    // ---- tags ---------------------------------------------------------------------------------

    public void GetVideoSearchTagResult(ResultInfo? result)
    {
        _tagsRoutine = null;
        if (result is null)
        {
            ShowMsgCanvasScript.OtherNetError(HalvexClientNetBase.NoReplyCode);
            return;
        }
        if (result.code == HalvexClientNetBase.GetVideoTagsSUCCESS) TagsRectUpDate(result.tag_list);
        else ShowMsgCanvasScript.OtherNetError(result.code);
        Log.Info("AllVideoCanvasScript: " + Log.Quote(result.msg));
    }

    public void TagsRectUpDate(List<VideoTagInfo> TagList)
    {
        var content = TagBtnsRect?.Content;
        if (content is null || TagBtnPre is null) return;
        foreach (var tag in TagList)
        {
            var button = Node.Instantiate(TagBtnPre, content.Node);
            button.SetActive(true);
            button.GetComponent<OneSelectTagRectScript>()!.SetValue(tag);
            tagBtnTrans.Add(button);
        }
        content.SizeDelta = new Vector2(content.SizeDelta.X, MathF.Max(ShowTagRectMinHeight, OneTagRectHeight * TagList.Count));
        content.AnchoredPosition = Vector2.Zero;
        for (int i = 0; i < tagBtnTrans.Count; i++)
        {
            var rect = tagBtnTrans[i].Rect;
            rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, -(OneTagRectHeight * i + OneTagRectHeight / 2));
        }
        if (tagBtnTrans.Count > 0) tagBtnTrans[0].GetComponent<OneSelectTagRectScript>()!.MBtnClick();
    }

    // ---- searches -----------------------------------------------------------------------------

    /// <summary>The search by a tag: "#" and its name; a hot tag (with a description) shows it over its own grid.</summary>
    public void LeftBtnClick(string tag, string tagContent)
    {
        CurrentSelectVideoKey = "#" + tag;
        // The word of a search before is no longer what the grid shows.
        SelectVideoInput?.SetTextWithoutNotify("");
        ClearRectVoew();
        bool hot = !string.IsNullOrEmpty(tagContent);
        ShowHeading("SearchTagHeading", tag);
        HotTagPlane?.SetActive(hot);
        NormalTagPlane?.SetActive(!hot);
        if (hot && HotTagCotentText is not null)
        {
            HotTagCotentText.Value = tagContent;
            if (HotTagContentTextRect?.Content is { } described)
                described.SizeDelta = new Vector2(described.SizeDelta.X, HotTagCotentText.PreferredHeight + 20);
        }
        RequestPage(CommunityPaging.FirstPage, waiting: false);
    }

    public void SelectInputEndEditor(string value)
    {
        string key = (value ?? "").Trim();
        if (key.Length == 0) return;
        CurrentSelectVideoKey = key;
        ClearRectVoew();
        ShowHeading("SearchKeywordHeading", key);
        HotTagPlane?.SetActive(false);
        NormalTagPlane?.SetActive(true);
        RequestPage(CommunityPaging.FirstPage, waiting: true);
    }

    private void ShowHeading(string key, string searched)
    {
        if (SearchResultsHeading is not null) UiKit.OneLine(SearchResultsHeading, string.Format(CultureInfo.InvariantCulture, I18nTextDatas.GetTextStr(key), searched));
    }

    private bool HotShown => HotTagPlane is { ActiveSelf: true };

    /// <summary>Asks a page of the current search for the grid shown; a request of an earlier search still on its way is dropped.</summary>
    private void RequestPage(string page, bool waiting)
    {
        if (LoadVideoInfo is not null) StopRoutine(LoadVideoInfo);
        Action<ResultInfo?> reply = HotShown ? GetHotTagVideosResult : GetNormalTagVideosResult;
        (HotShown ? mToLoadHotVideoInfosScript : mToLoadVideoInfosScript)?.ShowTurning();
        LoadVideoInfo = StartRoutine(HalvexClientNetBase.ConnectAndWait(NetUrls.GetVideoQureyUrl,
            TransmissionInfo.GetVideoQureyTransmissionInfo(UserId, Token, CurrentSelectVideoKey, page), reply));
        // A keyword search starts at the end of the field's edit, often from a finger on a tag.
        if (waiting) WaitingAfterEdit.Show(this, LoadVideoInfo);
    }

    public void MToLoadVideoInfosScript_ToLoadAction()
    {
        if (CurrentSelectVideoKey.Length == 0 || !IsOpen) return;
        var (grid, spinner, minHeight) = HotShown
            ? (HotTagVideoRect, mToLoadHotVideoInfosScript, ShowHotRectMinHeight)
            : (NormalTagVideoRect, mToLoadVideoInfosScript, ShowRectMinHeight);
        if (_pages.AtEnd(spinner) is { } held)
        {
            if (grid is not null) AddVideoListShowOnUI(grid, held, minHeight);
        }
        else if (CommunityPaging.OnLoadSignal(VideoRectList.Count, LoadVideoInfo is not null) is { } page) RequestPage(page, waiting: false);
    }

    public void GetNormalTagVideosResult(ResultInfo? result) => SearchResult(result, NormalTagVideoRect, ShowRectMinHeight, emptyToast: true);

    public void GetHotTagVideosResult(ResultInfo? result) => SearchResult(result, HotTagVideoRect, ShowHotRectMinHeight, emptyToast: false);

    private void SearchResult(ResultInfo? result, ScrollRect? grid, float minHeight, bool emptyToast)
    {
        LoadVideoInfo = null;
        if (result is null)
        {
            ShowMsgCanvasScript.OtherNetError(HalvexClientNetBase.NoReplyCode);
            CommunityPaging.ShowFailure(SpinnerOf(grid), null);
            return;
        }
        if (result.code == HalvexClientNetBase.VideoPageListGetSUCCESS)
        {
            bool toasted = result.vod_list.Count == 0 && emptyToast;
            if (result.vod_list.Count == 0)
            {
                if (toasted) ShowMsgCanvasScript.ShowErrorOrMsg(CommunityPaging.NoMoreKey);
                Log.Info("没有视频");
            }
            var page = _pages.Receive(result.vod_list);
            if (grid is not null) AddVideoListShowOnUI(grid, page, minHeight);
            // The toast has said it: the list's end stays without a line of its own.
            if (toasted) SpinnerOf(grid)?.ShowEnd("");
        }
        else
        {
            ShowMsgCanvasScript.OtherNetError(result.code);
            CommunityPaging.ShowFailure(SpinnerOf(grid), result);
        }
        Log.Info("AllVideoCanvasScript: " + Log.Quote(result.msg));
    }

    public void AddVideoListShowOnUI(ScrollRect scrollRect, List<VideoInfo> videoInfos, float MinHeight)
    {
        var content = scrollRect.Content;
        if (content is null || VideoRectPre is null) return;
        foreach (var video in videoInfos)
        {
            var cell = Node.Instantiate(VideoRectPre, content.Node);
            cell.SetActive(true);
            var preview = cell.GetComponent<OneVideoPreviewRectScript>()!;
            preview.AddClickListener(() => VideoRectClick(preview, videoInfos));
            preview.SetValue(video);
            VideoRectList.Add(cell);
        }
        if (VideoRectRSide is not null && VideoRectLSide is not null)
            ViewTool.RectViewToNormal(scrollRect, VideoRectList, VideoRectRSide, VideoRectLSide, VideoRectMinSize, MinHeight, false, ToLoadNextPageInfoListScript.Room);
        var spinner = SpinnerOf(scrollRect);
        spinner?.Node.SetAsLastSibling();
        CommunityPaging.ShowPage(spinner, VideoRectList.Count, _pages, CommunityPaging.NoSearchResultKey);
    }

    private static ToLoadNextPageInfoListScript? SpinnerOf(ScrollRect? grid) =>
        grid?.Content?.Node.GetComponentInChildren<ToLoadNextPageInfoListScript>();

    public void ClearRectVoew()
    {
        foreach (var cell in VideoRectList) Node.Destroy(cell);
        VideoRectList.Clear();
        _pages.Clear();
    }

    public void VideoRectClick(OneVideoPreviewRectScript tempa, List<VideoInfo> videoList)
    {
        if (WorldCanvasScripts.Instance is not { } world || tempa.mVideoInfo?.video_id is not { } id) return;
        world.isTypeViode = true;
        world.OpenAndShowVideo(id, videoList);
    }

    // ---- layout -------------------------------------------------------------------------------

    public const float TagColumnWidth = 400;
    private const float HeadingHeight = 56;

    /// <summary>The frame with the keyword field in the top bar, the tag column at the left and the two result panels at the right.</summary>
    public void Layout()
    {
        (var bar, var back, var title) = UiKit.Screen(Node, ReturnButtonName, "AllVideoCanvasTitleText");
        Buttons = [back];
        Texts = [title];
        title.Node.Rect.AnchorMin = new Vector2(0, 0);
        title.Node.Rect.AnchorMax = new Vector2(0, 1);
        title.Node.Rect.Pivot = new Vector2(0, 0.5f);
        title.Node.Rect.SizeDelta = new Vector2(560, 0);
        title.Node.Rect.AnchoredPosition = new Vector2(UiKit.Margin + UiKit.TouchTarget + UiKit.Gap, 0);
        title.Alignment = TextAnchor.MiddleLeft;
        SelectVideoInput = UiKit.Input("SelectVideoInput", bar, new Vector2(1, 0.5f), new Vector2(-UiKit.Margin - 360, 0), new Vector2(720, UiKit.TouchTarget));

        // Under the bar: the tag column at the left, the result panels beside it.
        float top = UiKit.TopBarHeight + UiKit.Gap;
        var tagColumn = new Placement(Vector2.Zero, new Vector2(0, 1), new Vector2(0, 1), new Vector2(UiKit.Margin, -top), new Vector2(TagColumnWidth, -(top + UiKit.Gap)));
        TagBtnsRect = UiKit.VerticalList("TagBtnsRect", Node, tagColumn, ShowTagRectMinHeight, Palette.Background, "TagBtnsRectContent").Scroll;

        float left = UiKit.Margin + TagColumnWidth + UiKit.Gap;
        var panel = Placement.Inset(left, top, UiKit.Margin, UiKit.Gap, Placement.Middle);
        NormalTagPlane = UiKit.Holder("NormalTagPlane", Node, panel);
        SearchResultsHeading = UiKit.PlacedLabel("SearchResultsHeading", NormalTagPlane, 30, TextAnchor.MiddleLeft, new Vector2(0.5f, 1), new Vector2(0, -HeadingHeight / 2), new Vector2(1920 - left - UiKit.Margin, HeadingHeight), Palette.TextSecondary);
        SearchResultsHeading.Wrap = false;
        var normal = VideoList("NormalTagVideoRect", NormalTagPlane, HeadingHeight + UiKit.SmallGap, ShowRectMinHeight);
        NormalTagVideoRect = normal.Scroll;
        mToLoadVideoInfosScript = Spinner("NormalTagLoadSpinner", normal);
        float width = 1920 - left - UiKit.Margin;
        VideoRectLSide = OtherUperDetailsCanvasScript.EdgeMarker("VideoRectLSide", normal.Content, 0);
        VideoRectRSide = OtherUperDetailsCanvasScript.EdgeMarker("VideoRectRSide", normal.Content, width);
        NormalTagPlane.SetActive(false);

        HotTagPlane = UiKit.Holder("HotTagPlane", Node, panel);
        const float described = 160;
        var about = UiKit.VerticalList("HotTagContentTextRect", HotTagPlane, new Placement(new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, described)),
            ShowRectMinHeight, Palette.Surface, "HotTagContentTextRectContent");
        HotTagContentTextRect = about.Scroll;
        HotTagCotentText = UiKit.Label("HotTagCotentText", about.Content, 30, TextAnchor.UpperLeft);
        HotTagCotentText.Node.Rect.SizeDelta = new Vector2(-48, -20);
        var hot = VideoList("HotTagVideoRect", HotTagPlane, described + UiKit.Gap, ShowHotRectMinHeight);
        HotTagVideoRect = hot.Scroll;
        mToLoadHotVideoInfosScript = Spinner("HotTagLoadSpinner", hot);
        HotTagPlane.SetActive(false);

        var templates = new Node("AllVideoTemplates", Node);
        templates.SetActive(false);
        VideoRectPre = OneVideoPreviewRectScript.BuildTemplate(templates, Own(VideoIcons.Heart(true)), Own(VideoIcons.ActionMark()));
        TagBtnPre = OneSelectTagRectScript.BuildTemplate(templates, Own(ZonePictures.Fill("TagSelectedBg", Palette.Raised)), Own(VideoIcons.Flame()));
    }

    /// <summary>A panel's video grid under its heading; its middle is what the loading spinner measures from.</summary>
    private static ScrollList VideoList(string name, Node panel, float below, float minHeight) =>
        UiKit.VerticalList(name, panel, Placement.Inset(0, below, 0, 0, Placement.Middle), minHeight, Palette.Background, name + "Content");

    private ToLoadNextPageInfoListScript Spinner(string name, ScrollList list) =>
        ToLoadNextPageInfoListScript.Build(name, list.Content, list.View.Rect, Own(VideoIcons.Ring()));

    private Texture2D Own(Texture2D texture)
    {
        _layoutTextures.Add(texture);
        return texture;
    }
}
