/*
 * Drives the community screens in a real browser through one walk that the class fixture holds for
 * both tests. Each test asks the fixture for the walk at home, then taps elements by name and
 * waits for text to show before the next step, since the page answers a tap some time later. xUnit
 * builds the class anew for each test but keeps the fixture, so a test must not count on what the
 * other left on the screen. Neither test finishes or disposes the walk, because it belongs to the
 * fixture.
 */
using Companion.Host.Tests.Harness;

namespace Companion.Host.Tests.Walks;

/// <summary>
/// A user signed in with the demo account, in the browser: opens the community from home and swipes to
/// the next video, and reads the messages and the zones; the walks share a host.
/// </summary>
[Collection(BrowserCollection.Name)]
public sealed class CommunityWalkTests : IClassFixture<SharedWalk>
{
    private readonly BrowserFixture _browser;
    private readonly SharedWalk _shared;

    public CommunityWalkTests(BrowserFixture browser, SharedWalk shared)
    {
        _browser = browser;
        _shared = shared;
    }

    [Fact]
    public async Task Signed_in_the_community_button_opens_the_feed_and_a_drag_up_shows_the_next_title()
    {
        var walk = await _shared.AtHome(_browser, "community");
        var page = walk.Page;
        var host = walk.Host;

        await walk.OpenFeed();
        var title = Pick.Named("CurrentVideoNameText");
        string first = await PageDriver.WaitText(page, host, "the first video's title", title);

        // A finger on the video above its title, dragged up.
        var box = await PageDriver.Box(page, "CurrentVideoNameText");
        // The start is taken from the title's measured box, so it follows the layout. With the
        // title's centre at y = 600, the press lands at 480 and the release at 80, in 40 moves of
        // 10 pixels each.
        float x = box.CenterX, y = box.CenterY - 120;
        await page.Mouse.MoveAsync(x, y);
        await page.Mouse.DownAsync();
        await page.Mouse.MoveAsync(x, y - 400, new() { Steps = 40 });
        await page.Mouse.UpAsync();

        // The old title may still show just after the release; passing it as otherThan keeps the
        // wait from accepting it.
        string next = await PageDriver.WaitText(page, host, "another title after the swipe", title, otherThan: first);
        Assert.NotEqual(first, next);
    }

    [Fact]
    public async Task The_mail_button_shows_the_messages_and_from_the_feed_the_own_zone_a_fans_zone_and_a_hot_tags_videos()
    {
        var walk = await _shared.AtHome(_browser, "community");
        var page = walk.Page;
        var host = walk.Host;

        await PageDriver.TapToOpen(page, host, "ToMailButton", "MsgTitleText");
        Assert.Equal("Welcome", await PageDriver.WaitText(page, host, "the newest message", Pick.Named("MsgTitleText")));
        await PageDriver.TapWhenShown(page, host, "UperDetailsCanvasReturnButton");

        await PageDriver.TapWhenShown(page, host, "ToVantrelHubButton");
        await PageDriver.WaitText(page, host, "the feed's first title", Pick.Named("CurrentVideoNameText"));
        await PageDriver.TapWhenShown(page, host, "ToUserZoneButton");
        await PageDriver.WaitText(page, host, "one of the user's own videos", Pick.Named("VideoLikeText"));
        await PageDriver.TapWhenShown(page, host, "FollowersButton");
        await PageDriver.WaitText(page, host, "a fan", Pick.Named("OtherUserNameText"));
        // The first fan's avatar (the suggested users below the list have the same buttons).
        var fan = await PageDriver.WaitFirst(page, host, "the first fan's avatar", Pick.Named("OtherUserIconButton") with { Outside = "Suggestions" });
        await PageDriver.Tap(page, fan);
        await PageDriver.WaitText(page, host, "the fan's name over their zone", Pick.Named("OtherUperNameText"));
        // The screens close in the reverse of their opening: the fan's zone, then the user's own,
        // which leads back to the feed and its ToSelectVideosButton.
        await PageDriver.TapWhenShown(page, host, "OtherUperDetailsCanvasReturnButton");
        await PageDriver.TapWhenShown(page, host, "UperDetailsCanvasReturnButton");

        await PageDriver.TapWhenShown(page, host, "ToSelectVideosButton");
        string about = await PageDriver.WaitText(page, host, "the first hot tag's description", Pick.Named("HotTagCotentText"));
        Assert.StartsWith("Show what your robot", about);
        await PageDriver.WaitText(page, host, "a video of the tag", Pick.Named("VideoLikeText"));
    }
}
