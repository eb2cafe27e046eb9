using System.Numerics;
using Companion.Foundation;
using Companion.Media;
using Companion.Platform.Media;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Halvex.Lumo;

/// <summary>
/// A lean wrapper of the platform video player that turns the player's state into events: play,
/// pause, stop, a tap on the picture, the end of the video, and every frame's progress.
/// </summary>
public class VideoViewScript : Behaviour, IPointerClickHandler, IUpdate
{
    public VideoPlayer? mMediaPlayer;
    public Button? playBtn;

    public event Action? PlayAction;
    public event Action? PauseAction;
    public event Action? StopAction;
    public event Action? PlayPlaneClick;
    public event Action? FinishedPlaying;

    /// <summary>Position (ms), length (ms), progress (0 to 1) and buffering progress (0 to 1), every frame the video has a length.</summary>
    public event Action<float, float, float, float>? ProgressAction;

    public float CurrentTimeMs;
    public float DurationMs;
    public float CurrentProgress;
    public float BuffProgress;

    protected override void Awake()
    {
        if (mMediaPlayer is null) Layout();
    }

    // The play button plays the video: refused while there is none to play.
    private readonly RefusedButtons _refused = new();

    protected override void Start()
    {
        playBtn?.OnClick.AddListener(PlayOrPauseBtnClick);
        if (mMediaPlayer is not null) mMediaPlayer.Finished += OnPlayerFinished;
        if (playBtn is not null) _refused.While(() => mMediaPlayer?.CanPlay != true, [playBtn], playBtn.Node.Name);
    }

    protected override void OnDestroy()
    {
        if (mMediaPlayer is not null) mMediaPlayer.Finished -= OnPlayerFinished;
        playBtn?.GetComponent<Image>()?.Sprite?.Destroy();
    }

    // The player ends a play with an error when its media could not be opened: that is no end of the video.
    private void OnPlayerFinished(VideoPlayer player)
    {
        if (player.Error is not null) return;
        FinishedPlaying?.Invoke();
    }

    public void SetPlayVideoUrl(string absolutePathOrURL, bool autoPlay)
    {
        if (mMediaPlayer is null) return;
        mMediaPlayer.Close();
        mMediaPlayer.Open(absolutePathOrURL ?? "", autoPlay);
        playBtn?.Node.SetActive(!autoPlay);
        if (autoPlay) PlayAction?.Invoke();
        else PauseAction?.Invoke();
    }

    public void PlayOrPauseBtnClick()
    {
        if (mMediaPlayer is { IsPlaying: true }) PausePlayVideo();
        else PlayCurrentVideo();
    }

    public void PlayCurrentVideo()
    {
        mMediaPlayer?.Play();
        playBtn?.Node.SetActive(false);
        PlayAction?.Invoke();
    }

    public void PausePlayVideo()
    {
        mMediaPlayer?.Pause();
        playBtn?.Node.SetActive(true);
        PauseAction?.Invoke();
    }

    public void StopPlayVideo()
    {
        mMediaPlayer?.Stop();
        playBtn?.Node.SetActive(true);
        StopAction?.Invoke();
    }

    public void ClearView()
    {
        mMediaPlayer?.Close();
        playBtn?.Node.SetActive(true);
    }

    public void OnPointerClick(PointerEventData eventData) => PlayPlaneClick?.Invoke();

    public void Update()
    {
        _refused.Show();
        if (mMediaPlayer is not { HasMediaInfo: true } player || player.LengthMs <= 0) return;
        CurrentTimeMs = (float)player.PositionMs;
        DurationMs = (float)player.LengthMs;
        CurrentProgress = Math.Clamp(CurrentTimeMs / DurationMs, 0, 1);
        BuffProgress = player.BufferingProgress;
        ProgressAction?.Invoke(CurrentTimeMs, DurationMs, CurrentProgress, BuffProgress);
    }

    /// <summary>The picture filling the node (the whole video, at its proportions), with the play button in its middle.</summary>
    public void Layout()
    {
        UiKit.Stretch(Node);
        mMediaPlayer = Node.AddComponent<VideoPlayer>();
        mMediaPlayer.ScaleMode = VideoScaleMode.ScaleToFit;
        var picture = UiKit.Holder("LessonVideoImage", Node).AddComponent<RawImage>();
        picture.Color = Palette.Surface;
        mMediaPlayer.TargetImage = picture;
        var play = UiKit.Box("LessonVideoPlayBtn", Node, new Color(1, 1, 1, 1), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(120, 120));
        play.GetComponent<Image>()!.Sprite = Companion.Media.VideoIcons.Play();
        playBtn = play.AddComponent<Button>();
    }
}
