/*
 * Runs the app's screens in AppHarness against a simulated service that sends too much: a huge
 * picture, a 9 MB reply, a long message and 20,000 videos. For pictures, one helper per screen
 * serves the same PNG, opens the screen, waits for the texture and returns it with its size on
 * screen, and a shared test checks the bounds. The list tests script the reply before tapping the
 * tab, let the screen settle, then count cells, requests and log lines. Each test has its own
 * harness; only the encoded PNG is shared.
 */
using System.Numerics;
using Companion.Actions;
using Companion.App.Tests.Actions;
using Companion.App.Tests.Community;
using Companion.App.Tests.Courses;
using Companion.App.Tests.Harness;
using Companion.App.Tests.Robot;
using Companion.Community;
using Companion.Foundation;
using Companion.Net;
using Companion.Platform.Loop;
using Companion.Platform.Media;
using Companion.Robot;
using Companion.Simulators.Cloud;

namespace Companion.App.Tests.Net;

/// <summary>What the app takes from the web service is bounded: pictures, reply sizes, long lists, log lines.</summary>
public class OutsideDataLimitsTests
{
    // 4096 x 3072, one colour: a 48-MB texture whole, a few KB as PNG.
    private static readonly Lazy<byte[]> HugePng = new(() =>
    {
        var t = new Texture2D(4096, 3072);
        // With all bytes equal, averaging neighbours while scaling gives 180 again, so the picture
        // test can check a single byte of the result.
        Array.Fill(t.Pixels, (byte)180);
        return ImageCodec.EncodePng(t);
    });

    private static string ServeHuge(AppHarness h, string name)
    {
        // HugePng.Value encodes on first use and hands later cases the same bytes. The file must
        // be in place before the screen asks for the address returned here.
        File.WriteAllBytes(Path.Combine(HomeSteps.FilesFolder(h), name), HugePng.Value);
        return h.Cloud.FileUrl(name);
    }

    public static TheoryData<string> PictureScreens => ["zone cover", "home avatar", "official cover", "course cover"];

    [Theory]
    [MemberData(nameof(PictureScreens))]
    public void A_huge_picture_from_the_service_is_kept_at_most_twice_the_size_it_shows_at(string where)
    {
        using var h = new AppHarness();
        var (texture, shownAt) = where switch
        {
            "zone cover" => ZoneCover(h),
            "home avatar" => HomeAvatar(h),
            "official cover" => OfficialCover(h),
            _ => CourseCover(h),
        };

        // Shown at 200 x 200, for example, the bound is 400 x 400 and a 4:3 picture fits as 400 x
        // 300. The check for one side exactly at its bound also fails a picture shrunk more than
        // needed.
        Assert.InRange(texture.Width, 1, 2 * shownAt.X);
        Assert.InRange(texture.Height, 1, 2 * shownAt.Y);
        // Scaled as a whole: the picture's 4:3 stays, and it fills its bound on one side.
        Assert.Equal(4.0 / 3, (double)texture.Width / texture.Height, 1);
        Assert.True(texture.Width == (int)(2 * shownAt.X) || texture.Height == (int)(2 * shownAt.Y), $"{texture.Width}x{texture.Height} for {shownAt}");
        Assert.Equal(180, texture.Pixels[0]);
    }

    private static (Texture2D, Vector2) ZoneCover(AppHarness h)
    {
        FeedSteps.Start(12, into: h);
        var list = ZoneSteps.Videos(HalvexClientNetBase.GetSelfVideoListSUCCESS, 1);
        // Changed before Reply is given the list, so that the first request for posts already
        // carries the huge cover's address.
        list["vod_list"]![0]!["cover_url"] = ServeHuge(h, "huge.png");
        h.Cloud.Script(ZoneSteps.PostsPath).Reply(list);
        var zone = ZoneSteps.OpenMail(h);
        h.Tap("PostsButton");
        // The count is tested first because Cell reads element 0, which doesn't exist until the
        // list has arrived.
        h.RunUntil(() => zone.UserVideoRectList.Count == 1 && Cell(zone).mTexture2D is not null, 10, "the cover shown");
        var cell = Cell(zone);
        // Makes sure that the texture measured is the one on screen and not a second copy.
        Assert.Same(cell.mTexture2D, cell.coverIcon!.Texture);
        return (cell.mTexture2D!, cell.coverIcon.Node.Rect.Size);
    }

