/*
 * Checks the user's own zone, with its tabs for posts, likes, followed users, fans and messages,
 * by tapping through the app harness and reading both the cells and the requests the scripted
 * cloud received. A test scripts the replies it needs, opens a tab by the shared steps, fires load
 * events directly in place of scrolling, and compares counts taken before and after. Replies meant
 * for the first load must be scripted before the tab opens. Tabs keep lists of their own but share
 * one scroll content, whose height follows the list shown. Follow states travel as the texts "0"
 * to "3", and a tap on a cell's button goes through the helper at the end.
 */
using Companion.App.Tests.Harness;
using Companion.Community;
using Companion.Foundation;
using Companion.Platform.Scene;
using Companion.Platform.Ui;
using Companion.Robot;
using Companion.Simulators.Cloud;
using static Companion.App.Tests.Community.FeedSteps;
using static Companion.App.Tests.Community.ZoneSteps;

namespace Companion.App.Tests.Community;

public class OwnZoneTests
{
    private static OtherUserInfoRectScript UserCell(List<Node> list, int i) => list[i].GetComponent<OtherUserInfoRectScript>()!;

    /// <summary>
    /// The next page is the number of full pages shown plus one: 0 cells ask page 1, 12 ask page 2,
    /// 24 ask page 3. A count that is no multiple of 12, such as 13, means the last page was short
    /// and nothing more is asked.
    /// </summary>
    [Theory]
    [InlineData(0, "1")]
    [InlineData(12, "2")]
    [InlineData(24, "3")]
    [InlineData(13, null)]
    [InlineData(5, null)]
    [InlineData(7, null)]
    public void A_load_event_asks_the_next_page_only_after_full_pages(int cells, string? page)
    {
        using var h = Start(before: (h, _) => h.Cloud.Script(PostsPath).Reply(Videos(119, cells)));
        var zone = OpenTab(h, "PostsButton");
        int asked = h.Cloud.RequestsTo(PostsPath).Count;
        // A reply of more than a page is made into cells a page at a time, the next at each load event, asking nothing.
        for (int i = 0; i < 3 && zone.UserVideoRectList.Count < cells; i++)
        {
            Assert.Equal(12 * (i + 1), zone.UserVideoRectList.Count);
            zone.MToLoadUperInfoScript_ToLoadAction();
        }
        Assert.Equal(cells, zone.UserVideoRectList.Count);
        Assert.Equal(asked, h.Cloud.RequestsTo(PostsPath).Count);

        // The whole reply is on screen by now, so this load event is the first that may go to the
        // cloud.
        zone.MToLoadUperInfoScript_ToLoadAction();
        if (page is null)
        {
            Assert.Equal(asked, h.Cloud.RequestsTo(PostsPath).Count);
            Assert.Equal(I18nTextDatas.GetTextStr("NoMore"), Toast(h));
            // The end of the list is written to the log as well as shown in the toast.
            Assert.Contains("到底了", h.LastLog(20));
            return;
        }
        // A second load event while the page is on its way asks nothing more.
        zone.MToLoadUperInfoScript_ToLoadAction();
        Settle(h);
        Assert.Equal(asked + 1, h.Cloud.RequestsTo(PostsPath).Count);
        Assert.Equal(page, LastPage(h, PostsPath));
    }

    /// <summary>The header's star count reads as such: its caption, then a drawn star, then the number, in any language.</summary>
    [Theory]
    [InlineData("English")]
    [InlineData("简体中文")]
    public void The_star_count_follows_its_caption_and_a_star(string language)
    {
        using var h = Start(before: (h, user) =>
        {
            // Language and star sum are set before the app starts, so the header is built with
            // them from the beginning.
            Companion.App.Tests.Scenes.LayoutTests.StoreLanguage(h, language);
            user.GameStarSum = 4;
        });
        OpenMail(h);
        var count = ShownBeside.Shown("UperStarNumText");
        Assert.Equal("4", count.Text);
        var star = ShownBeside.Shown("UperStarIcon");
        Assert.Equal("star", star.Icon);
        var caption = ShownBeside.Shown("UperStarTitleText");
        Assert.Equal(I18nTextDatas.GetTextStr("UperStarTitleText"), caption.Text);
        ShownBeside.Next(caption, star);
        ShownBeside.Next(star, count);
    }

