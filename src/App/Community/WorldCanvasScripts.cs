using System.Globalization;
using Companion.Actions;
using Companion.Foundation;
using Companion.Media;
using Companion.Net;
using Companion.Platform.Data;
using Companion.Platform.Device;
using Companion.Platform.Loop;
using Companion.Platform.Media;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Community;

/// <summary>
/// The community feed: a full-screen vertical feed of robot videos (swipe up for the next, down for
/// the previous) with the current video's title, likes, replies, uploader and follow button, and
/// buttons to share, download the video or its action file, upload, open the zones or the search,
/// and go home. In feed mode its records come from the start page; in list mode (set by the search)
/// it cycles through the list it was opened with.
/// </summary>
public partial class WorldCanvasScripts : ScreenBehaviour<WorldCanvasScripts>, ILateUpdate
{
    protected override DrawLayer Layer => DrawLayer.Screen;

    public const int KeptRecords = 10;

    public Node? OpenAnimObj;
    public DrageChangeVideoPlane? mainShowVideoDragePlaneControl;
    public Text? FollowText;
    public Text? currentLikeNumText;
    public Text? currentVideoNameText;
    public Text? currentreplyNumText;
    public Image? currentLikenumBtnImg;
    public Texture2D? currentLikenumBtnNormalSprite;
    public Texture2D? currentLikenumBtnHoldSprite;
    public RawImage? VideoUperIconImg;
    public Texture2D? VideoUperIconNormalSprite;
    public Node? UperOnRank1;
    public Node? ActionDownloadBtnObj;
    public Image? ActionIconImg;
    public Texture2D? ManualActionTexture2D;
    public Texture2D? VisualActionTexture2D;
    public Node? DownloadDoneTipPlane;
    public Toggle? DownloadDoneTipToggle;
    public VideoInfo? CurrentVideoInfo;
    public OtherUserInfo? CurrentVideoUperInfo;
    public List<VideoInfo> MainLoopPlayVideoIds = new();
    public Node? FollowBtnObj;
    public Node? VideoReplyPlane;
    public InputField? VideoReplyInput;
    public ScrollRect? AllVideoReplyRect;
    public Node? VideoReplyInfoRectPre;
    public List<Node> AllReplyRectList = new();
    public ToLoadNextPageInfoListScript? mToLoadVideoReplyInfosScript;
    public string VideoDownLoadPath = "/Movie/";
    public int toActionType;
    public Routine? ToLikeCoroutine;
    public Routine? FollowBtnCoroutine;
    public Routine? GetVideoReplyInfoCoroutine;
    public bool isTypeViode;
    public Stack<VideoInfo> OldVideoInfos = new();
    public Texture2D? currentVideoUperTexture;

    public const int onepageFullNum = 12;
    public const float ShowVideoReplyInfoRectMinHeight = 520;
    public const float ReplyInfoRectRang = 20;

    /// <summary>The text inside the action-file button that shows the file's name.</summary>
    public Text? ActionNameText;

    /// <summary>The uploader's icon, the like and reply counts, share and save: shown while there is a video (and an uploader) for them.</summary>
    public Node? AuthorObj;
    public List<Node> VideoButtonObjs = new();

    /// <summary>The line in the videos' place while there is none to show.</summary>
    public Text? NoVideoText;

    // The detail request of the last OpenAndShowVideo, and the uploader-icon request with the video it is for.
    private Routine? _openVideoRoutine;
    private Routine? _iconRoutine;
    private string? _iconVideoId;

    protected override void MakeLayout() => Layout();

    protected override void WireButtons() => Wire(Buttons, MBtnClick);

