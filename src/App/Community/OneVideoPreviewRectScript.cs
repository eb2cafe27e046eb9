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
/// A video thumbnail in a list: its cover, like count, a badge when it carries an action file, and
/// its title under the cover. The owner decides what a tap does (<see cref="AddClickListener"/>);
/// the cell owns its cover.
/// </summary>
public class OneVideoPreviewRectScript : Behaviour
{
    public static readonly Vector2 Size = new(288, 216);

    /// <summary>The cover's frame at the top of the card (16:9); the title's line takes the rest.</summary>
    public static readonly Vector2 CoverSize = new(288, 162);

    public Button? mButton;
    public RawImage? coverIcon;
    public Text? LikerText;
    public Node? HaveActionFileObj;
    /// <summary>The video's title, on one line (cut with "…" where it is longer).</summary>
    public Text? TitleText;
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
        if (TitleText is not null) UiKit.OneLine(TitleText, (videoInfo.video_name ?? "").Trim());
        HaveActionFileObj?.SetActive(!string.IsNullOrEmpty(videoInfo.action_file_name));
        if (string.IsNullOrEmpty(videoInfo.cover_url)) return;
        CellPicture.FetchWhenShown(this, ref _coverRoutine, videoInfo.cover_url, GetCoverResult, "OneVideoPreviewRectScript: cover");
    }

    public void GetCoverResult(RawReply? reply) =>
        CellPicture.Take(this, ref _coverRoutine, reply, CoverSize, "VideoCover", "OneVideoPreviewRectScript: the cover", texture =>
        {
            mTexture2D?.Destroy();
            mTexture2D = texture;
            if (coverIcon is null) return;
            coverIcon.Texture = texture;
            coverIcon.Color = new Color(1, 1, 1, 1);
            CellPicture.Fit(coverIcon, CoverSize, texture);
        });

    public void AddClickListener(Action action) => mButton?.OnClick.AddListener(action);

    /// <summary>
    /// The cell template: a card with the cover at its top (its picture whole in the frame), the like
    /// count on the cover's foot, the action badge at its top right, and the title's line under it.
    /// </summary>
    public static Node BuildTemplate(Node parent, Texture2D heart, Texture2D actionMark)
    {
        var node = new Node("VideoPreviewRect", parent);
        UiKit.Place(node, new Vector2(0, 1), Vector2.Zero, Size);
        // A card of the raised surface: the page outlines surface buttons as secondary actions.
        node.AddComponent<Image>().Color = Palette.Raised;
        var cell = node.AddComponent<OneVideoPreviewRectScript>();
        cell.mButton = node.AddComponent<Button>();
        var frame = UiKit.Box("VideoCoverFrame", node, Palette.Raised, new Vector2(0.5f, 1), new Vector2(0, -CoverSize.Y / 2), CoverSize);
        frame.GetComponent<Image>()!.RaycastTarget = false;
        var cover = new Node("VideoCoverIcon", frame);
        UiKit.Place(cover, new Vector2(0.5f, 0.5f), Vector2.Zero, CoverSize);
        cell.coverIcon = cover.AddComponent<RawImage>();
        cell.coverIcon.Color = Palette.Raised;
        cell.coverIcon.RaycastTarget = false;
        var likes = UiKit.Box("VideoLikeBar", frame, Palette.Dim, new Vector2(0, 0), new Vector2(8 + 56, 8 + 20), new Vector2(112, 40));
        likes.GetComponent<Image>()!.RaycastTarget = false;
        var icon = UiKit.Box("VideoLikeIcon", likes, new Color(1, 1, 1, 1), new Vector2(0, 0.5f), new Vector2(10 + 12, 0), new Vector2(24, 24));
        icon.GetComponent<Image>()!.Sprite = heart;
        icon.GetComponent<Image>()!.RaycastTarget = false;
        cell.LikerText = UiKit.PlacedLabel("VideoLikeText", likes, 24, TextAnchor.MiddleLeft, new Vector2(0, 0.5f), new Vector2(42 + 32, 0), new Vector2(64, 40));
        cell.HaveActionFileObj = UiKit.Box("HaveActionFileObj", frame, new Color(1, 1, 1, 1), new Vector2(1, 1), new Vector2(-8 - 22, -8 - 22), new Vector2(44, 44));
        var mark = cell.HaveActionFileObj.GetComponent<Image>()!;
        mark.Sprite = actionMark;
        mark.RaycastTarget = false;
        cell.HaveActionFileObj.SetActive(false);
        float foot = Size.Y - CoverSize.Y;
        cell.TitleText = UiKit.PlacedLabel("VideoTitleText", node, 24, TextAnchor.MiddleLeft, new Vector2(0.5f, 0), new Vector2(0, foot / 2), new Vector2(Size.X - 32, foot));
        cell.TitleText.Wrap = false;
        return node;
    }
}