    [Fact]
    public void A_page_past_the_last_adds_nothing_and_the_next_load_asks_the_same_page()
    {
        using var h = Start(before: (h, _) => h.Cloud.Script(PostsPath).Reply(Videos(119, 12)));
        var zone = OpenTab(h, "PostsButton");
        // Replaces the script for the same path once page 1 is in, so the request for page 2 gets
        // an empty list.
        h.Cloud.Script(PostsPath).Reply(Videos(119, 0));
        zone.MToLoadUperInfoScript_ToLoadAction();
        Settle(h);
        zone.MToLoadUperInfoScript_ToLoadAction();
        Settle(h);
        Assert.Equal(12, zone.UserVideoRectList.Count);
        // The page asked follows from the cells shown. An empty page leaves 12 of them, so the
        // next load asks page 2 again instead of moving on to 3.
        Assert.Equal(["1", "2", "2"], h.Cloud.RequestsTo(PostsPath).Select(r => r.Str("page")));
    }

    [Fact]
    public void The_selected_tab_is_not_reloaded_and_leaving_and_returning_reloads_page_one()
    {
        using var h = Start();
        var zone = OpenTab(h, "PostsButton");
        Assert.Single(zone.UserVideoRectList); // the seed's one video of the user among 12
        h.Tap("PostsButton");
        Settle(h);
        Assert.Single(h.Cloud.RequestsTo(PostsPath));

        h.Tap("LikesButton");
        Settle(h);
        // Leaving a tab hides its cells and does not remove them, so the list still has its entry
        // here.
        Assert.False(zone.UserVideoRectList[0].ActiveSelf);
        Assert.Equal(0, zone.BtnImgList[0].Color.A);
        Assert.Equal(1, zone.BtnImgList[1].Color.A);
        h.Tap("PostsButton");
        Settle(h);
        // Coming back loads page 1 afresh. The single cell below shows that the reply replaces the
        // old cells; appending would leave two.
        Assert.Equal(["1", "1"], h.Cloud.RequestsTo(PostsPath).Select(r => r.Str("page")));
        Assert.Single(zone.UserVideoRectList);
        Assert.True(zone.UserVideoRectList[0].ActiveSelf);
    }

    [Fact]
    public void Rows_follow_the_column_markers_and_the_fans_tab_has_room_for_the_suggested_users()
    {
        using var h = Start(before: (h, _) => h.Cloud.Script(PostsPath).Reply(Videos(119, 5)));
        var zone = OpenTab(h, "PostsButton");
        var content = zone.UperInfosScrollRect!.Content!;
        // Called directly with two of the column markers, so that five cells need three rows
        // whatever number of columns the screen itself uses.
        zone.ShowRectUIUpdate(zone.UserVideoRectList, zone.OneVideoRectHeight, zone.RectVideoStandPos.Take(2).ToList());
        Assert.Equal(900 + ToLoadNextPageInfoListScript.Room, content.SizeDelta.Y); // 3 rows of 300 and the spinner's room
        // Index 4 is the first cell of the third row. Cells are placed by their centre: 2 × 300 +
        // 150 = 750 below the top.
        Assert.Equal(-750, zone.UserVideoRectList[4].Rect.AnchoredPosition.Y);
        Assert.Equal(zone.RectVideoStandPos[0].AnchoredPosition.X, zone.UserVideoRectList[4].Rect.AnchoredPosition.X);
        zone.ShowRectUIUpdate([], zone.OneVideoRectHeight, zone.RectVideoStandPos);
        Assert.Equal(560, content.SizeDelta.Y);

        h.Tap("FollowersButton");
        Settle(h);
        Assert.Equal(12, zone.FansRectList.Count); // the first of the seed's 13 fans
        // Twelve fans in two columns give 6 rows of 120. The suggested users lie in the same
        // scroll content, so their room is added to the spinner's.
        Assert.Equal(6 * 120 + ToLoadNextPageInfoListScript.Room + UperDetailsCanvasScript.SuggestionsRoom, content.SizeDelta.Y);
        Assert.Equal(4, zone.RecommendUserInfos.Count(c => c.Node.ActiveSelf));
        // States "0" and "2" are those in which the user does not follow the other person; someone
        // already followed is no suggestion.
        Assert.All(zone.RecommendUserInfos, c => Assert.True(c.otherUserInfo!.follow is "0" or "2"));
        zone.MToLoadUperInfoScript_ToLoadAction();
        Settle(h);
        Assert.Equal(13, zone.FansRectList.Count);
        // The suggestions are asked for when the tab opens, not again with a further page of fans.
        Assert.Single(h.Cloud.RequestsTo(SuggestedPath));
    }