    private static OneVideoPreviewRectScript Cell(UperDetailsCanvasScript zone) => zone.UserVideoRectList[0].GetComponent<OneVideoPreviewRectScript>()!;

    private static (Texture2D, Vector2) HomeAvatar(AppHarness h)
    {
        HomeSteps.SignIn(h, "Lin");
        // Set between signing in, which provides the user's record, and StartMain, which opens the
        // home screen that loads the avatar from it.
        AppConfigInfo.UserInfo.icon_url = ServeHuge(h, "face.png");
        h.StartMain();
        var home = MainCanvasScript.Instance!;
        h.RunUntil(() => home.currentTexture is not null, 5, "the avatar");
        Assert.Same(home.currentTexture, home.UserIcon!.Texture);
        return (home.currentTexture!, home.UserIcon.Node.Rect.Size);
    }

    private static (Texture2D, Vector2) OfficialCover(AppHarness h)
    {
        h.SignIn();
        AppConfigInfo.isCheckUseWebAPIVersion = true;
        // Added before StartMain, as the store's listing is fetched during start-up; the wait
        // below lets it end before the download screen is opened.
        h.Cloud.Store.Officials.Add(new OfficialVideo { action_type = "1", video_id = "o1", video_name = "Wave", action_file_name = "Wave.mad", cover_url = ServeHuge(h, "cover.png"), upload_time = "1" });
        h.StartMain();
        h.RunUntil(() => !ActionSteps.Store.IsListing, 5, "the store's listing");
        h.ConnectRobot().Advance(0.6);
        h.Tap("ToDownloadActionFileBtn");
        h.Advance(0.2);
        h.Tap("ManualActionBtn");
        var screen = DownloadActionFileCanvasScript.Instance!;
        // The cell must exist before its texture can be looked at, hence the count first.
        h.RunUntil(() => screen.ManualActionFileVideoObjs.Count == 1 && screen.ManualActionFileVideoObjs[0].mTexture2D is not null, 10, "the cover shown");
        var item = screen.ManualActionFileVideoObjs[0];
        Assert.Same(item.mTexture2D, item.CoverImg!.Texture);
        return (item.mTexture2D!, item.CoverImg.Node.Rect.Size);
    }

    private static (Texture2D, Vector2) CourseCover(AppHarness h)
    {
        CourseSteps.Pupil(h);
        var course = h.Cloud.Store.Courses.Courses[0];
        // Takes the file name out of the course's own cover address and overwrites that file, so
        // the course record stays as it is while its address now serves the huge picture. This
        // must happen before the catalogue opens and loads covers.
        string served = new Uri(course.cover_url).AbsolutePath.Split("/files/")[1];
        File.WriteAllBytes(Path.Combine(h.Cloud.FilesFolder!, served), HugePng.Value);
        var screen = CourseSteps.OpenCatalogue(h);
        var card = CourseSteps.Card(screen, 0);
        h.RunUntil(() => card.mTexture2D is not null, 10, "the cover shown");
        Assert.Same(card.mTexture2D, card.Cover!.Texture);
        return (card.mTexture2D!, card.Cover.Node.Rect.Size);
    }

