/*
 * Drives another user's zone, the search screen and the cells that lists are built from through
 * the app harness, with taps and typing on one side and a scripted cloud on the other. A test
 * starts its own harness, reaches its screen by the shared steps, waits for the traffic to settle,
 * then checks what is shown against the requests the cloud recorded. A reply has to be scripted or
 * held before the action that asks for it, and a request count has to be taken before the action
 * it is compared with. The selected tag is static state, read through
 * OneSelectTagRectScript.CurrentTouch. The last tests hand replies straight to cells, so there a
 * frame must pass before the picture can be checked.
 */
using Companion.App.Tests.Harness;
using Companion.Community;
using Companion.Foundation;
using Companion.Net;
using Companion.Platform.Media;
using Companion.Platform.Scene;
using Companion.Platform.Ui;
using static Companion.App.Tests.Community.FeedSteps;
using static Companion.App.Tests.Community.ZoneSteps;

namespace Companion.App.Tests.Community;

public class OtherZoneAndSearchTests
{
    /// <summary>The own zone's fans, then the avatar of the fan at <paramref name="index"/> tapped.</summary>
    private static OtherUserInfoRectScript OpenFanZone(AppHarness h, int index = 0)
    {
        // The fans list belongs to the own zone, so that zone is opened first and stays beneath
        // the one the tap opens.
        var zone = OpenTab(h, "FollowersButton");
        var cell = zone.FansRectList[index].GetComponent<OtherUserInfoRectScript>()!;
        TapNode(h, cell.openUperZoneBtn!.Node);
        Settle(h);
        return cell;
    }

    /// <summary>
    /// A page holds 12 cells. With 0 shown the next load asks page 1 again, with 12 it asks page 2,
    /// and with 5 the page was short, so nothing is left to ask.
    /// </summary>
    [Theory]
    [InlineData(0, "1")]
    [InlineData(12, "2")]
    [InlineData(5, null)]
    public void The_other_zone_pages_by_the_same_rule(int cells, string? page)
    {
        using var h = Start(before: (h, _) => h.Cloud.Script(UperZonePath).Reply(Videos(218, cells)));
        OpenFanZone(h);
        Assert.Equal(cells, OtherZone.VideoRectList.Count);
        // An empty list still gives the scroll content a height of 560, not zero.
        if (cells == 0) Assert.Equal(560, OtherZone.VideosRect!.Content!.SizeDelta.Y);
        // Two load events come before any reply can be handled. The second must not ask again: for
        // 12 cells the total is the opening request plus one, so 2, and for 5 cells it stays 1.
        OtherZone.MToLoadVideoScript_ToLoadAction();
        OtherZone.MToLoadVideoScript_ToLoadAction();
        Settle(h);
        Assert.Equal(page is null ? 1 : 2, h.Cloud.RequestsTo(UperZonePath).Count);
        if (page is null) Assert.Equal(I18nTextDatas.GetTextStr("NoMore"), Toast(h));
        else Assert.Equal(page, LastPage(h, UperZonePath));
    }

    [Fact]
    public void A_fans_zone_shows_the_callers_avatar_and_its_return_lands_on_the_own_zone()
    {
        using var h = Start();
        var cell = OpenTab(h, "FollowersButton").FansRectList[0].GetComponent<OtherUserInfoRectScript>()!;
        // The zone takes its avatar from the tapped cell, so the cell's picture must have arrived
        // before the tap; otherwise there would be no pixels to compare below.
        h.RunUntil(() => cell.mTexture2D is not null, 5, "the fan's avatar");
        TapNode(h, cell.openUperZoneBtn!.Node);
        Settle(h);
        Assert.True(OtherZone.IsOpen);
        Assert.Equal(cell.UserIcon!.Texture!.Pixels, OtherZone.UserIcon!.Texture!.Pixels);
        Assert.NotSame(cell.UserIcon.Texture, OtherZone.UserIcon.Texture); // a copy of its own
        Assert.Equal(cell.otherUserInfo!.uper_name, OtherZone.UserNameText!.Value);
        // The cell's user id has to reach the cloud as well as the screen, or the zone could show
        // one user's name over another's videos.
        Assert.Equal(cell.otherUserInfo.uper_id, h.Cloud.LastRequest(UperZonePath)!.Str("uper_id"));

        h.Tap(OtherUperDetailsCanvasScript.ReturnButtonName);
        Assert.False(OtherZone.IsOpen);
        Assert.True(Zone.IsOpen);
        // The zone was reached from the own zone and not from the feed, so the return must not
        // bring the feed up.
        Assert.False(Feed.IsOpen);
    }

