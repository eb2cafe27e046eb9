/*
 * Fills one card of a video list and owns the cover texture it shows. BuildTemplate makes an
 * inactive card and wires the component's fields. SetValue writes the name and asks CellPicture
 * for the cover, whose reply comes back through GetCoverResult. Both share _coverRoutine, while
 * mTexture2D keeps the picture so that a replacement or the card's destruction can release it.
 */
using System.Numerics;
using Companion.Foundation;
using Companion.Media;
using Companion.Net;
using Companion.Platform.Media;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Actions;

/// <summary>One official video of the downloads screen: its cover, its action's name, preview and download buttons.</summary>
public class OneActionFileVideoRectScript : Behaviour
{
    public Button? VideoBtn;
    public Button? DownloadBtn;
    public RawImage? CoverImg;
    public Text? ActionNameText;
    public VideoInfo? mVideoInfo;
    public Texture2D? mTexture2D;

    public static readonly Vector2 CoverSize = new(320, 168);

    /// <summary>
    /// Passed by ref to both the fetch and the reply handling, so the helper can change it at
    /// either end.
    /// </summary>
    private Companion.Platform.Loop.Routine? _coverRoutine;

    /// <summary>
    /// Adds handlers and removes none, so a second call on the same card leaves the earlier ones in
    /// place.
    /// </summary>
    public void AddListener(Action VideoClick, Action DownloadClick)
    {
        VideoBtn?.OnClick.AddListener(VideoClick);
        DownloadBtn?.OnClick.AddListener(DownloadClick);
    }

    /// <summary>The shown name is the action file's name before its first ".", else the video's name.</summary>
    public void SetValue(VideoInfo _videoInfo)
    {
        mVideoInfo = _videoInfo;
        string file = _videoInfo?.action_file_name ?? "";
        // "dance.v2.mad" gives "dance"; a null or empty file name falls back to video_name, and a
        // null record gives an empty text.
        string name = file.Length > 0 ? file.Split('.')[0] : _videoInfo?.video_name ?? "";
        if (ActionNameText is not null) UiKit.OneLine(ActionNameText, name);
        CellPicture.FetchWhenShown(this, ref _coverRoutine, _videoInfo?.cover_url, GetCoverResult, "OneActionFileVideoRectScript: cover");
    }

    public void GetCoverResult(RawReply? reply) =>
        CellPicture.Take(this, ref _coverRoutine, reply, CoverSize, "cover", "OneActionFileVideoRectScript: the cover", texture =>
        {
            // The old texture is destroyed before its reference is overwritten, since the card
            // could not release it afterwards.
            mTexture2D?.Destroy();
            mTexture2D = texture;
            if (CoverImg is not null) CoverImg.Texture = texture;
        });

    protected override void OnDestroy() => mTexture2D?.Destroy();

    /// <summary>A 336 x 256 card: the cover (its preview button), the name and the download button below, kept inactive.</summary>
    public static Node BuildTemplate(Node parent)
    {
        var card = UiKit.Box("ActionFileVideoPre", parent, Palette.Surface, new Vector2(0, 1), Vector2.Zero, new Vector2(336, 256));
        var item = card.AddComponent<OneActionFileVideoRectScript>();
        var cover = new Node("VideoBtn", card);
        // Half of the cover's 168 is 84, so a centre 92 below the top edge leaves a margin of 8.
        UiKit.Place(cover, new Vector2(0.5f, 1), new Vector2(0, -92), CoverSize);
        item.CoverImg = cover.AddComponent<RawImage>();
        item.CoverImg.Color = Color.White;
        item.VideoBtn = cover.AddComponent<Button>();
        // The mark lies over the button, so it must not take the press meant for it.
        UiKit.IconBox("VideoBtnMark", cover, Icons.Play, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(72, 72)).GetComponent<Image>()!.RaycastTarget = false;
        item.ActionNameText = UiKit.PlacedLabel("ActionNameText", card, 30, TextAnchor.MiddleLeft, new Vector2(0, 0), new Vector2(120, UiKit.TouchTarget / 2), new Vector2(216, UiKit.TouchTarget));
        var download = UiKit.Box("DownloadBtn", card, Palette.Primary, new Vector2(1, 0), new Vector2(-8 - UiKit.TouchTarget / 2, UiKit.TouchTarget / 2), UiKit.TouchSquare);
        UiKit.IconBox("DownloadBtnMark", download, Icons.Download, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(48, 48)).GetComponent<Image>()!.RaycastTarget = false;
        item.DownloadBtn = download.AddComponent<Button>();
        card.SetActive(false);
        return card;
    }
}
