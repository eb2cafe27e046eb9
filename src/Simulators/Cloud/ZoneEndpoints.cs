using System.Text.Json.Nodes;

namespace Companion.Simulators.Cloud;

/// <summary>
/// The zones of the community, 12 records a page from page "1": the caller's own videos
/// ("web/vod/vodList"), the videos the caller liked ("web/vod/UserLikeVideo"), the caller's fans
/// ("web/vod/UserFans"), the users the caller follows ("web/vod/followList"), four suggested users the
/// caller does not follow ("web/vod/RecomUpers", not paged) and another user's videos with that user
/// ("web/vod/UperZone"). Every call needs the caller's id and token (908 otherwise); a page that is no
/// number from 1 up, or a user that does not exist, is answered with code 0.
/// </summary>
public sealed class ZoneEndpoints : ICloudEndpoints
{
    public const int OwnVideosSuccess = 119;
    public const int LikedSuccess = 241;
    public const int FansSuccess = 145;
    public const int FollowedSuccess = 118;
    public const int SuggestedSuccess = 144;
    public const int UperZoneSuccess = 218;
    public const int Suggested = 4;

    public void Register(CloudRouter router)
    {
        router.Map("web/vod/vodList", (request, cloud) => Paged(request, cloud, (viewer, page) =>
            CloudReply.Code(OwnVideosSuccess, "ok", new() { ["vod_list"] = Videos(cloud, viewer, CommunityStore.PageOf(cloud.Store.Community.VideosOf(viewer), page)) })));

        router.Map("web/vod/UserLikeVideo", (request, cloud) => Paged(request, cloud, (viewer, page) =>
            CloudReply.Code(LikedSuccess, "ok", new() { ["vod_list"] = Videos(cloud, viewer, CommunityStore.PageOf(cloud.Store.Community.LikedBy(viewer), page)) })));

        router.Map("web/vod/UserFans", (request, cloud) => Paged(request, cloud, (viewer, page) =>
            CloudReply.Code(FansSuccess, "ok", new() { ["user_list"] = Users(cloud, viewer, CommunityStore.PageOf(cloud.Store.Community.FansOf(viewer), page)) })));

        router.Map("web/vod/followList", (request, cloud) => Paged(request, cloud, (viewer, page) =>
            CloudReply.Code(FollowedSuccess, "ok", new() { ["user_list"] = Users(cloud, viewer, CommunityStore.PageOf(cloud.Store.Community.FollowedBy(viewer), page)) })));

        router.Map("web/vod/RecomUpers", (request, cloud) => FeedEndpoints.Signed(request, cloud, viewer =>
        {
            var community = cloud.Store.Community;
            var ids = cloud.Store.Users.Where(u => u != viewer && community.FollowState(viewer, u) is "0" or "2").Take(Suggested).Select(u => u.user_id);
            return CloudReply.Code(SuggestedSuccess, "ok", new() { ["user_list"] = Users(cloud, viewer, ids) });
        }));

        router.Map("web/vod/UperZone", (request, cloud) => Paged(request, cloud, (viewer, page) =>
        {
            if (cloud.Store.FindUser(request.Str("uper_id")) is not { } uper) return CloudReply.Code(FeedEndpoints.NotFound, "no such user");
            var community = cloud.Store.Community;
            return CloudReply.Code(UperZoneSuccess, "ok", new()
            {
                ["vod_list"] = Videos(cloud, viewer, CommunityStore.PageOf(community.VideosOf(uper), page)),
                ["uperinfo"] = community.UperJson(uper, viewer),
            });
        }));
    }

    /// <summary>Runs the handler for the signed-in caller and the page asked, or answers 908 or 0.</summary>
    internal static CloudReply Paged(CloudRequest request, SimulatedCloud cloud, Func<CloudUser, int, CloudReply> handler) =>
        FeedEndpoints.Signed(request, cloud, viewer =>
            FeedEndpoints.Page(request.Str("page")) is { } page ? handler(viewer, page) : CloudReply.Code(FeedEndpoints.NotFound, "no such page"));

    internal static JsonArray Videos(SimulatedCloud cloud, CloudUser viewer, IEnumerable<CloudVideo> videos)
    {
        var list = new JsonArray();
        foreach (var v in videos) list.Add(cloud.Store.Community.VideoJson(v, viewer));
        return list;
    }

    private static JsonArray Users(SimulatedCloud cloud, CloudUser viewer, IEnumerable<string> ids)
    {
        var list = new JsonArray();
        foreach (var id in ids)
            if (cloud.Store.FindUser(id) is { } user) list.Add(cloud.Store.Community.UperJson(user, viewer));
        return list;
    }
}
