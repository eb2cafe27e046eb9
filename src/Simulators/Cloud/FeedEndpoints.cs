using System.Globalization;
using System.Text.Json.Nodes;

namespace Companion.Simulators.Cloud;

/// <summary>
/// The community feed: the start page ("web/vod/vod_index", 12 more videos per call, wrapping), one
/// video with its uploader ("web/vod/videoInfo"), likes, follows, the action file of a video
/// ("web/vod/FilesDownload") and the two counters of shares and downloads. Every call needs the
/// caller's id and token (908 otherwise); an id that names nothing is answered with code 0.
/// </summary>
public sealed class FeedEndpoints : ICloudEndpoints
{
    public const int IndexSuccess = 212;
    public const int VideoInfoSuccess = 215;
    public const int LikeSuccess = 115;
    public const int FollowSuccess = 116;
    public const int ActionFileSuccess = 242;
    public const int NotFound = 0;

    public void Register(CloudRouter router)
    {
        router.Map("web/vod/vod_index", (request, cloud) => Signed(request, cloud, viewer =>
        {
            var community = cloud.Store.Community;
            var list = new JsonArray();
            foreach (var v in community.NextIndexPage(viewer)) list.Add(community.VideoJson(v, viewer));
            return CloudReply.Code(IndexSuccess, "ok", new() { ["vod_list"] = list });
        }));

        router.Map("web/vod/videoInfo", (request, cloud) => Signed(request, cloud, viewer =>
        {
            var community = cloud.Store.Community;
            if (community.FindVideo(request.Str("video_id")) is not { } v) return CloudReply.Code(NotFound, "no such video");
            return CloudReply.Code(VideoInfoSuccess, "ok", new()
            {
                ["vod_info"] = community.VideoJson(v, viewer),
                ["uperinfo"] = community.UperJson(v.Uploader, viewer),
            });
        }));

        router.Map("web/vod/video_like", (request, cloud) => Signed(request, cloud, viewer =>
        {
            if (cloud.Store.Community.FindVideo(request.Str("video_id")) is not { } v) return CloudReply.Code(NotFound, "no such video");
            if (request.Str("video_like_status") == "true") v.LikedBy.Add(viewer.user_id);
            else v.LikedBy.Remove(viewer.user_id);
            return CloudReply.Code(LikeSuccess, "ok");
        }));

        router.Map("web/vod/follow_uper", (request, cloud) => Signed(request, cloud, viewer =>
        {
            if (cloud.Store.FindUser(request.Str("uper_id")) is not { } uper || uper == viewer) return CloudReply.Code(NotFound, "no such user");
            cloud.Store.Community.SetFollow(viewer, uper, request.Str("follow") == "true");
            return CloudReply.Code(FollowSuccess, "ok");
        }));

        router.Map("web/vod/FilesDownload", (request, cloud) => Signed(request, cloud, _ =>
        {
            if (cloud.Store.Community.FindVideo(request.Str("video_id")) is not { } v) return CloudReply.Code(NotFound, "no such video");
            v.DownloadCount++;
            return CloudReply.Code(ActionFileSuccess, "ok", new()
            {
                ["action_file_name"] = v.action_file_name,
                ["action_file"] = v.ActionFileUrl,
            });
        }));

        // Counters the app sends and never reads the answer of.
        foreach (var path in new[] { "web_admin/statistics/ActDownload", "web_admin/statistics/ShareActVod" })
            router.Map(path, (request, cloud) => Signed(request, cloud, _ => CloudReply.Code(CloudCodes.Success, "ok")));
    }

    /// <summary>Runs the handler for the signed-in caller of the request, or answers 908.</summary>
    internal static CloudReply Signed(CloudRequest request, SimulatedCloud cloud, Func<CloudUser, CloudReply> handler) =>
        cloud.Store.Authenticate(request.Str("user_id"), request.Str("app_token")) is { } user ? handler(user) : CloudJson.BadToken();

    /// <summary>A page number from "1" up, or null when the text is not one.</summary>
    internal static int? Page(string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int page) && page >= 1 ? page : null;
}