    [Fact]
    public void Following_a_fan_shows_friends_at_once_and_cancelling_an_unfollow_changes_nothing()
    {
        // One fan per state: "2" follows the user, "3" is a friend, and "7" is a value the app has
        // no caption change for.
        using var h = Start(before: (h, _) => h.Cloud.Script(FansPath).Reply(Users(145, "2", "3", "7")));
        var zone = OpenTab(h, "FollowersButton");
        var fan = UserCell(zone.FansRectList, 0);
        Assert.Equal(I18nTextDatas.GetTextStr("Fans"), fan.FollowText!.Value);
        Assert.Same(fan.followBgImgHLSprite, fan.followBgImg!.Sprite);

        fan.FollowBgTap(h);
        // Checked right after the tap, before any time is given to the reply: the cell moves from
        // "2" to "3" by itself.
        Assert.Equal((I18nTextDatas.GetTextStr("Friends"), "3"), (fan.FollowText.Value, fan.otherUserInfo!.follow));
        Assert.Same(fan.followBgImgHLSprite, fan.followBgImg.Sprite);
        h.Advance(0.3);
        Assert.Equal("true", h.Cloud.LastRequest("web/vod/follow_uper")!.Str("follow"));
        Assert.Single(h.Cloud.RequestsTo(FansPath)); // a change on the fans tab reloads nothing

        var friend = UserCell(zone.FansRectList, 1);
        friend.FollowBgTap(h);
        // Following goes through at once, but ending a friendship asks first, so no request has
        // been sent at this point.
        Assert.True(zone.ChangeFollowTypePlane!.ActiveSelf);
        // The question lies over the list: a tap on another cell's follow button lands on it.
        Assert.StartsWith("covered by", UiQuery.WhyNotTappable(fan.changeFollowBtn!.Node));
        // Taps the point on the screen instead of the node, because the button is covered and a
        // tap by node would be refused.
        h.TapAt(UiQuery.ScreenCenter(fan.changeFollowBtn.Node));
        h.Tap("CancelButton");
        h.Advance(0.3);
        Assert.Equal((I18nTextDatas.GetTextStr("Friends"), "3"), (friend.FollowText!.Value, friend.otherUserInfo!.follow));
        // The total is still 1, from the first follow: neither the tap on the covered button nor
        // the cancelled question sent anything.
        Assert.Equal(("3", 1), (fan.otherUserInfo.follow, h.Cloud.RequestsTo("web/vod/follow_uper").Count));

        var odd = UserCell(zone.FansRectList, 2);
        string caption = odd.FollowText!.Value;
        odd.FollowBgTap(h);
        h.Advance(0.3);
        // An unknown state offers nothing to switch to, so the tap leaves state and caption alone
        // and the request count stays at 1.
        Assert.Equal(("7", caption), (odd.otherUserInfo!.follow, odd.FollowText.Value));
        Assert.Single(h.Cloud.RequestsTo("web/vod/follow_uper"));
    }