    [Fact]
    public void A_page_of_the_previous_user_held_back_never_shows_and_close_takes_its_waiting_panel()
    {
        using var h = Start();
        var first = OpenTab(h, "FollowersButton").FansRectList[0].GetComponent<OtherUserInfoRectScript>()!;
        var second = Zone.FansRectList[1].GetComponent<OtherUserInfoRectScript>()!;
        // The filter holds back the first user's page alone; the second user's request is answered
        // as usual, which makes the replies arrive in the opposite order to the requests.
        var held = h.Cloud.Script(UperZonePath).Hold(r => r.Str("uper_id") == first.otherUserInfo!.uper_id);
        TapNode(h, first.openUperZoneBtn!.Node);
        // On screen the waiting panel lies over everything while the page loads, so no finger opens
        // another zone meanwhile; the stale page's guard is reached by a direct open only.
        Assert.StartsWith("covered by MainRoot/ShowMsgCanvas/WaitingPlane", UiQuery.WhyNotTappable(OtherUperDetailsCanvasScript.ReturnButtonName));
        second.OpenUperZone();
        Settle(h);
        // Counted once the second user's page is in. The first user's page, released after this,
        // would raise the number if its cells were appended.
        int shown = OtherZone.VideoRectList.Count;
        held.Release();
        h.Advance(0.5);
        Assert.Equal(shown, OtherZone.VideoRectList.Count);

        h.Tap(OtherUperDetailsCanvasScript.ReturnButtonName);
        // From here the page stays unanswered, so the waiting panel is still up when the zone
        // closes. Nothing else would take it down, as the reply does not come.
        h.Cloud.Script(UperZonePath).Hold();
        TapNode(h, first.openUperZoneBtn.Node);
        Assert.True(h.IsShown("WaitingPlane"));
        // The zone's return lies under the waiting panel too: the close is the one other screens make.
        OtherZone.Close();
        h.Frame();
        Assert.False(h.IsShown("WaitingPlane"));
    }

    [Fact]
    public void From_the_feed_an_uploaders_zone_keeps_its_own_avatar_while_the_feed_changes_and_returns_to_the_feed()
    {
        using var h = Start();
        OpenFromHome(h);
        h.RunUntil(() => Feed.currentVideoUperTexture is not null, 5, "the uploader's avatar");
        // The reference is kept because the feed later swaps its texture for another, and the test
        // has to see that this very object was destroyed.
        var feedIcon = Feed.currentVideoUperTexture!;
        h.Tap("NowVideoauthorIcon");
        Settle(h);
        Assert.True(OtherZone.IsOpen);
        Assert.False(Feed.IsOpen);
        var shown = OtherZone.UserIcon!.Texture!;
        // Equal pixels alone would also hold if both screens shared one texture; the steps below,
        // which destroy the feed's, show that they do not.
        Assert.Equal(feedIcon.Pixels, shown.Pixels);

        // One of the uploader's videos in the feed, and back: the feed replaced its avatar, the zone kept its own.
        TapNode(h, OtherZone.VideoRectList[0]);
        Settle(h);
        // Compares references: the wait ends when the feed holds another texture object or none,
        // whatever the pixels are.
        h.RunUntil(() => Feed.currentVideoUperTexture != feedIcon, 5, "the feed's avatar for the video");
        Assert.True(feedIcon.IsDestroyed);
        h.Tap(WorldCanvasScripts.ReturnButtonName);
        Assert.True(OtherZone.IsOpen);
        // The same object as before the detour, not a fresh copy, since the zone stayed on the
        // same user.
        Assert.Same(shown, OtherZone.UserIcon.Texture);
        Assert.False(shown.IsDestroyed);

        h.Tap(OtherUperDetailsCanvasScript.ReturnButtonName);
        Assert.True(Feed.IsOpen);
        Assert.Null(OtherZone.CurrentOtherUper);
        Assert.True(shown.IsDestroyed); // the zone's copy goes when it closes
    }

