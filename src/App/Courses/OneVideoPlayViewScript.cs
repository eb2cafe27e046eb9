using System.Numerics;
using Companion.Courses;
using Companion.Foundation;
using Companion.Media;
using Companion.Platform.Loop;
using Companion.Platform.Media;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Halvex.Lumo;

/// <summary>
/// The lesson video overlay: plays one stage's video over a lesson with a control plane (play or
/// pause, seek and buffering bars, the times, the stage title), an end tip with replay, and a closing
/// button whose caption follows the course type and the stage kind. Closing from the end tip moves
/// the lesson on, unless the stage was opened only to watch it again. It plays no click sound.
/// </summary>
public class OneVideoPlayViewScript : PlaneBehaviour, ILateUpdate
{
    public VideoViewScript? mShowVideoScript;
    public Slider? BuffSlider;
    public Slider? SeekSlider;
    public Text? ProgressTimeText;
    public Text? DurationTimeText;
    public Text? VideoTitleText;
    public Node? ControlPlane;
    public Node? TipPlane;
    public Text? EndVideoBtnText;
    public UiEvent ReturnBtnAction = new();
    public bool JustPlay;
    public string currentCourseType = "";

    public const string TimeSeparator = " : ";

    protected override void Awake()
    {
        if (mShowVideoScript is null) Layout();
    }

    protected override void OnStart()
    {
        SeekSlider?.OnValueChanged.AddListener(OnVideoSeekSlider);
        if (mShowVideoScript is { } view)
        {
            view.PlayAction += MShowVideoScript_PlayAction;
            view.PauseAction += MShowVideoScript_PauseAction;
            view.ProgressAction += MShowVideoScript_ProgressAction;
            view.FinishedPlaying += MShowVideoScript_FinishedPlaying;
            view.PlayPlaneClick += MShowVideoScript_PlayPlaneClick;
        }
        ControlPlane?.SetActive(false);
        _refused.While(() => mShowVideoScript?.mMediaPlayer?.CanPlay != true, Buttons, "PlayBtn2");
    }

    // The bar's play plays the video: refused while there is none to play.
    private readonly RefusedButtons _refused = new();

    /// <summary>A video that cannot be had shows as stopped: the bar's button offers play, switched off.</summary>
    public void LateUpdate()
    {
        _refused.Show();
        if (mShowVideoScript?.mMediaPlayer is { HasFailed: true }) ShowPlayMark(playing: false);
    }

    protected override void OnDestroy()
    {
        _playMark?.Destroy();
        _pauseMark?.Destroy();
    }

    /// <summary>Plays a stage's video from its start; the caption follows the course type, the stage kind and <paramref name="JustPlayVideo"/>.</summary>
    public void Open(OneCourseTaskRectScript _stage, string CourseType, bool JustPlayVideo)
    {
        ArgumentNullException.ThrowIfNull(_stage);
        mShowVideoScript?.SetPlayVideoUrl(_stage.VideoOrDataUrl, true);
        TipPlane?.SetActive(false);
        if (VideoTitleText is not null) VideoTitleText.Value = _stage.NameText?.Value ?? "";
        JustPlay = JustPlayVideo;
        currentCourseType = CourseType ?? "";
        SetEndCaption(_stage.MType);
    }

    private void SetEndCaption(StageType stage)
    {
        if (EndVideoBtnText is null) return;
        switch (currentCourseType)
        {
            case "1":
                if (!JustPlay) EndVideoBtnText.Value = "看下一个";
                if (stage == StageType.Start) EndVideoBtnText.Value = "开始学习";
                else if (stage == StageType.End) EndVideoBtnText.Value = "完成课时";
                else if (stage == StageType.Penult) EndVideoBtnText.Value = "看下一个";
                break;
            case "2" or "3":
                EndVideoBtnText.Value = JustPlay ? "继续浏览" : stage == StageType.End ? "完成课时" : "开始学习";
                break;
        }
    }

    protected override void OnButton(Button button)
    {
        Log.Info("点击:" + button.Node.Name);
        switch (button.Node.Name)
        {
            case "PlayBtn2": PlayOrPauseBtnClick(); break;
            case "VideoCloseBtn": VideoCloseBtnClick(); break;
            case "RePlayButton": RePlayBtnClick(); break;
            case "QuitButton": QuitBtnClick(); break;
        }
    }