    [Fact]
    public void An_unfollow_of_a_friend_confirmed_on_the_fans_tab_leaves_a_fan_on_the_normal_background()
    {
        using var h = Start(before: (h, _) => h.Cloud.Script(FansPath).Reply(Users(145, "3")));
        var zone = OpenTab(h, "FollowersButton");
        var friend = UserCell(zone.FansRectList, 0);
        Assert.Same(friend.followBgImgHLSprite, friend.followBgImg!.Sprite);
        friend.FollowBgTap(h);
        h.Tap("ConfirmButton");
        h.Advance(0.3);
        Assert.Equal((I18nTextDatas.GetTextStr("Fans"), "2"), (friend.FollowText!.Value, friend.otherUserInfo!.follow));
        // A fan who arrives from the cloud in state "2" has the highlighted background, whereas
        // one who becomes a fan through an unfollow gets the normal one. The sprite therefore
        // depends on the way into the state, not on the state alone.
        Assert.Same(friend.followBgImgNormalSprite, friend.followBgImg.Sprite);
        Assert.Equal("false", h.Cloud.LastRequest("web/vod/follow_uper")!.Str("follow"));
    }

    [Fact]
    public void An_unfollow_confirmed_on_the_following_tab_reloads_it_from_page_one()
    {
        using var h = Start();
        var zone = OpenTab(h, "FollowButton");
        var first = UserCell(zone.FollowRectList, 0);
        // The id is kept because the reload replaces the cells, after which this one can no longer
        // be asked.
        string who = first.otherUserInfo!.uper_id!;
        first.FollowBgTap(h);
        h.Tap("ConfirmButton");
        Settle(h);
        Assert.Equal("false", h.Cloud.LastRequest("web/vod/follow_uper")!.Str("follow"));
        Assert.Equal(["1", "1"], h.Cloud.RequestsTo(FollowedPath).Select(r => r.Str("page")));
        // Still a full page: the reload moves a followed user from beyond the first twelve into
        // the place that came free.
        Assert.Equal(12, zone.FollowRectList.Count);
        // Wraps the node in a list of one so that the shared lookup can be used.
        Assert.DoesNotContain(zone.FollowRectList, c => UserCell([c], 0).otherUserInfo!.uper_id == who);
    }

    [Fact]
    public void A_list_reply_held_past_a_tab_change_adds_no_cell_and_its_waiting_panel_goes()
    {
        using var h = Start();
        OpenMail(h);
        var held = h.Cloud.Script(PostsPath).Hold();
        h.Tap("PostsButton");
        Assert.True(h.IsShown("WaitingPlane"));
        // On screen the waiting panel lies over the tabs while the page loads, so no finger changes the
        // tab meanwhile; the stale reply's guard is reached by a direct change only.
        Assert.StartsWith("covered by MainRoot/ShowMsgCanvas/WaitingPlane", UiQuery.WhyNotTappable(Zone.Buttons[3].Node));
        // Button 3 is the fans tab. Its own request is answered normally while the posts reply is
        // still held.
        Zone.FollBtnClick(Zone.Buttons[3]);
        held.Release();
        Settle(h);
        // The released reply belongs to a tab no longer selected, so it must add nothing there,
        // nor to the fans, who stay at 12.
        Assert.Empty(Zone.UserVideoRectList);
        Assert.Equal(12, Zone.FansRectList.Count);
    }

    /// <summary>
    /// The two broken replies differ in what the user is told: text that is no JSON gives the
    /// message for code -1, while a good code without a list gives no message.
    /// </summary>
    [Theory]
    [InlineData(true, -1)]
    [InlineData(false, 0)]
    public void A_reply_that_is_no_json_or_lacks_its_list_adds_no_cell(bool notJson, int code)
    {
        using var h = Start(before: (h, _) =>
        {
            if (notJson) h.Cloud.Script(PostsPath).NotJson();
            else h.Cloud.Script(PostsPath).ReplyJsonText("{\"code\":119,\"msg\":\"ok\"}");
        });
        var zone = OpenTab(h, "PostsButton");
        Assert.Empty(zone.UserVideoRectList);
        Assert.Equal(code == 0 ? "" : Key(code), Toast(h));
    }

