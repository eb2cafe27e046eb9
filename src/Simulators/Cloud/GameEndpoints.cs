/*
 * Answers star and ranking calls by way of five handlers that Register maps to paths. Each handler
 * authenticates the caller first, and those that check the body do so before anything is stored,
 * so a refused call changes nothing. Stars and purchases sit on the user object and are read or
 * changed under the store's Gate, while level times belong to the store's Games, which does its
 * own locking. Both ranking paths run through Ranking, told apart by a flag, and numeric body
 * fields are read by Int.
 */
using System.Globalization;
using System.Text.Json.Nodes;

namespace Companion.Simulators.Cloud;

/// <summary>
/// The star account and the challenge: "web/Game/StarRecord_V2" answers the user's extra star total,
/// each level's best stars and the built-in actions bought; "web/Game/StarCost" records a purchase;
/// "web/Game/Upload_Star_V2" keeps a level's best stars; "web/vod/GameRecordUpdate" keeps the better
/// time and answers the ranking, "web/Game/GameRank" only answers it. All check the login token.
/// </summary>
public sealed class GameEndpoints : ICloudEndpoints
{
    public const string StarRecordPath = "web/Game/StarRecord_V2";
    public const string StarCostPath = "web/Game/StarCost";
    public const string UploadStarPath = "web/Game/Upload_Star_V2";
    public const string RecordUpdatePath = "web/vod/GameRecordUpdate";
    public const string RankPath = "web/Game/GameRank";
    public const int RankSuccess = 146;

    /// <summary>A body without what the call needs.</summary>
    public const int BadInput = 400;

    public void Register(CloudRouter router)
    {
        router.Map(StarRecordPath, (request, cloud) =>
        {
            var user = cloud.Store.Authenticate(request.Str("user_id"), request.Str("app_token"));
            if (user is null) return CloudJson.BadToken();
            lock (cloud.Store.Gate)
            {
                // The ids are numbered afresh for each reply in the order the levels are
                // enumerated, starting at "1", so they are positions in this list and not stored
                // keys.
                var games = new JsonArray();
                int id = 1;
                foreach (var (level, stars) in user.LevelStars)
                    games.Add(new JsonObject
                    {
                        ["star_id"] = (id++).ToString(CultureInfo.InvariantCulture),
                        ["game_name"] = level,
                        ["star_number"] = stars,
                    });
                return CloudReply.Code(CloudCodes.Success, "ok", new()
                {
                    ["game_str_sum"] = user.GameStarSum,
                    ["GameList"] = games,
                    ["CostList"] = CloudJson.ListOf(user.StarCosts),
                });
            }
        });

        router.Map(StarCostPath, (request, cloud) =>
        {
            var user = cloud.Store.Authenticate(request.Str("user_id"), request.Str("app_token"));
            if (user is null) return CloudJson.BadToken();
            string action = request.Str("action_name");
            int cost = Int(request, "cost_number");
            // The id comes from the current count, so counting and adding must stay under one
            // lock: with two purchases stored the next gets "3", and two calls at once cannot both
            // take it.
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

        router.Map(UploadStarPath, (request, cloud) =>
        {
            var user = cloud.Store.Authenticate(request.Str("user_id"), request.Str("app_token"));
            if (user is null) return CloudJson.BadToken();
            string level = request.Str("game_name");
            int stars = Int(request, "star_number");
            // A missing or non-integer star_number arrives here as 0 from Int and is refused along
            // with values above 3.
            if (level.Length == 0 || stars is < 1 or > 3) return CloudReply.Code(BadInput, "game_name and a star_number of 1 to 3 wanted");
            lock (cloud.Store.Gate)
            {
                // An unknown level counts as 0, so the first upload is stored as sent; after that
                // a stored 3 survives an upload of 1, and a stored 1 becomes 2 on an upload of 2.
                user.LevelStars[level] = Math.Max(stars, user.LevelStars.GetValueOrDefault(level));
                user.GameStarSum += user.UploadStarBonus;
                // Here game_str_sum carries only the bonus of this upload, whereas the star record
                // reply uses the same key for the whole total.
                return CloudReply.Code(CloudCodes.Success, "ok", new() { ["game_str_sum"] = user.UploadStarBonus });
            }
        });

        router.Map(RecordUpdatePath, (request, cloud) => Ranking(request, cloud, record: true));
        router.Map(RankPath, (request, cloud) => Ranking(request, cloud, record: false));
    }

    /// <summary>
    /// Stores the caller's time first when record is true, then builds the reply from the ranking
    /// read afterwards, so a new best time already shows in it.
    /// </summary>
    private static CloudReply Ranking(CloudRequest request, SimulatedCloud cloud, bool record)
    {
        var user = cloud.Store.Authenticate(request.Str("user_id"), request.Str("app_token"));
        if (user is null) return CloudJson.BadToken();
        string level = request.Str("game_name");
        if (level.Length == 0) return CloudReply.Code(BadInput, "game_name wanted");
        var games = cloud.Store.Games;
        if (record)
        {
            int ms = Int(request, "best_record_time");
            if (ms <= 0) return CloudReply.Code(BadInput, "a best_record_time above 0 wanted");
            string name, icon;
            // Name and avatar are read together under the gate, so the ranking entry cannot mix
            // values from before and after a change made under it.
            lock (cloud.Store.Gate) (name, icon) = (user.username, user.icon_url);
            games.Record(level, user.user_id, name, icon, ms);
        }
        var ranking = games.Ranking(level);
        var list = new JsonArray();
        for (int i = 0; i < ranking.Count && i < games.RankLength; i++)
            list.Add(new JsonObject
            {
                ["user_id"] = ranking[i].UserId,
                ["username"] = ranking[i].Username,
                ["icon_url"] = ranking[i].IconUrl,
                ["ranking"] = (i + 1).ToString(CultureInfo.InvariantCulture),
                ["best_record_time"] = ranking[i].Ms,
            });
        // The place is looked up in the whole ranking, not in the shortened list: with a
        // RankLength of 10, a player in place 14 is missing from rank_list but still gets "14".
        // Place 0 means no time on this level and is sent as an empty text.
        int place = games.PlaceOf(level, user.user_id);
        return CloudReply.Code(RankSuccess, "ok", new()
        {
            ["rank_list"] = list,
            ["my_ranking"] = place > 0 ? place.ToString(CultureInfo.InvariantCulture) : "",
        });
    }

    /// <summary>
    /// Yields the field only when it is a JSON number that fits an int; a missing key, a quoted "3"
    /// or a body without JSON gives 0, which the star upload and time checks refuse.
    /// </summary>
    private static int Int(CloudRequest request, string key) =>
        request.Json?[key] is JsonValue v && v.TryGetValue(out int n) ? n : 0;
}