    public void PlayOrPauseBtnClick() => mShowVideoScript?.PlayOrPauseBtnClick();

    /// <summary>Pauses and hands over to the listeners; the overlay stays and the lesson stays where it is.</summary>
    public void VideoCloseBtnClick()
    {
        mShowVideoScript?.PausePlayVideo();
        ReturnBtnAction.Invoke();
    }

    public void RePlayBtnClick()
    {
        mShowVideoScript?.mMediaPlayer?.SeekMs(0);
        mShowVideoScript?.PlayCurrentVideo();
        TipPlane?.SetActive(false);
    }

    public void QuitBtnClick() => Close();

    public void Close()
    {
        mShowVideoScript?.ClearView();
        Node.SetActive(false);
        if (JustPlay)
        {
            Log.Info("不步进");
            return;
        }
        if (LessonLookup.Of(currentCourseType) is { } lesson)
        {
            lesson.MoveStageNext();
            return;
        }
        switch (currentCourseType)
        {
            case "1": VoiceCourseModeCanvasScript.Instance?.MoveStageNext(); break;
            case "2": ManualCourseModeCanvasScript.Instance?.MoveStageNext(); break;
            case "3": Reach.BlockEditor.MoveStageNext(); break;
        }
    }

    private void MShowVideoScript_PlayAction()
    {
        ControlPlane?.SetActive(false);
        ShowPlayMark(playing: true);
    }

    private void MShowVideoScript_PauseAction()
    {
        ControlPlane?.SetActive(true);
        ShowPlayMark(playing: false);
    }

    private void MShowVideoScript_FinishedPlaying()
    {
        TipPlane?.SetActive(true);
        ShowPlayMark(playing: false);
    }

    // The bar's button shows what a tap does: pause while the clip plays, play while it is paused or has ended.
    private void ShowPlayMark(bool playing)
    {
        var mark = playing ? _pauseMark : _playMark;
        if (_playButtonImage is not null && !ReferenceEquals(_playButtonImage.Sprite, mark)) _playButtonImage.Sprite = mark;
    }

    private Image? _playButtonImage;
    private Texture2D? _playMark, _pauseMark;

    private void MShowVideoScript_PlayPlaneClick()
    {
        if (ControlPlane is null) return;
        if (ControlPlane.ActiveSelf) mShowVideoScript?.PausePlayVideo();
        else ControlPlane.SetActive(true);
    }

    private void MShowVideoScript_ProgressAction(float currentTimeMs, float durationMs, float progress, float buffProgress)
    {
        SetProgressValue(progress);
        BuffSlider?.SetValueWithoutNotify(buffProgress);
        if (ProgressTimeText is not null) _shownPosition.Show(ProgressTimeText, currentTimeMs, TimeSeparator);
        if (DurationTimeText is not null) _shownLength.Show(DurationTimeText, durationMs, TimeSeparator);
    }

    private ShownTime _shownPosition, _shownLength;

    /// <summary>Sets the seek bar without seeking: its listeners are taken off while the value is written.</summary>
    public void SetProgressValue(float progress)
    {
        if (SeekSlider is null) return;
        SeekSlider.OnValueChanged.RemoveAllListeners();
        SeekSlider.Value = progress;
        SeekSlider.OnValueChanged.AddListener(_onSeek ??= OnVideoSeekSlider);
    }

    // One listener made once: the bar is written every frame of a playing video.
    private Action<float>? _onSeek;

    /// <summary>The user moved the seek bar: seek to that fraction of the length.</summary>
    public void OnVideoSeekSlider(float x)
    {
        if (mShowVideoScript?.mMediaPlayer is { } player) player.SeekMs(player.LengthMs * x);
    }

