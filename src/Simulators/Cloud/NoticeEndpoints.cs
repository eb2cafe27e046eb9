namespace Companion.Simulators.Cloud;

/// <summary>
/// "web/vod/NoticeList": the signed-in user's notices, newest first; "api_v2/NoticeDelete": removes
/// one of them (1000), 920 when the user has no notice of that id.
/// </summary>
public sealed class NoticeEndpoints : ICloudEndpoints
{
    public const int DeleteUnknown = 920;

    public void Register(CloudRouter router)
    {
        router.Map("web/vod/NoticeList", (request, cloud) => FeedEndpoints.Signed(request, cloud, user =>
            CloudReply.Code(CloudCodes.NoticeListSuccess, "ok", new() { ["NoticeList"] = CloudJson.ListOf(user.Notices) })));

        router.Map("api_v2/NoticeDelete", (request, cloud) => FeedEndpoints.Signed(request, cloud, user =>
        {
            string id = request.Str("notice_id");
            return id.Length > 0 && user.Notices.RemoveAll(n => n.notice_id == id) > 0
                ? CloudReply.Code(CloudCodes.Success, "ok")
                : CloudReply.Code(DeleteUnknown, "no such notice");
        }));
    }
}
