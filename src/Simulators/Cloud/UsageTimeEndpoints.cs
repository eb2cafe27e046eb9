namespace Companion.Simulators.Cloud;

/// <summary>
/// "web/DailyActiveTime": a day's usage seconds of a user. Usage without a signed-in user (empty id)
/// is taken as it comes; with an id, the login token must match. Tests read what was sent from the
/// recorded requests.
/// </summary>
public sealed class UsageTimeEndpoints : ICloudEndpoints
{
    public const string UsagePath = "web/DailyActiveTime";

    public void Register(CloudRouter router) =>
        router.Map(UsagePath, (request, cloud) =>
        {
            if (request.Json is null) return CloudReply.Code(CloudCodes.LoginError, "body is not a JSON object");
            string userId = request.Str("user_id");
            if (userId.Length > 0 && cloud.Store.Authenticate(userId, request.Str("app_token")) is null) return CloudJson.BadToken();
            return CloudReply.Code(CloudCodes.Success, "ok");
        });
}
