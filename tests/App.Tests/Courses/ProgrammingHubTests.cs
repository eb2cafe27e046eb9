/*
 * Drives the programming hub through its buttons and checks how Return walks back through its
 * planes and how the star account is built from the record the cloud sends. Each test builds its
 * own harness. The star tests seed a user or script the reply at GameEndpoints.StarRecordPath
 * before they open the level map, because the record is fetched by the time the map is up. StarNum
 * must then equal the kept stars of the known levels plus the service total in the reply.
 */
using System.Text.Json.Nodes;
using Companion.Account;
using Companion.App.Tests.Harness;
using Companion.Courses;
using Companion.Foundation;
using Companion.Simulators.Cloud;

namespace Companion.App.Tests.Courses;

public class ProgrammingHubTests
{
    [Fact]
    public void Return_steps_back_from_the_posing_menu_to_the_chooser_then_closes_the_hub()
    {
        using var h = new AppHarness().ConnectRobot();
        h.Advance(0.6);
        h.Tap("ToProgrammingButton");
        // The record type is None while the hub is open and Main again once it has closed, so an
        // open or a close that failed to switch it would show in one of the two checks.
        Assert.Equal(UseTimeType.None, UserUseRecordScript.CurrentRecordType);
        h.Tap("ToManualProgrammingButton");
        Assert.True(h.IsShown("ToManualEditor") && !h.IsShown("ToManualProgrammingButton"));

        h.Tap("ProgrammingCanvasReturnButton");
        Assert.True(h.IsShown("ToManualProgrammingButton") && !h.IsShown("ToManualEditor"));
        h.Tap("ProgrammingCanvasReturnButton");
        Assert.False(ProgrammingCanvasScript.Instance!.IsOpen);
        Assert.Equal(UseTimeType.Main, UserUseRecordScript.CurrentRecordType);
    }

    [Fact]
    public void Return_from_a_class_view_walks_back_through_the_class_chooser_and_the_posing_menu()
    {
        using var h = new AppHarness();
        ChallengeSteps.OpenLevelMap(h);
        // The level map's top bar names the challenge, the hub's other planes the hub.
        string Title() => h.Text("ProgrammingCanvasTitleText");
        Assert.Equal(I18nTextDatas.GetTextStr("ToManualGameText"), Title());
        h.Tap("Class2Button");
        Assert.True(h.IsShown("CheckPoint4Button") && !h.IsShown("Class1Button") && !h.IsShown("CheckPoint1Button"));
        Assert.Equal(I18nTextDatas.GetTextStr("ToManualGameText"), Title());

        // Return goes back one plane at a time, so a class view is four presses from closed: class
        // chooser, posing menu, hub chooser, closed.
        h.Tap("ProgrammingCanvasReturnButton");
        Assert.True(h.IsShown("Class1Button") && !h.IsShown("CheckPoint4Button"));
        Assert.Equal(I18nTextDatas.GetTextStr("ToManualGameText"), Title());
        h.Tap("ProgrammingCanvasReturnButton");
        Assert.True(h.IsShown("ToManualGame") && !h.IsShown("Class1Button") && !h.IsShown("ToManualProgrammingButton"));
        Assert.Equal(I18nTextDatas.GetTextStr("ProgrammingCanvasTitleText"), Title());
        h.Tap("ProgrammingCanvasReturnButton");
        Assert.True(h.IsShown("ToManualProgrammingButton"));
        h.Tap("ProgrammingCanvasReturnButton");
        Assert.False(h.Screen<ProgrammingCanvasScript>().IsOpen);
    }

    [Fact]
    public void The_record_is_fetched_once_per_scene_and_opening_with_1_shows_the_posing_menu()
    {
        using var h = new AppHarness();
        h.SignIn();
        h.ConnectRobot().Advance(0.6);
        var hub = h.Screen<ProgrammingCanvasScript>();
        // The fetch is awaited before the hub is opened, so the single request counted below is
        // the one from its start and neither opening adds another. The argument picks the plane: 1
        // lands in the posing menu, and Return still leads from there to the chooser.
        h.RunUntil(() => hub.IsGetSaves, 5, "the record fetched when the hub starts");
        hub.Open(0);
        hub.Close();
        hub.Open(1);
        h.Advance(0.5);
        Assert.Single(h.Cloud.RequestsTo(GameEndpoints.StarRecordPath));
        Assert.True(h.IsShown("ToManualEditor") && !h.IsShown("ToManualProgrammingButton"));
        h.Tap("ProgrammingCanvasReturnButton");
        Assert.True(h.IsShown("ToManualProgrammingButton"));
    }

    [Fact]
    public void The_account_is_the_levels_best_stars_plus_the_service_total()
    {
        using var h = new AppHarness();
        var user = h.Cloud.Store.AddUser("13800000002", "password1", "Star");
        user.LevelStars["CheckPoint1"] = 3;
        user.LevelStars["CheckPoint2"] = 2;
        user.LevelStars["CheckPoint3"] = 0;
        user.GameStarSum = 5;
        var hub = ChallengeSteps.OpenLevelMap(h, user);
        // The levels give 3 + 2 + 0 and the service total adds 5, which makes 10. CheckPoint4 has
        // no entry in the record and stays at 0.
        Assert.Equal(10, hub.StarNum);
        Assert.Equal(new[] { 3, 2, 0, 0 }, hub.AllManualCheckPoint.Take(4).Select(l => l.MaxStar));
    }

