/*
 * Drives the simulated cloud service through the app's own client code and checks the reply codes,
 * counts, order and text of what comes back. The constructor seeds a store through Seed and keeps
 * the signed-in viewer, whose id and token go into the request bodies. Requests pass through Call,
 * which runs the client's routine on the session's loop until its callback fires, and Page wraps
 * it for lists that share one body. xunit builds the class anew for each test case, so a follow,
 * like or deletion made by one test does not reach another. A test that needs another language or
 * number of videos seeds again before its first request.
 */
using Companion.App.Tests.Net;
using Companion.App.Tests.Robot;
using Companion.Net;
using Companion.Simulators;
using Companion.Simulators.Cloud;

namespace Companion.App.Tests.Community;

/// <summary>The simulated service's zone, search and notice endpoints over the seed, through the app's own transport and bodies.</summary>
public sealed class ZoneCloudTests : IDisposable
{
    private readonly NetSession _s = new();
    /// <summary>
    /// Set by Seed, which the constructor runs, so it is not null once a test body starts. Seeding
    /// again replaces it, and Id and Token then read the new user.
    /// </summary>
    private CloudUser _viewer = null!;

    public ZoneCloudTests() => Seed(SampleLanguage.English);

    /// <summary>A fresh service seeded in a language, with the viewer.</summary>
    private void Seed(SampleLanguage language)
    {
        // The reset comes first because a second Seed adds the same viewer address again. The
        // language is set before the seed is added, so that the sample text can follow it.
        _s.Cloud.Reset();
        _s.Cloud.Store.Language = language;
        _viewer = _s.Cloud.Store.AddUser("viewer@example.com", "password1", "Viewer");
        CommunitySeed.AddTo(_s.Cloud, HomeSteps.FilesFolder(_s.H), CommunitySeed.DefaultVideos, _viewer);
    }

    public void Dispose() => _s.Dispose();

    private string Id => _viewer.user_id;
    private string Token => _viewer.app_token;

    /// <summary>
    /// Ticks the loop until the callback has run, since the routine makes progress only while the
    /// session is ticked. The separate done flag lets a callback carrying null end the wait; that
    /// case then fails as "no reply" instead of ticking on.
    /// </summary>
    private ResultInfo Call(string url, byte[]? body)
    {
        ResultInfo? result = null;
        bool done = false;
        _s.Owner.StartRoutine(HalvexClientNetBase.ConnectAndWait(url, body, r => { result = r; done = true; }));
        _s.TickUntil(() => done);
        return result ?? throw new Xunit.Sdk.XunitException("no reply");
    }

    /// <summary>
    /// An empty token stands for the viewer's own, so a test of a refused token has to pass some
    /// non-empty text such as "wrong".
    /// </summary>
    private ResultInfo Page(string url, string page, string token = "") => Call(url, TransmissionInfo.GetFollowersOrSelfVodListTransmissionInfo(Id, token.Length > 0 ? token : Token, page));

    [Fact]
    public void Fans_and_followed_come_12_a_page_with_every_state_and_a_bad_token_is_908()
    {
        // Asks for four pages and checks the code on each, so a page past the end must still
        // succeed with an empty list. Thirteen fans come as 12, 1, 0, 0 and twenty-five followed
        // users as 12, 12, 1, 0.
        int[] Counts(string url, int code) => [.. new[] { "1", "2", "3", "4" }.Select(p => { var r = Page(url, p); Assert.Equal(code, r.code); return r.user_list.Count; })];
        Assert.Equal([12, 1, 0, 0], Counts(NetUrls.GetUserFansUrl, 145));
        Assert.Equal([12, 12, 1, 0], Counts(NetUrls.GetFollowersUrl, 118));
        // Reads just the pages that hold users, two for fans and three for followed. Distinct and
        // Order reduce them to the set of follow values, so the comparison fails both when an
        // expected value is missing and when another one turns up.
        var fans = Page(NetUrls.GetUserFansUrl, "1").user_list.Concat(Page(NetUrls.GetUserFansUrl, "2").user_list).Select(u => u.follow).Distinct().Order();
        var followed = Page(NetUrls.GetFollowersUrl, "1").user_list.Concat(Page(NetUrls.GetFollowersUrl, "2").user_list).Concat(Page(NetUrls.GetFollowersUrl, "3").user_list).Select(u => u.follow).Distinct().Order();
        Assert.Equal(["2", "3"], fans);
        Assert.Equal(["1", "3"], followed);
        var suggested = Call(NetUrls.GetRecomUpersUrl, TransmissionInfo.GetGeneralTransmissionInfo(Id, Token));
        Assert.Equal(144, suggested.code);
        Assert.Equal(4, suggested.user_list.Count);
        Assert.All(suggested.user_list, u => Assert.True(u.follow is "0" or "2"));
        foreach (var url in new[] { NetUrls.GetSelfVodListUrl, NetUrls.GetLikeVideosUrl, NetUrls.GetUserFansUrl, NetUrls.GetFollowersUrl })
            Assert.Equal(908, Page(url, "1", "wrong").code);
    }

