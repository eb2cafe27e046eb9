/*
 * Checks the simulated community service by calling it as the app does, with TransmissionInfo's
 * bodies sent through HalvexClientNetBase. The constructor adds a viewer and seeds the videos
 * around that account, and the tests compare replies with the seeded objects in _videos. Call and
 * Get hide the asynchronous transport: each starts a routine on the session's owner and ticks the
 * session until the callback has run. Tests that follow, like or reply change the store, and later
 * calls in the same test rely on that.
 */
using Companion.App.Tests.Net;
using Companion.App.Tests.Robot;
using Companion.Net;
using Companion.Platform.Media;
using Companion.Simulators.Cloud;

namespace Companion.App.Tests.Community;

/// <summary>The simulated service's community endpoints and seed, through the app's own transport and bodies.</summary>
public sealed class CommunityCloudTests : IDisposable
{
    private readonly NetSession _s = new();
    private readonly CloudUser _viewer;
    private readonly IReadOnlyList<CloudVideo> _videos;

    /// <summary>
    /// xUnit builds a new instance for each test case, so each starts from a freshly seeded store
    /// and a follow or like in one cannot reach another.
    /// </summary>
    public CommunityCloudTests()
    {
        _viewer = _s.Cloud.Store.AddUser("viewer@example.com", "password1", "Viewer");
        _videos = CommunitySeed.AddTo(_s.Cloud, HomeSteps.FilesFolder(_s.H), CommunitySeed.DefaultVideos, _viewer);
    }

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// A flag of its own marks the end, since the callback may also deliver null. Waiting on the
    /// result alone would then go on ticking, whereas here a null reply fails the test as "no
    /// reply".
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
    /// A missing reply or one without data comes back as an empty array, so a failed fetch shows up
    /// in the caller's assertion about the content.
    /// </summary>
    private byte[] Get(string url)
    {
        byte[]? bytes = null;
        bool done = false;
        _s.Owner.StartRoutine(HalvexClientNetBase.ConnectAndWait(url, null, null, r => { bytes = r?.data; done = true; }));
        _s.TickUntil(() => done);
        return bytes ?? [];
    }

    private string Id => _viewer.user_id;
    private string Token => _viewer.app_token;

    [Fact]
    public void The_seed_holds_36_videos_of_3_to_20_s_with_covers_five_action_files_and_one_video_with_30_replies()
    {
        Assert.Equal(36, _videos.Count);
        Assert.Equal(5, _videos.Count(v => v.action_file_name.Length > 0));
        Assert.Contains(_videos, v => v.action_file_name == "walk.mad");
        Assert.Equal(30, _videos[CommunitySeed.RepliedVideo].Replies.Count);
        Assert.Contains(_videos, v => v.Uploader == _viewer);
        Assert.Equal(2, _videos.Select(v => v.Uploader).Distinct().Count(u => u.auth_level == 1));
        // Six videos stand for the rest here, as each one costs two fetches and an image decode.
        foreach (var v in _videos.Take(6))
        {
            Assert.True(Mp4Header.TryReadDuration(Get(v.video_url), out double seconds, out _));
            Assert.InRange(seconds, 3, 20);
            var cover = ImageCodec.Decode(Get(v.cover_url))!;
            Assert.Equal((SamplePictures.CoverWidth, SamplePictures.CoverHeight), (cover.Width, cover.Height));
        }
        // Distinct keeps the order of first appearance, so the first four uploaders other than the
        // viewer must have follow states 0, 1, 2 and 3 in that order.
        Assert.Equal(["0", "1", "2", "3"], _videos.Select(v => v.Uploader).Where(u => u != _viewer).Distinct().Take(4)
            .Select(u => _s.Cloud.Store.Community.FollowState(_viewer, u)));
    }

    [Fact]
    public void The_seed_is_the_same_every_time()
    {
        using var other = new NetSession();
        var viewer = other.Cloud.Store.AddUser("viewer@example.com", "password1", "Viewer");
        var again = CommunitySeed.AddTo(other.Cloud, HomeSteps.FilesFolder(other.H), CommunitySeed.DefaultVideos, viewer);
        // Compares names, action files and the numbers of likes and tags, so the ids and the
        // people behind the likes are not covered.
        Assert.Equal(_videos.Select(v => (v.video_name, v.action_file_name, v.LikedBy.Count, v.Tags.Count)), again.Select(v => (v.video_name, v.action_file_name, v.LikedBy.Count, v.Tags.Count)));
    }

    [Fact]
    public void The_start_page_gives_12_more_per_call_and_wraps()
    {
        // The body carries just the id and token, so the service itself must remember how far the
        // viewer has got. With 36 videos the calls give 1 to 12, 13 to 24, 25 to 36, and then 1 to
        // 12 again. ToArray matters: without it each later look at pages would send the requests
        // anew and move that position.
        var pages = Enumerable.Range(0, 4).Select(_ => Call(NetUrls.VideoIndexPageUrl, TransmissionInfo.GetGeneralTransmissionInfo(Id, Token))).ToArray();
        Assert.All(pages, p => Assert.Equal(212, p.code));
        Assert.Equal(_videos.Take(12).Select(v => v.video_id), pages[0].vod_list.Select(v => v.video_id));
        Assert.Equal(_videos.Skip(24).Take(12).Select(v => v.video_id), pages[2].vod_list.Select(v => v.video_id));
        Assert.Equal(pages[0].vod_list.Select(v => v.video_id), pages[3].vod_list.Select(v => v.video_id));
    }

