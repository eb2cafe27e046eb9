/*
 * Drives the feed against the simulated cloud and checks what it shows, which videos it keeps and
 * which requests it sends. Most tests start the app, open the feed from home and then tap or
 * swipe; SlotIds gives the previous, current and next video, with the current one in Slot(1).
 * Answers are held, replaced or failed through h.Cloud.Script, so that late, refused and missing
 * answers come at a chosen moment. Since requests are answered as simulated time passes, a test
 * has to advance the loop or wait for a condition before it checks their effect.
 */
using Companion.Account;
using Companion.App.Tests.Harness;
using Companion.Community;
using Companion.Foundation;
using Companion.Net;
using Companion.Platform.Ui;
using Companion.Simulators.Cloud;
using static Companion.App.Tests.Community.FeedSteps;

namespace Companion.App.Tests.Community;

public class FeedTests
{
    /// <summary>
    /// Both ends are included: Ids(3, 12) gives the ten ids from the third to the twelfth.
    /// </summary>
    private static string[] Ids(int from, int to) => [.. Enumerable.Range(from, to - from + 1).Select(Id)];

    [Fact]
    public void A_start_page_of_12_keeps_the_last_10_and_the_feed_opens_on_the_first_kept_playing()
    {
        using var h = Start();
        var feed = OpenFromHome(h);

        Assert.Equal(Ids(3, 12), feed.MainLoopPlayVideoIds.Select(v => v.video_id ?? ""));
        // The kept list is a ring. With the third video current at index 0, the slot before it
        // wraps to the last kept, the twelfth, and the slot after it holds the fourth.
        Assert.Equal([Id(12), Id(3), Id(4)], SlotIds());
        h.RunUntil(() => Slot(1).mMediaPlayer!.IsPlaying, 2, "the current video playing");
        // Only the current slot may play; its neighbours are loaded but stay paused.
        Assert.False(Slot(0).mMediaPlayer!.IsPlaying || Slot(2).mMediaPlayer!.IsPlaying);
        Assert.Equal(Id(3), feed.CurrentVideoInfo!.video_id);
        Assert.Equal("It turns into a car! <color=#2F8CFFFF>#vehicle </color>", h.Text("CurrentVideoNameText"));
        Assert.Equal(UseTimeType.World, UserUseRecordScript.CurrentRecordType);
    }

    [Fact]
    public void The_current_video_shows_in_its_picture_playing_from_the_fetched_file_and_the_others_paused()
    {
        using var h = Start();
        OpenFromHome(h);
        h.RunUntil(() => Slot(1).mMediaPlayer!.IsPlaying, 2, "the current video playing");

        var snapshot = Companion.Platform.Ui.UiSnapshot.Take();
        var videos = Enumerable.Range(0, 3).Select(i => snapshot.Elements.Single(e => e.Path == Slot(i).Node.Path + "/VideoImage").Video!).ToList();
        Assert.Equal([false, true, false], videos.Select(v => v.Playing));
        Assert.True(Companion.Platform.Media.VideoSource.TryGet(videos[1].Source, out var source));
        Assert.Equal(Slot(1).mMediaPlayer!.Url, source.Name);
        var shown = h.Cloud.Store.Community.Videos.Single(v => v.video_url == source.Name);
        // Comparing the bytes with the simulator's own file shows that the right video was fetched
        // whole, which a matching address alone would not.
        Assert.Equal(File.ReadAllBytes(Path.Combine(Companion.App.Tests.Robot.HomeSteps.FilesFolder(h), shown.VideoFile)), File.ReadAllBytes(source.FilePath!));
    }

