/*
 * Plays a challenge level against the simulated cloud and checks the result panel's ranking rows,
 * the user's own row and the star account. The tests that play a level seed the store or script a
 * reply first, then go through ChallengeSteps in order: OpenLevelMap, OpenLevel, MakeAllPoses,
 * Play. A three-star run sends its time to RecordUpdatePath and takes the ranking from that
 * answer, while a run with fewer stars only asks RankPath. Answers arrive while the harness runs
 * frames, so RunUntil waits for a visible effect or a recorded request before anything is
 * asserted.
 */
using System.Text.Json.Nodes;
using Companion.App.Tests.Harness;
using Companion.Courses;
using Companion.Platform.Ui;
using Companion.Simulators.Cloud;

namespace Companion.App.Tests.Courses;

public class ChallengeRankingTests
{
    /// <summary>
    /// 59_999 and 60_000 stand on either side of the carry into minutes. 83_456 is 1 × 60_000 + 23
    /// × 1_000 + 456, hence 01:23:456'. Minutes do not roll over into hours: 6_000_000 / 60_000
    /// gives 100, so that field may grow to three digits.
    /// </summary>
    [Theory]
    [InlineData(0, "00:00:000'")]
    [InlineData(59_999, "00:59:999'")]
    [InlineData(60_000, "01:00:000'")]
    [InlineData(83_456, "01:23:456'")]
    [InlineData(6_000_000, "100:00:000'")]
    public void Times_show_as_minutes_seconds_and_milliseconds(int ms, string text) =>
        Assert.Equal(text, OneRankingRectScript.TimeString(ms));

    [Fact]
    public void A_slow_run_reads_the_ranking_only_and_a_refused_star_upload_leaves_it_alone()
    {
        using var h = new AppHarness();
        var user = h.Cloud.Store.AddUser("13800000002", "password1", "Slow");
        // Four stars already in the account let the test tell the account from the stars shown:
        // the refused upload must leave it at 4, while the hub shows 4 plus the one star just won.
        user.GameStarSum = 4;
        h.Cloud.Store.Games.Record("CheckPoint1", "other", "Fast", "", 30_000);
        var hub = ChallengeSteps.OpenLevelMap(h, user);
        var game = ChallengeSteps.OpenLevel(h, 1);
        // The refusal has to be scripted before Play, because the upload goes out as soon as the
        // run is done.
        h.Cloud.Script(GameEndpoints.UploadStarPath).Code(181);
        // Four wrong poses alone still leave two stars; the 80 seconds let pass afterwards cost a
        // second condition, which brings the run down to one.
        ChallengeSteps.MakeAllPoses(h, game, wrongFirst: 4);
        h.Advance(80);
        ChallengeSteps.Play(h, game);
        h.RunUntil(() => h.IsShown("RankingRow0"), 5, "the ranking");

        Assert.Equal(1, hub.AllManualCheckPoint[0].MaxStar);
        Assert.Equal(["tick", "close", "close"], ConditionMarks());
        // No time may be sent for a run below three stars, so the rows checked below can only come
        // from the RankPath answer.
        Assert.Empty(h.Cloud.RequestsTo(GameEndpoints.RecordUpdatePath));
        var asked = h.Cloud.LastRequest(GameEndpoints.RankPath)!.Json!;
        Assert.Equal("CheckPoint1", (string?)asked["game_name"]);
        Assert.Equal(1, (int?)h.Cloud.LastRequest(GameEndpoints.UploadStarPath)!.Json!["star_number"]);
        Assert.Equal(4, hub.Game_str_sum);
        Assert.Equal(5, hub.StarNum);
        Assert.Equal("Fast", game.OnLineRankingList[0].UserNameText!.Value);
        Assert.Equal("00:30:000'", game.OnLineRankingList[0].TimeText!.Value);
        Assert.False(h.IsShown("RankingRow1"));
        Assert.Equal("–", game.SelfReaking!.IndexText!.Value); // no time of the user's in the ranking
        Assert.Equal("Slow", game.SelfReaking.UserNameText!.Value);
        Assert.True(game.SelfReaking.TimeText!.Value.EndsWith('\''));
    }

