namespace Companion.Simulators.Cloud;

/// <summary>Sample challenge data for the host: a star record for the demo accounts and rankings of sample players, named in the service's language.</summary>
public static class GameSeed
{
    public static readonly (SampleText Name, int BaseMs)[] SamplePlayers =
    [
        (new("Mia", "小美"), 41_250), (new("Leo", "乐乐"), 47_900), (new("Amy", "安安"), 52_310),
        (new("Noah", "小宇"), 58_040), (new("Lina", "琳琳"), 63_775), (new("Tom", "天天"), 71_420),
    ];

    public static void AddTo(CloudStore store, params CloudUser[] demoUsers)
    {
        ArgumentNullException.ThrowIfNull(store);
        lock (store.Gate)
            foreach (var user in demoUsers)
            {
                user.LevelStars["CheckPoint1"] = 3;
                user.LevelStars["CheckPoint2"] = 2;
                user.GameStarSum = 5;
            }
        for (int level = 1; level <= 9; level++)
            for (int i = 0; i < SamplePlayers.Length; i++)
            {
                var (name, ms) = SamplePlayers[i];
                store.Games.Record("CheckPoint" + level, "sample" + (i + 1), name.In(store.Language), "", ms + level * 3_000);
            }
    }
}