    /// <summary>
    /// Fills its node: the video, the control plane along the bottom (play or pause, times, bars,
    /// title at the top and the close button), and the end tip in the middle.
    /// </summary>
    public void Layout()
    {
        UiKit.Stretch(Node);
        var video = new Node("LessonVideoView", Node);
        mShowVideoScript = video.AddComponent<VideoViewScript>();
        if (mShowVideoScript.mMediaPlayer is null) mShowVideoScript.Layout();

        ControlPlane = UiKit.Holder("LessonVideoControlPlane", Node);
        var top = UiKit.Box("LessonVideoTopBar", ControlPlane, ShowVideoScript.ControlsBacking, new Vector2(0.5f, 1), new Vector2(0, -60), new Vector2(0, 120));
        top.Rect.AnchorMin = new Vector2(0, 1);
        top.Rect.AnchorMax = new Vector2(1, 1);
        Buttons.Add(UiKit.MarkButton("VideoCloseBtn", top, Icons.Back, new Vector2(0, 0.5f), new Vector2(UiKit.Margin + UiKit.TouchTarget / 2, 0)));
        VideoTitleText = UiKit.PlacedLabel("LessonVideoTitleText", top, 40, TextAnchor.MiddleCenter, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1200, UiKit.TouchTarget));

        var bar = UiKit.Box("LessonVideoBottomBar", ControlPlane, ShowVideoScript.ControlsBacking, new Vector2(0.5f, 0), new Vector2(0, 52), new Vector2(0, 104));
        bar.Rect.AnchorMin = new Vector2(0, 0);
        bar.Rect.AnchorMax = new Vector2(1, 0);
        var play2 = UiKit.Box("PlayBtn2", bar, new Color(1, 1, 1, 1), new Vector2(0, 0.5f), new Vector2(68, 0), UiKit.TouchSquare);
        _playMark = VideoIcons.Play();
        _pauseMark = VideoIcons.Pause();
        _playButtonImage = play2.GetComponent<Image>()!;
        _playButtonImage.Sprite = _pauseMark;
        Buttons.Add(play2.AddComponent<Button>());
        ProgressTimeText = UiKit.PlacedLabel("LessonVideoTimeText", bar, 24, TextAnchor.MiddleCenter, new Vector2(0, 0.5f), new Vector2(200, 0), new Vector2(150, UiKit.TouchTarget));
        DurationTimeText = UiKit.PlacedLabel("LessonVideoLengthText", bar, 24, TextAnchor.MiddleCenter, new Vector2(1, 0.5f), new Vector2(-96, 0), new Vector2(150, UiKit.TouchTarget));
        ProgressTimeText.Value = DurationTimeText.Value = "00" + TimeSeparator + "00";
        BuffSlider = UiKit.Slider("LessonVideoBuffSlider", bar, new Vector2(0.5f, 0.5f), new Vector2(-20, 0), new Vector2(1360, UiKit.TouchTarget), 0, 1, handle: false);
        BuffSlider.WholeNumbers = false;
        BuffSlider.Interactable = false;
        BuffSlider.Node.GetComponent<Image>()!.RaycastTarget = false;
        SeekSlider = UiKit.Slider("LessonVideoSeekSlider", bar, new Vector2(0.5f, 0.5f), new Vector2(-20, 0), new Vector2(1360, UiKit.TouchTarget), 0, 1, handle: true);
        SeekSlider.WholeNumbers = false;

        // The end tip holds its two buttons and their margins, nothing more.
        var button = new Vector2(320, UiKit.TouchTarget);
        const float gap = 32, margin = 40;
        TipPlane = UiKit.Box("LessonVideoTipPlane", Node, Palette.Surface, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(2 * button.X + gap + 2 * margin, button.Y + 2 * margin));
        var replay = UiKit.Button("RePlayButton", TipPlane, "RePlayButtonText", primary: false, new Vector2(0.5f, 0.5f), new Vector2(-(button.X + gap) / 2, 0), button);
        replay.Caption.Value = I18nTextDatas.GetTextStr("RePlayButtonText");
        var quit = UiKit.Button("QuitButton", TipPlane, "EndVideoBtnText", primary: true, new Vector2(0.5f, 0.5f), new Vector2((button.X + gap) / 2, 0), button);
        EndVideoBtnText = quit.Caption;
        Buttons.Add(replay);
        Buttons.Add(quit);
        TipPlane.SetActive(false);
    }
}
