/*
 * Shows one reply as a list cell and sends the like for it. BuildTemplate makes the cell that the
 * replies panel copies; the panel then calls SetValue on the copy, which fills the labels, sizes
 * the cell from its text and starts the author icon's fetch, answered through GetUperIcon. A tap
 * on like runs LikerBtnClick, which changes picture, count and reply data at once and then sends
 * the request, ended by ToLikReplyResult. While that request runs toLikeCoroutine is non-null, and
 * both the click and the refused state of the button depend on it.
 */
using System.Globalization;
using System.Numerics;
using Companion.Foundation;
using Companion.Media;
using Companion.Net;
using Companion.Platform.Loop;
using Companion.Platform.Media;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Community;

/// <summary>One reply in the feed's replies panel: its author, time, text and like button; its height follows its text.</summary>
public class VideoReplyInfoRectScript : Behaviour, ILateUpdate
{
    /// <summary>
    /// Also the height the template starts with. A text up to 40 high leaves the cell at this
    /// height, since 40 + 100 + 20 = 160.
    /// </summary>
    public const float MinHeight = 160;
    /// <summary>
    /// The part of the cell's height kept from the text box: SetValue gives the text the cell
    /// height less this.
    /// </summary>
    public const float TopRang = 100;
    public const float Width = 672;
    public static readonly Vector2 IconSize = new(64, 64);

    public RectTransform? mRect;
    public Image? UserIcon;
    public Text? UserNameText;
    public Text? ReplyUpTimeText;
    public Text? ReplyContentText;
    public Text? LikerBtnText;
    public Image? LikerBtnImg;
    /// <summary>
    /// The two like pictures belong to the caller of BuildTemplate, whose screen keeps them, so
    /// OnDestroy must leave them alone.
    /// </summary>
    public Texture2D? LikerBtnImgNormalSprite;
    public Texture2D? LikerBtnImgHoldSprite;
    public Button? LikerBtn;
    public Button? openUperZoneBtn;
    public Node? mFollowerOnRank1;
    /// <summary>
    /// The same object SetValue was given, not a copy: a like writes its new status and count back
    /// into it.
    /// </summary>
    public ReplyInfo? mReplyInfo;
    /// <summary>
    /// The downloaded author icon, owned by this cell and destroyed with it or when another icon
    /// replaces it.
    /// </summary>
    public Texture2D? mTexture2D;
    public Routine? toLikeCoroutine;
    private Routine? _iconRoutine;

    // The like does nothing while its request is on its way.
    private readonly RefusedButtons _refused = new();

    protected override void Start()
    {
        openUperZoneBtn?.OnClick.AddListener(OpenUperZone);
        LikerBtn?.OnClick.AddListener(LikerBtnClick);
        // The condition is a lambda so that the handle is read afresh at each test; its value
        // here, before any click, would say nothing.
        if (LikerBtn is not null) _refused.While(() => toLikeCoroutine is not null, [LikerBtn], LikerBtn.Node.Name);
    }

    public void LateUpdate() => _refused.Show();

    protected override void OnDestroy()
    {
        // Routines stop before the icon is destroyed, so none started by this cell goes on to
        // answer a cell that is gone.
        StopAllRoutines();
        mTexture2D?.Destroy();
        mTexture2D = null;
    }

    /// <summary>The height of a cell whose reply text is <paramref name="textHeight"/> high: text plus room above and below and the gap, at least 160.</summary>
    public static float CellHeight(float textHeight) => MathF.Max(MinHeight, textHeight + TopRang + 20);