    // ---- search -----------------------------------------------------------------------------

    private static AllVideoCanvasScript OpenSearch(AppHarness h)
    {
        // Search is entered from the feed, which must therefore be open with a current video; that
        // video is what search later remembers for its return.
        OpenFromHome(h);
        h.Tap("ToSelectVideosButton");
        Settle(h);
        return Search;
    }

    [Fact]
    public void The_first_tag_is_searched_at_once_and_a_hot_tag_shows_its_description_over_its_own_grid()
    {
        using var h = Start(24);
        var search = OpenSearch(h);
        Assert.Equal(5, search.tagBtnTrans.Count);
        // No tag has been tapped yet: the screen selects the first one itself as soon as the tags
        // arrive, and its search goes out with that selection.
        Assert.Same(search.tagBtnTrans[0].GetComponent<OneSelectTagRectScript>(), OneSelectTagRectScript.CurrentTouch);
        Assert.Equal("#robot", h.Cloud.LastRequest(SearchPath)!.Str("search_args"));
        Assert.True(h.IsShown("HotTagPlane"));
        Assert.False(h.IsShown("NormalTagPlane"));
        Assert.StartsWith("Show what your robot", search.HotTagCotentText!.Value);
        Assert.Equal(12, search.VideoRectList.Count);
        // Twelve cells in four columns make 3 rows of 240, and the room for the spinner is added
        // to that.
        Assert.Equal(3 * 240 + ToLoadNextPageInfoListScript.Room, search.HotTagVideoRect!.Content!.SizeDelta.Y); // four columns of 320 or more, the spinner below

        // The next page goes to the grid shown.
        search.MToLoadVideoInfosScript_ToLoadAction();
        // Repeated on purpose while page 2 is on its way: a second request would show up as
        // another "2" in the list of pages.
        search.MToLoadVideoInfosScript_ToLoadAction();
        Settle(h);
        Assert.Equal(["1", "2"], h.Cloud.RequestsTo(SearchPath).Select(r => r.Str("page")));
        // The hot and the normal plane have a grid each. Cells of a later page put under the
        // hidden one would count in the list and yet not be seen.
        Assert.All(search.VideoRectList, c => Assert.Same(search.HotTagVideoRect.Content.Node, c.Parent));

        // Tapping the selected tag again searches nothing; another tag moves the highlight and searches.
        var tags = search.tagBtnTrans.Select(t => t.GetComponent<OneSelectTagRectScript>()!).ToArray();
        TapNode(h, tags[0].Node);
        // Still the two requests for pages 1 and 2 of the first tag; the tap on it added none.
        Assert.Equal(2, h.Cloud.RequestsTo(SearchPath).Count);
        TapNode(h, tags[2].Node);
        Settle(h);
        Assert.Equal(("#vehicle", 3), (h.Cloud.LastRequest(SearchPath)!.Str("search_args"), h.Cloud.RequestsTo(SearchPath).Count));
        // The highlight is the background's alpha: 0 for a tag left, 1 for the one selected.
        Assert.Equal((0f, 1f), (tags[0].BgImg!.Color.A, tags[2].BgImg!.Color.A));
        Assert.True(h.IsShown("NormalTagPlane"));
    }