    [Fact]
    public void A_later_entry_for_a_level_wins_and_an_unknown_level_is_left_out()
    {
        using var h = new AppHarness();
        h.Cloud.Script(GameEndpoints.StarRecordPath).Reply(JsonNode.Parse("""
            {"code":1000,"msg":"ok","game_str_sum":1,"GameList":[
              {"game_name":"CheckPoint2","star_number":1},{"game_name":"CheckPoint2","star_number":3},
              {"game_name":"NoSuchLevel","star_number":3},{"star_number":2}]}
            """)!);
        // CheckPoint2 comes twice, with 1 and then 3, and ends at 3 rather than 4. The unknown
        // level and the entry without a name add nothing, so the account is 3 + 1 = 4.
        var hub = ChallengeSteps.OpenLevelMap(h);
        Assert.Equal(new[] { 0, 3, 0 }, hub.AllManualCheckPoint.Take(3).Select(l => l.MaxStar));
        Assert.Equal(4, hub.StarNum);
    }

    [Fact]
    public void Star_counts_out_of_0_to_3_are_kept_within_it_and_logged()
    {
        using var h = new AppHarness();
        h.Cloud.Script(GameEndpoints.StarRecordPath).Reply(JsonNode.Parse("""
            {"code":1000,"msg":"ok","game_str_sum":1,"GameList":[
              {"game_name":"CheckPoint1","star_number":9999},{"game_name":"CheckPoint2","star_number":-5},
              {"game_name":"CheckPoint3","star_number":2147483647},{"game_name":"CheckPoint4","star_number":2}]}
            """)!);
        var hub = ChallengeSteps.OpenLevelMap(h);
        // 9999 and 2147483647 become 3, -5 becomes 0 and 2 stays, so the account is 3 + 0 + 3 + 2
        // + 1 = 9. Only the three changed counts are logged.
        Assert.Equal(new[] { 3, 0, 3, 2 }, hub.AllManualCheckPoint.Take(4).Select(l => l.MaxStar));
        Assert.Equal(9, hub.StarNum);
        Assert.Equal(3, h.LogLines.Count(l => l.Contains("stars out of 0 to 3", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_refused_or_unparsable_record_keeps_the_account_and_the_block_entry_asks_again()
    {
        using var h = new AppHarness();
        var user = h.Cloud.Store.AddUser("13800000002", "password1", "Star");
        user.LevelStars["CheckPoint1"] = 2;
        user.GameStarSum = 5;
        var hub = ChallengeSteps.OpenLevelMap(h, user);
        Assert.Equal(7, hub.StarNum);

        // Each failure is scripted, provoked by a direct fetch and then cleared, so the second one
        // runs without the first one's script. A failed fetch leaves IsGetSaves false but the 7
        // stars, 2 + 5, in place.
        foreach (var fail in new Action<CloudScript>[] { s => s.Code(181), s => s.NotJson() })
        {
            fail(h.Cloud.Script(GameEndpoints.StarRecordPath));
            hub.GetUserStarSaves();
            h.Advance(1);
            Assert.False(hub.IsGetSaves, h.LastLog(5));
            Assert.Equal(7, hub.StarNum);
            h.Cloud.ClearScripts();
        }

        // Three presses lead from the level map through the posing menu and the chooser to a
        // closed hub, which is then opened afresh with the record still missing.
        for (int i = 0; i < 3; i++) h.Tap("ProgrammingCanvasReturnButton");
        h.Cloud.Script(GameEndpoints.StarRecordPath).Code(181);
        hub.Open(0);
        h.Advance(1);
        // The count is taken once the opening has settled, so the one extra request can only come
        // from the block button. As that fetch is refused too, the editor stays closed.
        int before = h.Cloud.RequestsTo(GameEndpoints.StarRecordPath).Count;
        h.Tap(ProgrammingCanvasScript.VisualButtonName);
        h.Advance(1);
        Assert.Equal(before + 1, h.Cloud.RequestsTo(GameEndpoints.StarRecordPath).Count);
        Assert.False(h.Screen<Companion.Blocks.VisualEditorCanvasControl>().IsOpen);
    }

    [Fact]
    public void Signed_out_the_block_entry_opens_the_editor_at_once_and_nothing_is_fetched()
    {
        using var h = new AppHarness().ConnectRobot();
        h.Advance(0.6);
        h.Tap("ToProgrammingButton");
        h.Tap(ProgrammingCanvasScript.VisualButtonName);
        // Checked straight after the tap, before any time has passed. The half second that follows
        // gives a late request the chance to appear before the list is checked to be empty.
        Assert.True(h.Screen<Companion.Blocks.VisualEditorCanvasControl>().IsOpen);
        h.Advance(0.5);
        Assert.Empty(h.Cloud.RequestsTo(GameEndpoints.StarRecordPath));
    }
}