    [Fact]
    public void Follows_and_likes_change_the_lists()
    {
        // Taken from the live list, so the id is one the viewer follows at this moment and
        // unfollowing it has something to remove.
        var first = Page(NetUrls.GetFollowersUrl, "1").user_list[0];
        Assert.Equal(116, Call(NetUrls.SetFollowUperStateUrl, TransmissionInfo.SetFollowUperTransmissionInfo(Id, Token, first.uper_id!, "false")).code);
        Assert.DoesNotContain(Page(NetUrls.GetFollowersUrl, "1").user_list, u => u.uper_id == first.uper_id);

        // Counted before the like, to compare with afterwards. The rise by one shows only while
        // the first page has room and the chosen video is not among the likes yet.
        int liked = Page(NetUrls.GetLikeVideosUrl, "1").vod_list.Count;
        var own = Page(NetUrls.GetSelfVodListUrl, "1");
        Assert.Equal((119, 4), (own.code, own.vod_list.Count));
        Assert.Equal(115, Call(NetUrls.SetVideoLikeStateUrl, TransmissionInfo.SetVideoLikeStateTransmissionInfo(Id, Token, own.vod_list[0].video_id!, "true")).code);
        var likes = Page(NetUrls.GetLikeVideosUrl, "1");
        Assert.Equal((241, liked + 1), (likes.code, likes.vod_list.Count));
    }

    [Fact]
    public void A_users_zone_gives_their_videos_and_themselves()
    {
        // First throws unless a followed user named Sam is on page one, so the seed has to keep
        // that name there.
        var uper = Page(NetUrls.GetFollowersUrl, "1").user_list.First(u => u.uper_name == "Sam");
        var zone = Call(NetUrls.UperZoneUrl, TransmissionInfo.UperZoneTransmissionInfo(Id, Token, uper.uper_id!, "1"));
        Assert.Equal((218, "1"), (zone.code, zone.uperinfo!.follow));
        Assert.Equal(4, zone.vod_list.Count);
        // All four videos fit on page one, so page two is empty. An unknown user id gives code 0
        // in place of 218.
        Assert.Empty(Call(NetUrls.UperZoneUrl, TransmissionInfo.UperZoneTransmissionInfo(Id, Token, uper.uper_id!, "2")).vod_list);
        Assert.Equal(0, Call(NetUrls.UperZoneUrl, TransmissionInfo.UperZoneTransmissionInfo(Id, Token, "nobody", "1")).code);
    }

    /// <summary>
    /// The counts show the matching rules. "#robot" gives 12 and 8, twenty videos with that exact
    /// tag, and "#rob" gives none because a tag must match whole. Plain "robot" gives 12 and 9, one
    /// more than the tag, as titles count too. "Dance  ROBOT" narrows this to 2, so both words must
    /// match and the double space does no harm.
    /// </summary>
    [Theory]
    [InlineData(SampleLanguage.English, "#robot", "1", 12)]
    [InlineData(SampleLanguage.English, "#robot", "2", 8)]
    [InlineData(SampleLanguage.English, "#ROBOT", "1", 12)]
    [InlineData(SampleLanguage.English, "#rob", "1", 0)]
    [InlineData(SampleLanguage.English, "TRANSform", "1", 1)]
    [InlineData(SampleLanguage.English, "robot", "1", 12)]
    [InlineData(SampleLanguage.English, "robot", "2", 9)]
    [InlineData(SampleLanguage.English, "ＲＯＢＯＴ", "1", 12)]
    [InlineData(SampleLanguage.English, "Dance  ROBOT", "1", 2)]
    [InlineData(SampleLanguage.English, "sport", "1", 7)]
    [InlineData(SampleLanguage.English, "#nothing", "1", 0)]
    [InlineData(SampleLanguage.English, "nothing", "1", 0)]
    [InlineData(SampleLanguage.Chinese, "机器人", "1", 12)]
    [InlineData(SampleLanguage.Chinese, "#机器人", "2", 8)]
    [InlineData(SampleLanguage.Chinese, "变形", "1", 4)]
    [InlineData(SampleLanguage.Chinese, "鞠躬", "1", 2)]
    [InlineData(SampleLanguage.Chinese, "robot", "1", 0)]
    public void The_search_finds_a_tag_by_its_hash_else_each_word_in_titles_and_tags_case_and_width_folded(SampleLanguage language, string args, string page, int count)
    {
        // The constructor has already seeded English, so just the other language needs a new seed.
        if (language != _s.Cloud.Store.Language) Seed(language);
        var r = Call(NetUrls.GetVideoQureyUrl, TransmissionInfo.GetVideoQureyTransmissionInfo(Id, Token, args, page));
        Assert.Equal((214, count), (r.code, r.vod_list.Count));
    }

