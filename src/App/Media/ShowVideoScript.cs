using System.Collections;
using System.Numerics;
using Companion.Foundation;
using Companion.Net;
using Companion.Platform.Loop;
using Companion.Platform.Media;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Media;

/// <summary>
/// The app's video player view: the platform player with play icons, a play-or-pause button, a
/// control plane that hides itself five seconds after the last touch, a seek bar, a buffering bar,
/// the position and length, a full-screen toggle, and the record of the video shown and its uploader.
/// It opens an address directly, or a video record, whose details it fetches first and then opens paused.
/// </summary>
public class ShowVideoScript : Behaviour, IUpdate
{
    public const string ZeroTime = "00:00";

    /// <summary>
    /// The plate of the controls over a video: the surface, nearly opaque, so their texts read over
    /// a picture as light or as dark as can be (black at half lets a white picture through to 3.6:1).
    /// </summary>
    public static readonly Color ControlsBacking = Palette.Surface.WithAlpha(0.85f);
    public const float ControlPlaneSeconds = 5;

    public List<Image> playBtnImgs = new();
    public VideoPlayer? mMediaPlayer;
    public Button? playBtn;
    public Slider? BuffSlider;
    public Slider? SeekSlider;
    public Text? ProgressTimeText;
    public Text? DurationTimeText;
    public Node? ControlAndMsgPlane;
    public Image? playBtn2Img;
    public Texture2D? playBtn2ImgNormal;
    public Texture2D? playBtn2ImgStop;
    public Image? ToggleFullScenesBtnImg;
    public Texture2D? ToggleFullScenesNormal;
    public Texture2D? ToggleFullScenesMax;
    public RectTransform? mRectTransform;
    public float CurrentProgress;
    public bool _wasPlayingOnScrub;
    public VideoInfo? mVideoInfo;
    public OtherUserInfo? UperInfo;
    public Routine? waitClosePlaneCoroutine;
    public float waitClosePlaneTime = ControlPlaneSeconds;
    public float[] mRectNormalAnchor = new float[4];
    public float[] mRectNormalSize = new float[2];
    public bool isReadey = true;
    public Routine? mCoroutine;

    /// <summary>The area whose tap shows the control plane (a tap never pauses).</summary>
    public Button? VideoAreaBtn;

    private static readonly Color Shown = new(1, 1, 1, 1);
    private static readonly Color Hidden = new(1, 1, 1, 0);

    // The centre mark's two pictures: play, and after the end of the video, play it again.
    private Texture2D? _playMark;
    private Texture2D? _replayMark;
    private bool _ended;

    protected override void Awake()
    {
        if (mMediaPlayer is null) Layout();
    }

    protected override void Start()
    {
        playBtn?.OnClick.AddListener(PlayOrPauseBtnClick);
        var playBtn2 = playBtn2Img?.Node.GetComponent<Button>();
        playBtn2?.OnClick.AddListener(PlayOrPauseBtnClick);
        _refused.While(() => mMediaPlayer?.CanPlay != true, new[] { playBtn, playBtn2, VideoAreaBtn }.OfType<Button>(), PlayControlNames);
        ControlAndMsgPlane?.SetActive(false);
        mRectTransform ??= Node.Rect;
        mRectNormalAnchor = [mRectTransform.AnchorMin.X, mRectTransform.AnchorMin.Y, mRectTransform.AnchorMax.X, mRectTransform.AnchorMax.Y];
        mRectNormalSize = [mRectTransform.SizeDelta.X, mRectTransform.SizeDelta.Y];
        if (ToggleFullScenesBtnImg is not null) ToggleFullScenesBtnImg.Sprite = ToggleFullScenesNormal;
        if (mMediaPlayer is not null)
        {
            mMediaPlayer.Finished += OnPlayerFinished;
            _normalFit = mMediaPlayer.ScaleMode;
        }
    }

    // How the picture fits at the normal size: whole, as the view is laid out.
    private VideoScaleMode _normalFit = VideoScaleMode.ScaleToFit;

