/*
 * Drives the replies panel of a community video as a user would and checks what it shows against
 * the list, send and like requests that reach the harness's cloud. Most tests start from
 * OpenReplies, which leaves page 1 loaded, then scroll the load spinner, type and send, or tap a
 * like. Where the state during a request matters, the test holds that endpoint before the action
 * that calls it and releases it afterwards. The paging, cell height and stacking arithmetic is
 * tested directly, without the app.
 */
using System.Numerics;
using Companion.App.Tests.Harness;
using Companion.Community;
using Companion.Foundation;
using static Companion.App.Tests.Community.FeedSteps;

namespace Companion.App.Tests.Community;

public class RepliesTests
{
    private const string ListPath = "web/com/list_page";
    private const string SendPath = "web/com/make_comment";

    /// <summary>
    /// The page number of each list request so far, in the order sent; the first is the "1" that
    /// OpenReplies caused.
    /// </summary>
    private static string[] PagesAsked(AppHarness h) => [.. h.Cloud.RequestsTo(ListPath).Select(r => r.Str("page"))];

    /// <summary>The feed on the seed's third video (the one with 30 replies, current on opening) with its replies panel open and page 1 in.</summary>
    private static WorldCanvasScripts OpenReplies(AppHarness h)
    {
        var feed = OpenFromHome(h);
        Assert.Equal(Id(3), feed.CurrentVideoInfo?.video_id);
        h.Tap("VideoReplyOpenButton");
        // A null coroutine alone could not tell a finished load from one not yet begun, so cells
        // are required too.
        h.RunUntil(() => feed.GetVideoReplyInfoCoroutine is null && feed.AllReplyRectList.Count > 0, 5, "page 1 of the replies");
        return feed;
    }

    /// <summary>Scrolls the spinner out of view (it re-arms) and back into view at -100.</summary>
    private static void ScrollToEnd(AppHarness h, WorldCanvasScripts feed)
    {
        // The order matters: -400 is below the -350 threshold and arms the spinner, then -100 is
        // above it and fires. Going straight to -100 from a place already in view would ask for
        // nothing.
        PutSpinnerAt(h, feed, -400);
        PutSpinnerAt(h, feed, -100);
    }

    /// <summary>Scrolls the list so that the spinner sits at <paramref name="y"/> in the list's visible area.</summary>
    private static void PutSpinnerAt(AppHarness h, WorldCanvasScripts feed, float y)
    {
        var spinner = feed.mToLoadVideoReplyInfosScript!;
        var content = feed.AllVideoReplyRect!.Content!;
        // The spinner moves with the content, so its present height in the visible area gives the
        // shift needed: from -500 to -100 the content goes up by 400. The frame that follows lets
        // the spinner react to its new place.
        float now = spinner.NormalRect!.InverseTransformPoint(spinner.Node.Rect.Position).Y;
        content.AnchoredPosition += new Vector2(0, y - now);
        h.Frame();
    }

    /// <summary>
    /// Only a multiple of 12 has a next page: 24 / 12 + 1 = 3, while 13 leaves a remainder, meaning
    /// the last page came short, and gives null.
    /// </summary>
    [Theory]
    [InlineData(0, "1")]
    [InlineData(12, "2")]
    [InlineData(13, null)]
    [InlineData(24, "3")]
    public void The_next_page_is_count_over_12_plus_1_and_a_short_last_page_ends_the_list(int count, string? page) =>
        Assert.Equal(page, CommunityPaging.NextPage(count));

    /// <summary>
    /// 30 + 120 = 150 is raised to the minimum of 160; 100 + 120 = 220 stands as it is.
    /// </summary>
    [Theory]
    [InlineData(30, 160)]
    [InlineData(100, 220)]
    public void A_cell_is_its_text_plus_120_and_at_least_160(float text, float cell) =>
        Assert.Equal(cell, VideoReplyInfoRectScript.CellHeight(text));

    [Fact]
    public void Cells_stack_from_the_top_with_gaps_of_20_in_content_at_least_520_high()
    {
        var (y, height) = WorldCanvasScripts.LayOutReplies([160, 220]);
        // Positions are cell centres, negative downwards: 160 / 2 = 80 for the first, then 160 +
        // 20 + 220 / 2 = 290 for the second. The two cells and their gap take 400, so the minimum
        // of 520 decides the height.
        Assert.Equal([-80f, -290f], y);
        Assert.Equal(520, height);
        // Below the last cell, the spinner's room.
        Assert.Equal(12 * 160 + 11 * 20 + ToLoadNextPageInfoListScript.Room, WorldCanvasScripts.LayOutReplies(Enumerable.Repeat(160f, 12).ToArray()).ContentHeight);
    }