    [Fact]
    public void Details_give_the_uploader_as_the_caller_sees_them_and_follows_and_likes_change_it()
    {
        var v = _videos[1]; // the uploader the viewer follows
        var r = Call(NetUrls.GetOneVideoInfoUrl, TransmissionInfo.GetOneVideoInfoOrOtherTransmissionInfo(Id, Token, v.video_id));
        Assert.Equal((215, "1"), (r.code, r.uperinfo!.follow));
        Assert.Equal("false", r.vod_info!.video_like_status);

        // Unfollowing answers 116 and liking 115. The details are then asked for again, because r
        // still holds the state from before both calls.
        Assert.Equal(116, Call(NetUrls.SetFollowUperStateUrl, TransmissionInfo.SetFollowUperTransmissionInfo(Id, Token, v.Uploader.user_id, "false")).code);
        Assert.Equal(115, Call(NetUrls.SetVideoLikeStateUrl, TransmissionInfo.SetVideoLikeStateTransmissionInfo(Id, Token, v.video_id, "true")).code);
        r = Call(NetUrls.GetOneVideoInfoUrl, TransmissionInfo.GetOneVideoInfoOrOtherTransmissionInfo(Id, Token, v.video_id));
        Assert.Equal(("0", "true"), (r.uperinfo!.follow, r.vod_info!.video_like_status));
    }

    [Fact]
    public void Replies_come_in_pages_of_12_newest_first_and_a_blank_reply_is_refused()
    {
        var v = _videos[CommunitySeed.RepliedVideo];
        string[] Page(string p) => [.. Call(NetUrls.GetVideoReplyInfoListUrl, TransmissionInfo.GetVideoReplyInfosTransmissionInfo(Id, Token, v.video_id, p)).com_list.Select(c => c.com_id!)];
        // 30 replies make pages of 12, 12 and 6, and a page past the end is an empty list.
        Assert.Equal([12, 12, 6, 0], new[] { "1", "2", "3", "4" }.Select(p => Page(p).Length));
        Assert.Equal(404, Call(NetUrls.SendReplyAboutVideoUrl, TransmissionInfo.SendVideoReplyTransmissionInfo(Id, Token, v.video_id, "  ")).code);
        // Dated by the service's clock, as an upload is.
        _s.Cloud.Store.Clock = () => new DateTimeOffset(2030, 5, 6, 7, 8, 9, TimeSpan.Zero);
        Assert.Equal(210, Call(NetUrls.SendReplyAboutVideoUrl, TransmissionInfo.SendVideoReplyTransmissionInfo(Id, Token, v.video_id, "hi")).code);
        var first = Call(NetUrls.GetVideoReplyInfoListUrl, TransmissionInfo.GetVideoReplyInfosTransmissionInfo(Id, Token, v.video_id, "1")).com_list[0];
        // The time is cut to the minute: 07:08:09 on the service's clock reads 07:08. The new
        // reply being first on page 1 is what shows the newest-first order.
        Assert.Equal(("hi", "Viewer", "2030-05-06 07:08"), (first.com_content, first.username, first.com_time));
        Assert.Equal(115, Call(NetUrls.SetVideoReplyLikeStateUrl, TransmissionInfo.SetVideoReplyLikeTransmissionInfo(Id, Token, first.com_id!, "true")).code);
    }

    [Fact]
    public void The_action_file_answer_names_the_file_and_its_address()
    {
        var v = _videos.First(x => x.action_file_name == "walk.mad");
        var r = Call(NetUrls.GetVideoActionUrl, TransmissionInfo.GetOneVideoInfoOrOtherTransmissionInfo(Id, Token, v.video_id));
        Assert.Equal((242, "walk.mad"), (r.code, r.action_file_name));
        // These three bytes are the UTF-8 byte order mark, which the served file must keep at its
        // start.
        Assert.Equal([0xEF, 0xBB, 0xBF], Get(r.action_file!).Take(3));
        Assert.Equal(1000, Call(NetUrls.UpActionDownloadURL, TransmissionInfo.UpActionDownloadTransmissionInfo(Id, Token, "shoubai")).code);
    }

    public static TheoryData<string> Paths => new()
    {
        "web/vod/vod_index", "web/vod/videoInfo", "web/vod/video_like", "web/vod/follow_uper", "web/com/list_page",
        "web/com/make_comment", "web/com/com_like", "web/vod/FilesDownload", "web_admin/statistics/ActDownload", "web_admin/statistics/ShareActVod",
    };

    /// <summary>
    /// One body, made for the video details, goes to each path, including those that normally get
    /// other fields. The token therefore has to be judged before a missing field can change the
    /// code.
    /// </summary>
    [Theory]
    [MemberData(nameof(Paths))]
    public void A_bad_token_is_908_everywhere(string path) =>
        Assert.Equal(908, Call(_s.Cloud.Url(path), TransmissionInfo.GetOneVideoInfoOrOtherTransmissionInfo(Id, "wrong", _videos[0].video_id)).code);

    /// <summary>
    /// The token is valid here and the reply body carries both a video id and a text, so the
    /// unknown id is what leads to code 0.
    /// </summary>
    [Theory]
    [InlineData("web/vod/videoInfo")]
    [InlineData("web/vod/video_like")]
    [InlineData("web/com/list_page")]
    [InlineData("web/com/make_comment")]
    [InlineData("web/vod/FilesDownload")]
    public void An_unknown_video_is_code_0(string path) =>
        Assert.Equal(0, Call(_s.Cloud.Url(path), TransmissionInfo.SendVideoReplyTransmissionInfo(Id, Token, "v999", "x")).code);
}