    protected override void OnStart()
    {
        VideoDownLoadPath = PersistentData.Path + "/Movie/";
        FileStore.CreateDirectory(VideoDownLoadPath);
        if (mToLoadVideoReplyInfosScript is not null) mToLoadVideoReplyInfosScript.ToLoadAction += MToLoadVideoReplyInfosScript_ToLoadAction;
        if (mainShowVideoDragePlaneControl is not null)
        {
            mainShowVideoDragePlaneControl.ToNextVideo += MainShowVideoScripts_ToNextVideoAction;
            mainShowVideoDragePlaneControl.ToLastVideo += MainShowVideoScripts_ToLastVideoAction;
        }
        VideoReplyPlane?.SetActive(false);
        OpenAnimObj?.SetActive(false);
        _refused.While(() => CurrentVideoInfo is not { video_url.Length: > 0 }, Buttons, "ShareButton")
            .While(() => ToLikeCoroutine is not null, Buttons, "ThumbsUpButton")
            .While(() => FollowBtnCoroutine is not null || FollowChange(CurrentVideoUperInfo?.follow) is null, Buttons, "FollowButton")
            .While(() => _sendCoroutine is not null, Buttons, "VideoReplyPlaneSendButton");
        if (AppConfigInfo.OnLine) PreloadingVideos();
    }

    /// <summary>Share without the video's address, like, follow and a reply's send while their request is on its way (follow also for a state it does not know): each does nothing then.</summary>
    private readonly RefusedButtons _refused = new();

    protected override void OnDestroyed()
    {
        currentVideoUperTexture?.Destroy();
        foreach (var t in new[] { currentLikenumBtnNormalSprite, currentLikenumBtnHoldSprite, VideoUperIconNormalSprite, ManualActionTexture2D, VisualActionTexture2D }) t?.Destroy();
        foreach (var t in _layoutTextures) t.Destroy();
    }

    private static string UserId => AppConfigInfo.UserInfo.user_id ?? "";
    private static string Token => AppConfigInfo.UserInfo.app_token ?? "";

    public void MBtnClick(Button item)
    {
        switch (item.Node.Name)
        {
            case "ThumbsUpButton": ThumbsUpBtnClick(); break;
            case "FollowButton": FollowBtnClick(); break;
            case "ShareButton": ShareBtnClick(); break;
            case "DownLoadVideoButton": DownLoadVideoBtnClick(); break;
            case "DownloadActionButton": DownloadActionBtnClick(); break;
            case "ToActionCanvasButton": ToActionCanvasBtnClick(); break;
            case "CloseDownloadTipButton": CloseDownloadTipBtnClick(); break;
            case "NowVideoauthorIcon": CurrentUperIconClick(); break;
            case "ToUserZoneButton": ToUserZoneBtnClick(); break;
            case "ToSelectVideosButton": ToSelectVideosBtnClick(); break;
            case "ToUploadVideoButton": ToUploadVideoBtnClick(); break;
            case "WorldCanvasReturnButton": WorldCanvasReturnBtnClick(); break;
            case "HomeButton": HomeBtnClick(); break;
            case "VideoReplyOpenButton": VideoReplyOpenBtnClick(); break;
            case "ReplyPlaneCloseButton": ReplyPlaneCloseBtnClick(); break;
            case "VideoReplyPlaneSendButton": VideoReplyPlaneSendBtnClick(); break;
        }
        Reach.Home.RestartClickSound();
    }

    // ---- start page ---------------------------------------------------------------------------

    public void PreloadingVideos() =>
        StartRoutine(HalvexClientNetBase.ConnectAndWait(NetUrls.VideoIndexPageUrl, TransmissionInfo.GetGeneralTransmissionInfo(UserId, Token), OpenMainPageVideoResult));

    private void RequestLaterPage() =>
        StartRoutine(HalvexClientNetBase.ConnectAndWait(NetUrls.VideoIndexPageUrl, TransmissionInfo.GetGeneralTransmissionInfo(UserId, Token), GetMainPageVideoResult));

    /// <summary>The answer of the preload: the kept list filled, and all three slots set from it.</summary>
    public void OpenMainPageVideoResult(ResultInfo? result)
    {
        if (!TakePage(result)) return;
        var plane = mainShowVideoDragePlaneControl;
        if (plane is null) return;
        plane.SetLastVideo(MainLoopPlayVideoIds[^1]);
        // With a single record the next slot holds that record too.
        plane.SetNextVideo(MainLoopPlayVideoIds[MainLoopPlayVideoIds.Count > 1 ? 1 : 0]);
        plane.SetCurrentVideo(MainLoopPlayVideoIds[0]);
    }