    /// <summary>
    /// The end of the video: the bar full and the controls shown, and the centre mark a replay mark,
    /// whose tap (as a tap on the picture) plays the video again from its start.
    /// </summary>
    private void OnPlayerFinished(VideoPlayer player)
    {
        // No media, or none with a length: nothing played to an end (its bars and texts stay).
        if (player.Error is not null || !player.HasMediaInfo || player.LengthMs <= 0) return;
        CurrentProgress = 1;
        SeekSlider?.SetValueWithoutNotify(1);
        SetIcons(Shown);
        SetMark(_replayMark);
        if (playBtn2Img is not null) playBtn2Img.Sprite = playBtn2ImgNormal;
        ShowControlPlane();
    }

    private void SetMark(Texture2D? mark)
    {
        _ended = ReferenceEquals(mark, _replayMark) && mark is not null;
        if (mark is null) return;
        foreach (var image in playBtnImgs)
            if (ReferenceEquals(image.Sprite, _playMark) || ReferenceEquals(image.Sprite, _replayMark)) image.Sprite = mark;
    }

    /// <summary>Opens a local file by its absolute path, or an http or https address; played at once with <paramref name="autoPlay"/>.</summary>
    public void SetPlayVideoUrl(string absolutePathOrURL, bool autoPlay)
    {
        if (mMediaPlayer is not null)
        {
            mMediaPlayer.Close();
            if (string.IsNullOrEmpty(absolutePathOrURL)) Log.Warning("ShowVideoScript: no video to open.");
            else mMediaPlayer.Open(absolutePathOrURL, autoPlay);
        }
        CurrentProgress = 0;
        SeekSlider?.SetValueWithoutNotify(0);
        SetMark(_playMark);
        SetIcons(autoPlay ? Hidden : Shown);
        isReadey = true;
    }

    /// <summary>Shows a video by its record: its details are fetched, then it opens paused.</summary>
    public void SetValue(VideoInfo _videoInfo)
    {
        mVideoInfo = _videoInfo;
        if (mCoroutine is not null) StopRoutine(mCoroutine);
        var user = AppConfigInfo.UserInfo;
        mCoroutine = StartRoutine(HalvexClientNetBase.ConnectAndWait(NetUrls.GetOneVideoInfoUrl,
            TransmissionInfo.GetOneVideoInfoOrOtherTransmissionInfo(user.user_id ?? "", user.app_token ?? "", _videoInfo?.video_id ?? ""),
            OnVideoInfoResult));
        isReadey = false;
    }

    private void OnVideoInfoResult(ResultInfo? result)
    {
        mCoroutine = null;
        if (result is null)
        {
            ShowMsgCanvasScript.OtherNetError(HalvexClientNetBase.NoReplyCode);
            return;
        }
        if (result.code != HalvexClientNetBase.VideoInfoSUCCESS)
        {
            ShowMsgCanvasScript.OtherNetError(result.code);
            return;
        }
        if (result.vod_info is null)
        {
            Log.Warning("ShowVideoScript: the video's details came without the video.");
            return;
        }
        mVideoInfo = result.vod_info;
        UperInfo = result.uperinfo;
        SetPlayVideoUrl(result.vod_info.video_url ?? "", false);
    }

    public void PlayOrPauseBtnClick()
    {
        // A video still on its way that will play once it has come pauses as a playing one does.
        if (mMediaPlayer is { WillPlay: true }) PausePlayVideo();
        else PlayCurrentVideo();
        ShowControlPlane();
    }

    /// <summary>A tap on the video: plays when paused (never pauses) and shows the control plane.</summary>
    public void ShowColtrolAndMsgPlane()
    {
        if (mMediaPlayer is { IsPlaying: false }) PlayCurrentVideo();
        ShowControlPlane();
    }

    public void PlayCurrentVideo()
    {
        mMediaPlayer?.Play();
        SetMark(_playMark);
        SetIcons(Hidden);
        if (playBtn2Img is not null) playBtn2Img.Sprite = playBtn2ImgStop;
    }

    public void PausePlayVideo()
    {
        mMediaPlayer?.Pause();
        if (mMediaPlayer is not { IsFinished: true }) SetMark(_playMark);
        SetIcons(Shown);
        if (playBtn2Img is not null) playBtn2Img.Sprite = playBtn2ImgNormal;
    }

    public void StopPlayVideo()
    {
        mMediaPlayer?.Stop();
        SetMark(_playMark);
        SetIcons(Shown);
        if (playBtn2Img is not null) playBtn2Img.Sprite = playBtn2ImgNormal;
    }

