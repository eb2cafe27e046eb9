using System.Collections;
using System.Numerics;
using Companion.Foundation;
using Companion.Media;
using Companion.Net;
using Companion.Platform.Loop;
using Companion.Platform.Media;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Robot;

/// <summary>
/// The event pop-up: once a user is signed in it fetches the maker's current events (again after a
/// failure, waiting twice as long each time up to a minute), shows the events button when there are
/// any, downloads their pictures and opens by itself on the first one. The close control steps
/// through the pictures; tapping a picture plays its event's video. The scene's main audio is muted
/// while the pop-up is open.
/// </summary>
public class CelebrationCanvasScript : ScreenBehaviour<CelebrationCanvasScript>
{
    protected override DrawLayer Layer => DrawLayer.Editor;

    public const double FirstRetrySeconds = 0.5;
    public const double LongestRetrySeconds = 60;
    public const string CloseButtonName = "CelebrationCloseBtn";

    public Node? ToCelebrationCanvasBtn;
    public static readonly Vector2 PictureSize = new(1152, 648);
    public RawImage? showImg;
    public Node? shoeVideoObj;
    public AudioSource? mainAudioSource;
    public List<CelebrationInfo>? mCelebrationInfos;
    public Texture2D?[] mTexture2D = [];
    public int currentShowIndex;
    public float savevalum;

    public Button? CloseBtn;

    /// <summary>The event list is being asked for.</summary>
    public bool IsRequesting { get; private set; }

    /// <summary>The seconds the event list's next retry waits.</summary>
    public double RetrySeconds { get; private set; } = FirstRetrySeconds;

    private bool _errorShown;
    private Routine? _pictures;

    /// <summary>A pop-up over home, which it leaves as it was.</summary>
    public override bool KeepsHomeBusy => false;

    protected override void MakeLayout() => Layout();

    protected override void OnStart()
    {
        ToCelebrationCanvasBtn ??= MainCanvasScript.Instance?.ToCelebrationCanvasBtn;
        mainAudioSource ??= MainScript.Instance?.AllBtnClickAudioPlayer;
        if (ToCelebrationCanvasBtn is not null)
        {
            ToCelebrationCanvasBtn.SetActive(false);
            ToCelebrationCanvasBtn.GetComponent<Button>()?.OnClick.AddListener(() =>
            {
                OpenBtnClick();
                MainScript.RestartClickSound();
            });
        }
        showImg?.GetComponent<Button>()?.OnClick.AddListener(ToShowVideoBtnClick);
        CloseBtn?.OnClick.AddListener(CloseBtnClick);
        shoeVideoObj?.SetActive(false);
        showImg?.Node.SetActive(false);
        StartRoutine(GetCelebrations());
    }

    protected override void OnDestroyed()
    {
        foreach (var texture in mTexture2D) texture?.Destroy();
        mTexture2D = [];
    }

    // ----- the event list -----

    private IEnumerator GetCelebrations()
    {
        yield return Wait.Until(() => AppConfigInfo.OnLine);
        while (true)
        {
            if (IsRequesting) yield return Wait.While(() => IsRequesting);
            else yield return RequestCelebrations();
            if (mCelebrationInfos is not null) yield break;
            yield return Wait.Seconds(RetrySeconds);
            RetrySeconds = Math.Min(RetrySeconds * 2, LongestRetrySeconds);
        }
    }

    private IEnumerator RequestCelebrations()
    {
        IsRequesting = true;
        yield return HalvexClientNetBase.ConnectAndWait(NetUrls.GetCelebrationURL, null, ResultGetCelebration);
        IsRequesting = false;
    }

    /// <summary>The event list's answer: 225 keeps the list and starts the pictures; another code shows its message once per run of failures.</summary>
    public void ResultGetCelebration(ResultInfo? resultInfo)
    {
        if (resultInfo is null) return;
        Log.Info("Events: " + Log.Quote(resultInfo.msg));
        if (resultInfo.code != HalvexClientNetBase.GetCelebrationSUCCESS)
        {
            if (!_errorShown) ShowMsgCanvasScript.OtherNetError(resultInfo.code);
            _errorShown = true;
            return;
        }
        _errorShown = false;
        mCelebrationInfos = resultInfo.content ?? new List<CelebrationInfo>();
        if (mCelebrationInfos.Count == 0) return;
        ToCelebrationCanvasBtn?.SetActive(true);
        if (_pictures is not null) StopRoutine(_pictures);
        _pictures = StartRoutine(DownloadPictures(mCelebrationInfos));
    }