    /// <summary>The answer of a later start page: appended and kept; the last and next slots refilled, the current one left.</summary>
    public void GetMainPageVideoResult(ResultInfo? result)
    {
        if (!TakePage(result)) return;
        mainShowVideoDragePlaneControl?.SetLastVideo(MainLoopPlayVideoIds[^1]);
        mainShowVideoDragePlaneControl?.SetNextVideo(MainLoopPlayVideoIds[0]);
    }

    private bool TakePage(ResultInfo? result)
    {
        if (!Succeeded(result, HalvexClientNetBase.VideoIndexPageSUCCESS)) return false;
        if (result!.vod_list.Count == 0) return false;
        MainLoopPlayVideoIds.AddRange(result.vod_list);
        if (MainLoopPlayVideoIds.Count > KeptRecords) MainLoopPlayVideoIds.RemoveRange(0, MainLoopPlayVideoIds.Count - KeptRecords);
        return true;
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
            return false;
        }
        return true;
    }

    // ---- opening and closing ------------------------------------------------------------------

    // Opening on one video leaves the usage count as it was.
    private bool _openingOnOneVideo;

    /// <summary>Its time counts as the feed's, but for an opening on one video; and stays so once it closed (over a zone) until another screen counts.</summary>
    public override UseTimeType? UsageKind => _openingOnOneVideo ? null : UseTimeType.World;

    protected override bool KeepsUsageAfterClosing => true;

    /// <summary>Opens the feed from the home screen on the current slot, playing it.</summary>
    public void OpenNormal()
    {
        ResetForOpening();
        var plane = mainShowVideoDragePlaneControl;
        plane?.PlayCurrentVideo();
        CurrentVideoInfo = plane?.CurrentVideoPlayer?.mVideoInfo;
        CurrentVideoUperInfo = plane?.CurrentVideoPlayer?.UperInfo;
        SetMainPageInfo(CurrentVideoInfo, CurrentVideoUperInfo);
    }

    /// <summary>
    /// Every opening lays the slots out again and starts the opening animation. Opened plainly it is
    /// back onto the feed as it was left (from a zone's return), the current video stopped.
    /// </summary>
    protected override void OnOpen()
    {
        mainShowVideoDragePlaneControl?.RestShowRect();
        OpenAnimObj?.SetActive(true);
    }

    /// <summary>Opens the feed on one video; with a list (and list mode set) the feed then cycles through that list.</summary>
    public void OpenAndShowVideo(string videoId, List<VideoInfo>? videoInfos)
    {
        _openingOnOneVideo = true;
        ResetForOpening();
        _openingOnOneVideo = false;
        if (_openVideoRoutine is not null) StopRoutine(_openVideoRoutine);
        _openVideoRoutine = StartRoutine(HalvexClientNetBase.ConnectAndWait(NetUrls.GetOneVideoInfoUrl,
            TransmissionInfo.GetOneVideoInfoOrOtherTransmissionInfo(UserId, Token, videoId ?? ""), OnVideoInfoResult));
        var plane = mainShowVideoDragePlaneControl;
        if (videoInfos is not null && isTypeViode)
        {
            MainLoopPlayVideoIds = new List<VideoInfo>(videoInfos);
            if (MainLoopPlayVideoIds.Count > 0 && plane is not null)
            {
                int a = Math.Max(0, LastIndexOf(videoId));
                int n = MainLoopPlayVideoIds.Count;
                plane.SetLastVideo(MainLoopPlayVideoIds[a == 0 ? n - 1 : a - 1]);
                plane.SetNextVideo(MainLoopPlayVideoIds[a == n - 1 ? 0 : a + 1]);
                plane.SetCurrentVideo(MainLoopPlayVideoIds[a]);
            }
        }
        else if (LastIndexOf(videoId) < 0)
        {
            RequestLaterPage();
        }
    }

    private void OnVideoInfoResult(ResultInfo? result)
    {
        _openVideoRoutine = null;
        if (!Succeeded(result, HalvexClientNetBase.VideoInfoSUCCESS) || result!.vod_info is null) return;
        CurrentVideoInfo = result.vod_info;
        CurrentVideoUperInfo = result.uperinfo;
        mainShowVideoDragePlaneControl?.PlayCurrentVideo(result.vod_info.video_url ?? "");
        SetMainPageInfo(CurrentVideoInfo, CurrentVideoUperInfo);
        // The current slot's own detail answer may come later and open the video paused: play it then.
        if (mainShowVideoDragePlaneControl?.CurrentVideoPlayer is { mCoroutine: not null } slot && slot.mVideoInfo?.video_id == result.vod_info.video_id)
            StartRoutine(PlayWhenReady(slot, result.vod_info.video_id));
    }

    private System.Collections.IEnumerator PlayWhenReady(ShowVideoScript slot, string? videoId)
    {
        yield return Wait.Until(() => slot.mCoroutine is null);
        if (slot.isReadey && slot.mVideoInfo?.video_id == videoId && CurrentVideoInfo?.video_id == videoId && IsOpen)
            slot.PlayCurrentVideo();
    }

    private void ResetForOpening()
    {
        Open();
        OldVideoInfos.Clear();
        VideoReplyPlane?.SetActive(false);
        UperOnRank1?.SetActive(false);
        ActionDownloadBtnObj?.SetActive(false);
        foreach (var text in new[] { FollowText, currentVideoNameText, currentLikeNumText, currentreplyNumText })
            if (text is not null) text.Value = "";
        ShowUperIcon(VideoUperIconNormalSprite);
        CurrentVideoInfo = null;
    }

    protected override void OnClose()
    {
        mainShowVideoDragePlaneControl?.StopCurrentVideo();
        OpenAnimObj?.SetActive(false);
    }

    public void CloseAndQuit()
    {
        Close();
        PreloadingVideos();
    }

    /// <summary>The reply field's hint.</summary>
    protected override void OnLocalise()
    {
        if (VideoReplyInput is not null) VideoReplyInput.Placeholder = I18nTextDatas.GetTextStr("VideoReplyInputPlaceholder");
    }

    private int LastIndexOf(string? videoId) => MainLoopPlayVideoIds.FindLastIndex(v => v.video_id == videoId);

    // ---- swipes -------------------------------------------------------------------------------

    public void MainShowVideoScripts_ToNextVideoAction(VideoInfo? currentVideoInfo, OtherUserInfo? uperInfo)
    {
        var plane = mainShowVideoDragePlaneControl;
        if (plane is null) return;
        if (DrageChangeVideoPlane.PlayerOf(plane.videoRect[0])?.mVideoInfo is { } pushed) OldVideoInfos.Push(pushed);
        if (CurrentVideoInfo is not null) plane.SetLastVideo(CurrentVideoInfo);
        CurrentVideoInfo = currentVideoInfo;
        CurrentVideoUperInfo = uperInfo;
        SetMainPageInfo(CurrentVideoInfo, CurrentVideoUperInfo);
        int p = LastIndexOf(CurrentVideoInfo?.video_id);
        if (isTypeViode)
        {
            if (MainLoopPlayVideoIds.Count == 0) return;
            int at = Math.Max(0, p);
            plane.SetNextVideo(MainLoopPlayVideoIds[at == MainLoopPlayVideoIds.Count - 1 ? 0 : at + 1]);
        }
        else if (p >= 0 && p < MainLoopPlayVideoIds.Count - 1) plane.SetNextVideo(MainLoopPlayVideoIds[p + 1]);
        else RequestLaterPage();
    }

    public void MainShowVideoScripts_ToLastVideoAction(VideoInfo? currentVideoInfo, OtherUserInfo? uperInfo)
    {
        var plane = mainShowVideoDragePlaneControl;
        if (plane is null) return;
        if (CurrentVideoInfo is not null) plane.SetNextVideo(CurrentVideoInfo);
        CurrentVideoInfo = currentVideoInfo;
        CurrentVideoUperInfo = uperInfo;
        SetMainPageInfo(CurrentVideoInfo, CurrentVideoUperInfo);
        if (OldVideoInfos.Count > 0)
        {
            plane.SetLastVideo(OldVideoInfos.Pop());
            return;
        }
        if (isTypeViode || CurrentVideoInfo is null) return;
        if (MainLoopPlayVideoIds.Count <= 1) return;
        int p = LastIndexOf(CurrentVideoInfo.video_id);
        if (p > 0) plane.SetLastVideo(MainLoopPlayVideoIds[p - 1]);
        else RequestLaterPage();
    }

    // ---- what the labels show -----------------------------------------------------------------

    /// <summary>
    /// Once a frame while shown: a video that reached the current slot after the feed opened without one
    /// (a start page that came late) becomes the current one, and its uploader once the slot's details
    /// came; the buttons for a video show only while there is one, those for its uploader while there is
    /// an uploader, each switched off while it would do nothing, and a line says when there is no video.
    /// </summary>
    public void LateUpdate()
    {
        if (!IsOpen) return;
        TakeCurrentSlot();
        var video = CurrentVideoInfo;
        var uper = CurrentVideoUperInfo;
        foreach (var button in VideoButtonObjs) Show(button, video is not null);
        Show(AuthorObj, uper is not null);
        Show(FollowBtnObj, uper is not null && uper.uper_id != UserId);
        Show(NoVideoText?.Node, video is null);
        _refused.Show();
    }

    private static void Show(Node? node, bool shown)
    {
        if (node is not null && node.ActiveSelf != shown) node.SetActive(shown);
    }

    /// <summary>What the current slot holds that the feed lacks: its record when the feed has none, its uploader when the feed has the same video without one.</summary>
    private void TakeCurrentSlot()
    {
        // While a video asked for by its id is on its way, the slot still holds the one before.
        if (_openVideoRoutine is not null || mainShowVideoDragePlaneControl?.CurrentVideoPlayer is not { mVideoInfo: { } slotVideo } slot) return;
        if (CurrentVideoInfo is null)
        {
            CurrentVideoInfo = slotVideo;
            CurrentVideoUperInfo = slot.UperInfo;
        }
        else if (CurrentVideoUperInfo is null && slot.UperInfo is not null && slotVideo.video_id == CurrentVideoInfo.video_id)
        {
            CurrentVideoInfo = slotVideo;
            CurrentVideoUperInfo = slot.UperInfo;
        }
        else return;
        SetMainPageInfo(CurrentVideoInfo, CurrentVideoUperInfo);
    }

    public void SetMainPageInfo(VideoInfo? vod_info, OtherUserInfo? uperInfo)
    {
        if (vod_info is null) return;
        if (currentLikenumBtnImg is not null)
        {
            if (vod_info.video_like_status == "false") currentLikenumBtnImg.Sprite = currentLikenumBtnNormalSprite;
            else if (vod_info.video_like_status == "true") currentLikenumBtnImg.Sprite = currentLikenumBtnHoldSprite;
        }
        if (currentVideoNameText is not null) currentVideoNameText.Value = ColouredTitle(vod_info.video_name, vod_info.tag_list);
        if (currentLikeNumText is not null) currentLikeNumText.Value = vod_info.like_number ?? "";
        if (currentreplyNumText is not null) currentreplyNumText.Value = vod_info.com_number ?? "";
        if (uperInfo is null) return;
        FollowBtnObj?.SetActive(uperInfo.uper_id != UserId);
        ShowFollow(uperInfo.follow);
        if (uperInfo.auth_level == 1) UperOnRank1?.SetActive(true);
        else if (uperInfo.auth_level == 0) UperOnRank1?.SetActive(false);
        ShowActionButton(vod_info.action_file_name);
        FetchUperIcon(vod_info, uperInfo);
    }

    /// <summary>
    /// The title with each tag ("#tag ") coloured where it stands, or appended coloured when the title
    /// lacks it; a tag glued to the word before it is shown after a space.
    /// </summary>
    public static string ColouredTitle(string? name, IEnumerable<VideoTagInfo>? tags)
    {
        string title = name ?? "";
        foreach (var tag in tags ?? [])
        {
            string t = "#" + tag.tag_name + " ";
            string c = UiKit.Coloured(t, Palette.Primary);
            if (!title.Contains(t, StringComparison.Ordinal))
            {
                title += (GluedAfter(title) ? " " : "") + c;
                continue;
            }
            var shown = new System.Text.StringBuilder();
            int from = 0;
            for (int at = title.IndexOf(t, StringComparison.Ordinal); at >= 0; at = title.IndexOf(t, from, StringComparison.Ordinal))
            {
                shown.Append(title, from, at - from);
                if (GluedAfter(shown.ToString())) shown.Append(' ');
                shown.Append(c);
                from = at + t.Length;
            }
            title = shown.Append(title, from, title.Length - from).ToString();
        }
        return title;
    }

    /// <summary>Whether a tag right after the text would touch its last shown letter (the colour marks are not shown).</summary>
    private static bool GluedAfter(string text)
    {
        while (text.EndsWith("</color>", StringComparison.Ordinal)) text = text[..^"</color>".Length];
        return text.Length > 0 && !char.IsWhiteSpace(text[^1]);
    }

    /// <summary>The label key of a follow state, or null for a state that is not one.</summary>
    /// <summary>
    /// The follow button's caption and look for a state: the lit offer to follow (or to follow back),
    /// the secondary look while the user follows the uploader; an unknown state leaves both.
    /// </summary>
    private void ShowFollow(string? follow)
    {
        if (FollowKey(follow) is not { } key) return;
        if (FollowText is not null) FollowText.Value = I18nTextDatas.GetTextStr(key);
        if (FollowBtnObj is not null) UiKit.SetPrimary(FollowBtnObj, follow is not ("1" or "3"));
    }

    public static string? FollowKey(string? follow) => follow switch
    {
        "0" => "NoFollow",
        "1" => "Following",
        "2" => "Fans",
        "3" => "Friends",
        _ => null,
    };

    /// <summary>What a follow tap makes of a state, and the "follow" value it sends; null for a state that is not one.</summary>
    public static (string State, string Send)? FollowChange(string? follow) => follow switch
    {
        "0" => ("1", "true"),
        "1" => ("0", "false"),
        "2" => ("3", "true"),
        "3" => ("2", "false"),
        _ => null,
    };

    private void ShowActionButton(string? fileName)
    {
        if (ActionDownloadBtnObj is null) return;
        var kind = ActionFileNames.Kind(fileName);
        ActionDownloadBtnObj.SetActive(kind is not null);
        if (kind is not { } k) return;
        if (ActionIconImg is not null) ActionIconImg.Sprite = k.Manual ? ManualActionTexture2D : VisualActionTexture2D;
        if (ActionNameText is not null) UiKit.OneLine(ActionNameText, k.Name);
    }

    private void FetchUperIcon(VideoInfo video, OtherUserInfo uper)
    {
        if (_iconRoutine is not null) StopRoutine(_iconRoutine);
        _iconRoutine = null;
        if (!WebAddress.CanFetch(uper.icon_url, "WorldCanvasScripts: uploader icon"))
        {
            ShowUperIcon(VideoUperIconNormalSprite);
            return;
        }
        _iconVideoId = video.video_id;
        _iconRoutine = StartRoutine(HalvexClientNetBase.ConnectAndWait(uper.icon_url, null, null, GetUperIcon));
    }

    /// <summary>The uploader's icon arrived: shown in place of the previous one, while its video is still the current one.</summary>
    public void GetUperIcon(RawReply? reply)
    {
        _iconRoutine = null;
        if (reply is null || reply.data.Length == 0 || CurrentVideoInfo?.video_id != _iconVideoId || VideoUperIconImg is null) return;
        PictureDecode.Show(this, ref _iconRoutine, reply.data, VideoUperIconImg.Node.Rect.Size, "UperIcon", "WorldCanvasScripts: the uploader icon", texture =>
        {
            currentVideoUperTexture?.Destroy();
            currentVideoUperTexture = texture;
            ShowUperIcon(texture);
        });
    }

    private void ShowUperIcon(Texture2D? texture)
    {
        if (VideoUperIconImg is not null) VideoUperIconImg.Texture = texture;
    }

    // ---- like, follow, share ------------------------------------------------------------------

    public void ThumbsUpBtnClick()
    {
        if (CurrentVideoInfo is null || ToLikeCoroutine is not null || currentLikenumBtnImg is null) return;
        bool parsed = int.TryParse(currentLikeNumText?.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int count);
        string status;
        if (ReferenceEquals(currentLikenumBtnImg.Sprite, currentLikenumBtnNormalSprite))
        {
            currentLikenumBtnImg.Sprite = currentLikenumBtnHoldSprite;
            status = "true";
            count++;
        }
        else
        {
            currentLikenumBtnImg.Sprite = currentLikenumBtnNormalSprite;
            status = "false";
            count--;
        }
        if (parsed && currentLikeNumText is not null) currentLikeNumText.Value = count.ToString(CultureInfo.InvariantCulture);
        ToLikeCoroutine = StartRoutine(HalvexClientNetBase.ConnectAndWait(NetUrls.SetVideoLikeStateUrl,
            TransmissionInfo.SetVideoLikeStateTransmissionInfo(UserId, Token, CurrentVideoInfo.video_id ?? "", status), r =>
            {
                ToLikeCoroutine = null;
                Succeeded(r, HalvexClientNetBase.SetLikeStateSUCCESS);
            }));
    }

    public void FollowBtnClick()
    {
        var uper = CurrentVideoUperInfo;
        if (uper is null || FollowBtnCoroutine is not null || uper.uper_id == UserId) return;
        if (FollowChange(uper.follow) is not { } change) return;
        ShowFollow(change.State);
        uper.follow = change.State;
        FollowBtnCoroutine = StartRoutine(HalvexClientNetBase.ConnectAndWait(NetUrls.SetFollowUperStateUrl,
            TransmissionInfo.SetFollowUperTransmissionInfo(UserId, Token, uper.uper_id ?? "", change.Send), r =>
            {
                FollowBtnCoroutine = null;
                Succeeded(r, HalvexClientNetBase.SetUperFollowStateSUCCESS);
            }));
    }

    public void ShareBtnClick()
    {
        if (CurrentVideoInfo is not { video_url: { Length: > 0 } url }) return;
        DeviceServices.ShareText(url);
        StartRoutine(HalvexClientNetBase.ConnectAndWait(NetUrls.UpShareURL, TransmissionInfo.UpShareTransmissionInfo(UserId, Token, "video")));
    }

    // ---- moves to other screens ---------------------------------------------------------------

    public void CurrentUperIconClick()
    {
        if (CurrentVideoUperInfo is null) return;
        if (CurrentVideoUperInfo.uper_id == UserId)
        {
            ToUserZoneBtnClick();
            return;
        }
        if (AllVideoCanvasScript.Instance is { IsOpen: true }) AllVideoCanvasScript.Instance!.Close();
        if (UperDetailsCanvasScript.Instance is { IsOpen: true }) UperDetailsCanvasScript.Instance!.Close();
        OtherUperDetailsCanvasScript.Instance?.Open(VideoUperIconImg?.Texture, CurrentVideoUperInfo);
        Close();
    }

    public void ToUserZoneBtnClick()
    {
        if (AllVideoCanvasScript.Instance is { IsOpen: true }) AllVideoCanvasScript.Instance!.Close();
        if (OtherUperDetailsCanvasScript.Instance is { IsOpen: true }) OtherUperDetailsCanvasScript.Instance!.Close();
        UperDetailsCanvasScript.Instance?.Open(true);
        Close();
    }

    public void ToSelectVideosBtnClick()
    {
        if (UperDetailsCanvasScript.Instance is { IsOpen: true }) UperDetailsCanvasScript.Instance!.Close();
        if (OtherUperDetailsCanvasScript.Instance is { IsOpen: true }) OtherUperDetailsCanvasScript.Instance!.Close();
        AllVideoCanvasScript.Instance?.Open(CurrentVideoInfo);
        Close();
    }

    /// <summary>The upload form over the feed; the feed stays open with its video paused.</summary>
    public void ToUploadVideoBtnClick()
    {
        UpLoadVideoCanvasScript.Instance?.Open();
        mainShowVideoDragePlaneControl?.PauseCurrentVideo();
    }

    public void WorldCanvasReturnBtnClick()
    {
        if (AllVideoCanvasScript.Instance is { IsOpen: true } || UperDetailsCanvasScript.Instance is { IsOpen: true } || OtherUperDetailsCanvasScript.Instance is { IsOpen: true })
            Close();
        else HomeBtnClick();
    }

    public void HomeBtnClick()
    {
        AllVideoCanvasScript.Instance?.Close();
        UperDetailsCanvasScript.Instance?.Close();
        OtherUperDetailsCanvasScript.Instance?.Close();
        CloseAndQuit();
    }
}
