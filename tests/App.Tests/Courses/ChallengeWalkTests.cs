/*
 * Walks a new user from home through the first challenge level and checks that the result panel,
 * the cloud's requests, the robot's sound and the level map agree on one three-star run.
 */
using Companion.App.Tests.Harness;
using Companion.Courses;
using Companion.Simulators.Cloud;

namespace Companion.App.Tests.Courses;

public class ChallengeWalkTests
{
    [Fact]
    public void A_new_user_plays_the_first_level_from_home_to_the_ranking()
    {
        using var h = new AppHarness();
        var hub = ChallengeSteps.OpenLevelMap(h);
        Assert.Equal(0, hub.StarNum);
        Assert.False(hub.AllManualCheckPoint[0].IsLock());
        Assert.True(hub.AllManualCheckPoint[1].IsLock());

        var game = ChallengeSteps.OpenLevel(h, 1);
        ChallengeSteps.MakeAllPoses(h, game);
        ChallengeSteps.Play(h, game);
        h.RunUntil(() => h.IsShown("RankingRow0"), 5, "the ranking");

        Assert.Equal(3, hub.AllManualCheckPoint[0].MaxStar);
        Assert.Equal(["tick", "tick", "tick"], ChallengeRankingTests.ConditionMarks());
        Assert.Equal(3, hub.StarNum);
        Assert.Equal("StarNum0", game.StarAnimator!.PlayedStates[^1]);
        Assert.Equal(3, game.StarAnimator.GetInteger("StarNum"));
        Assert.Equal("1", game.SelfReaking!.IndexText!.Value);
        // The run's length is not fixed, so the time sent to the cloud is read back and the own
        // row is compared with it.
        int ms = (int)h.Cloud.LastRequest(GameEndpoints.RecordUpdatePath)!.Json!["best_record_time"]!;
        Assert.InRange(ms, 1_000, 80_000);
        Assert.Equal(OneRankingRectScript.TimeString(ms), game.SelfReaking.TimeText!.Value);
        Assert.Single(h.Cloud.RequestsTo(GameEndpoints.RecordUpdatePath));
        // Winning the first level puts the second, locked at the start, on the list of levels
        // whose unlocking is to be animated.
        Assert.Contains(hub.AllManualCheckPoint[1], hub.ShowUnLockAnimList);
        h.RunUntil(() => h.Robot.ReceivedOf(T.PlayAudioControl).Last().Payload[0] == 'h', 1, "the end sound");
    }
}
