/*
 * Maps three signed calls onto the community store. FeedEndpoints.Signed supplies the viewer, who
 * becomes a reply's author or the one whose like is set. Each handler looks up its video or reply
 * first and answers FeedEndpoints.NotFound when there is none, so nothing changes for an unknown
 * id.
 */
using System.Globalization;
using System.Text.Json.Nodes;

namespace Companion.Simulators.Cloud;

/// <summary>
/// Replies to a video: pages of 12, newest first ("web/com/list_page", page from "1"), a new reply
/// ("web/com/make_comment"; a blank one is refused with 404) and reply likes ("web/com/com_like").
/// </summary>
public sealed class ReplyEndpoints : ICloudEndpoints
{
    public const int ListSuccess = 117;
    public const int SendSuccess = 210;
    public const int BlankReply = 404;
    public const int LikeSuccess = 115;

    public void Register(CloudRouter router)
    {
        router.Map("web/com/list_page", (request, cloud) => FeedEndpoints.Signed(request, cloud, viewer =>
        {
            var community = cloud.Store.Community;
            if (community.FindVideo(request.Str("video_id")) is not { } v) return CloudReply.Code(FeedEndpoints.NotFound, "no such video");
            // The page is one-based and null when refused, which shares the unknown video's code
            // but not its message.
            if (FeedEndpoints.Page(request.Str("page")) is not { } page) return CloudReply.Code(FeedEndpoints.NotFound, "no such page");
            var list = new JsonArray();
            // Keeps the order of v.Replies, with no sorting here. At 12 a page, page 2 skips 12
            // and lists replies 13 to 24; a page past the end gives an empty list, still with 117.
            foreach (var c in v.Replies.Skip((page - 1) * CommunityStore.ReplyPageSize).Take(CommunityStore.ReplyPageSize))
                list.Add(community.ReplyJson(v, c, viewer));
            return CloudReply.Code(ListSuccess, "ok", new() { ["com_list"] = list });
        }));

        router.Map("web/com/make_comment", (request, cloud) => FeedEndpoints.Signed(request, cloud, viewer =>
        {
            var community = cloud.Store.Community;
            if (community.FindVideo(request.Str("video_id")) is not { } v) return CloudReply.Code(FeedEndpoints.NotFound, "no such video");
            string content = request.Str("com_content");
            // Checked after the video, so a blank reply to an unknown video is answered as no such
            // video.
            if (string.IsNullOrWhiteSpace(content)) return CloudReply.Code(BlankReply, "empty reply");
            // Dated by the service's clock, as an upload is, so a reply never comes before its video.
            community.AddReply(v, viewer, content, cloud.Store.Clock().UtcDateTime.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture));
            return CloudReply.Code(SendSuccess, "ok");
        }));

        router.Map("web/com/com_like", (request, cloud) => FeedEndpoints.Signed(request, cloud, viewer =>
        {
            if (cloud.Store.Community.FindComment(request.Str("com_id")) is not { } c) return CloudReply.Code(FeedEndpoints.NotFound, "no such reply");
            // Sets the state sent and does not toggle: exactly "true" likes, and other text,
            // "True" included, takes the like back.
            if (request.Str("com_like_status") == "true") c.LikedBy.Add(viewer.user_id);
            else c.LikedBy.Remove(viewer.user_id);
            return CloudReply.Code(LikeSuccess, "ok");
        }));
    }
}