    /// <summary>
    /// The times keep their form (minutes, seconds and milliseconds, then the mark): the ranking says
    /// which is which over its time column, right above the rows' times.
    /// </summary>
    [Fact]
    public void The_rankings_time_column_says_how_its_times_read()
    {
        using var h = new AppHarness();
        h.Cloud.Store.Games.Record("CheckPoint1", "other", "Fast", "", 56_505);
        ChallengeSteps.OpenLevelMap(h);
        var game = ChallengeSteps.OpenLevel(h, 1);
        ChallengeSteps.MakeAllPoses(h, game);
        ChallengeSteps.Play(h, game);
        h.RunUntil(() => h.IsShown("RankingRow0"), 5, "the ranking");
        // Looks through the rows instead of at a fixed one: the user's own three-star time is
        // ranked too, and whether it lands above or below 56.505 seconds depends on the run.
        Assert.Contains(game.OnLineRankingList, row => row.TimeText!.Value == "00:56:505'");
        Assert.True(h.IsShown("RankingTimeUnitText"));
        Assert.Equal(Companion.Foundation.I18nTextDatas.GetTextStr("RankingTimeUnitText"), h.Text("RankingTimeUnitText"));
        var unit = UiQuery.Find("RankingTimeUnitText")!.Rect.ScreenRect;
        var time = game.OnLineRankingList[0].TimeText!.Node.Rect.ScreenRect;
        // The note and the times must share a right edge to within one screen unit. The next check
        // relies on screen Y growing upwards, so "above" means the note's lowest edge is not under
        // the time's highest.
        Assert.InRange(unit.XMax, time.XMax - 1, time.XMax + 1);
        Assert.True(unit.YMin >= time.YMax, "the column's note is not above its times");
    }

    /// <summary>The marks of the result's three condition lines, by the icon each shows.</summary>
    internal static List<string?> ConditionMarks() =>
        Enumerable.Range(0, 3).Select(k => Companion.Platform.Ui.UiSnapshot.Take().Elements
            .FirstOrDefault(e => e.Visible && e.Name == "ConditionLine" + k)?.Icon?.Split('#')[0]).ToList();

    [Fact]
    public void An_upload_bonus_grows_the_account_and_a_later_record_agrees()
    {
        using var h = new AppHarness();
        var user = h.Cloud.Store.AddUser("13800000002", "password1", "Bonus");
        // The bonus makes the upload's answer raise the account to 2 for a user who had none. The
        // hub then shows that account plus the level's best result, 2 + 3 = 5.
        user.UploadStarBonus = 2;
        var hub = ChallengeSteps.OpenLevelMap(h, user);
        var game = ChallengeSteps.OpenLevel(h, 1);
        ChallengeSteps.MakeAllPoses(h, game);
        ChallengeSteps.Play(h, game);
        h.RunUntil(() => hub.Game_str_sum == 2, 5, "the star upload's answer");
        Assert.Equal(5, hub.StarNum);

        game.Close();
        hub.GetUserStarSaves();
        h.RunUntil(() => hub.IsGetSaves, 5, "the record again");
        // Reading the record again must give the same sum: the three stars are not counted twice
        // and the bonus is not lost.
        Assert.Equal(5, hub.StarNum);
        Assert.False(hub.AllManualCheckPoint[1].IsLock());
    }