    [Fact]
    public void Results_show_their_titles_hot_tags_a_flame_and_videos_with_an_action_a_robot_mark()
    {
        using var h = Start(24);
        var search = OpenSearch(h);
        var cells = search.VideoRectList.Select(c => c.GetComponent<OneVideoPreviewRectScript>()!).ToList();
        Assert.NotEmpty(cells);
        foreach (var cell in cells)
        {
            string name = cell.mVideoInfo!.video_name!.Trim();
            string shown = cell.TitleText!.Value;
            // A title is shown whole or cut with an ellipsis. For a cut one the last character is
            // dropped and the rest must begin the name: "Robot da…" passes for "Robot dance",
            // because "Robot da" is a prefix of it.
            Assert.True(shown == name || (shown.EndsWith('…') && name.StartsWith(shown[..^1], StringComparison.Ordinal)), $"'{shown}' for '{name}'");
            Assert.True(UiQuery.IsShown(cell.TitleText.Node));
        }
        // An ellipsis alone would pass the check above, since an empty text begins any name. This
        // asks that at least one title shows real letters.
        Assert.Contains(cells, c => c.TitleText!.Value.Length > 3);

        // Drawn as icons (vector paths the page draws), not as boxes of one colour.
        static string IconOf(Node node) => node.GetComponent<Image>()!.Sprite?.Icon?.Name ?? "(a plain box)";
        var tags = search.tagBtnTrans.Select(t => t.GetComponent<OneSelectTagRectScript>()!).ToList();
        Assert.Contains(tags, t => t.IsHotIcon!.ActiveSelf);
        foreach (var tag in tags.Where(t => t.IsHotIcon!.ActiveSelf)) Assert.Equal(Icons.Flame.Name, IconOf(tag.IsHotIcon!));
        var withAction = cells.Where(c => c.HaveActionFileObj!.ActiveSelf).ToList();
        // Without this the loop below would pass on an empty list and prove nothing.
        Assert.NotEmpty(withAction);
        // Compared by prefix, so whatever the icon's name carries after "-on" does not matter
        // here.
        foreach (var cell in withAction) Assert.StartsWith(Icons.Robot.Name + "-on", IconOf(cell.HaveActionFileObj!));
    }

    [Fact]
    public void A_keyword_search_names_what_the_grid_shows_while_the_tag_chosen_before_keeps_its_highlight()
    {
        using var h = Start(24);
        var search = OpenSearch(h);
        var tags = search.tagBtnTrans.Select(t => t.GetComponent<OneSelectTagRectScript>()!).ToArray();
        Assert.Equal(1f, tags[0].BgImg!.Color.A);

        h.Type("SelectVideoInput", "dance");
        Settle(h);
        // The first tag is hot, so the hot plane was up before. A keyword has no tag description
        // to show, and its results go to the normal plane under a heading.
        Assert.True(h.IsShown("NormalTagPlane"));
        Assert.Equal(string.Format(I18nTextDatas.GetTextStr("SearchKeywordHeading"), "dance"), h.Text("SearchResultsHeading"));
        Assert.True(h.IsShown("SearchResultsHeading"));
        Assert.Equal(1f, tags[0].BgImg!.Color.A); // the tag stays selected, as it was

        // Since the first tag is hot, this picks a different one. That is needed for the last
        // check, which expects alpha 0 on the first and 1 on this.
        var plain = tags.First(t => !t.IsHotIcon!.ActiveSelf);
        TapNode(h, plain.Node);
        Settle(h);
        Assert.Equal(string.Format(I18nTextDatas.GetTextStr("SearchTagHeading"), plain.mVideoTagInfo!.tag_name), h.Text("SearchResultsHeading"));
        Assert.Equal((0f, 1f), (tags[0].BgImg!.Color.A, plain.BgImg!.Color.A));
    }

    /// <summary>
    /// The flag tells whether the keyword was searched or merely left in the field; the number is
    /// the tag tapped, 0 being the one already selected. A tap on the selected tag normally
    /// searches nothing, but after a keyword it must, because the grid no longer belongs to that
    /// tag.
    /// </summary>
    [Theory]
    [InlineData(true, 0)]
    [InlineData(true, 2)]
    [InlineData(false, 0)]
    [InlineData(false, 2)]
    public void A_tag_tapped_after_a_keyword_search_searches_by_the_tag(bool ended, int tag)
    {
        using var h = Start(24);
        var search = OpenSearch(h);
        if (ended)
        {
            h.Type("SelectVideoInput", "dance");
            Settle(h);
        }
        else
        {
            // The word left in the field: the tap on the tag ends the edit.
            h.Tap("SelectVideoInput");
            Input.PostText("dance");
            h.Frame();
        }
        var button = search.tagBtnTrans[tag].GetComponent<OneSelectTagRectScript>()!;
        // Taken after the keyword's own traffic, so that Skip leaves the requests made from the
        // tap on.
        int asked = h.Cloud.RequestsTo(SearchPath).Count;
        TapNode(h, button.Node);
        Settle(h);
        string key = "#" + button.mVideoTagInfo!.tag_name;
        // Looks through the requests since the tap instead of at the last one, as the tap also
        // ends the edit and a request for the word may be among them.
        Assert.Contains(h.Cloud.RequestsTo(SearchPath).Skip(asked), r => r.Str("search_args") == key);
        Assert.Equal(key, search.CurrentSelectVideoKey);
        Assert.Same(button, OneSelectTagRectScript.CurrentTouch);
        Assert.False(h.IsShown("WaitingPlane"));
        // The field no longer shows the word: the grid is the tag's.
        Assert.Equal("", UiQuery.Find<InputField>("SelectVideoInput")!.Text);
    }