    [Fact]
    public void Each_cell_is_as_tall_as_its_own_reply_and_holds_its_text()
    {
        using var h = Start();
        var feed = OpenReplies(h);
        var cells = feed.AllReplyRectList.Select(c => c.GetComponent<VideoReplyInfoRectScript>()!).ToArray();
        // The seed's replies run long, short, short: a three-line reply among one-line ones.
        Assert.Contains(cells, c => c.ReplyContentText!.PreferredHeight > 90);
        Assert.Contains(cells, c => c.ReplyContentText!.PreferredHeight < 40);
        foreach (var cell in cells)
        {
            var text = cell.ReplyContentText!;
            Assert.Equal(VideoReplyInfoRectScript.CellHeight(text.PreferredHeight), cell.Node.Rect.SizeDelta.Y);
            var (c, t) = (cell.Node.Rect.ScreenRect, text.Node.Rect.ScreenRect);
            // Only the vertical extent is compared, with 0.01 allowed for float rounding.
            Assert.True(t.Y >= c.Y - 0.01f && t.YMax <= c.YMax + 0.01f, $"'{text.Value}' runs out of its cell");
        }
    }

    [Fact]
    public void Scrolling_the_spinner_into_view_loads_the_pages_until_a_short_one_then_says_no_more()
    {
        using var h = Start();
        var feed = OpenReplies(h);
        Assert.Equal(12, feed.AllReplyRectList.Count);
        var cells = feed.AllReplyRectList.Select(c => c.Rect).ToArray();
        Assert.Equal(-cells[0].SizeDelta.Y / 2, cells[0].AnchoredPosition.Y);
        // Neighbouring centres lie half of each cell plus the gap of 20 apart, whatever the two
        // heights are.
        Assert.Equal(cells[0].AnchoredPosition.Y - (cells[0].SizeDelta.Y / 2 + cells[1].SizeDelta.Y / 2 + 20), cells[1].AnchoredPosition.Y, 3);

        ScrollToEnd(h, feed);
        h.RunUntil(() => feed.AllReplyRectList.Count == 24, 5, "page 2");
        ScrollToEnd(h, feed);
        h.RunUntil(() => feed.AllReplyRectList.Count == 30, 5, "page 3");
        Assert.Equal(["1", "2", "3"], PagesAsked(h));

        // Page 3 brought 6 replies, and 30 is no multiple of 12, so this scroll shows the tip
        // instead of asking for a page 4. The short wait gives an unwanted request time to appear
        // before the count is checked.
        ScrollToEnd(h, feed);
        Assert.Equal(I18nTextDatas.GetTextStr("NoMore"), h.Text("ShortTipPlaneText"));
        h.Advance(0.2);
        Assert.Equal(3, PagesAsked(h).Length);
    }

    [Fact]
    public void The_spinner_fires_once_above_minus_350_and_again_only_after_dropping_to_it()
    {
        using var h = Start();
        var feed = OpenReplies(h);
        var spinner = feed.mToLoadVideoReplyInfosScript!;
        int fired = 0;
        // Counts alongside the handlers already attached, so the feed still asks for its page.
        spinner.ToLoadAction += () => fired++;
        // The page asked stays on its way: a page that comes re-arms the spinner.
        var held = h.Cloud.Script(ListPath).Hold();
        PutSpinnerAt(h, feed, -1000);
        PutSpinnerAt(h, feed, -349);
        PutSpinnerAt(h, feed, -200);
        Assert.Equal(1, fired);
        PutSpinnerAt(h, feed, -349.5f);
        Assert.Equal(1, fired); // still in view
        // Exactly -350 already counts as out of view and re-arms the spinner, whereas -349.5 above
        // did not.
        PutSpinnerAt(h, feed, -350);
        PutSpinnerAt(h, feed, -349);
        Assert.Equal(2, fired);
        held.Release();
    }

    [Fact]
    public void A_reply_is_sent_trimmed_raises_the_count_and_reloads_from_page_1_and_blanks_send_nothing()
    {
        using var h = Start();
        var feed = OpenReplies(h);
        Assert.Equal("30", h.Text("VideoReplyOpenButtonCount"));

        h.Type("VideoReplyInput", "   ");
        h.Tap("VideoReplyPlaneSendButton");
        // Time for a request to go out, without which finding none would prove nothing.
        h.Advance(0.2);
        Assert.Empty(h.Cloud.RequestsTo(SendPath));

        var held = h.Cloud.Script(SendPath).Hold();
        h.Type("VideoReplyInput", "  hi  ");
        h.Tap("VideoReplyPlaneSendButton");
        h.TapAt(h.CenterOf("VideoReplyPlaneSendButton")); // switched off while the first send runs, a press sends nothing
        h.Advance(0.2);
        held.Release().UseEndpoint();
        h.RunUntil(() => h.Text("VideoReplyOpenButtonCount") == "31", 5, "the count raised");
        h.RunUntil(() => feed.GetVideoReplyInfoCoroutine is null && feed.AllReplyRectList.Count == 12, 5, "the list reloaded");

        // A single request in total: neither the blank text nor the second press got through.
        var sent = Assert.Single(h.Cloud.RequestsTo(SendPath));
        Assert.Equal("hi", sent.Str("com_content"));
        Assert.Equal("", feed.VideoReplyInput!.Text);
        // One request from opening the panel and one from the reload; the new reply then heads the
        // list.
        Assert.Equal(["1", "1"], PagesAsked(h));
        Assert.Equal("hi", feed.AllReplyRectList[0].GetComponent<VideoReplyInfoRectScript>()!.mReplyInfo!.com_content);
    }

