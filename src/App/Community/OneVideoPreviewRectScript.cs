using System.Numerics;
using Companion.Foundation;
using Companion.Net;
using Companion.Platform.Loop;
using Companion.Platform.Media;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Community;

/// <summary>
/// A video thumbnail in a list: its cover, like count and a badge when it carries an action file.
/// The owner decides what a tap does (<see cref="AddClickListener"/>); the cell owns its cover.
/// </summary>
public class OneVideoPreviewRectScript : Behaviour
{
    public static readonly Vector2 Size = new(288, 216);

    public Button? mButton;
    public RawImage? coverIcon;
    public Text? LikerText;
    public Node? HaveActionFileObj;
    public VideoInfo? mVideoInfo;
    public Texture2D? mTexture2D;

    private Routine? _coverRoutine;

    protected override void OnDestroy()
    {
        StopAllRoutines();
        mTexture2D?.Destroy();
        mTexture2D = null;
    }

    /// <summary>Shows the record; a cell filled again drops its earlier cover download. An empty cover address keeps the cover.</summary>
    public void SetValue(VideoInfo videoInfo)
    {
        mVideoInfo = videoInfo;
        if (LikerText is not null) LikerText.Value = videoInfo.like_number ?? "";
        HaveActionFileObj?.SetActive(!string.IsNullOrEmpty(videoInfo.action_file_name));
        if (string.IsNullOrEmpty(videoInfo.cover_url)) return;
        CellPicture.FetchWhenShown(this, ref _coverRoutine, videoInfo.cover_url, GetCoverResult, "OneVideoPreviewRectScript: cover");
    }

    public void GetCoverResult(RawReply? reply) =>
        CellPicture.Take(this, ref _coverRoutine, reply, Size, "VideoCover", "OneVideoPreviewRectScript: the cover", texture =>
        {
            mTexture2D?.Destroy();
            mTexture2D = texture;
            if (coverIcon is null) return;
            coverIcon.Texture = texture;
            coverIcon.Color = new Color(1, 1, 1, 1);
        });

    public void AddClickListener(Action action) => mButton?.OnClick.AddListener(action);

    /// <summary>The cell template: a card with the cover filling it, the like count along its foot and the badge at its top right.</summary>
    public static Node BuildTemplate(Node parent, Texture2D heart)
    {
        var node = new Node("VideoPreviewRect", parent);
        UiKit.Place(node, new Vector2(0, 1), Vector2.Zero, Size);
        node.AddComponent<Image>().Color = Palette.Surface;
        var cell = node.AddComponent<OneVideoPreviewRectScript>();
        cell.mButton = node.AddComponent<Button>();
        var cover = UiKit.Holder("VideoCoverIcon", node);
        cell.coverIcon = cover.AddComponent<RawImage>();
        cell.coverIcon.Color = Palette.Raised;
        cell.coverIcon.RaycastTarget = false;
        var foot = UiKit.Box("VideoLikeBar", node, Palette.Dim, new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(Size.X, 48));
        foot.GetComponent<Image>()!.RaycastTarget = false;
        var icon = UiKit.Box("VideoLikeIcon", foot, new Color(1, 1, 1, 1), new Vector2(0, 0.5f), new Vector2(16 + 16, 0), new Vector2(32, 32));
        icon.GetComponent<Image>()!.Sprite = heart;
        icon.GetComponent<Image>()!.RaycastTarget = false;
        cell.LikerText = UiKit.PlacedLabel("VideoLikeText", foot, 24, TextAnchor.MiddleLeft, new Vector2(0, 0.5f), new Vector2(56 + 100, 0), new Vector2(200, 48));
        cell.HaveActionFileObj = UiKit.Box("HaveActionFileObj", node, Palette.Accent, new Vector2(1, 1), new Vector2(-12 - 16, -12 - 16), new Vector2(32, 32));
        cell.HaveActionFileObj.GetComponent<Image>()!.RaycastTarget = false;
        cell.HaveActionFileObj.SetActive(false);
        return node;
    }
}