    [Fact]
    public void A_keyword_is_sent_trimmed_and_an_earlier_searchs_late_reply_is_not_appended()
    {
        using var h = Start(24);
        var search = OpenSearch(h);
        // The tag's reply is held while the keyword's goes through, so the older search answers
        // last.
        var held = h.Cloud.Script(SearchPath).Hold(r => r.Str("search_args") == "#vehicle");
        // Single throws if no tag or more than one has this name, which guards the held request
        // against matching something else.
        var vehicle = search.tagBtnTrans.Select(t => t.GetComponent<OneSelectTagRectScript>()!).Single(t => t.mVideoTagInfo!.tag_name == "vehicle");
        TapNode(h, vehicle.Node);
        h.Type("SelectVideoInput", "  Robot dance ");
        Settle(h);
        // The spaces at both ends are dropped; the inner space and the capital letter are sent as
        // typed.
        Assert.Equal("Robot dance", h.Cloud.LastRequest(SearchPath)!.Str("search_args"));
        int found = search.VideoRectList.Count;
        Assert.Equal(2, found);
        held.Release();
        h.Advance(0.5);
        // Both searches fill the same list, so an accepted late reply would push the count above
        // 2.
        Assert.Equal(found, search.VideoRectList.Count);

        int asked = h.Cloud.RequestsTo(SearchPath).Count;
        // The word erased and spaces alone typed in its place.
        h.Tap("SelectVideoInput");
        // The text is read once, before the loop, and gives one backspace per character, so its
        // shrinking during the loop does not shorten the run.
        foreach (var _ in h.Text("SelectVideoInput")) Input.PostKey(Companion.Platform.Ui.Key.Backspace);
        h.Type("SelectVideoInput", "   ");
        h.Advance(0.2);
        // Spaces alone trim to nothing, and no search is made for that.
        Assert.Equal(asked, h.Cloud.RequestsTo(SearchPath).Count);
        // The two results found are less than a page of 12, so the load event reports the end of
        // the list and asks for nothing.
        search.MToLoadVideoInfosScript_ToLoadAction();
        Assert.Equal(I18nTextDatas.GetTextStr("NoMore"), Toast(h));
    }

    [Fact]
    public void A_backward_swipe_over_a_result_list_with_nothing_behind_keeps_the_slots_it_has_and_asks_for_no_page()
    {
        using var h = Start(24);
        var search = OpenSearch(h);
        var cell = search.VideoRectList[1].GetComponent<OneVideoPreviewRectScript>()!;
        TapNode(h, cell.Node);
        h.Advance(0.3);
        WaitReady(h);
        Assert.True(Feed.isTypeViode);
        var list = Feed.MainLoopPlayVideoIds.Select(v => v.video_id ?? "").ToArray();
        // The second result was tapped, so the three slots hold its neighbours around it: result 0
        // before, 1 in the middle, 2 after.
        Assert.Equal([list[0], list[1], list[2]], SlotIds());
        // Nothing is remembered from before the list, so the swipe back has just the slot before
        // it to draw on.
        Assert.Empty(Feed.OldVideoInfos);
        int pages = h.Cloud.RequestsTo(IndexPath).Count;

        Swipe(h, forward: false);
        Assert.Equal(list[0], Feed.CurrentVideoInfo!.video_id);
        // The video left goes to the next slot and stays in the last one, where the swap put it.
        Assert.Equal([list[1], list[0], list[1]], SlotIds());
        // The feed asks its index for more videos in its ordinary mode. Inside a result list it
        // must not, or videos from outside the search would slip in.
        Assert.Equal(pages, h.Cloud.RequestsTo(IndexPath).Count);
    }