    /// <summary>
    /// Sets the cell's height before it returns, because AddReplyInfoToRect reads the heights right
    /// afterwards to place the cells.
    /// </summary>
    public void SetValue(ReplyInfo info)
    {
        mReplyInfo = info;
        if (UserNameText is not null) UiKit.OneLine(UserNameText, info.username ?? "");
        if (ReplyUpTimeText is not null) ReplyUpTimeText.Value = info.com_time ?? "";
        if (LikerBtnText is not null) LikerBtnText.Value = info.com_like_number ?? "";
        // A status other than "false", null included, counts as liked. LikerBtnClick makes the
        // same test, so the picture and the next click agree.
        if (LikerBtnImg is not null) LikerBtnImg.Sprite = info.com_like_status == "false" ? LikerBtnImgNormalSprite : LikerBtnImgHoldSprite;
        // Levels other than 0 and 1 leave the mark as it was.
        if (info.auth_level == 1) mFollowerOnRank1?.SetActive(true);
        else if (info.auth_level == 0) mFollowerOnRank1?.SetActive(false);
        if (ReplyContentText is not null)
        {
            // The text goes in before PreferredHeight is read, as the height is measured from it.
            ReplyContentText.Value = info.com_content ?? "";
            var rect = mRect ?? Node.Rect;
            // A text 200 high gives a cell of 320 and a text box of 220. The box starts 72 below
            // the cell's top, so it ends 28 above its bottom.
            float height = CellHeight(ReplyContentText.PreferredHeight);
            rect.SizeDelta = new Vector2(rect.SizeDelta.X, height);
            ReplyContentText.Node.Rect.SizeDelta = new Vector2(ReplyContentText.Node.Rect.SizeDelta.X, height - TopRang);
        }
        CellPicture.FetchWhenShown(this, ref _iconRoutine, info.icon_url, GetUperIcon, "VideoReplyInfoRectScript: author icon");
    }

    public void GetUperIcon(RawReply? reply) =>
        CellPicture.Take(this, ref _iconRoutine, reply, IconSize, "ReplyIcon", "VideoReplyInfoRectScript: the author icon", texture =>
        {
            // The old icon is released before the field takes the new one; afterwards nothing here
            // would refer to it and it would leak.
            mTexture2D?.Destroy();
            mTexture2D = texture;
            if (UserIcon is not null) UserIcon.Sprite = texture;
        });

    public void LikerBtnClick()
    {
        if (mReplyInfo is null || toLikeCoroutine is not null) return;
        // A count that is no plain whole number, such as "1.2k" or an empty text, fails to parse;
        // the label and the stored count then stay as they are while the status still changes.
        bool parsed = int.TryParse(LikerBtnText?.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int count);
        string status;
        if (mReplyInfo.com_like_status != "false")
        {
            if (LikerBtnImg is not null) LikerBtnImg.Sprite = LikerBtnImgNormalSprite;
            status = "false";
            count--;
        }
        else
        {
            if (LikerBtnImg is not null) LikerBtnImg.Sprite = LikerBtnImgHoldSprite;
            status = "true";
            count++;
        }
        // Stored before the answer comes, so the next click toggles from the state now on show.
        mReplyInfo.com_like_status = status;
        if (parsed)
        {
            string text = count.ToString(CultureInfo.InvariantCulture);
            if (LikerBtnText is not null) LikerBtnText.Value = text;
            mReplyInfo.com_like_number = text;
        }
        var user = AppConfigInfo.UserInfo;
        // Holding the handle makes further clicks return early until ToLikReplyResult clears it.
        toLikeCoroutine = StartRoutine(HalvexClientNetBase.ConnectAndWait(NetUrls.SetVideoReplyLikeStateUrl,
            TransmissionInfo.SetVideoReplyLikeTransmissionInfo(user.user_id ?? "", user.app_token ?? "", mReplyInfo.com_id ?? "", status), ToLikReplyResult));
    }

    public void ToLikReplyResult(ResultInfo? result)
    {
        // Cleared before the result is looked at, so the button works again after a success, a
        // refusal or no answer.
        toLikeCoroutine = null;
        if (result is null) ShowMsgCanvasScript.OtherNetError(HalvexClientNetBase.NoReplyCode);
        else if (result.code != HalvexClientNetBase.SetLikeStateSUCCESS) ShowMsgCanvasScript.OtherNetError(result.code);
    }

    /// <summary>The button over the author does nothing.</summary>
    public void OpenUperZone() { }

