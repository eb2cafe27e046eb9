using System.Globalization;
using System.Text.Json.Nodes;

namespace Companion.Simulators.Cloud;

/// <summary>
/// The star account: "web/Game/StarRecord_V2" answers the user's extra star total, level stars (none
/// kept here) and the built-in actions bought; "web/Game/StarCost" records a purchase. Both check the
/// login token.
/// </summary>
public sealed class GameEndpoints : ICloudEndpoints
{
    public const string StarRecordPath = "web/Game/StarRecord_V2";
    public const string StarCostPath = "web/Game/StarCost";

    public void Register(CloudRouter router)
    {
        router.Map(StarRecordPath, (request, cloud) =>
        {
            var user = cloud.Store.Authenticate(request.Str("user_id"), request.Str("app_token"));
            if (user is null) return CloudJson.BadToken();
            lock (cloud.Store.Gate)
                return CloudReply.Code(CloudCodes.Success, "ok", new()
                {
                    ["game_str_sum"] = user.GameStarSum,
                    ["GameList"] = new JsonArray(),
                    ["CostList"] = CloudJson.ListOf(user.StarCosts),
                });
        });

        router.Map(StarCostPath, (request, cloud) =>
        {
            var user = cloud.Store.Authenticate(request.Str("user_id"), request.Str("app_token"));
            if (user is null) return CloudJson.BadToken();
            string action = request.Str("action_name");
            int cost = request.Json?["cost_number"] is JsonValue v && v.TryGetValue(out int n) ? n : 0;
            lock (cloud.Store.Gate)
                user.StarCosts.Add(new CloudStarCost
                {
                    star_cost_id = (user.StarCosts.Count + 1).ToString(CultureInfo.InvariantCulture),
                    action_name = action,
                    cost_number = cost,
                    create_time = DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture),
                });
            return CloudReply.Code(CloudCodes.Success, "ok");
        });
    }
}