    [Fact]
    public void A_result_opens_the_feed_within_its_page_and_return_onto_a_closed_feed_reopens_it_on_the_remembered_video()
    {
        using var h = Start(36);
        var search = OpenSearch(h);
        // Read before the feed plays anything from the results, since that changes the feed's
        // current video.
        var remembered = search.WorldCurrentVideo;
        Assert.NotNull(remembered);
        search.MToLoadVideoInfosScript_ToLoadAction();
        Settle(h);
        // Page 1 fills indexes 0 to 11, so index 12 is the first cell of page 2.
        var pageTwo = search.VideoRectList[12].GetComponent<OneVideoPreviewRectScript>()!;
        h.ScrollIntoView(pageTwo.mButton!.Node); // the cell is below the fold
        h.Tap(pageTwo.mButton.Node);
        h.Advance(0.3);
        Assert.True(Feed.isTypeViode);
        // The feed takes the tapped cell's page and not the whole grid: 20 − 12 = 8.
        Assert.Equal(8, Feed.MainLoopPlayVideoIds.Count); // page 2 of the 20 "#robot" videos
        Assert.Equal(pageTwo.mVideoInfo!.video_id, Feed.CurrentVideoInfo!.video_id);

        // Closed directly, so that the return from search finds no open feed and has to open it
        // itself.
        Feed.Close();
        int before = h.Cloud.RequestsTo(InfoPath).Count;
        h.Tap(AllVideoCanvasScript.ReturnButtonName);
        h.Advance(0.3);
        Assert.False(search.IsOpen);
        Assert.True(Feed.IsOpen);
        Assert.False(Feed.isTypeViode);
        // The count before the return is the index of the first request after it, so this checks
        // which video the feed asks for first.
        Assert.Equal(remembered!.video_id, h.Cloud.RequestsTo(InfoPath)[before].Str("video_id"));
    }

    [Fact]
    public void No_tags_no_search_and_destroying_the_selected_tag_lets_a_new_one_search()
    {
        using var h = Start();
        var search = OpenSearch(h);
        Assert.NotNull(OneSelectTagRectScript.CurrentTouch);
        // Scripted after the first opening, which needed real tags to have one selected; the
        // second opening gets the empty list.
        h.Cloud.Script(TagsPath).ReplyJsonText("{\"code\":233,\"msg\":\"ok\",\"tag_list\":[]}");
        int asked = h.Cloud.RequestsTo(SearchPath).Count;
        search.Open(search.WorldCurrentVideo);
        Settle(h);
        Assert.Empty(search.tagBtnTrans);
        // The selection is static and outlives the tag's node. If it kept pointing at the
        // destroyed tag, a later first tag could be mistaken for one already selected.
        Assert.Null(OneSelectTagRectScript.CurrentTouch);
        Assert.Equal(asked, h.Cloud.RequestsTo(SearchPath).Count);
        Assert.False(h.IsShown("HotTagPlane") || h.IsShown("NormalTagPlane"));
    }

    // ---- cells ------------------------------------------------------------------------------

    private static byte[] Png(int w, Color c)
    {
        // A square of one colour. The tests tell pictures apart by side length and colour, so the
        // values passed differ where that matters.
        var t = new Texture2D(w, w);
        for (int y = 0; y < w; y++) for (int x = 0; x < w; x++) t.SetPixel(x, y, c);
        return ImageCodec.EncodePng(t);
    }

