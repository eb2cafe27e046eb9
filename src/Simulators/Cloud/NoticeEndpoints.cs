namespace Companion.Simulators.Cloud;

/// <summary>"web/vod/NoticeList": the signed-in user's notices, newest first.</summary>
public sealed class NoticeEndpoints : ICloudEndpoints
{
    public void Register(CloudRouter router) =>
        router.Map("web/vod/NoticeList", (request, cloud) =>
        {
            var user = cloud.Store.Authenticate(request.Str("user_id"), request.Str("app_token"));
            if (user is null) return CloudJson.BadToken();
            return CloudReply.Code(CloudCodes.NoticeListSuccess, "ok", new() { ["NoticeList"] = CloudJson.ListOf(user.Notices) });
        });
}
