/*
 * Binds one user record to a list cell and turns its two buttons into calls on other screens.
 * BuildTemplate creates the nodes and fills the public fields, Start attaches the click handlers,
 * and SetValue fills the cell for a user and requests the avatar, whose reply comes back through
 * GetUperIcon. Clicks do nothing until SetValue has stored a user, since both handlers read
 * otherUserInfo. The cell owns the downloaded avatar and destroys it on replacement or in
 * OnDestroy; the default avatar and the two backgrounds are passed in and are not destroyed here.
 */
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
/// A user in the own zone's lists: avatar, name, rank badge and a follow button telling the relation.
/// The avatar opens that user's zone; the follow button runs the own zone's follow toggle on this cell.
/// </summary>
public class OtherUserInfoRectScript : Behaviour
{
    public static readonly Vector2 Size = new(800, 104);

    public RawImage? UserIcon;
    public Texture2D? UserIconNormalSprite;
    public Image? followBgImg;
    public Texture2D? followBgImgNormalSprite;
    public Texture2D? followBgImgHLSprite;
    public Button? openUperZoneBtn;
    public Button? changeFollowBtn;
    public Text? userNameText;
    public Text? FollowText;
    public Node? mFollowerOnRank1;
    public OtherUserInfo? otherUserInfo;
    /// <summary>
    /// The downloaded avatar, null until one arrives; UserIcon can show the default avatar while
    /// this one is still held.
    /// </summary>
    public Texture2D? mTexture2D;

    /// <summary>
    /// The avatar fetch under way, handed to CellPicture by ref; GetUperIcon resets it when the
    /// reply arrives.
    /// </summary>
    private Routine? _iconRoutine;

    protected override void Start()
    {
        openUperZoneBtn?.OnClick.AddListener(OpenUperZone);
        changeFollowBtn?.OnClick.AddListener(ChangeFollowClick);
    }

    protected override void OnDestroy()
    {
        // Routines stop before the texture goes, so none started on this cell can deliver another
        // avatar after the release.
        StopAllRoutines();
        mTexture2D?.Destroy();
        mTexture2D = null;
    }

    public void SetValue(OtherUserInfo userInfo)
    {
        otherUserInfo = userInfo;
        if (userNameText is not null) UiKit.OneLine(userNameText, userInfo.uper_name ?? "");
        // Without a key for the relation, the caption and background stay as they were. With one,
        // "0" gets the normal background and any other value the highlighted one.
        if (WorldCanvasScripts.FollowKey(userInfo.follow) is { } key)
        {
            if (FollowText is not null) FollowText.Value = I18nTextDatas.GetTextStr(key);
            SetFollowBackground(userInfo.follow != "0");
        }
        // Only 1 and 0 switch the badge; any other level leaves it as it is.
        if (userInfo.auth_level == 1) mFollowerOnRank1?.SetActive(true);
        else if (userInfo.auth_level == 0) mFollowerOnRank1?.SetActive(false);
        // The default avatar goes back before the fetch, so a cell given a new user does not show
        // the previous user's face while waiting.
        if (UserIcon is not null) UserIcon.Texture = UserIconNormalSprite;
        CellPicture.FetchWhenShown(this, ref _iconRoutine, userInfo.icon_url, GetUperIcon, "OtherUserInfoRectScript: avatar");
    }

    public void SetFollowBackground(bool highlighted)
    {
        if (followBgImg is not null) followBgImg.Sprite = highlighted ? followBgImgHLSprite : followBgImgNormalSprite;
        // The lit background is the primary fill: dark text reads on it.
        if (FollowText is not null) FollowText.Color = highlighted ? Palette.TextOnFill : Palette.Text;
    }

    public void GetUperIcon(RawReply? reply)
    {
        // The fetch has delivered its reply, so the field is freed before Take receives it by ref.
        _iconRoutine = null;
        if (UserIcon is null || UserIcon.IsDestroyed) return;
        CellPicture.Take(this, ref _iconRoutine, reply, UserIcon.Node.Rect.Size, "UperIcon", "OtherUserInfoRectScript: the avatar", texture =>
        {
            // The previous avatar is destroyed before its reference is overwritten, as this field
            // is what OnDestroy uses to release it.
            mTexture2D?.Destroy();
            mTexture2D = texture;
            if (!UserIcon.IsDestroyed) UserIcon.Texture = texture;
        });
    }