    [Fact]
    public void A_cell_filled_twice_keeps_one_live_picture_and_bytes_that_are_no_picture_keep_the_old_one()
    {
        using var h = Start();
        var zone = OpenTab(h, "FollowersButton");
        var fixedCell = zone.RecommendUserInfos[0];
        // The reply is handed straight to the cell without going through the cloud; the picture is
        // in place after the next frame.
        fixedCell.GetUperIcon(new RawReply(Png(4, new Color(1, 0, 0))));
        h.Frame();
        var first = fixedCell.mTexture2D!;
        // An empty icon address puts the default picture back, so the previous user's avatar does
        // not stay on a cell that is filled again.
        fixedCell.SetValue(new OtherUserInfo { uper_id = "p9", uper_name = "Nine", follow = "7", icon_url = "" });
        Assert.Same(fixedCell.UserIconNormalSprite, fixedCell.UserIcon!.Texture);
        fixedCell.GetUperIcon(new RawReply(Png(6, new Color(0, 1, 0))));
        h.Frame();
        // The cell owns the textures it decodes, so replacing one must destroy it, or refilled
        // cells would pile up pictures in memory.
        Assert.True(first.IsDestroyed);
        Assert.False(fixedCell.mTexture2D!.IsDestroyed);
        var second = fixedCell.mTexture2D;
        // Three bytes that decode to no picture: the texture shown before stays and stays alive.
        fixedCell.GetUperIcon(new RawReply([1, 2, 3]));
        h.Frame();
        Assert.Same(second, fixedCell.UserIcon.Texture);

        var cell = Node.Instantiate(zone.VideoRectPre!, zone.Node).GetComponent<OneVideoPreviewRectScript>()!;
        // The like count is text and is shown as it comes, even when it is no number; an empty
        // action file name hides the robot mark.
        cell.SetValue(new VideoInfo { video_id = "x", like_number = "many", action_file_name = "" });
        Assert.False(cell.HaveActionFileObj!.ActiveSelf);
        Assert.Equal("many", cell.LikerText!.Value);
        cell.GetCoverResult(new RawReply(Png(4, new Color(0, 0, 1))));
        h.Frame();
        var cover = cell.mTexture2D!;
        cell.GetCoverResult(new RawReply(Png(4, new Color(1, 1, 0))));
        h.Frame();
        Assert.True(cover.IsDestroyed);
        cell.GetCoverResult(new RawReply("<html>".Select(c => (byte)c).ToArray()));
        h.Frame();
        Assert.Same(cell.mTexture2D, cell.coverIcon!.Texture);
        Assert.False(cell.mTexture2D!.IsDestroyed);
        // Two covers arrive before either is decoded: the later one is shown.
        cell.GetCoverResult(new RawReply(Png(5, new Color(1, 0, 0))));
        cell.GetCoverResult(new RawReply(Png(7, new Color(0, 1, 0))));
        h.Advance(0.1);
        // The pictures are 5 and 7 wide, so the width tells which of the two ended on screen.
        Assert.Equal(7, cell.mTexture2D!.Width);
        Assert.Same(cell.mTexture2D, cell.coverIcon.Texture);
        Node.Destroy(cell.Node);
        // The texture is read after Destroy but before the frame in which it takes effect; after
        // that frame the cell's picture must be gone with the cell.
        var owned = cell.mTexture2D;
        h.Frame();
        Assert.True(owned.IsDestroyed);
    }

    // A cell put in the middle of its screen, on top, where a finger reaches it.
    private static void InTheMiddle(Node cell)
    {
        // With both anchors on the parent's centre, a zero offset places the cell exactly there.
        cell.Rect.AnchorMin = cell.Rect.AnchorMax = new System.Numerics.Vector2(0.5f, 0.5f);
        cell.Rect.AnchoredPosition = System.Numerics.Vector2.Zero;
        cell.SetAsLastSibling();
    }

    [Fact]
    public void Cells_without_a_record_ignore_taps()
    {
        using var h = Start();
        var zone = OpenTab(h, "FollowersButton");
        // A fresh copy of the prefab that was given no SetValue, so it has buttons but no user
        // behind them.
        var empty = Node.Instantiate(zone.OtherUserRectPre!, zone.Node).GetComponent<OtherUserInfoRectScript>()!;
        InTheMiddle(empty.Node);
        h.Frame();
        h.Tap(empty.openUperZoneBtn!.Node);
        h.Tap(empty.changeFollowBtn!.Node);
        h.Advance(0.2);
        Assert.False(OtherZone.IsOpen);
        Assert.False(zone.ChangeFollowTypePlane!.ActiveSelf);
        // The follow button changes state on the cloud, so besides no question on screen there
        // must be no request either.
        Assert.Empty(h.Cloud.RequestsTo("web/vod/follow_uper"));
        // The search screen was not opened here; its prefab is borrowed to get a tag that has no
        // record.
        var tag = Node.Instantiate(Search.TagBtnPre!, zone.Node).GetComponent<OneSelectTagRectScript>()!;
        InTheMiddle(tag.Node);
        h.Frame();
        h.Tap(tag.Node);
        Assert.Null(OneSelectTagRectScript.CurrentTouch);
    }
}
