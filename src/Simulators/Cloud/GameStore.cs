namespace Companion.Simulators.Cloud;

/// <summary>The challenge's rankings: each level's best time per player, sample players included.</summary>
public sealed class GameStore
{
    private readonly object _gate;
    private readonly Dictionary<string, Dictionary<string, GameRecord>> _levels = new(StringComparer.Ordinal);

    public GameStore(object gate) => _gate = gate;

    /// <summary>How many places a ranking reply lists.</summary>
    public int RankLength = 10;

    /// <summary>Keeps the better of the player's stored time and <paramref name="ms"/>; the name and avatar follow the latest.</summary>
    public void Record(string level, string userId, string username, string iconUrl, int ms)
    {
        lock (_gate)
        {
            if (!_levels.TryGetValue(level, out var players)) _levels[level] = players = new(StringComparer.Ordinal);
            if (players.TryGetValue(userId, out var old) && old.Ms <= ms) ms = old.Ms;
            players[userId] = new GameRecord(userId, username, iconUrl, ms);
        }
    }

    /// <summary>The level's places, fastest first.</summary>
    public List<GameRecord> Ranking(string level)
    {
        lock (_gate)
            return _levels.TryGetValue(level, out var players)
                ? players.Values.OrderBy(r => r.Ms).ThenBy(r => r.UserId, StringComparer.Ordinal).ToList()
                : new();
    }

    /// <summary>The player's place from 1, or 0 without a time.</summary>
    public int PlaceOf(string level, string userId)
    {
        var ranking = Ranking(level);
        int i = ranking.FindIndex(r => r.UserId == userId);
        return i + 1;
    }
}

public sealed record GameRecord(string UserId, string Username, string IconUrl, int Ms);