    [Fact]
    public void A_list_reply_over_8_mb_fails_as_no_reply_and_none_of_it_is_logged()
    {
        using var h = new AppHarness();
        FeedSteps.Start(12, into: h);
        var zone = ZoneSteps.OpenMail(h);
        // The filler alone is 9 x 1,048,576 = 9,437,184 characters, beyond 8 MB. The JSON around
        // it is well formed, so only the size can make the reply fail.
        h.Cloud.Script(ZoneSteps.PostsPath).ReplyJsonText("{\"code\":119,\"msg\":\"" + new string('x', 9 * 1024 * 1024) + "\",\"vod_list\":[]}");
        // Opening the screen may already have asked for posts, so only the requests after this
        // point are counted.
        int before = h.Cloud.RequestsTo(ZoneSteps.PostsPath).Count;

        h.Tap("PostsButton");
        ZoneSteps.Settle(h);

        Assert.Equal(ZoneSteps.Key(HalvexClientNetBase.NoReplyCode), ZoneSteps.Toast(h));
        Assert.Empty(zone.UserVideoRectList);
        // A reply that is too large counts as a failed attempt and is asked for again until the
        // attempts run out.
        Assert.Equal(HalvexClientNetBase.MaxAttempts, h.Cloud.RequestsTo(ZoneSteps.PostsPath).Count - before);
        Assert.Contains(h.LogLines, l => l.Contains("too large", StringComparison.Ordinal));
        // Looks for a short run of the filler, so that even a shortened quote of the reply would
        // be found.
        Assert.DoesNotContain(h.LogLines, l => l.Contains("xxxxxxxx", StringComparison.Ordinal));
    }