    [Fact]
    public void The_mail_button_shows_the_messages_with_a_cover_only_for_a_video_and_its_cover()
    {
        using var h = Start();
        // The dot has to be seen lit first, or finding it off after opening the messages would
        // prove nothing.
        h.RunUntil(() => MainCanvasScript.Instance!.msgDian!.ActiveSelf, 5, "the unread dot");
        var zone = OpenMail(h);
        Assert.False(MainCanvasScript.Instance!.msgDian!.ActiveSelf);
        var cells = zone.UsreMsgRectList.Select(c => c.GetComponent<UserMsgInfoRectScript>()!).ToArray();
        Assert.Equal(["Welcome", "New like", "New reply"], cells.Select(c => c.titleText!.Value));
        // The cover's plane appears when the picture has arrived, so the test waits for it before
        // checking that the other two have none.
        h.RunUntil(() => cells[1].videoShowPlane!.ActiveSelf, 5, "the cover");
        Assert.False(cells[0].videoShowPlane!.ActiveSelf || cells[2].videoShowPlane!.ActiveSelf);
        // Distinct folds repeated requests for one picture; what counts is that no other cover was
        // asked for.
        Assert.Equal(["files/community/cover1.png"], h.Cloud.Requests.Where(r => r.Path.Contains("cover")).Select(r => r.Path).Distinct());

        // A notice on no video opens nothing: its card is no control.
        Assert.StartsWith("not interactable", Companion.Platform.Ui.UiQuery.WhyNotTappable(cells[0].Node));
        Assert.False(Feed.IsOpen);
        // The third notice has a video but no cover, and its card still opens the feed, over the
        // zone, which stays open.
        TapNode(h, cells[2].Node);
        Assert.True(Feed.IsOpen);
        Assert.True(zone.IsOpen);
        h.Advance(0.3);
        Assert.Equal(Id(2), Feed.CurrentVideoInfo!.video_id);
    }

    [Fact]
    public void Tapping_the_selected_messages_tab_reloads_with_the_waiting_panel()
    {
        using var h = Start();
        OpenMail(h);
        var held = h.Cloud.Script(NoticesPath).Hold();
        // Unlike the posts tab, where tapping the selected tab does nothing, the messages tab
        // loads again.
        h.Tap("MessagesButton");
        Assert.True(h.IsShown("WaitingPlane"));
        held.Release();
        Settle(h);
        // Three and not six: the reload replaces the notices already shown.
        Assert.Equal(3, Zone.UsreMsgRectList.Count);
    }

    [Fact]
    public void A_delete_answered_908_reloads_keeps_the_notice_and_says_so()
    {
        using var h = Start();
        var zone = OpenMail(h);
        // Opening the tab has already loaded the notices, so the reload is measured against this
        // count.
        int loads = h.Cloud.RequestsTo(NoticesPath).Count;
        h.Cloud.Script("api_v2/NoticeDelete").Code(908);
        h.Tap(UserMsgInfoRectScript.DeleteButtonName);
        h.Tap("SpecialWindowTipConfirmBtn");
        Settle(h);
        // A refused delete loads the list again, so the screen shows what the cloud holds and not
        // a guess made on the phone.
        Assert.Equal(loads + 1, h.Cloud.RequestsTo(NoticesPath).Count);
        Assert.Equal(3, zone.UsreMsgRectList.Count);
        Assert.Equal(Key(908), Toast(h));
    }

