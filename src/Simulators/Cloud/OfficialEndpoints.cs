/*
 * Serves official action videos from the store's Officials through three handlers, each wrapped in
 * Signed, which checks the body and then the caller before the handler runs. The handlers take no
 * user, since their answers depend only on the requested type or video. Fetching an action file
 * does not touch the counter here; only a call to the count path does.
 */
using System.Text.Json.Nodes;

namespace Companion.Simulators.Cloud;

/// <summary>
/// The official action videos: the list of one action type ("api_v2/OfficialVideo"), the action
/// file of one video ("api_v2/OfficialActionDownload") and the download counter
/// ("api_v2/ActionDownloadCount"). Every call needs the caller's id and token (908 otherwise).
/// </summary>
public sealed class OfficialEndpoints : ICloudEndpoints
{
    public const string ListPath = "api_v2/OfficialVideo";
    public const string DownloadPath = "api_v2/OfficialActionDownload";
    public const string CountPath = "api_v2/ActionDownloadCount";
    /// <summary>
    /// Reply code for a video_id that finds no video, used by the download and count calls; the
    /// list call has no such case and sends an empty vod_list when nothing matches.
    /// </summary>
    public const int NotFound = 0;

    public void Register(CloudRouter router)
    {
        router.Map(ListPath, (request, cloud) => Signed(request, cloud, () =>
        {
            var list = new JsonArray();
            foreach (var v in cloud.Store.Officials.OfType(request.Str("action_type"))) list.Add(OfficialStore.Json(v));
            return CloudReply.Code(CloudCodes.Success, "ok", new() { ["vod_list"] = list });
        }));

        router.Map(DownloadPath, (request, cloud) => Signed(request, cloud, () =>
        {
            if (cloud.Store.Officials.Find(request.Str("video_id")) is not { } v) return CloudReply.Code(NotFound, "no such video");
            return CloudReply.Code(CloudCodes.Success, "ok", new()
            {
                ["action_file_name"] = v.action_file_name,
                ["action_file"] = v.action_file,
            });
        }));

        router.Map(CountPath, (request, cloud) => Signed(request, cloud, () =>
        {
            if (cloud.Store.Officials.Find(request.Str("video_id")) is not { } v) return CloudReply.Code(NotFound, "no such video");
            cloud.Store.Officials.Count(v.video_id);
            return CloudReply.Code(CloudCodes.Success, "counted");
        }));
    }

    /// <summary>
    /// Runs the answer only after both checks pass. The body check comes first, so a request
    /// without a JSON object gets LoginError even before its id and token are looked at, and a bad
    /// token is reported only for a readable body.
    /// </summary>
    private static CloudReply Signed(CloudRequest request, SimulatedCloud cloud, Func<CloudReply> answer)
    {
        if (request.Json is null) return CloudReply.Code(CloudCodes.LoginError, "body is not a JSON object");
        if (cloud.Store.Authenticate(request.Str("user_id"), request.Str("app_token")) is null) return CloudJson.BadToken();
        return answer();
    }
}