    [Fact]
    public void The_reload_after_a_send_stops_a_page_still_running_so_no_reply_shows_twice()
    {
        using var h = Start();
        var feed = OpenReplies(h);
        var pages = h.Cloud.Script(ListPath).Hold();
        ScrollToEnd(h, feed); // asks for page 2, held
        h.Advance(0.1);
        h.Type("VideoReplyInput", "again");
        h.Tap("VideoReplyPlaneSendButton");
        // The three are page 1 on opening, page 2 still held, and page 1 again for the reload, so
        // the reload starts while page 2 is unanswered.
        h.RunUntil(() => h.Cloud.RequestsTo(ListPath).Count == 3, 5, "the reload asked");
        pages.Release();
        h.RunUntil(() => feed.GetVideoReplyInfoCoroutine is null, 5, "the reload answered");
        // Leaves time for a late page 2 to add its cells, which would take the list past 12.
        h.Advance(0.3);
        var ids = feed.AllReplyRectList.Select(c => c.GetComponent<VideoReplyInfoRectScript>()!.mReplyInfo!.com_id).ToArray();
        Assert.Equal(12, ids.Length);
        Assert.Equal(ids.Length, ids.Distinct().Count());
    }

    /// <summary>
    /// The send and a reply's like do nothing while their request is on its way: each shows switched off
    /// meanwhile, so a finger's press changes nothing, and takes presses again once it is answered.
    /// </summary>
    [Theory]
    [InlineData(SendPath)]
    [InlineData("web/com/com_like")]
    public void A_reply_button_shows_switched_off_while_its_request_is_on_its_way(string request)
    {
        using var h = Start();
        var feed = OpenReplies(h);
        Companion.Platform.Ui.Button button;
        if (request == SendPath)
        {
            h.Type("VideoReplyInput", "hi");
            button = feed.Buttons.Single(b => b.Node.Name == "VideoReplyPlaneSendButton");
        }
        else button = feed.AllReplyRectList[0].GetComponent<VideoReplyInfoRectScript>()!.LikerBtn!;
        var held = h.Cloud.Script(request).Hold();
        h.Tap(button.Node);
        h.Advance(0.2);
        Assert.False(button.Interactable);
        // Taken once the button is already off, so the comparison below covers only what the
        // second press changes.
        var shown = Noticed.Take(h);
        h.TapAt(Companion.Platform.Ui.UiQuery.ScreenCenter(button.Node));
        h.Advance(0.3);
        Assert.Empty(Noticed.Take(h).Since(shown));
        Assert.Single(h.Cloud.RequestsTo(request));

        held.Release().UseEndpoint();
        h.RunUntil(() => button.Interactable, 5, "the request answered");
    }

    [Fact]
    public void A_reply_like_flips_the_state_and_the_count_and_sends_it()
    {
        using var h = Start();
        var feed = OpenReplies(h);
        var cell = feed.AllReplyRectList.Select(c => c.GetComponent<VideoReplyInfoRectScript>()!).First(c => c.mReplyInfo!.com_like_status == "false");
        // The label and the reply's data are set to the same count, so the expected 4 and 3 don't
        // depend on the seed.
        cell.LikerBtnText!.Value = "3";
        cell.mReplyInfo!.com_like_number = "3";

        h.Tap(cell.LikerBtn!.Node);
        // Checked right after the tap, before waiting for the like to be answered.
        Assert.Equal(("4", "true"), (cell.LikerBtnText.Value, cell.mReplyInfo.com_like_status));
        Assert.Same(cell.LikerBtnImgHoldSprite, cell.LikerBtnImg!.Sprite);
        // The button takes no press while its request runs, so the unlike has to wait for this
        // answer.
        h.RunUntil(() => cell.toLikeCoroutine is null, 5, "the like answered");
        h.Tap(cell.LikerBtn!.Node);
        h.RunUntil(() => cell.toLikeCoroutine is null, 5, "the unlike answered");
        Assert.Equal(("3", "false"), (cell.LikerBtnText.Value, cell.mReplyInfo.com_like_status));
        // Each request carries the state after the flip, not the one before it.
        Assert.Equal(["true", "false"], h.Cloud.RequestsTo("web/com/com_like").Select(r => r.Str("com_like_status")));
    }
}
