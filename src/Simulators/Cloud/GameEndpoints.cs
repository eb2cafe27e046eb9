using System.Text.Json.Nodes;

namespace Companion.Simulators.Cloud;

/// <summary>
/// The programming hub's games: "web/Game/StarRecord_V2", the user's star records (no extra stars
/// and nothing bought with stars). Needs the caller's id and token (908 otherwise).
/// </summary>
public sealed class GameEndpoints : ICloudEndpoints
{
    public const string StarRecordPath = "web/Game/StarRecord_V2";

    public void Register(CloudRouter router) => router.Map(StarRecordPath, StarRecord);

    private static CloudReply StarRecord(CloudRequest request, SimulatedCloud cloud)
    {
        if (request.Json is null) return CloudReply.Code(CloudCodes.LoginError, "body is not a JSON object");
        if (cloud.Store.Authenticate(request.Str("user_id"), request.Str("app_token")) is null) return CloudJson.BadToken();
        return CloudReply.Code(CloudCodes.Success, "ok", new()
        {
            ["game_str_sum"] = 0,
            ["CostList"] = new JsonArray(),
        });
    }
}