    /// <summary>
    /// The expected stars are the account after the upload plus the level's three, held between 0
    /// and int.MaxValue. An answer of -2 on a record of 5 leaves 3, and 3 + 3 = 6; an answer of -50
    /// leaves an account of 0, so only the level's 3 remain.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue, 0, int.MaxValue, false)] // a record at the top: the level's stars do not wrap it
    [InlineData(-50, 0, 3, true)]                     // a record below none counts as none
    [InlineData(5, int.MaxValue, int.MaxValue, true)] // an upload answer that would wrap the total
    [InlineData(5, -50, 3, true)]                     // an answer that takes the total below none
    [InlineData(5, -2, 6, false)]                     // an answer that lowers the total is taken as it comes
    public void The_star_account_stays_a_count_of_stars(int record, int answer, int stars, bool logged)
    {
        using var h = new AppHarness();
        var user = h.Cloud.Store.AddUser("13800000002", "password1", "Stars");
        user.GameStarSum = record;
        user.UploadStarBonus = answer;
        var hub = ChallengeSteps.OpenLevelMap(h, user);
        var game = ChallengeSteps.OpenLevel(h, 1);
        ChallengeSteps.MakeAllPoses(h, game);
        ChallengeSteps.Play(h, game);
        // The rows share no final total to wait for, so the test waits for the request itself and
        // then gives the answer half a second to be handled.
        h.RunUntil(() => h.Cloud.RequestsTo(GameEndpoints.UploadStarPath).Count > 0, 5, "the star upload");
        h.Advance(0.5);

        Assert.Equal(3, hub.AllManualCheckPoint[0].MaxStar);
        Assert.Equal(stars, hub.StarNum);
        Assert.InRange(hub.Game_str_sum, 0, int.MaxValue);
        // The log line is tied to an account value that had to be corrected. Reaching the top by
        // adding the level's stars, or an answer that merely lowers the total, must stay silent.
        Assert.Equal(logged, h.LogLines.Any(l => l.Contains("Star account:", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Only a three-star run's time goes into the ranking: a slower run's own row says it is not ranked
    /// and why; a three-star run below the shown places has its own place in its row.
    /// </summary>
    [Fact]
    public void The_own_row_gives_the_users_place_below_the_shown_rows_or_says_why_it_has_none()
    {
        using var h = new AppHarness();
        // Six times of about one second fill the five shown rows and leave one over, so a slower
        // ranked run has to come seventh, outside the list.
        for (int i = 0; i < 6; i++) h.Cloud.Store.Games.Record("CheckPoint1", "other" + i, "Fast" + i, "", 1_000 + i);
        ChallengeSteps.OpenLevelMap(h);
        var game = ChallengeSteps.OpenLevel(h, 1);
        ChallengeSteps.MakeAllPoses(h, game, wrongFirst: 4);
        ChallengeSteps.Play(h, game);
        // Both conditions are needed: the fifth row shows that the list was filled, and the single
        // RankPath request shows that it was asked for once.
        h.RunUntil(() => h.IsShown("RankingRow4") && h.Cloud.RequestsTo(GameEndpoints.RankPath).Count == 1, 5, "the ranking of a two-star run");
        h.Advance(0.5);
        Assert.Equal("–", game.SelfReaking!.IndexText!.Value);
        Assert.True(h.IsShown("SelfRankingRow/UnrankedText"));
        Assert.Equal("Only three-star runs enter the ranking", h.Text("SelfRankingRow/UnrankedText"));
        Assert.Empty(LayoutCheck.Faults(game.TotalPlane!));

        // The level played again with three stars, slower than the six before it.
        h.Tap("ManualGameModleCanvasReturnBtn");
        h.Advance(0.5);
        h.Tap("CheckPoint1Button");
        h.RunUntil(() => game.IsOpen && !game.isInEditorBegin, 5, "the level again");
        ChallengeSteps.MakeAllPoses(h, game);
        ChallengeSteps.Play(h, game);
        h.RunUntil(() => game.SelfReaking!.IndexText!.Value == "7", 5, "the place of a three-star run");
        Assert.False(h.IsShown("SelfRankingRow/UnrankedText"));
        // The user's seventh place appears in the own row only; the list itself does not grow
        // beyond five.
        Assert.Equal(5, game.OnLineRankingList.Count(r => r.Node.ActiveSelf));
    }

    [Fact]
    public void Short_long_and_odd_ranking_lists_fill_what_rows_there_are_and_set_the_own_place()
    {
        using var h = new AppHarness();
        h.Cloud.Script("files/broken.png").Reply(CloudReply.Bytes([1, 2, 3], "image/png"));
        // Ten entries for five rows: one with no fields, one whose picture is served as three
        // bytes that are no image, then P0 to P7. The last row therefore holds P2.
        var entries = new JsonArray { new JsonObject(), new JsonObject { ["username"] = "B", ["icon_url"] = h.Cloud.Url("files/broken.png"), ["best_record_time"] = 61_000 } };
        for (int i = 0; i < 8; i++) entries.Add(new JsonObject { ["username"] = "P" + i, ["best_record_time"] = 70_000 + i });
        // The place is sent as a string, which the own row must show as it comes.
        h.Cloud.Script(GameEndpoints.RecordUpdatePath).Reply(new JsonObject { ["code"] = 146, ["msg"] = "ok", ["rank_list"] = entries, ["my_ranking"] = "12" });
        ChallengeSteps.OpenLevelMap(h);
        var game = ChallengeSteps.OpenLevel(h, 1);
        ChallengeSteps.MakeAllPoses(h, game);
        ChallengeSteps.Play(h, game);
        h.RunUntil(() => game.SelfReaking!.IndexText!.Value == "12", 5, "the ranking");
        // The own place is set before the broken picture has necessarily been fetched, so a
        // further second is run before the icon is checked.
        h.Advance(1);

        Assert.All(game.OnLineRankingList, r => Assert.True(r.Node.ActiveSelf));
        // Missing fields read as an empty name and a time of zero, and the row is still shown.
        Assert.Equal(("", "00:00:000'"), (game.OnLineRankingList[0].UserNameText!.Value, game.OnLineRankingList[0].TimeText!.Value));
        Assert.Equal("B", game.OnLineRankingList[1].UserNameText!.Value);
        Assert.Same(h.Screen<Companion.Account.UserInfoCanvasScript>().UserNormalIcon, game.OnLineRankingList[1].IconImg!.Texture);
        Assert.Equal("P2", game.OnLineRankingList[^1].UserNameText!.Value);
    }

    [Fact]
    public void An_empty_list_hides_the_rows_and_closing_drops_the_answers()
    {
        using var h = new AppHarness();
        var user = h.Cloud.Store.AddUser("13800000002", "password1", "Bonus");
        user.UploadStarBonus = 2;
        h.Cloud.Script(GameEndpoints.RecordUpdatePath).Reply(new JsonObject { ["code"] = 146, ["rank_list"] = new JsonArray(), ["my_ranking"] = "3" });
        var hub = ChallengeSteps.OpenLevelMap(h, user);
        var game = ChallengeSteps.OpenLevel(h, 1);
        ChallengeSteps.MakeAllPoses(h, game);
        ChallengeSteps.Play(h, game);
        h.RunUntil(() => game.SelfReaking!.IndexText!.Value == "3" && hub.Game_str_sum == 2, 5, "the answers");
        Assert.All(game.OnLineRankingList, r => Assert.False(r.Node.ActiveSelf));

        // A second playback whose answers come once the screen is closed: they are not handled.
        h.Cloud.ClearScripts();
        // Both holds are set after ClearScripts, which would otherwise drop them along with the
        // scripted list.
        var upload = h.Cloud.Script(GameEndpoints.UploadStarPath).Hold();
        var rank = h.Cloud.Script(GameEndpoints.RecordUpdatePath).Hold();
        game.TotalPlane!.SetActive(false);
        h.Tap("RTCExeManualEditor");
        // The requests must have reached the cloud before the screen closes; otherwise the test
        // would only show that nothing was sent.
        h.RunUntil(() => upload.Hits > 0 && rank.Hits > 0, 30, "the second run's uploads");
        game.Close();
        upload.Release();
        rank.Release();
        h.Advance(1);
        Assert.Equal(2, hub.Game_str_sum);
        // Empty rather than the earlier "3": closing cleared the row, and the late answer did not
        // fill it again.
        Assert.Equal("", game.SelfReaking!.IndexText!.Value);
    }
}