    private IEnumerator DownloadPictures(List<CelebrationInfo> events)
    {
        foreach (var texture in mTexture2D) texture?.Destroy();
        mTexture2D = new Texture2D?[events.Count];
        for (int i = 0; i < events.Count; i++)
        {
            string url = events[i]?.event_image ?? "";
            Log.Info("图片:" + Log.Quote(url));
            if (!WebAddress.IsWeb(url))
            {
                Log.Warning($"Events: the picture of event {i} is not an http or https address; it is not fetched.");
                continue;
            }
            int index = i;
            yield return HalvexClientNetBase.ConnectAndWait(url, null, null, reply => ResultGetIcon(index, reply));
            yield return null;
        }
        _pictures = null;
    }

    /// <summary>One picture arrived; the first one opens the pop-up.</summary>
    public void ResultGetIcon(int index, RawReply? reply)
    {
        if (reply is null || index < 0 || index >= mTexture2D.Length) return;
        var pictures = mTexture2D;
        StartRoutine(PictureDecode.Show(reply.data, PictureSize, "Event" + index, $"Events: the picture of event {index}", texture =>
        {
            // A newer list of events has its own pictures.
            if (!ReferenceEquals(pictures, mTexture2D)) return;
            pictures[index]?.Destroy();
            pictures[index] = texture;
            if (index == 0) OpenOnFirst();
        }));
    }

    // ----- the pop-up -----

    /// <summary>The events button: asks for the list when there is none yet (unless a request runs), otherwise opens on the first picture.</summary>
    public void OpenBtnClick()
    {
        if (mCelebrationInfos is null)
        {
            if (!IsRequesting) StartRoutine(RequestCelebrations());
            return;
        }
        if (mCelebrationInfos.Count == 0) return;
        OpenOnFirst();
    }

    private void OpenOnFirst()
    {
        bool wasOpen = IsOpen;
        Open();
        shoeVideoObj?.SetActive(false);
        currentShowIndex = 0;
        ShowPicture(0);
        // Only a pop-up that was closed keeps the volume it mutes, so opening twice cannot keep the silence.
        if (!wasOpen && mainAudioSource is not null)
        {
            savevalum = mainAudioSource.Volume;
            mainAudioSource.Volume = 0;
        }
    }

    private void ShowPicture(int index)
    {
        if (showImg is null) return;
        showImg.Node.SetActive(true);
        showImg.Texture = index < mTexture2D.Length ? mTexture2D[index] : null;
        // The picture plays its event's video: without one to play it is no control.
        if (showImg.GetComponent<Button>() is { } play) play.Enabled = WebAddress.IsWeb(VideoOf(index));
    }

    private string VideoOf(int index) => mCelebrationInfos is { } events && index < events.Count ? events[index]?.event_video ?? "" : "";

    /// <summary>Stops a playing video; otherwise steps to the next picture, or closes after the last (or before a missing one).</summary>
    public void CloseBtnClick()
    {
        if (shoeVideoObj is { ActiveSelf: true })
        {
            shoeVideoObj.GetComponent<ShowVideoScript>()?.ClearView();
            shoeVideoObj.SetActive(false);
            return;
        }
        if (showImg is null || !showImg.Node.ActiveSelf) return;
        int count = mCelebrationInfos?.Count ?? 0;
        if (currentShowIndex + 1 < count)
        {
            currentShowIndex++;
            if (currentShowIndex < mTexture2D.Length && mTexture2D[currentShowIndex] is not null)
            {
                ShowPicture(currentShowIndex);
                return;
            }
        }
        Close();
        if (mainAudioSource is not null) mainAudioSource.Volume = savevalum;
    }

    /// <summary>A tap on the picture plays the event's video in the view.</summary>
    public void ToShowVideoBtnClick()
    {
        string url = VideoOf(currentShowIndex);
        if (!WebAddress.IsWeb(url))
        {
            Log.Warning("Events: the event's video is not an http or https address; it is not played.");
            return;
        }
        shoeVideoObj?.SetActive(true);
        shoeVideoObj?.GetComponent<ShowVideoScript>()?.SetPlayVideoUrl(url, true);
    }

    /// <summary>Builds the screen's nodes under its own node, as the scene file would hold them.</summary>
    public void Layout()
    {
        var root = Node;
        var dim = UiKit.Layer("CelebrationBackground", root, Palette.Dim);
        var panel = UiKit.Box("CelebrationPanel", dim, Palette.Surface, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1200, 800));
        var picture = new Node("CelebrationShowImg", panel);
        UiKit.Place(picture, new Vector2(0.5f, 0.5f), new Vector2(0, -20), PictureSize);
        showImg = picture.AddComponent<RawImage>();
        showImg.Color = Color.White;
        picture.AddComponent<Button>();
        var video = new Node("CelebrationVideo", panel);
        UiKit.Place(video, new Vector2(0.5f, 0.5f), new Vector2(0, -20), new Vector2(1152, 648));
        video.AddComponent<ShowVideoScript>();
        shoeVideoObj = video;
        CloseBtn = UiKit.CornerButton(CloseButtonName, panel, Icons.Close, Vector2.One, UiKit.Gap);
    }
}