    [Theory]
    [InlineData(SampleLanguage.English)]
    [InlineData(SampleLanguage.Chinese)]
    public void Titles_and_replies_read_as_people_write_them_and_replies_come_newest_first_by_their_dates(SampleLanguage language)
    {
        if (language != _s.Cloud.Store.Language) Seed(language);
        // The request names no page, yet three identical calls must together yield the whole seed
        // without a repeated title. The service therefore has to continue from where the viewer's
        // last reply ended.
        var titles = Enumerable.Range(0, 3).SelectMany(_ => Call(NetUrls.VideoIndexPageUrl, TransmissionInfo.GetGeneralTransmissionInfo(Id, Token)).vod_list)
            .Select(v => v.video_name!.Trim()).ToList();
        Assert.Equal(CommunitySeed.DefaultVideos, titles.Count);
        Assert.Equal(titles.Count, titles.Distinct().Count());
        // No counter after a title or a reply, nor a tag glued to the text before it.
        var counted = new System.Text.RegularExpressions.Regex(@"\d+[.)）]?$|\S#");
        Assert.DoesNotContain(titles, t => counted.IsMatch(t));

        var video = _s.Cloud.Store.Community.Videos[CommunitySeed.RepliedVideo];
        var replies = Enumerable.Range(1, 3).SelectMany(p => Call(NetUrls.GetVideoReplyInfoListUrl,
            TransmissionInfo.GetVideoReplyInfosTransmissionInfo(Id, Token, video.video_id, p.ToString(System.Globalization.CultureInfo.InvariantCulture))).com_list).ToList();
        Assert.Equal(CommunitySeed.RepliedVideoReplies, replies.Count);
        Assert.Equal(replies.Count, replies.Select(r => r.com_content).Distinct().Count());
        Assert.DoesNotContain(replies, r => counted.IsMatch(r.com_content!.Trim()));
        var times = replies.Select(r => DateTime.ParseExact(r.com_time!, "yyyy-MM-dd HH:mm", System.Globalization.CultureInfo.InvariantCulture)).ToList();
        Assert.Equal(times.OrderDescending(), times);
        // Together with the descending order this makes the times strictly falling. They are
        // written to the minute, so two replies within the same minute would fail.
        Assert.Equal(times.Count, times.Distinct().Count());
    }

    [Theory]
    [InlineData(SampleLanguage.English)]
    [InlineData(SampleLanguage.Chinese)]
    public void The_sample_users_go_by_names_of_their_own_each_in_the_regions_language(SampleLanguage language)
    {
        if (language != _s.Cloud.Store.Language) Seed(language);
        // Community users and game players are checked as one list, so a name may not appear in
        // both, even in different case. The viewer is left out because its name is fixed by Seed
        // and would fail the Chinese check.
        var names = _s.Cloud.Store.Users.Where(u => u != _viewer).Select(u => u.username)
            .Concat(GameSeed.SamplePlayers.Select(p => p.Name.In(language))).ToList();
        Assert.True(names.Count > 30, $"{names.Count} names");
        Assert.Equal(names.Count, names.Distinct(StringComparer.OrdinalIgnoreCase).Count());
        // No counter in a name, and each as long as the profile lets a user choose.
        Assert.DoesNotContain(names, n => n.Any(char.IsDigit) || n.Length is 0 or > 20);
        static bool Han(char c) => c is >= '\u3400' and <= '\u9FFF';
        // For Chinese every character must be in the Han range, so a space or Latin letter fails.
        // For English a name needs one ASCII letter and no Han character, which still allows
        // spaces and accents: "Sam" passes here and fails there.
        var foreign = names.Where(n => language == SampleLanguage.Chinese ? !n.All(Han) : n.Any(Han) || !n.Any(char.IsAsciiLetter)).ToList();
        Assert.True(foreign.Count == 0, string.Join(", ", foreign));
    }