    /// <summary>The player's play alone; the icons stay as they are, but for the end's replay mark, which goes as the video plays again.</summary>
    public void RePlayVideo()
    {
        mMediaPlayer?.Play();
        if (!_ended) return;
        SetMark(_playMark);
        SetIcons(Hidden);
    }

    /// <summary>Closes the media; the seek bar to 0 and both times to "00:00".</summary>
    public void ClearView()
    {
        mMediaPlayer?.Close();
        SeekSlider?.SetValueWithoutNotify(0);
        if (ProgressTimeText is not null && DurationTimeText is not null)
            ProgressTimeText.Value = DurationTimeText.Value = ZeroTime;
    }

    /// <summary>Hides the play button and both bars (while the feed is dragged).</summary>
    public void SetViewHind() => SetControlsShown(false);

    public void SetViewNormal() => SetControlsShown(true);

    private void SetControlsShown(bool shown)
    {
        _controlsShown = shown;
        ShowPlayControls();
        BuffSlider?.Node.SetActive(shown);
        SeekSlider?.Node.SetActive(shown);
    }

    // The play button and bars give way while the feed is dragged.
    private bool _controlsShown = true;

    /// <summary>The play buttons and the picture, which play the video: refused while it has none to play.</summary>
    private static readonly string[] PlayControlNames = ["VideoPlayBtn", "VideoPlayBtn2", "VideoImage"];

    private readonly RefusedButtons _refused = new();

    /// <summary>
    /// A view with no video open has nothing to play: no play button, and its picture takes no tap. A
    /// video that cannot be had (not fetched, no video) shows as stopped, its play mark over the picture,
    /// with the play buttons and the picture switched off.
    /// </summary>
    private void ShowPlayControls()
    {
        bool open = !string.IsNullOrEmpty(mMediaPlayer?.Url);
        if (playBtn is not null && playBtn.Node.ActiveSelf != (_controlsShown && open)) playBtn.Node.SetActive(_controlsShown && open);
        _refused.Show();
        if (mMediaPlayer is not { HasFailed: true }) return;
        if (playBtnImgs.Exists(image => image.Color != Shown)) SetIcons(Shown);
        if (playBtn2Img is not null && !ReferenceEquals(playBtn2Img.Sprite, playBtn2ImgNormal)) playBtn2Img.Sprite = playBtn2ImgNormal;
    }

    private void SetIcons(Color color)
    {
        foreach (var image in playBtnImgs) image.Color = color;
    }

    private void ShowControlPlane()
    {
        if (ControlAndMsgPlane is null) return;
        ControlAndMsgPlane.SetActive(true);
        if (waitClosePlaneCoroutine is not null) StopRoutine(waitClosePlaneCoroutine);
        waitClosePlaneTime = ControlPlaneSeconds;
        waitClosePlaneCoroutine = StartRoutine(WaitClosePlane());
    }

    private IEnumerator WaitClosePlane()
    {
        // Not from under a finger on the bar: hidden, the bar would never hear its lift, and its video stay paused.
        while (waitClosePlaneTime > 0 || SeekSlider is { IsPressed: true })
        {
            yield return Wait.Seconds(1);
            waitClosePlaneTime -= 1;
        }
        ControlAndMsgPlane?.SetActive(false);
        waitClosePlaneCoroutine = null;
    }

    public void Update()
    {
        ShowPlayControls();
        if (mMediaPlayer is not { HasMediaInfo: true } player || player.LengthMs <= 0) return;
        if (player.IsPlaying && SeekSlider is not null)
        {
            float progress = (float)Math.Clamp(player.PositionMs / player.LengthMs, 0, 1);
            CurrentProgress = progress;
            SeekSlider.SetValueWithoutNotify(progress);
        }
        BuffSlider?.SetValueWithoutNotify(player.BufferingProgress);
        if (ProgressTimeText is not null && DurationTimeText is not null)
        {
            _shownPosition.Show(ProgressTimeText, player.PositionMs);
            _shownLength.Show(DurationTimeText, player.LengthMs);
        }
    }

    private ShownTime _shownPosition, _shownLength;