    public void OpenUperZone()
    {
        if (otherUserInfo is null) return;
        // Passes whatever the icon shows now, which is the default avatar if the download has not
        // finished.
        OtherUperDetailsCanvasScript.Instance?.Open(UserIcon?.Texture, otherUserInfo);
    }

    public void ChangeFollowClick()
    {
        if (otherUserInfo is null) return;
        // Hands over the whole cell, so the receiver can reach the user as well as the caption and
        // SetFollowBackground.
        UperDetailsCanvasScript.Instance?.ChangeFollowType(this);
    }

    /// <summary>
    /// The cell template: the avatar at the left with its badge, the name beside it, the follow button
    /// at the right; <paramref name="width"/> below 800 makes the narrow cell of the suggested users.
    /// </summary>
    public static Node BuildTemplate(Node parent, Texture2D defaultAvatar, Texture2D normalBg, Texture2D highlightedBg, float width = 800)
    {
        bool narrow = width < Size.X;
        // Wide enough for the longest follow caption at caption size ("フォローバック", seven full-width characters).
        float followWidth = narrow ? 184 : 220;
        var node = new Node("OtherUserInfoRect", parent);
        UiKit.Place(node, new Vector2(0, 1), Vector2.Zero, new Vector2(width, Size.Y));
        node.AddComponent<Image>().Color = Palette.Surface;
        var cell = node.AddComponent<OtherUserInfoRectScript>();
        var avatar = UiKit.Box("OtherUserIconButton", node, Color.Clear, new Vector2(0, 0.5f), new Vector2(16 + UiKit.TouchTarget / 2, 0), UiKit.TouchSquare);
        cell.openUperZoneBtn = avatar.AddComponent<Button>();
        var icon = UiKit.Holder("OtherUserIcon", avatar);
        cell.UserIcon = icon.AddComponent<RawImage>();
        // The picture lies over the avatar button's box, so it must not take the touches meant for
        // that button; the same holds for the badge.
        cell.UserIcon.RaycastTarget = false;
        cell.UserIconNormalSprite = defaultAvatar;
        cell.UserIcon.Texture = defaultAvatar;
        cell.mFollowerOnRank1 = UiKit.IconBox("OtherUserRank1", avatar, Icons.Star, new Vector2(1, 0), new Vector2(-8, 8), new Vector2(24, 24), Palette.Warning);
        cell.mFollowerOnRank1.GetComponent<Image>()!.RaycastTarget = false;
        cell.mFollowerOnRank1.SetActive(false);
        // The name gets what is left between the avatar's 128 and the button with its 16 margin
        // and a 16 gap: at width 800, 800 - 128 - 220 - 32 = 420, so it ends at 548 and the button
        // starts at 564.
        float nameWidth = width - 128 - followWidth - 32;
        cell.userNameText = UiKit.PlacedLabel("OtherUserNameText", node, narrow ? 24 : 30, TextAnchor.MiddleLeft, new Vector2(0, 0.5f), new Vector2(128 + nameWidth / 2, 0), new Vector2(nameWidth, UiKit.TouchTarget));
        var follow = UiKit.Box("ChangeFollowButton", node, new Color(1, 1, 1, 1), new Vector2(1, 0.5f), new Vector2(-16 - followWidth / 2, 0), new Vector2(followWidth, UiKit.TouchTarget));
        cell.followBgImg = follow.GetComponent<Image>();
        cell.followBgImgNormalSprite = normalBg;
        cell.followBgImgHLSprite = highlightedBg;
        cell.followBgImg!.Sprite = normalBg;
        cell.changeFollowBtn = follow.AddComponent<Button>();
        cell.FollowText = UiKit.Label("ChangeFollowText", follow, 24, TextAnchor.MiddleCenter);
        return node;
    }
}