    [Theory]
    [InlineData(CommunitySeed.DefaultVideos)]
    [InlineData(3)]
    public void Videos_went_up_hours_apart_before_now_each_zone_lists_them_newest_first_and_replies_come_after_their_video(int videos)
    {
        if (videos != CommunitySeed.DefaultVideos)
        {
            _s.Cloud.Reset();
            _viewer = _s.Cloud.Store.AddUser("viewer@example.com", "password1", "Viewer");
            CommunitySeed.AddTo(_s.Cloud, HomeSteps.FilesFolder(_s.H), videos, _viewer);
        }
        static DateTime At(string text, string format) => DateTime.ParseExact(text, format, System.Globalization.CultureInfo.InvariantCulture);
        // Read after seeding, so an upload stamped at the moment of seeding cannot lie beyond it.
        // The parsed times carry no zone and are compared as they stand, so the service must write
        // UTC.
        var now = DateTime.UtcNow;
        // Three calls cover the default seed. DistinctBy allows a video to come back more than
        // once, which may happen when there are just three.
        var feed = Call(NetUrls.VideoIndexPageUrl, TransmissionInfo.GetGeneralTransmissionInfo(Id, Token)).vod_list
            .Concat(Enumerable.Range(0, 2).SelectMany(_ => Call(NetUrls.VideoIndexPageUrl, TransmissionInfo.GetGeneralTransmissionInfo(Id, Token)).vod_list))
            .DistinctBy(v => v.video_id).ToList();
        Assert.Equal(videos, feed.Count);
        // Uploaded one after another, hours apart, all before now: the default seed over weeks.
        var uploaded = _s.Cloud.Store.Community.Videos.Select(v => At(feed.Single(f => f.video_id == v.video_id).upload_time!, "yyyy-MM-dd HH:mm:ss")).ToList();
        Assert.All(uploaded.Zip(uploaded.Skip(1)), p => Assert.True(p.Second - p.First >= TimeSpan.FromHours(10), $"{p.First} then {p.Second}"));
        Assert.InRange(uploaded[^1], now.AddDays(-1), now);

        // Every zone lists a user's videos newest first: by their upload times too.
        foreach (var uper in _s.Cloud.Store.Community.Videos.Select(v => v.Uploader).Distinct())
        {
            var zone = Call(NetUrls.UperZoneUrl, TransmissionInfo.UperZoneTransmissionInfo(Id, Token, uper.user_id, "1")).vod_list;
            var times = zone.Select(v => At(v.upload_time!, "yyyy-MM-dd HH:mm:ss")).ToList();
            Assert.Equal(times.OrderDescending(), times);
        }

        // The index must exist in the three-video seed as well, so RepliedVideo has to stay below
        // 3.
        var replied = feed.Single(v => v.video_id == _s.Cloud.Store.Community.Videos[CommunitySeed.RepliedVideo].video_id);
        var replies = Enumerable.Range(1, 3).SelectMany(p => Call(NetUrls.GetVideoReplyInfoListUrl,
            TransmissionInfo.GetVideoReplyInfosTransmissionInfo(Id, Token, replied.video_id!, p.ToString(System.Globalization.CultureInfo.InvariantCulture))).com_list).ToList();
        Assert.Equal(CommunitySeed.RepliedVideoReplies, replies.Count);
        var upload = At(replied.upload_time!, "yyyy-MM-dd HH:mm:ss");
        // Reply times drop their seconds while upload times keep them. A reply at 10:00:45 to a
        // video from 10:00:30 would read as 10:00:00 and fail, so replies need to start in a later
        // minute.
        Assert.All(replies, r => Assert.InRange(At(r.com_time!, "yyyy-MM-dd HH:mm"), upload, now));
    }

    [Fact]
    public void Hot_tags_carry_descriptions_and_a_notice_is_deleted_once()
    {
        var tags = Call(NetUrls.GetVideoSearchTagUrl, TransmissionInfo.GetGeneralTransmissionInfo(Id, Token));
        Assert.Equal(233, tags.code);
        Assert.Equal(2, tags.tag_list.Count(t => !string.IsNullOrEmpty(t.tag_content)));

        var notices = Call(NetUrls.GetUserMsgsUrl, TransmissionInfo.GetGeneralTransmissionInfo(Id, Token)).NoticeList;
        Assert.Equal(3, notices.Count);
        var id = notices[0].notice_id!;
        Assert.Equal(1000, Call(NetUrls.DeleteUserMsg, TransmissionInfo.SendDeleteMsgInfo(Id, Token, id)).code);
        // The first deletion gives 1000 and the repeat 920, leaving two of three notices. The last
        // call uses the deleted id with a bad token and still gets 908, so the token is checked
        // before the notice.
        Assert.Equal(920, Call(NetUrls.DeleteUserMsg, TransmissionInfo.SendDeleteMsgInfo(Id, Token, id)).code);
        Assert.Equal(2, Call(NetUrls.GetUserMsgsUrl, TransmissionInfo.GetGeneralTransmissionInfo(Id, Token)).NoticeList.Count);
        Assert.Equal(908, Call(NetUrls.DeleteUserMsg, TransmissionInfo.SendDeleteMsgInfo(Id, "wrong", id)).code);
    }
}
