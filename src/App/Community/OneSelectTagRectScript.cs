using System.Numerics;
using Companion.Foundation;
using Companion.Net;
using Companion.Platform.Media;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Community;

/// <summary>A tag button of the search: its name and a hot mark; one tag of the whole app is selected, and tapping another searches by it.</summary>
public class OneSelectTagRectScript : Behaviour
{
    public static readonly Vector2 Size = new(360, 104);

    /// <summary>The selected tag button; none at start and once it is destroyed.</summary>
    public static OneSelectTagRectScript? CurrentTouch;

    public Button? mButton;
    public Image? BgImg;
    public Text? TagText;
    public Node? IsHotIcon;
    public VideoTagInfo? mVideoTagInfo;

    protected override void Start() => mButton?.OnClick.AddListener(MBtnClick);

    protected override void OnDestroy()
    {
        if (CurrentTouch == this) CurrentTouch = null;
    }

    public void SetValue(VideoTagInfo videoTag)
    {
        mVideoTagInfo = videoTag;
        if (TagText is not null) TagText.Value = videoTag.tag_name ?? "";
        IsHotIcon?.SetActive(!string.IsNullOrEmpty(videoTag.tag_content));
    }

    public void MBtnClick()
    {
        if (mVideoTagInfo is null) return;
        // The selected tag searches again once a keyword search has replaced its results.
        string key = "#" + (mVideoTagInfo.tag_name ?? "");
        if (CurrentTouch == this && AllVideoCanvasScript.Instance?.CurrentSelectVideoKey == key) return;
        CurrentTouch?.SetNormalView();
        CurrentTouch = this;
        SetHLView();
        AllVideoCanvasScript.Instance?.LeftBtnClick(mVideoTagInfo.tag_name ?? "", mVideoTagInfo.tag_content ?? "");
    }

    public void SetNormalView()
    {
        if (BgImg is not null) BgImg.Color = new Color(0, 0, 0, 0);
    }

    public void SetHLView()
    {
        if (BgImg is not null) BgImg.Color = new Color(1, 1, 1, 1);
    }

    /// <summary>The button template: a selection background (a light picture, tinted clear when not selected), the name and the hot mark (a flame).</summary>
    public static Node BuildTemplate(Node parent, Texture2D selectedBg, Texture2D hotMark)
    {
        var node = new Node("TagBtn", parent);
        UiKit.Place(node, new Vector2(0.5f, 1), Vector2.Zero, Size);
        node.AddComponent<Image>().Color = Palette.Surface;
        var tag = node.AddComponent<OneSelectTagRectScript>();
        tag.mButton = node.AddComponent<Button>();
        var bg = UiKit.Holder("TagBtnBg", node);
        tag.BgImg = bg.AddComponent<Image>();
        tag.BgImg.Sprite = selectedBg;
        tag.BgImg.Color = new Color(0, 0, 0, 0);
        tag.BgImg.RaycastTarget = false;
        tag.TagText = UiKit.PlacedLabel("TagText", node, 30, TextAnchor.MiddleLeft, new Vector2(0, 0.5f), new Vector2(24 + 130, 0), new Vector2(260, UiKit.TouchTarget));
        tag.IsHotIcon = UiKit.Box("TagIsHotIcon", node, Palette.Warning, new Vector2(1, 0.5f), new Vector2(-24 - 20, 0), new Vector2(40, 40));
        var hot = tag.IsHotIcon.GetComponent<Image>()!;
        hot.Sprite = hotMark;
        hot.RaycastTarget = false;
        tag.IsHotIcon.SetActive(false);
        return node;
    }
}