    [Fact]
    public void Server_text_reaches_the_log_on_one_line_cut_to_200_characters()
    {
        using var h = new AppHarness();
        FeedSteps.Start(12, into: h);
        ZoneSteps.OpenMail(h);
        var list = ZoneSteps.Videos(HalvexClientNetBase.GetSelfVideoListSUCCESS, 1);
        // 27 characters repeated 400 times make 10,800, far over the limit. The text after each
        // line break starts with "E ", like a log line's level letter, so an unescaped break would
        // produce a false entry.
        list["msg"] = string.Concat(Enumerable.Repeat("forged\nE a line of its own ", 400));
        h.Cloud.Script(ZoneSteps.PostsPath).Reply(list);

        h.Tap("PostsButton");
        ZoneSteps.Settle(h);

        // One match shows that the message is logged once and that no further repeats spilled into
        // other lines.
        var line = Assert.Single(h.LogLines, l => l.Contains("forged", StringComparison.Ordinal));
        Assert.StartsWith("I UperDetailsCanvasScript: forged\\nE a line", line, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', line);
        // The extra 80 leaves room for the 27-character prefix before the quote and for what
        // escaping and cutting add.
        Assert.InRange(line.Length, Log.QuoteLength, Log.QuoteLength + 80);
        Assert.DoesNotContain(h.LogLines, l => l.StartsWith("E a line", StringComparison.Ordinal));
    }

    [Fact]
    public void Twenty_thousand_videos_in_one_reply_come_a_page_at_a_time_with_covers_only_for_the_cells_in_view()
    {
        using var h = new AppHarness();
        FeedSteps.Start(12, into: h);
        var zone = ZoneSteps.OpenMail(h);
        string cover = HomeSteps.ServePicture(h, "small.png", new Color(0, 0, 1));
        var list = ZoneSteps.Videos(HalvexClientNetBase.GetSelfVideoListSUCCESS, 20_000);
        foreach (var video in list["vod_list"]!.AsArray()) video!["cover_url"] = cover;
        h.Cloud.Script(ZoneSteps.PostsPath).Reply(list);
        int asked = h.Cloud.RequestsTo(ZoneSteps.PostsPath).Count;
        var view = zone.UperInfosScrollRect!.Node;
        // A local function, not a stored number, because the cells in view change with scrolling.
        int InView() => zone.UserVideoRectList.Count(c => c.Rect.ScreenRect.Overlaps(view.Rect.ScreenRect));
        int Covers() => h.Cloud.RequestsTo("files/small.png").Count;

        h.Tap("PostsButton");
        ZoneSteps.Settle(h);

        // Pages are added while the list's end shows, then no more: the view is filled, not the reply.
        int cells = zone.UserVideoRectList.Count;
        // At least one page must come, and four are ample to fill the view; taking in the whole
        // reply would give 20,000 cells.
        Assert.InRange(cells, CommunityPaging.PageSize, 4 * CommunityPaging.PageSize);
        Assert.Equal(0, cells % CommunityPaging.PageSize);
        // All videos share one cover address, so this holds only while each visible cell sends a
        // request of its own; sharing downloads by address would break the check, not the paging.
        Assert.Equal(InView(), Covers());
        Assert.All(zone.UserVideoRectList.Where(c => c.Rect.ScreenRect.Overlaps(view.Rect.ScreenRect)),
            c => Assert.NotNull(c.GetComponent<OneVideoPreviewRectScript>()!.mTexture2D));

        // Scrolling down to the end takes the next pages from the same reply, without asking again.
        var from = Companion.Platform.Ui.UiQuery.ScreenCenter(view);
        for (int i = 0; i < 3; i++)
        {
            // Dragging towards larger y brings up what lies lower in the list; the second that
            // follows lets pages be added before the next drag.
            h.Drag(from, from + new Vector2(0, 300), 10);
            h.Advance(1);
        }
        Assert.True(zone.UserVideoRectList.Count > cells, $"{zone.UserVideoRectList.Count} cells after scrolling");
        Assert.InRange(zone.UserVideoRectList.Count, cells + 1, 20 * CommunityPaging.PageSize);
        Assert.Equal(1, h.Cloud.RequestsTo(ZoneSteps.PostsPath).Count - asked);
        // Below the number of cells, so at least one cell that was never in view has not asked for
        // its cover.
        Assert.InRange(Covers(), InView(), zone.UserVideoRectList.Count - 1);
    }

    [Fact]
    public void What_a_reply_held_for_one_tab_is_not_taken_by_the_next()
    {
        using var h = new AppHarness();
        FeedSteps.Start(12, into: h);
        var zone = ZoneSteps.OpenMail(h);
        h.Cloud.Script(ZoneSteps.PostsPath).Reply(ZoneSteps.Videos(HalvexClientNetBase.GetSelfVideoListSUCCESS, 30, "own"));
        // Twelve is exactly one page, so nothing of this reply is held back and the next page can
        // come only from the service.
        h.Cloud.Script("web/vod/UserLikeVideo").Reply(ZoneSteps.Videos(HalvexClientNetBase.GetLikeVodSUCCESS, 12, "liked"));
        h.Tap("PostsButton");
        ZoneSteps.Settle(h);
        // One page of the 30 is shown, which leaves the other 18 held when the tab changes.
        Assert.Equal(12, zone.UserVideoRectList.Count);

        // Another tab before the posts' held 18 were taken: its end asks its own next page.
        h.Tap("LikesButton");
        ZoneSteps.Settle(h);
        int asked = h.Cloud.RequestsTo("web/vod/UserLikeVideo").Count;
        // Calls the end-of-list handler directly, so the test doesn't depend on how far a drag
        // scrolls.
        zone.MToLoadUperInfoScript_ToLoadAction();
        ZoneSteps.Settle(h);

        // A video taken from the posts' held ones would have an id starting with "own".
        Assert.All(zone.LikeVideoRectList, c => Assert.StartsWith("liked", c.GetComponent<OneVideoPreviewRectScript>()!.mVideoInfo!.video_id, StringComparison.Ordinal));
        Assert.Equal(asked + 1, h.Cloud.RequestsTo("web/vod/UserLikeVideo").Count);
        Assert.Equal("2", ZoneSteps.LastPage(h, "web/vod/UserLikeVideo"));
    }
}
