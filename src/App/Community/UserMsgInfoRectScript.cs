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
/// A notice in the own zone's messages: title, text, time and, for a notice on a video, its cover.
/// A tap on a notice on a video opens it in the feed; the delete button removes the notice after a confirmation.
/// </summary>
public class UserMsgInfoRectScript : Behaviour
{
    public static readonly Vector2 Size = new(1500, 216);
    public static readonly Vector2 CoverSize = new(256, 144);
    public const string DeleteButtonName = "DeleteMsgButton";

    public Text? ContentText;
    public Text? TimeText;
    public Button? mButton;
    public Button? deleteButton;
    public Node? videoShowPlane;
    public RawImage? VideoCover;
    public Text? deleteText;
    public Text? titleText;
    public UserMsgInfo? mUserMsgInfo;
    public Texture2D? mTexture2D;

    private Routine? _coverRoutine;

    protected override void Start()
    {
        if (deleteText is not null) deleteText.Value = I18nTextDatas.GetTextStr(deleteText.Node.Name);
        mButton?.OnClick.AddListener(MBtnClick);
        deleteButton?.OnClick.AddListener(DeleteButtonClick);
    }

    protected override void OnDestroy()
    {
        StopAllRoutines();
        mTexture2D?.Destroy();
        mTexture2D = null;
    }

    public void SetValue(UserMsgInfo userMsgInfo)
    {
        mUserMsgInfo = userMsgInfo;
        if (ContentText is not null) ContentText.Value = userMsgInfo.notice_content ?? "";
        if (TimeText is not null) TimeText.Value = userMsgInfo.notice_post_time ?? "";
        if (titleText is not null) titleText.Value = userMsgInfo.notice_title ?? "";
        videoShowPlane?.SetActive(false);
        // A notice on no video has nothing to open: the card is no control.
        if (mButton is not null) mButton.Enabled = !string.IsNullOrEmpty(userMsgInfo.video_id);
        if (string.IsNullOrEmpty(userMsgInfo.video_id) || string.IsNullOrEmpty(userMsgInfo.video_cover)) return;
        CellPicture.FetchWhenShown(this, ref _coverRoutine, userMsgInfo.video_cover, GetCoverResult, "UserMsgInfoRectScript: cover");
    }

    public void GetCoverResult(RawReply? reply) =>
        CellPicture.Take(this, ref _coverRoutine, reply, CoverSize, "MsgVideoCover", "UserMsgInfoRectScript: the cover", texture =>
        {
            mTexture2D?.Destroy();
            mTexture2D = texture;
            videoShowPlane?.SetActive(true);
            if (VideoCover is null) return;
            VideoCover.Texture = texture;
            CellPicture.Fit(VideoCover, CoverSize, texture);
        });

    public void MBtnClick()
    {
        if (mUserMsgInfo is not { video_id: { Length: > 0 } id }) return;
        WorldCanvasScripts.Instance?.OpenAndShowVideo(id, null);
    }

    public void DeleteButtonClick() => ShowMsgCanvasScript.Instance?.ShowSpecialWindowTip("DeleteTip", DeleteMsgAction);

    public void DeleteMsgAction()
    {
        var user = AppConfigInfo.UserInfo;
        ShowMsgCanvasScript.ShowWaitingFor(StartRoutine(HalvexClientNetBase.ConnectAndWait(NetUrls.DeleteUserMsg,
            TransmissionInfo.SendDeleteMsgInfo(user.user_id ?? "", user.app_token ?? "", mUserMsgInfo?.notice_id ?? ""), DeleteMsgResult)));
    }

    /// <summary>
    /// The delete's answer. The list is reloaded after any answer but 920, and the delete counts as
    /// done only when the reloaded list no longer holds the notice; otherwise the answer's own message.
    /// </summary>
    public void DeleteMsgResult(ResultInfo? resultInfo)
    {
        if (resultInfo is null)
        {
            ShowMsgCanvasScript.OtherNetError(HalvexClientNetBase.NoReplyCode);
            return;
        }
        if (resultInfo.code == HalvexClientNetBase.DeleteUserMsgError)
        {
            ShowMsgCanvasScript.Instance?.ShowMsg("该消息不存在");
            return;
        }
        UperDetailsCanvasScript.Instance?.ReloadAfterDelete(mUserMsgInfo?.notice_id ?? "", resultInfo.code);
    }

    /// <summary>The cell template: a card with the title and time along its top, the text below, the cover at the right and the delete button.</summary>
    public static Node BuildTemplate(Node parent)
    {
        var node = new Node("UserMsgInfoRect", parent);
        UiKit.Place(node, new Vector2(0, 1), Vector2.Zero, Size);
        node.AddComponent<Image>().Color = Palette.Surface;
        var cell = node.AddComponent<UserMsgInfoRectScript>();
        cell.mButton = node.AddComponent<Button>();
        var top = UiKit.Row(new Vector2(0, 1), new Vector2(UiKit.Gap, -40));
        cell.titleText = UiKit.PlacedLabel("MsgTitleText", node, 36, TextAnchor.MiddleLeft, top.Anchor, top.Next(600), new Vector2(600, 56));
        cell.TimeText = UiKit.PlacedLabel("MsgTimeText", node, 24, TextAnchor.MiddleLeft, top.Anchor, top.Next(300), new Vector2(300, 56), Palette.TextSecondary);
        var content = UiKit.PlacedLabel("MsgContentText", node, 30, TextAnchor.UpperLeft, new Vector2(0, 1), new Vector2(24 + 480, -80 - 56), new Vector2(960, 112));
        cell.ContentText = content;
        // At the right: the delete button, the cover left of it.
        var right = UiKit.RowLeftward(new Vector2(1, 0.5f), new Vector2(-UiKit.Gap, 0), UiKit.SmallGap);
        var deleteAt = right.Next(200);
        var plane = UiKit.Box("MsgVideoShowPlane", node, Palette.Raised, right.Anchor, right.Next(CoverSize.X), CoverSize);
        plane.GetComponent<Image>()!.RaycastTarget = false;
        cell.videoShowPlane = plane;
        cell.VideoCover = UiKit.Holder("MsgVideoCover", plane).AddComponent<RawImage>();
        cell.VideoCover.RaycastTarget = false;
        plane.SetActive(false);
        var delete = UiKit.Button(DeleteButtonName, node, "DeleteMsgButtonText", primary: false, right.Anchor, deleteAt, new Vector2(200, UiKit.TouchTarget));
        delete.Node.GetComponent<Image>()!.Color = Palette.Danger;
        cell.deleteButton = delete;
        cell.deleteText = delete.Caption;
        delete.Caption.Color = Palette.TextOnFill;
        return node;
    }
}