    [Fact]
    public void A_drag_up_shows_the_next_video_and_swiping_onto_the_last_kept_asks_for_a_page()
    {
        using var h = Start();
        OpenFromHome(h);
        // Copied before the swipe, because the array may be reordered in place and would then be
        // compared with itself.
        var before = SwipePlane.videoRect.ToArray();

        Swipe(h);

        // The two lower rects have changed places and the upper one has stayed, while the
        // positions still belong to the index: above, in view, below.
        Assert.Equal([before[0], before[2], before[1]], SwipePlane.videoRect);
        Assert.Equal([SwipePlane.NH, 0f, -SwipePlane.NH], SwipePlane.videoRect.Select(r => r.AnchoredPosition.Y));
        Assert.Equal([Id(3), Id(4), Id(5)], SlotIds());
        Assert.StartsWith("Squat challenge", h.Text("CurrentVideoNameText"));
        Assert.True(Slot(1).mMediaPlayer!.IsPlaying);
        // The twelfth video, which stood in the slot before the current one, has moved into the
        // list of old videos.
        Assert.Equal([Id(12)], Feed.OldVideoInfos.Select(v => v.video_id ?? ""));

        // Eight swipes, from the fourth video to the twelfth, which is the last one kept.
        for (int i = 5; i <= 12; i++) Swipe(h);
        Assert.Equal(Id(12), Feed.CurrentVideoInfo!.video_id);
        // One request was made for the start page and one more on reaching the last kept video;
        // the swipes in between asked for nothing.
        Assert.Equal(2, h.Cloud.RequestsTo(IndexPath).Count);
        // The page wraps round the 12 videos: the same 10 are kept, the next slot gets the first of them.
        Assert.Equal([Id(12), Id(12), Id(3)], SlotIds());
    }

    [Fact]
    public void A_start_page_of_one_record_puts_it_in_all_three_slots()
    {
        using var h = Start(1);
        OpenFromHome(h);
        // With a single record both neighbours wrap round to the current video, so no slot is left
        // empty.
        Assert.Equal([Id(1), Id(1), Id(1)], SlotIds());
        Assert.Equal(Id(1), Feed.CurrentVideoInfo!.video_id);
    }