    /// <summary>The cell template: a 672-wide card with the icon and name at the top left, the time at the top right, the text below and the like button at the right.</summary>
    public static Node BuildTemplate(Node parent, Texture2D normalLike, Texture2D heldLike)
    {
        var node = new Node("VideoReplyInfoRect", parent);
        UiKit.Place(node, new Vector2(0.5f, 1), Vector2.Zero, new Vector2(Width, MinHeight));
        node.AddComponent<Image>().Color = Palette.Surface;
        var cell = node.AddComponent<VideoReplyInfoRectScript>();
        cell.mRect = node.Rect;
        var icon = UiKit.IconBox("ReplyUserIcon", node, Icons.Avatar, new Vector2(0, 1), new Vector2(24 + 32, -16 - 32), IconSize);
        cell.UserIcon = icon.GetComponent<Image>();
        // The picture lets taps through; the separate zone over it is the larger touch target.
        cell.UserIcon!.RaycastTarget = false;
        cell.openUperZoneBtn = UiKit.Box("ReplyUserZoneBtn", node, Color.Clear, new Vector2(0, 1), new Vector2(24 + UiKit.TouchTarget / 2, -16 - UiKit.TouchTarget / 2), UiKit.TouchSquare).AddComponent<Button>();
        // It opens nothing, so it stays switched off: the author's picture takes no tap it cannot answer.
        cell.openUperZoneBtn.Enabled = false;
        cell.mFollowerOnRank1 = UiKit.IconBox("ReplyUserRank1", node, Icons.Star, new Vector2(0, 1), new Vector2(24 + 60, -16 - 60), new Vector2(24, 24), Palette.Warning);
        cell.mFollowerOnRank1.GetComponent<Image>()!.RaycastTarget = false;
        cell.UserNameText = UiKit.PlacedLabel("ReplyUserNameText", node, 24, TextAnchor.MiddleLeft, new Vector2(0, 1), new Vector2(112 + 160, -40), new Vector2(320, 48), Palette.TextSecondary);
        cell.ReplyUpTimeText = UiKit.PlacedLabel("ReplyUpTimeText", node, 24, TextAnchor.MiddleRight, new Vector2(1, 1), new Vector2(-120 - 110, -40), new Vector2(220, 48), Palette.TextSecondary);
        var content = UiKit.PlacedLabel("ReplyContentText", node, 30, TextAnchor.UpperLeft, new Vector2(0, 1), new Vector2(112 + 220, -80), new Vector2(440, MinHeight - TopRang));
        // With its pivot at the top edge the text box grows downwards when SetValue changes its
        // height. The position is set again because it is measured to the pivot, which has just
        // moved.
        content.Node.Rect.Pivot = new Vector2(0.5f, 1);
        content.Node.Rect.AnchoredPosition = new Vector2(112 + 220, -72);
        cell.ReplyContentText = content;
        var like = UiKit.Box("ReplyLikeBtn", node, Color.Clear, new Vector2(1, 1), new Vector2(-24 - UiKit.TouchTarget / 2, -16 - UiKit.TouchTarget / 2), UiKit.TouchSquare);
        cell.LikerBtn = like.AddComponent<Button>();
        var likeIcon = UiKit.Box("ReplyLikeIcon", like, new Color(1, 1, 1, 1), new Vector2(0.5f, 0.5f), new Vector2(0, 10), new Vector2(48, 48));
        cell.LikerBtnImg = likeIcon.GetComponent<Image>();
        cell.LikerBtnImg!.RaycastTarget = false;
        cell.LikerBtnImgNormalSprite = normalLike;
        cell.LikerBtnImgHoldSprite = heldLike;
        cell.LikerBtnImg.Sprite = normalLike;
        cell.LikerBtnText = UiKit.PlacedLabel("ReplyLikeText", like, 24, TextAnchor.MiddleCenter, new Vector2(0.5f, 0), new Vector2(0, 12), new Vector2(88, 28));
        return node;
    }
}
