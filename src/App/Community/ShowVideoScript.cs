using System.Collections;
using System.Numerics;
using Companion.Foundation;
using Companion.Platform.Loop;
using Companion.Platform.Media;
using Companion.Platform.Scene;
using Companion.Platform.Ui;
using Companion.Platform.Web;

namespace Companion.Community;

/// <summary>
/// The video view: a picture surface with the platform's video player, a seek slider and the two
/// time texts. Here: opening a file or a web address (played at once when asked) and clearing the view.
/// </summary>
public class ShowVideoScript : Behaviour
{
    public const string ZeroTime = "00:00";

    public VideoPlayer? Player;
    public RawImage? VideoImage;
    public Slider? SeekSlider;
    public Text? CurrentTimeText;
    public Text? LengthText;

    private Routine? _download;

    protected override void Awake()
    {
        if (Player is null) Layout();
    }

    /// <summary>Closes the current media and opens a file path or an http/https address; the seek slider goes to 0.</summary>
    public void SetPlayVideoUrl(string absolutePathOrURL, bool autoPlay)
    {
        StopDownload();
        Player?.Close();
        SeekSlider?.SetValueWithoutNotify(0);
        if (string.IsNullOrEmpty(absolutePathOrURL))
        {
            Log.Warning("Video view: no video to open.");
            return;
        }
        if (Uri.TryCreate(absolutePathOrURL, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
            _download = StartRoutine(Download(absolutePathOrURL, autoPlay));
        else if (absolutePathOrURL.Contains("://", StringComparison.Ordinal))
            Log.Warning("Video view: only files and http or https addresses are opened.");
        else Player?.Open(absolutePathOrURL, autoPlay);
    }

    /// <summary>Closes the media; the seek slider to 0 and both times to "00:00".</summary>
    public void ClearView()
    {
        StopDownload();
        Player?.Close();
        SeekSlider?.SetValueWithoutNotify(0);
        if (CurrentTimeText is not null) CurrentTimeText.Value = ZeroTime;
        if (LengthText is not null) LengthText.Value = ZeroTime;
    }

    private IEnumerator Download(string url, bool autoPlay)
    {
        using var request = WebRequest.Get(url);
        request.Send();
        yield return request;
        _download = null;
        if (request.IsError || request.Bytes is not { Length: > 0 } bytes)
        {
            Log.Warning("Video view: the video could not be fetched: " + (request.Error ?? "empty reply"));
            yield break;
        }
        Player?.Open(url, bytes, autoPlay);
    }

    private void StopDownload()
    {
        if (_download is null) return;
        StopRoutine(_download);
        _download = null;
    }

    /// <summary>The view fills its node: the picture, and a bar along its bottom with the times and the seek slider.</summary>
    public void Layout()
    {
        UiKit.Stretch(Node);
        Player = Node.AddComponent<VideoPlayer>();
        VideoImage = UiKit.Holder("VideoImage", Node).AddComponent<RawImage>();
        VideoImage.Color = Palette.Surface;
        var bar = UiKit.Box("VideoBar", Node, Palette.Dim, new Vector2(0.5f, 0), new Vector2(0, 44), new Vector2(0, 88));
        bar.Rect.AnchorMin = new Vector2(0, 0);
        bar.Rect.AnchorMax = new Vector2(1, 0);
        CurrentTimeText = UiKit.PlacedLabel("VideoTimeText", bar, 24, TextAnchor.MiddleCenter, new Vector2(0, 0.5f), new Vector2(80, 0), new Vector2(120, 88));
        LengthText = UiKit.PlacedLabel("VideoLengthText", bar, 24, TextAnchor.MiddleCenter, new Vector2(1, 0.5f), new Vector2(-80, 0), new Vector2(120, 88));
        CurrentTimeText.Value = LengthText.Value = ZeroTime;
        var seek = new Node("VideoSeekSlider", bar);
        seek.Rect.AnchorMin = new Vector2(0, 0.5f);
        seek.Rect.AnchorMax = new Vector2(1, 0.5f);
        seek.Rect.SizeDelta = new Vector2(-320, 12);
        seek.AddComponent<Image>().Color = Palette.Raised;
        var fill = new Node("VideoSeekFill", seek);
        fill.Rect.AnchorMin = Vector2.Zero;
        fill.Rect.AnchorMax = Vector2.One;
        fill.Rect.SizeDelta = Vector2.Zero;
        fill.AddComponent<Image>().Color = Palette.Primary;
        SeekSlider = seek.AddComponent<Slider>();
        SeekSlider.FillRect = fill.Rect;
        SeekSlider.Interactable = false;
    }
}
