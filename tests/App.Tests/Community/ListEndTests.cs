using System.Numerics;
using Companion.App.Tests.Harness;
using Companion.Community;
using Companion.Foundation;
using Companion.Platform.Scene;
using Companion.Platform.Ui;
using Companion.Simulators.Cloud;
using static Companion.App.Tests.Community.FeedSteps;
using static Companion.App.Tests.Community.ZoneSteps;

namespace Companion.App.Tests.Community;

/// <summary>
/// The spinner at the end of a paged list turns only while more may come: a short page, an empty
/// list or a failed page stops it, and a text in its place says which. It stands below the last
/// row, over no cell.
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

    // ---- where the spinner stands ---------------------------------------------------------------

    /// <summary>Seventeen videos of the uploader's, with a title and tag no sample has: a full page and five more.</summary>
    private static void Loops(AppHarness h, CloudUser uploader, string tag = "loop")
    {
        for (int i = 1; i <= 17; i++) h.Cloud.Store.Community.AddVideo(uploader, "Loop " + i, "", "", [tag]);
    }

    /// <summary>
    /// The paged lists a user scrolls: their first page shown, every later page held back at the
    /// service until released; the spinner's name, the path its pages come by and the cells shown.
    /// </summary>
    private static (string Spinner, string Path, Func<List<Node>> Cells) OpenPagedList(AppHarness h, string list)
    {
        switch (list)
        {
            case "search by keyword":
                Start(before: (h, user) => Loops(h, user), into: h);
                HoldLaterPages(h, SearchPath);
                OpenSearch(h);
                h.Type("SelectVideoInput", "Loop");
                Settle(h);
                return ("NormalTagLoadSpinner", SearchPath, () => Search.VideoRectList);
            case "search by a hot tag":
                Start(before: (h, user) => Loops(h, user, h.Cloud.Store.Community.HotTags[0].tag_name), into: h);
                HoldLaterPages(h, SearchPath);
                OpenSearch(h);
                Assert.True(h.IsShown("HotTagPlane"));
                return ("HotTagLoadSpinner", SearchPath, () => Search.VideoRectList);
            case "own videos":
                Start(before: (h, user) => Loops(h, user), into: h);
                HoldLaterPages(h, PostsPath);
                OpenTab(h, "PostsButton");
                return ("UperInfosLoadSpinner", PostsPath, () => Zone.UserVideoRectList);
            case "another user's videos":
                Start(before: (h, user) => Loops(h, h.Cloud.Store.FindUser(h.Cloud.Store.Community.FansOf(user)[0])!), into: h);
                HoldLaterPages(h, UperZonePath);
                var fan = OpenTab(h, "FollowersButton").FansRectList[0].GetComponent<OtherUserInfoRectScript>()!;
                TapNode(h, fan.openUperZoneBtn!.Node);
                Settle(h);
                return ("OtherUperLoadSpinner", UperZonePath, () => OtherZone.VideoRectList);
            default:
                Start(into: h);
                HoldLaterPages(h, RepliesPath);
                var feed = OpenFromHome(h);
                h.Tap("VideoReplyOpenButton");
                h.RunUntil(() => feed.GetVideoReplyInfoCoroutine is null && feed.AllReplyRectList.Count > 0, 5, "page 1 of the replies");
                return ("ReplyLoadSpinner", RepliesPath, () => feed.AllReplyRectList);
        }
    }

    private const string RepliesPath = "web/com/list_page";

    private static void HoldLaterPages(AppHarness h, string path) => h.Cloud.Script(path).Hold(r => r.Str("page") != "1");

    /// <summary>Drags the list up, a finger's stroke at a time, until its spinner stands whole in the list's view.</summary>
    private static void ScrollToEnd(AppHarness h, Node spinner)
    {
        var view = spinner.GetComponentInParent<ScrollRect>()!.Node;
        bool Whole() => Contains(view.Rect.ScreenRect, spinner.Rect.ScreenRect);
        var from = UiQuery.ScreenCenter(view);
        for (int i = 0; i < 40 && !Whole(); i++)
        {
            h.Drag(from - new Vector2(0, view.Rect.ScreenRect.Height * 0.4f), from + new Vector2(0, view.Rect.ScreenRect.Height * 0.4f), 10);
            h.Advance(1);
        }
        Assert.True(Whole(), $"'{spinner.Name}' {spinner.Rect.ScreenRect} not in its list's view {view.Rect.ScreenRect} after scrolling to the end; content {spinner.Parent!.Rect.ScreenRect}");
    }

    private static bool Contains(Rect outer, Rect inner) =>
        inner.X >= outer.X - 0.5f && inner.XMax <= outer.XMax + 0.5f && inner.Y >= outer.Y - 0.5f && inner.YMax <= outer.YMax + 0.5f;

    /// <summary>
    /// The cells the spinner's ring (or the end text in its place) is drawn over or beside: each must
    /// lie wholly below the last row (the screen's y grows upwards), not in a gap between its cells.
    /// </summary>
    private static List<string> Misplaced(Node spinner, List<Node> cells)
    {
        var script = spinner.GetComponent<ToLoadNextPageInfoListScript>()!;
        var marks = new List<Node>();
        if (script.Ring!.Enabled) marks.Add(spinner);
        if (script.EndText is { } end && UiQuery.IsShown(end.Node)) marks.Add(end.Node);
        return [.. from mark in marks
                   from cell in cells
                   where UiQuery.IsShown(cell) && mark.Rect.ScreenRect.YMax > cell.Rect.ScreenRect.Y + 0.5f
                   select $"'{mark.Name}' {mark.Rect.ScreenRect} not below '{cell.Name}' {cell.Rect.ScreenRect}"];
    }

    public static TheoryData<string> PagedLists() => new() { "search by keyword", "search by a hot tag", "own videos", "another user's videos", "replies" };

    /// <summary>
    /// A full page shown and the next on its way: the turning ring stands below the last row, in the
    /// list's own room, scrolled to as a row is; once the last page is in, the ring is gone and the
    /// end's text stands there, over no cell either.
    /// </summary>
    [Theory]
    [MemberData(nameof(PagedLists))]
    public void The_spinner_waits_below_the_last_row_and_goes_with_the_last_page(string list)
    {
        using var h = new AppHarness();
        var (name, path, cells) = OpenPagedList(h, list);
        Assert.Equal(CommunityPaging.PageSize, cells().Count);
        var spinner = UiQuery.Find(name)!;
        var ring = spinner.GetComponent<Image>()!;

        ScrollToEnd(h, spinner);
        h.RunUntil(() => h.Cloud.RequestsTo(path).Any(r => r.Str("page") == "2"), 5, "the next page asked");
        h.Advance(0.5);
        Assert.True(ring.Enabled && UiQuery.IsInView(spinner), "the ring turns in view while the page is on its way");
        Assert.Empty(Misplaced(spinner, cells()));

        h.Cloud.Script(path).Release();
        for (int page = 2; ring.Enabled && page <= 4; page++)
        {
            int before = cells().Count;
            h.RunUntil(() => cells().Count > before || !ring.Enabled, 5, "page " + page);
            Settle(h);
            Assert.Empty(Misplaced(spinner, cells()));
            if (ring.Enabled) ScrollToEnd(h, spinner);
        }
        Assert.False(ring.Enabled, "the ring gone with the last page");
        Assert.True(cells().Count > CommunityPaging.PageSize);
        ScrollToEnd(h, spinner);
        Assert.Empty(Misplaced(spinner, cells()));
    }
}