    public void OnVideoSliderDown()
    {
        if (mMediaPlayer is null) return;
        _wasPlayingOnScrub = mMediaPlayer.WillPlay;
        if (_wasPlayingOnScrub) mMediaPlayer.Pause();
        waitClosePlaneTime = ControlPlaneSeconds;
    }

    /// <summary>The seek bar moved: seeks unless the value is the one the view wrote itself.</summary>
    public void OnVideoSeekSlider()
    {
        if (mMediaPlayer is null || SeekSlider is null) return;
        if (SeekSlider.Value != CurrentProgress)
        {
            mMediaPlayer.SeekMs(SeekSlider.Value * mMediaPlayer.LengthMs);
            // Moved back from the end, a play goes on from there: the mark is the play mark again.
            if (SeekSlider.Value < 1) SetMark(_playMark);
        }
        waitClosePlaneTime = ControlPlaneSeconds;
    }

    public void OnVideoSliderUp()
    {
        if (mMediaPlayer is not null && _wasPlayingOnScrub)
        {
            mMediaPlayer.Play();
            _wasPlayingOnScrub = false;
        }
        waitClosePlaneTime = ControlPlaneSeconds;
    }

    public void ChangeFullScenesBtnClick()
    {
        if (ToggleFullScenesBtnImg is not null && ReferenceEquals(ToggleFullScenesBtnImg.Sprite, ToggleFullScenesNormal)) SetFullScenceSize();
        else SetNormalScenceSize();
        waitClosePlaneTime = ControlPlaneSeconds;
    }

    /// <summary>
    /// Full screen: the view fills its parent, and the picture fills the view (cut where its shape
    /// differs), so the button shows an effect where the view fills its parent already.
    /// </summary>
    public void SetFullScenceSize()
    {
        var rect = mRectTransform ?? Node.Rect;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        if (mMediaPlayer is not null) mMediaPlayer.ScaleMode = VideoScaleMode.ScaleAndCrop;
        if (ToggleFullScenesBtnImg is not null) ToggleFullScenesBtnImg.Sprite = ToggleFullScenesMax;
    }

    public void SetNormalScenceSize()
    {
        var rect = mRectTransform ?? Node.Rect;
        rect.AnchorMin = new Vector2(mRectNormalAnchor[0], mRectNormalAnchor[1]);
        rect.AnchorMax = new Vector2(mRectNormalAnchor[2], mRectNormalAnchor[3]);
        rect.SizeDelta = new Vector2(mRectNormalSize[0], mRectNormalSize[1]);
        if (mMediaPlayer is not null) mMediaPlayer.ScaleMode = _normalFit;
        if (ToggleFullScenesBtnImg is not null) ToggleFullScenesBtnImg.Sprite = ToggleFullScenesNormal;
    }

    public void SetNormalRectScaleMode()
    {
        if (ToggleFullScenesBtnImg is not null) SetNormalScenceSize();
    }

    protected override void OnDestroy()
    {
        if (mMediaPlayer is not null) mMediaPlayer.Finished -= OnPlayerFinished;
        foreach (var t in new[] { playBtn2ImgNormal, playBtn2ImgStop, ToggleFullScenesNormal, ToggleFullScenesMax, _playMark, _replayMark }) t?.Destroy();
    }

