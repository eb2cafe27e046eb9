namespace Companion.Simulators.Cloud;

/// <summary>Sample challenge data for the host: a star record for the demo accounts and rankings of sample players.</summary>
public static class GameSeed
{
    public static readonly (string Name, int BaseMs)[] SamplePlayers =
        [("Mia", 41_250), ("Leo", 47_900), ("Aiko", 52_310), ("Noah", 58_040), ("Lina", 63_775), ("Tom", 71_420)];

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
                store.Games.Record("CheckPoint" + level, "sample" + (i + 1), name, "", ms + level * 3_000);
            }
    }
}