    [Fact]
    public void An_uploader_icon_that_comes_after_its_video_was_swiped_away_is_not_shown()
    {
        using var h = Start();
        var feed = OpenFromHome(h);
        var late = h.Cloud.Script("files/community/avatar4.png").Hold(); // the uploader of the fourth video
        Swipe(h);
        Assert.Equal(Id(4), feed.CurrentVideoInfo!.video_id);
        Swipe(h); // the fifth video is the user's own, whose icon is the default one
        // The held icon belongs to the fourth video, so the default must show here before the late
        // answer and still after it.
        Assert.Same(feed.VideoUperIconNormalSprite, feed.VideoUperIconImg!.Texture);
        late.Release();
        h.Advance(0.5);
        Assert.Same(feed.VideoUperIconNormalSprite, feed.VideoUperIconImg.Texture);
        // The fifth video is the user's own, which offers no follow button.
        Assert.False(h.IsShown("FollowButton"));
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://example.com/avatar.png")]
    [InlineData("not an address")]
    public void An_uploader_icon_at_a_refused_address_shows_the_default_icon(string address)
    {
        // The address is changed before the app starts, so the feed meets it in the first answer
        // that carries this uploader.
        using var h = Start(before: (h, _) => h.Cloud.Store.FindAccount("uploader4@example.com")!.icon_url = address);
        var feed = OpenFromHome(h);
        // Waits until a real icon is showing. Otherwise the default icon checked after the swipe
        // could simply be the one that was there from the beginning.
        h.RunUntil(() => feed.currentVideoUperTexture is not null, 5, "the third video's uploader icon");
        Assert.Same(feed.currentVideoUperTexture, feed.VideoUperIconImg!.Texture);
        Swipe(h); // the fourth video, whose uploader's icon is at the refused address
        Assert.Equal(Id(4), feed.CurrentVideoInfo!.video_id);
        h.Advance(0.5);
        Assert.Same(feed.VideoUperIconNormalSprite, feed.VideoUperIconImg.Texture);
    }

    [Fact]
    public void Back_and_forth_returns_to_the_same_videos()
    {
        using var h = Start();
        OpenFromHome(h);
        Swipe(h);
        Swipe(h);
        // Two swipes on from the third video. Going back one and forward again must give the same
        // three ids, so the way back may not lose or repeat a record.
        Assert.Equal([Id(4), Id(5), Id(6)], SlotIds());

        Swipe(h, forward: false);
        Assert.Equal([Id(3), Id(4), Id(5)], SlotIds());
        Swipe(h);
        Assert.Equal([Id(4), Id(5), Id(6)], SlotIds());
    }

    /// <summary>
    /// Both orders are run: with 1 the first detail request to arrive is held and the second
    /// answers first, with 2 the reverse.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Opened_with_a_list_cycles_through_it_and_autoplays_whichever_detail_answer_comes_first(int heldArrival)
    {
        // The feed's detail request and the current slot's are alike; holding back one of the two by
        // its arrival lets the other answer first.
        using var h = Start(6);
        OpenFromHome(h);
        var feed = Feed;
        feed.Close();
        // The second video is in the list twice, at indexes 1 and 2, so that the choice between
        // duplicates shows in its neighbours.
        var list = new List<VideoInfo> { Record(Id(1)), Record(Id(2)), Record(Id(2)), Record(Id(6)) };
        int arrivals = 0;
        // The counter goes up only for requests about the sixth video, because && skips it for
        // others, and only the arrival with the chosen number is held.
        var info = h.Cloud.Script(InfoPath).Hold(r => r.Str("video_id") == Id(6) && ++arrivals == heldArrival);
        feed.isTypeViode = true;
        feed.OpenAndShowVideo(Id(6), list);
        h.RunUntil(() => arrivals >= 2, 5, "both detail requests of the chosen video");
        // Gives the request that is not held time to be answered first.
        h.Advance(0.3);
        info.Release();
        h.RunUntil(() => Slot(1).mCoroutine is null && feed.CurrentVideoInfo is not null, 5, "both detail answers in");
        WaitReady(h);
        h.Advance(0.5);
        Assert.True(Slot(1).mMediaPlayer!.IsPlaying);
        Assert.Equal(Id(6), feed.CurrentVideoInfo!.video_id);
        // The last index of a duplicate; the slot before index 0 is the list's last record and after the last is record 0.
        Assert.Equal([Id(2), Id(6), Id(1)], SlotIds());
        // Index 2 is taken, so the neighbours are index 1, the second video again, and index 3,
        // the sixth. Index 1 would have given the first, second and second videos.
        feed.OpenAndShowVideo(Id(2), list);
        h.Advance(0.5);
        WaitReady(h);
        Assert.Equal([Id(2), Id(2), Id(6)], SlotIds());
    }

    private static void WaitForCurrentPlaying(AppHarness h) =>
        h.RunUntil(() => Slot(1).mMediaPlayer is { IsPlaying: true }, 5, "the chosen video playing");

    /// <summary>
    /// A tag found in the title is coloured where it stands, each time it occurs, and one not found
    /// is appended. The space after a tag lies inside its colour, so "#robot " needs no further
    /// space before "#sport ", while "dance" and "waves#wave " get one put in. An empty title gets
    /// no leading space.
    /// </summary>
    [Theory]
    [InlineData("dance #robot ", "robot", "dance <color=#2F8CFFFF>#robot </color>")]
    [InlineData("dance", "robot", "dance <color=#2F8CFFFF>#robot </color>")]
    [InlineData("#robot a #robot b", "robot", "<color=#2F8CFFFF>#robot </color>a <color=#2F8CFFFF>#robot </color>b")]
    [InlineData("My robot waves#wave ", "wave", "My robot waves <color=#2F8CFFFF>#wave </color>")]
    [InlineData("A polite bow #robot ", "robot,sport", "A polite bow <color=#2F8CFFFF>#robot </color><color=#2F8CFFFF>#sport </color>")]
    [InlineData("", "dance", "<color=#2F8CFFFF>#dance </color>")]
    public void Tags_are_coloured_in_place_or_appended_each_after_a_space(string title, string tags, string shown) =>
        Assert.Equal(shown, WorldCanvasScripts.ColouredTitle(title, tags.Split(',').Select(t => new VideoTagInfo { tag_name = t })));

    /// <summary>
    /// The file name must be one name, one dot and exactly "mad" (manual) or "vad" (block). Case
    /// counts, and a second dot, as in "a.b.mad", refuses the name.
    /// </summary>
    [Theory]
    [InlineData("walk.mad", "walk", true)]
    [InlineData("walk.vad", "walk", false)]
    [InlineData("walk.ma", null, false)]
    [InlineData("walk.", null, false)]
    [InlineData("walk.MAD", null, false)]
    [InlineData("a.b.mad", null, false)]
    [InlineData("walk.vid", null, false)]
    [InlineData("", null, false)]
    public void The_action_button_shows_only_for_a_name_and_a_manual_or_block_extension(string file, string? name, bool manual)
    {
        var kind = Companion.Actions.ActionFileNames.Kind(file);
        Assert.Equal(name, kind?.Name);
        // A refused name has no kind, so the manual column is not checked for those rows.
        if (kind is { } k) Assert.Equal(manual, k.Manual);
    }

    /// <summary>
    /// A tap switches within a pair: 0 and 1 when the uploader does not follow back, 2 and 3 when
    /// they do. The value sent tells whether the user follows after the tap, so 2 becomes 3 and
    /// sends "true".
    /// </summary>
    [Theory]
    [InlineData("0", "1", "true", "Following")]
    [InlineData("1", "0", "false", "Follow")]
    [InlineData("2", "3", "true", "Friends")]
    [InlineData("3", "2", "false", "Follow back")]
    public void The_follow_button_changes_the_state_by_its_table_and_sends_it(string state, string next, string sent, string label)
    {
        using var h = Start();
        var feed = OpenFromHome(h);
        var uper = feed.CurrentVideoUperInfo!;
        // Set straight on the record the feed holds, so every row can start from its own state
        // whatever the seed says.
        uper.follow = state;
        h.Tap("FollowButton");
        h.RunUntil(() => feed.FollowBtnCoroutine is null, 5, "the follow answered");

        Assert.Equal(next, uper.follow);
        Assert.Equal(sent, h.Cloud.LastRequest("web/vod/follow_uper")!.Str("follow"));
        Assert.Equal(label, h.Text("FollowText"));
        // Following (or friends) reads apart from the offer to follow: the secondary look, not the lit one.
        bool following = next is "1" or "3";
        Assert.Equal(following ? Palette.Surface : Palette.Primary, UiQuery.Find("FollowButton")!.GetComponent<Image>()!.Color);
        Assert.Equal(following ? Palette.Primary : Palette.TextOnFill, UiQuery.Find("FollowText")!.GetComponent<Text>()!.Color);

        // A video of an uploader the user follows opens in that look too.
        feed.SetMainPageInfo(new VideoInfo { video_id = Id(2) }, new OtherUserInfo { uper_id = "someone", follow = state });
        // Here the row's starting state counts, not the one after the tap: rows 1 and 3 open in
        // the secondary look, 0 and 2 in the lit one.
        Assert.Equal(state is "1" or "3" ? Palette.Surface : Palette.Primary, UiQuery.Find("FollowButton")!.GetComponent<Image>()!.Color);
    }

    [Fact]
    public void An_unknown_follow_state_does_nothing_and_the_own_video_has_no_follow_button()
    {
        using var h = Start();
        var feed = OpenFromHome(h);
        // An empty state is not in the table, so the tap must neither change it nor send a
        // request.
        feed.CurrentVideoUperInfo!.follow = "";
        h.Tap("FollowButton");
        h.Advance(0.2);
        Assert.Empty(h.Cloud.RequestsTo("web/vod/follow_uper"));

        // The seed's fifth video is the signed-in user's own.
        feed.SetMainPageInfo(new VideoInfo { video_id = Id(5) }, new OtherUserInfo { uper_id = Companion.Foundation.AppConfigInfo.UserInfo.user_id, follow = "0" });
        // The state "0" would offer to follow, so only the uploader's id, equal to the user's own,
        // can hide the button.
        Assert.False(h.IsShown("FollowButton"));
    }

    [Fact]
    public void A_like_adds_one_at_once_sends_true_and_a_count_that_is_no_number_stays()
    {
        using var h = Start();
        var feed = OpenFromHome(h);
        feed.currentLikeNumText!.Value = "12";
        h.Tap("ThumbsUpButton");
        // Checked right after the tap, with no time advanced in between: the count does not wait
        // for the service's answer.
        Assert.Equal("13", h.Text("ThumbsUpButtonCount"));
        Assert.Same(feed.currentLikenumBtnHoldSprite, feed.currentLikenumBtnImg!.Sprite);
        h.RunUntil(() => feed.ToLikeCoroutine is null, 5, "the like answered");
        Assert.Equal("true", h.Cloud.LastRequest("web/vod/video_like")!.Str("video_like_status"));

        // The second tap takes the like back. "many" cannot be counted down, so the text stays,
        // yet "false" is still sent.
        feed.currentLikeNumText.Value = "many";
        h.Tap("ThumbsUpButton");
        Assert.Equal("many", h.Text("ThumbsUpButtonCount"));
        h.RunUntil(() => feed.ToLikeCoroutine is null, 5, "the unlike answered");
        Assert.Equal("false", h.Cloud.LastRequest("web/vod/video_like")!.Str("video_like_status"));
    }

    /// <summary>
    /// Three ways to fail: a body that is not JSON, which the app reports as -1, a bare error code,
    /// and a whole answer with code 212.
    /// </summary>
    [Theory]
    [InlineData(-1, "")]
    [InlineData(908, "")]
    [InlineData(212, "{\"code\":212,\"msg\":\"no list\"}")]
    public void A_failed_or_empty_start_page_changes_nothing(int code, string body)
    {
        using var h = Start();
        var feed = OpenFromHome(h);
        // A copy, so that a change made to the feed's own list would show in the comparison.
        var kept = feed.MainLoopPlayVideoIds.ToArray();
        var slots = SlotIds();
        var script = h.Cloud.Script(IndexPath);
        if (code == -1) script.NotJson();
        else if (body.Length > 0) script.ReplyJsonText(body);
        else script.Code(code);

        h.Tap("HomeButton"); // going home preloads a fresh start page
        h.Advance(0.5);

        Assert.Equal(kept, feed.MainLoopPlayVideoIds);
        Assert.Equal(slots, SlotIds());
        // The tip's text is looked up by the code, for example "908"; for 212 no tip is checked.
        if (code != 212) Assert.Equal(Companion.Foundation.I18nTextDatas.GetTextStr(code.ToString(System.Globalization.CultureInfo.InvariantCulture)), h.Text("ShortTipPlaneText"));
    }

    [Fact]
    public void Return_with_the_own_zone_underneath_only_closes_the_feed_and_with_nothing_underneath_goes_home()
    {
        using var h = Start();
        var feed = OpenFromHome(h);
        h.Tap("ToUserZoneButton");
        h.Advance(0.3); // the zone's videos loaded
        // One of the own videos opens the feed over the zone.
        var zone = UperDetailsCanvasScript.Instance!;
        h.Tap(zone.UserVideoRectList[0]);
        h.Advance(0.3);
        Assert.True(feed.IsOpen);
        h.Tap(WorldCanvasScripts.ReturnButtonName);
        Assert.False(feed.IsOpen);
        Assert.True(zone.IsOpen);
        // Still the one request from the start: closing the feed over the zone does not go home,
        // which would have asked for a fresh start page.
        Assert.Single(h.Cloud.RequestsTo(IndexPath));

        // The zone's return lands on the feed, with nothing underneath now.
        h.Tap(UperDetailsCanvasScript.ReturnButtonName);
        Assert.True(feed.IsOpen);
        h.Tap(WorldCanvasScripts.ReturnButtonName);
        h.Advance(0.3);
        Assert.False(feed.IsOpen);
        // The second request shows that this return did go home and load a start page again.
        Assert.Equal(2, h.Cloud.RequestsTo(IndexPath).Count);
    }

    [Fact]
    public void Share_hands_the_address_to_the_share_sheet_and_counts_it()
    {
        using var h = Start();
        var feed = OpenFromHome(h);
        h.Tap("ShareButton");
        h.Advance(0.3);
        // Exactly one text was shared, the address of the current video as it stands.
        Assert.Equal([feed.CurrentVideoInfo!.video_url!], Companion.Platform.Device.DeviceServices.SharedTexts);
        Assert.Equal("video", h.Cloud.LastRequest("web_admin/statistics/ShareActVod")!.Str("share_type"));
    }

    /// <summary>
    /// A video button the feed refuses shows switched off, so a finger's press does nothing and the screen
    /// says so: share while the video has no address, like and follow while their request is on its way,
    /// after which they take presses again.
    /// </summary>
    [Theory]
    [InlineData("ShareButton", "")]
    [InlineData("ThumbsUpButton", "web/vod/video_like")]
    [InlineData("FollowButton", "web/vod/follow_uper")]
    public void A_video_button_the_feed_refuses_shows_switched_off(string name, string request)
    {
        // For the share row all addresses are emptied before the app starts, so no video it
        // receives can be shared.
        using var h = Start(before: (h, _) =>
        {
            if (request.Length == 0) foreach (var video in h.Cloud.Store.Community.Videos) video.video_url = "";
        });
        // Waits for an address that is not null, as the empty one of the share row counts as
        // loaded details too.
        h.RunUntil(() => SwipePlane.CheckReadyDrage() && Slot(1).mVideoInfo?.video_url is not null, 10, "the current slot's details");
        h.Tap("ToVantrelHubButton");
        h.Advance(0.5);
        var button = Feed.Buttons.Single(b => b.Node.Name == name);
        // Taps the middle of the button on the screen and lets 0.3 seconds pass, enough for a
        // request to reach the service and be counted.
        var press = () => { h.TapAt(Companion.Platform.Ui.UiQuery.ScreenCenter(button.Node)); h.Advance(0.3); };
        if (request.Length == 0)
        {
            Assert.False(button.Interactable);
            press();
            Assert.Empty(Companion.Platform.Device.DeviceServices.SharedTexts);
            Assert.Null(h.Cloud.LastRequest("web_admin/statistics/ShareActVod"));
            return;
        }

        // Holding the answer keeps the request on its way for as long as the test needs the button
        // switched off.
        var held = h.Cloud.Script(request).Hold();
        press();
        Assert.Single(h.Cloud.RequestsTo(request));
        Assert.False(button.Interactable);
        var shown = Noticed.Take(h);
        press();
        // The press on the switched-off button must bring up nothing new, compared with what was
        // noticed just before it.
        Assert.Empty(Noticed.Take(h).Since(shown));
        held.Release();
        h.RunUntil(() => button.Interactable, 5, "the request answered");
        press();
        // Two requests for three presses: the first and the last were sent, the one in between was
        // dropped.
        Assert.Equal(2, h.Cloud.RequestsTo(request).Count);
    }

    /// <summary>The buttons that act on the video shown or its uploader.</summary>
    private static readonly string[] VideoButtons = ["NowVideoauthorIcon", "FollowButton", "ThumbsUpButton", "VideoReplyOpenButton", "ShareButton", "DownLoadVideoButton", "VideoPlayBtn"];

    /// <summary>
    /// Keeps only the video buttons among the controls that can be reached in the feed, each name
    /// once. An empty result means that none of them is offered.
    /// </summary>
    private static string[] ReachableVideoButtons(AppHarness h) =>
        [.. h.ReachableControls(Feed.Node).Select(c => c.Name).Where(VideoButtons.Contains).Distinct()];

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_feed_with_no_video_yet_says_so_and_offers_no_video_button_until_its_start_page_comes(bool videosCome)
    {
        // The start page is held before the app starts, so the feed opens with nothing to show;
        // with 0 videos the page stays empty even once released.
        using var h = Start(videosCome ? 12 : 0, before: (h, _) => h.Cloud.Script(IndexPath).Hold());
        h.Advance(0.5);
        h.Tap("ToVantrelHubButton");
        h.Advance(1);

        Assert.Empty(ReachableVideoButtons(h));
        Assert.True(h.IsShown("FeedNoVideoText"));
        Assert.Equal(Companion.Foundation.I18nTextDatas.GetTextStr("FeedNoVideoText"), h.Text("FeedNoVideoText"));
        // Uploading needs no current video, so its button remains reachable in the empty feed.
        Assert.Contains(h.ReachableControls(Feed.Node), c => c.Name == "ToUploadVideoButton");

        h.Cloud.Script(IndexPath).Release();
        if (!videosCome)
        {
            // Time for the empty page to arrive and be handled; the feed must look just as it did
            // before.
            h.Advance(2);
            Assert.Empty(ReachableVideoButtons(h));
            Assert.True(h.IsShown("FeedNoVideoText"));
            return;
        }
        // The start page answered while the feed showed: its first video is the one shown, with its buttons.
        WaitReady(h);
        h.Advance(0.5);
        Assert.False(h.IsShown("FeedNoVideoText"));
        Assert.Equal(Id(3), Feed.CurrentVideoInfo?.video_id);
        Assert.StartsWith("It turns into a car!", h.Text("CurrentVideoNameText"));
        // Both sides are sorted, so the buttons' places on the screen do not matter, only that all
        // of them are there.
        Assert.Equal(VideoButtons.Order(), ReachableVideoButtons(h).Order());
        h.Tap("ThumbsUpButton");
        h.Tap("FollowButton");
        h.Advance(0.3);
        // The like carries the id of the video now shown, so the buttons act on the late page's
        // first record.
        Assert.Equal(Id(3), h.Cloud.LastRequest("web/vod/video_like")!.Str("video_id"));
        Assert.NotNull(h.Cloud.LastRequest("web/vod/follow_uper"));
    }
}
