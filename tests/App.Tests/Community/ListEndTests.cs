using Companion.App.Tests.Harness;
using Companion.Foundation;
using Companion.Platform.Ui;
using static Companion.App.Tests.Community.FeedSteps;
using static Companion.App.Tests.Community.ZoneSteps;

namespace Companion.App.Tests.Community;

/// <summary>
/// The spinner at the end of a paged list turns only while more may come: a short page, an empty
/// list or a failed page stops it, and a text in its place says which.
/// </summary>
public class ListEndTests
{
    private static string T(string key) => I18nTextDatas.GetTextStr(key);

    /// <summary>What the spinner shows: null while its ring turns, else the text in its place.</summary>
    private static string? EndOf(AppHarness h, string spinner)
    {
        var node = UiQuery.Find(spinner) ?? throw new Xunit.Sdk.XunitException($"No spinner '{spinner}'.");
        bool ring = node.GetComponent<Image>()!.Enabled;
        var before = node.LocalRotation;
        h.Advance(0.25);
        bool turning = node.LocalRotation != before;
        Assert.Equal(ring, turning); // a ring shown turns; a ring hidden stands still
        if (ring)
        {
            Assert.False(h.IsShown(spinner + "EndText"));
            return null;
        }
        return h.IsShown(spinner + "EndText") ? h.Text(spinner + "EndText") : "";
    }

    [Theory]
    [InlineData(5, "NoMore")]
    [InlineData(0, "ListEmpty")]
    [InlineData(12, null)]
    public void My_videos_end_at_a_short_first_page(int videos, string? end)
    {
        using var h = Start(before: (h, _) => h.Cloud.Script(PostsPath).Reply(Videos(119, videos)));
        OpenTab(h, "PostsButton");
        Assert.Equal(end is null ? null : T(end), EndOf(h, "UperInfosLoadSpinner"));
    }

    [Fact]
    public void A_full_page_then_an_empty_one_ends_the_list_and_a_failed_page_says_why()
    {
        using var h = Start(before: (h, _) => h.Cloud.Script(PostsPath).Reply(Videos(119, 12)));
        var zone = OpenTab(h, "PostsButton");
        h.Cloud.Script(PostsPath).FailNext(3, 0);
        zone.MToLoadUperInfoScript_ToLoadAction();
        Settle(h);
        Assert.Equal(T("-1"), EndOf(h, "UperInfosLoadSpinner"));

        h.Cloud.Script(PostsPath).Reply(Videos(119, 0));
        zone.MToLoadUperInfoScript_ToLoadAction();
        Settle(h);
        Assert.Equal(12, zone.UserVideoRectList.Count);
        Assert.Equal(T("NoMore"), EndOf(h, "UperInfosLoadSpinner"));

        // Another tab loads afresh: the ring turns while its page is on the way.
        var held = h.Cloud.Script(FansPath).Hold();
        h.Tap("FollowersButton");
        Assert.Null(EndOf(h, "UperInfosLoadSpinner"));
        held.Release();
        Settle(h);
    }

    [Fact]
    public void Messages_come_whole_and_stop_the_spinner()
    {
        using var h = Start();
        OpenMail(h);
        Assert.NotNull(EndOf(h, "UperInfosLoadSpinner"));
    }

    [Fact]
    public void Another_users_five_videos_end_the_list()
    {
        using var h = Start(before: (h, _) => h.Cloud.Script(UperZonePath).Reply(Videos(218, 5)));
        var fan = OpenTab(h, "FollowersButton").FansRectList[0].GetComponent<Companion.Community.OtherUserInfoRectScript>()!;
        Assert.True(UiQuery.TryTap(fan.openUperZoneBtn!.Node, out var why), why);
        h.Frame();
        Settle(h);
        Assert.Equal(T("NoMore"), EndOf(h, "OtherUperLoadSpinner"));
    }

    /// <summary>Every text shown on the screen now.</summary>
    private static List<string> ShownTexts(AppHarness h) =>
        h.Loop.Scenes.Loaded.SelectMany(s => s.Roots).SelectMany(r => r.GetComponentsInChildren<Text>())
            .Where(t => t.Enabled && UiQuery.IsShown(t.Node)).Select(t => t.Value).ToList();

    private static void OpenSearch(AppHarness h)
    {
        OpenFromHome(h);
        h.Tap("ToSelectVideosButton");
        Settle(h);
    }

    [Fact]
    public void A_search_without_result_stops_and_says_so_for_a_hot_tag_a_keyword_and_a_failure()
    {
        using var h = Start(24);
        h.Cloud.Script(SearchPath).Reply(Videos(214, 0));
        OpenSearch(h);
        Assert.True(h.IsShown("HotTagPlane")); // the first tag is a hot one
        Assert.Equal(T("SearchNoResult"), EndOf(h, "HotTagLoadSpinner"));

        h.Type("SelectVideoInput", "nothing like it");
        Settle(h);
        // The toast says it for the plain grid; its end adds no line of its own.
        Assert.Equal([T("NoMore")], ShownTexts(h).Where(t => t == T("NoMore") || t == T("SearchNoResult")));
        Assert.Equal("", EndOf(h, "NormalTagLoadSpinner"));

        h.Cloud.Script(SearchPath).FailNext(3, 0);
        h.Type("SelectVideoInput", "again");
        Settle(h);
        Assert.Equal(T("-1"), EndOf(h, "NormalTagLoadSpinner"));

        h.Cloud.Script(SearchPath).Reply(Videos(214, 7));
        h.Type("SelectVideoInput", "robot");
        Settle(h);
        Assert.Equal(T("NoMore"), EndOf(h, "NormalTagLoadSpinner"));
    }

    [Fact]
    public void The_replies_end_with_their_short_last_page()
    {
        using var h = Start();
        var feed = OpenFromHome(h);
        h.Tap("VideoReplyOpenButton");
        h.RunUntil(() => feed.GetVideoReplyInfoCoroutine is null && feed.AllReplyRectList.Count > 0, 5, "page 1 of the replies");
        Assert.Null(EndOf(h, "ReplyLoadSpinner"));
        for (int page = 2; page <= 3; page++)
        {
            feed.MToLoadVideoReplyInfosScript_ToLoadAction();
            h.RunUntil(() => feed.GetVideoReplyInfoCoroutine is null, 5, "page " + page);
            h.Frame();
        }
        Assert.Equal(30, feed.AllReplyRectList.Count);
        Assert.Equal(T("NoMore"), EndOf(h, "ReplyLoadSpinner"));
    }
}