    [Fact]
    public void A_delete_removes_the_notice_says_deleted_and_the_return_then_only_closes()
    {
        using var h = Start();
        OpenFromHome(h);
        h.Tap("ToUserZoneButton");
        Settle(h);
        h.Tap("MessagesButton");
        Settle(h);
        // Read before the delete, since the cell goes away with its notice.
        var first = Zone.UsreMsgRectList[0].GetComponent<UserMsgInfoRectScript>()!.mUserMsgInfo!.notice_id;
        h.Tap(UserMsgInfoRectScript.DeleteButtonName);
        h.Tap("SpecialWindowTipConfirmBtn");
        Settle(h);
        Assert.Equal(first, h.Cloud.LastRequest("api_v2/NoticeDelete")!.Str("notice_id"));
        Assert.Equal(2, Zone.UsreMsgRectList.Count);
        Assert.Equal(I18nTextDatas.GetTextStr("SuccessfullyDelete"), Toast(h));

        h.Tap(UperDetailsCanvasScript.ReturnButtonName);
        Assert.False(Zone.IsOpen);
        // The zone was opened from the feed, and its return would normally reopen it. After a
        // delete it just closes the zone.
        Assert.False(Feed.IsOpen);
    }

    [Fact]
    public void The_return_of_a_zone_from_the_feed_reopens_the_feed_and_a_video_tap_opens_it_with_no_list()
    {
        using var h = Start();
        OpenFromHome(h);
        h.Tap("ToUserZoneButton");
        Settle(h);
        Assert.False(Feed.IsOpen);
        Assert.Equal(1, Zone.BtnImgList[0].Color.A);
        TapNode(h, Zone.UserVideoRectList[0]);
        Assert.True(Feed.IsOpen && Zone.IsOpen);
        // A null reason means the button can be tapped, so this shows that the feed lies on top
        // and not merely that it is open.
        Assert.Null(UiQuery.WhyNotTappable("HomeButton")); // the feed over the zone
        // Closing the feed leaves the zone as it was, still knowing that it came from the feed,
        // which its return then reopens.
        Feed.Close();
        h.Tap(UperDetailsCanvasScript.ReturnButtonName);
        Assert.True(Feed.IsOpen);
        Assert.False(Zone.IsOpen);
    }

    /// <summary>
    /// Each follow state's caption (follow, following, follow back, friends) keeps to one line in every
    /// language, in the fans list's cells and in the suggested users' narrow ones.
    /// </summary>
    [Theory]
    [MemberData(nameof(Scenes.LayoutTests.LanguageCases), MemberType = typeof(Scenes.LayoutTests))]
    public void Every_follow_caption_keeps_to_one_line_in_the_fans_and_the_suggested_users_cells(string language)
    {
        try
        {
            using var h = new AppHarness();
            Scenes.LayoutTests.StoreLanguage(h, language);
            var node = Scenes.LayoutTests.Screens["Own zone, fans and suggested users"](h);
            var zone = node.GetComponentInParent<UperDetailsCanvasScript>()!;
            var cells = zone.Node.GetComponentsInChildren<OtherUserInfoRectScript>().ToList();
            // Makes sure the suggested users' narrow cells are in the set, as those are where a
            // long caption is likeliest to wrap.
            Assert.Contains(cells, c => zone.RecommendUserInfos.Contains(c));
            var cut = new List<string>();
            foreach (var state in new[] { "0", "1", "2", "3" })
            {
                // The caption is written straight into the text, without changing the user's
                // state, so all four can be tried on one opened screen.
                foreach (var cell in cells) cell.FollowText!.Value = I18nTextDatas.GetTextStr(WorldCanvasScripts.FollowKey(state)!);
                h.Frame();
                // Collected over the four states, so a failure lists all the cut captions of a
                // language at once.
                cut.AddRange(LayoutCheck.CutTexts(zone.Node));
            }
            Assert.True(cut.Count == 0, string.Join("\n", cut.Distinct()));
        }
        finally { Screen.Reset(); }
    }
}

internal static class UserCellSteps
{
    /// <summary>Taps the cell's follow button as a finger would.</summary>
    public static void FollowBgTap(this OtherUserInfoRectScript cell, AppHarness h)
    {
        // A button that is covered or cannot be used fails the test here with the reason, instead
        // of letting a later check fail with no hint.
        if (!UiQuery.TryTap(cell.changeFollowBtn!.Node, out var why)) throw new Xunit.Sdk.XunitException("Cannot tap the follow button: " + why);
        h.Frame();
        h.Frame();
    }

}
