using System.Globalization;
using System.Numerics;
using Companion.Foundation;
using Companion.Net;
using Companion.Platform.Scene;

namespace Companion.Community;

// The replies panel: the current video's replies page by page, reply likes (in the cells) and sending a reply.
public partial class WorldCanvasScripts
{
    private Platform.Loop.Routine? _sendCoroutine;
    // What the replies' answers hold beyond the cells made so far.
    private readonly ListPages<ReplyInfo> _replyPages = new();

    public void VideoReplyOpenBtnClick()
    {
        if (CurrentVideoInfo is null) return;
        VideoReplyPlane?.SetActive(true);
        VideoReplyInput?.SetTextWithoutNotify("");
        VideoReplyRectClear();
        RequestReplyPage(CommunityPaging.FirstPage);
    }

    public void ReplyPlaneCloseBtnClick() => VideoReplyPlane?.SetActive(false);

    /// <summary>Destroys every cell and scrolls the list back to its top.</summary>
    public void VideoReplyRectClear()
    {
        foreach (var cell in AllReplyRectList) Node.Destroy(cell);
        AllReplyRectList.Clear();
        _replyPages.Clear();
        if (AllVideoReplyRect?.Content is { } content) content.AnchoredPosition = Vector2.Zero;
    }

    /// <summary>Asks for a page of the current video's replies; a request still running is stopped first.</summary>
    private void RequestReplyPage(string page)
    {
        if (GetVideoReplyInfoCoroutine is not null) StopRoutine(GetVideoReplyInfoCoroutine);
        mToLoadVideoReplyInfosScript?.ShowTurning();
        GetVideoReplyInfoCoroutine = StartRoutine(HalvexClientNetBase.ConnectAndWait(NetUrls.GetVideoReplyInfoListUrl,
            TransmissionInfo.GetVideoReplyInfosTransmissionInfo(UserId, Token, CurrentVideoInfo?.video_id ?? "", page), GetVideoReplyInfoListResult));
    }

    public void GetVideoReplyInfoListResult(ResultInfo? result)
    {
        GetVideoReplyInfoCoroutine = null;
        if (!Succeeded(result, HalvexClientNetBase.GetVideoReplyListSUCCESS))
        {
            CommunityPaging.ShowFailure(mToLoadVideoReplyInfosScript, result);
            return;
        }
        AddReplyInfoToRect(_replyPages.Receive(result!.com_list));
    }

    /// <summary>One cell per reply under the list content, then every cell laid out top to bottom.</summary>
    public void AddReplyInfoToRect(List<ReplyInfo> all)
    {
        var content = AllVideoReplyRect?.Content;
        if (content is null || VideoReplyInfoRectPre is null) return;
        foreach (var reply in all)
        {
            var cell = Node.Instantiate(VideoReplyInfoRectPre, content.Node);
            cell.SetActive(true);
            cell.GetComponent<VideoReplyInfoRectScript>()?.SetValue(reply);
            cell.LocalScale = Vector3.One;
            AllReplyRectList.Add(cell);
        }
        var heights = AllReplyRectList.Select(c => c.Rect.SizeDelta.Y).ToArray();
        var (positions, contentHeight) = LayOutReplies(heights);
        content.SizeDelta = new Vector2(0, contentHeight);
        for (int i = 0; i < AllReplyRectList.Count; i++)
        {
            var rect = AllReplyRectList[i].Rect;
            rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, positions[i]);
        }
        mToLoadVideoReplyInfosScript?.Node.SetAsLastSibling();
        CommunityPaging.ShowPage(mToLoadVideoReplyInfosScript, AllReplyRectList.Count, _replyPages);
    }

    /// <summary>
    /// Where cells of these heights go in a list content whose top is y = 0: each below the one
    /// before with 20 between; the content as high as the cells with their gaps and the spinner's room
    /// below the last, at least 520.
    /// </summary>
    public static (float[] Y, float ContentHeight) LayOutReplies(IReadOnlyList<float> heights)
    {
        var y = new float[heights.Count];
        float total = 0;
        for (int i = 0; i < heights.Count; i++)
        {
            y[i] = i == 0 ? -heights[0] / 2 : y[i - 1] - (heights[i - 1] / 2 + heights[i] / 2 + ReplyInfoRectRang);
            total += heights[i] + (i == 0 ? 0 : ReplyInfoRectRang);
        }
        return (y, MathF.Max(ShowVideoReplyInfoRectMinHeight, total + ToLoadNextPageInfoListScript.Room));
    }

    public void MToLoadVideoReplyInfosScript_ToLoadAction()
    {
        if (_replyPages.AtEnd(mToLoadVideoReplyInfosScript) is { } held) AddReplyInfoToRect(held);
        else if (CommunityPaging.OnLoadSignal(AllReplyRectList.Count, GetVideoReplyInfoCoroutine is not null) is { } page) RequestReplyPage(page);
    }

    /// <summary>Sends the typed reply, trimmed; nothing when it is blank or while a send runs.</summary>
    public void VideoReplyPlaneSendBtnClick()
    {
        string text = (VideoReplyInput?.Text ?? "").Trim();
        if (text.Length == 0 || CurrentVideoInfo is null || _sendCoroutine is not null) return;
        _sendCoroutine = StartRoutine(HalvexClientNetBase.ConnectAndWait(NetUrls.SendReplyAboutVideoUrl,
            TransmissionInfo.SendVideoReplyTransmissionInfo(UserId, Token, CurrentVideoInfo.video_id ?? "", text), SendVideoReplyResult));
    }

    public void SendVideoReplyResult(ResultInfo? result)
    {
        _sendCoroutine = null;
        if (!Succeeded(result, HalvexClientNetBase.SendVideoReplySUCCESS)) return;
        VideoReplyInput?.SetTextWithoutNotify("");
        if (currentreplyNumText is not null && int.TryParse(currentreplyNumText.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int count))
            currentreplyNumText.Value = (count + 1).ToString(CultureInfo.InvariantCulture);
        VideoReplyRectClear();
        // The reload stops a page request still running, so no reply shows twice.
        RequestReplyPage(CommunityPaging.FirstPage);
    }
}