    /// <summary>
    /// The view fills its node: the picture (a tap shows the controls), the play icon in the middle (a replay icon once the video has ended), and
    /// the control plane along the bottom with play-or-pause, the times, the seek and buffering bars
    /// and the full-screen button.
    /// </summary>
    public void Layout()
    {
        UiKit.Stretch(Node);
        mRectTransform = Node.Rect;
        mMediaPlayer = Node.AddComponent<VideoPlayer>();
        // The whole picture, at its own proportions: a 4:3 clip in a wide view gets bars at its sides.
        mMediaPlayer.ScaleMode = VideoScaleMode.ScaleToFit;
        var surface = UiKit.Holder("VideoImage", Node);
        var picture = surface.AddComponent<RawImage>();
        picture.Color = Palette.Surface;
        mMediaPlayer.TargetImage = picture;
        VideoAreaBtn = surface.AddComponent<Button>();
        VideoAreaBtn.OnClick.AddListener(ShowColtrolAndMsgPlane);

        var play = UiKit.Box("VideoPlayBtn", Node, Color.Clear, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(120, 120));
        playBtn = play.AddComponent<Button>();
        var icon = UiKit.Box("VideoPlayIcon", play, Shown, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(96, 96));
        var iconImage = icon.GetComponent<Image>()!;
        _playMark = VideoIcons.Play();
        _replayMark = VideoIcons.Replay();
        iconImage.Sprite = _playMark;
        iconImage.RaycastTarget = false;
        playBtnImgs.Add(iconImage);

        ControlAndMsgPlane = UiKit.Box("VideoControlPlane", Node, ControlsBacking, new Vector2(0.5f, 0), new Vector2(0, 52), new Vector2(0, 104));
        ControlAndMsgPlane.Rect.AnchorMin = new Vector2(0, 0);
        ControlAndMsgPlane.Rect.AnchorMax = new Vector2(1, 0);
        var play2 = UiKit.Box("VideoPlayBtn2", ControlAndMsgPlane, Color.Clear, new Vector2(0, 0.5f), new Vector2(68, 0), UiKit.TouchSquare);
        play2.AddComponent<Button>();
        playBtn2Img = play2.GetComponent<Image>();
        playBtn2ImgNormal = VideoIcons.Play();
        playBtn2ImgStop = VideoIcons.Pause();
        playBtn2Img!.Color = Shown;
        playBtn2Img.Sprite = playBtn2ImgNormal;
        ProgressTimeText = UiKit.PlacedLabel("VideoTimeText", ControlAndMsgPlane, 24, TextAnchor.MiddleCenter, new Vector2(0, 0.5f), new Vector2(184, 0), new Vector2(120, UiKit.TouchTarget));
        DurationTimeText = UiKit.PlacedLabel("VideoLengthText", ControlAndMsgPlane, 24, TextAnchor.MiddleCenter, new Vector2(1, 0.5f), new Vector2(-184, 0), new Vector2(120, UiKit.TouchTarget));
        ProgressTimeText.Value = DurationTimeText.Value = ZeroTime;

        BuffSlider = UiKit.Slider("VideoBuffSlider", ControlAndMsgPlane, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(0, UiKit.TouchTarget), 0, 1, handle: false);
        BuffSlider.WholeNumbers = false;
        BuffSlider.Interactable = false;
        Span(BuffSlider.Node);
        BuffSlider.Node.GetComponent<Image>()!.RaycastTarget = false;
        SeekSlider = UiKit.Slider("VideoSeekSlider", ControlAndMsgPlane, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(0, UiKit.TouchTarget), 0, 1, handle: true);
        SeekSlider.WholeNumbers = false;
        Span(SeekSlider.Node);
        SeekSlider.OnValueChanged.AddListener(_ => OnVideoSeekSlider());
        var scrub = SeekSlider.Node.AddComponent<PointerBinding>();
        scrub.OnDown.AddListener(OnVideoSliderDown);
        scrub.OnUp.AddListener(OnVideoSliderUp);

        var full = UiKit.Box("VideoFullScreenBtn", ControlAndMsgPlane, Color.Clear, new Vector2(1, 0.5f), new Vector2(-68, 0), UiKit.TouchSquare);
        full.AddComponent<Button>().OnClick.AddListener(ChangeFullScenesBtnClick);
        ToggleFullScenesBtnImg = full.GetComponent<Image>();
        ToggleFullScenesBtnImg!.Color = Shown;
        ToggleFullScenesNormal = VideoIcons.FullScreen();
        ToggleFullScenesMax = VideoIcons.NormalScreen();
    }

    // A bar across the plane between the two time texts.
    private static void Span(Node bar)
    {
        bar.Rect.AnchorMin = new Vector2(0, 0.5f);
        bar.Rect.AnchorMax = new Vector2(1, 0.5f);
        bar.Rect.SizeDelta = new Vector2(-496, UiKit.TouchTarget);
        var track = bar.Find(bar.Name + "Track");
        if (track is null) return;
        track.Rect.AnchorMin = new Vector2(0, 0.5f);
        track.Rect.AnchorMax = new Vector2(1, 0.5f);
        track.Rect.SizeDelta = new Vector2(0, 12);
    }
}
