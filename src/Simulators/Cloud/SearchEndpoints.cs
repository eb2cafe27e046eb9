using System.Text.Json.Nodes;

namespace Companion.Simulators.Cloud;

/// <summary>
/// The search: the tags to search by ("web/vod/HotSearchTag") and a page of videos found
/// ("web/vod/vod_qurey": "#tag" finds the videos of that tag, any other text the videos whose title
/// holds it, case ignored; 12 a page from page "1"). Both need the caller's id and token (908 otherwise).
/// </summary>
public sealed class SearchEndpoints : ICloudEndpoints
{
    public const int TagsSuccess = 233;
    public const int SearchSuccess = 214;

    public void Register(CloudRouter router)
    {
        router.Map("web/vod/HotSearchTag", (request, cloud) => FeedEndpoints.Signed(request, cloud, _ =>
            CloudReply.Code(TagsSuccess, "ok", new() { ["tag_list"] = CloudJson.ListOf(cloud.Store.Community.HotTags) })));

        router.Map("web/vod/vod_qurey", (request, cloud) => ZoneEndpoints.Paged(request, cloud, (viewer, page) =>
            CloudReply.Code(SearchSuccess, "ok", new()
            {
                ["vod_list"] = ZoneEndpoints.Videos(cloud, viewer, CommunityStore.PageOf(cloud.Store.Community.Search(request.Str("search_args")), page)),
            })));
    }
}
