using System.Text.Json;
using Companion.Host.Tests.Harness;

namespace Companion.Host.Tests.Walks;

/// <summary>A new user in the browser: signs in with the demo account, opens the community from home and swipes to the next video.</summary>
[Collection(BrowserCollection.Name)]
public sealed class CommunityWalkTests
{
    private readonly BrowserFixture _browser;

    public CommunityWalkTests(BrowserFixture browser) => _browser = browser;

    private const string Title = "() => { const e = window.companion.ui.elements.find(e => e.name === 'CurrentVideoNameText' && e.visible); return e && e.text ? e.text : null; }";

    [Fact]
    public async Task Signed_in_the_community_button_opens_the_feed_and_a_drag_up_shows_the_next_title()
    {
        await using var walk = await PageWalk.StartPastGuide(_browser, "feed");
        await walk.SignInAsDemo();
        var page = walk.Page;
        var host = walk.Host;

        await walk.OpenFeed();
        string first = await PageDriver.WaitFor(page, host, "the first video's title", Title);

        // A finger on the video above its title, dragged up.
        var title = await PageDriver.Box(page, "CurrentVideoNameText");
        float x = title.GetProperty("centerX").GetSingle(), y = title.GetProperty("centerY").GetSingle() - 120;
        await page.Mouse.MoveAsync(x, y);
        await page.Mouse.DownAsync();
        await page.Mouse.MoveAsync(x, y - 400, new() { Steps = 40 });
        await page.Mouse.UpAsync();

        string next = await PageDriver.WaitFor(page, host, "another title after the swipe",
            $"() => {{ const e = window.companion.ui.elements.find(e => e.name === 'CurrentVideoNameText' && e.visible); return e && e.text && e.text !== {JsonSerializer.Serialize(first)} ? e.text : null; }}");
        Assert.NotEqual(first, next);
        await walk.Finish();
    }

    private static string ShownText(string name) =>
        $"() => {{ const e = window.companion.ui.elements.find(e => e.name === {JsonSerializer.Serialize(name)} && e.visible && e.text); return e ? e.text : null; }}";

    [Fact]
    public async Task The_mail_button_shows_the_messages_and_from_the_feed_the_own_zone_a_fans_zone_and_a_hot_tags_videos()
    {
        await using var walk = await PageWalk.StartPastGuide(_browser, "zone");
        await walk.SignInAsDemo();
        var page = walk.Page;
        var host = walk.Host;

        // The first tap may only repeat the app-version check; a user taps again.
        await PageDriver.TapWhenShown(page, host, "ToMailButton");
        await page.WaitForTimeoutAsync(1500);
        if (!await PageDriver.Shown(page, "MsgTitleText")) await PageDriver.TapWhenShown(page, host, "ToMailButton");
        Assert.Equal("Welcome", await PageDriver.WaitFor(page, host, "the newest message", ShownText("MsgTitleText")));
        await PageDriver.TapWhenShown(page, host, "UperDetailsCanvasReturnButton");

        await PageDriver.TapWhenShown(page, host, "ToVantrelHubButton");
        await PageDriver.WaitFor(page, host, "the feed's first title", ShownText("CurrentVideoNameText"));
        await PageDriver.TapWhenShown(page, host, "ToUserZoneButton");
        await PageDriver.WaitFor(page, host, "one of the user's own videos", ShownText("VideoLikeText"));
        await PageDriver.TapWhenShown(page, host, "FollowersButton");
        await PageDriver.WaitFor(page, host, "a fan", ShownText("OtherUserNameText"));
        // The first fan's avatar (the suggested users below the list have the same buttons).
        var fan = JsonDocument.Parse(await PageDriver.WaitFor(page, host, "the first fan's avatar",
            "() => { const c = window.companion, els = c.ui.elements, list = c.find('UperInfosScrollRect'), l = els.find(e => e.name === 'UperInfosScrollRect');"
            + " const e = els.find(e => e.name === 'OtherUserIconButton' && e.visible && !e.path.includes('Suggestions'));"
            + " if (!e || !list || !l) return null; const k = list.width / l.width;"
            + " return { centerX: list.x + (e.x - l.x + e.width / 2) * k, centerY: list.y + (e.y - l.y + e.height / 2) * k }; }")).RootElement;
        await PageDriver.Tap(page, fan);
        await PageDriver.WaitFor(page, host, "the fan's name over their zone", ShownText("OtherUperNameText"));
        await PageDriver.TapWhenShown(page, host, "OtherUperDetailsCanvasReturnButton");
        await PageDriver.TapWhenShown(page, host, "UperDetailsCanvasReturnButton");

        await PageDriver.TapWhenShown(page, host, "ToSelectVideosButton");
        string about = await PageDriver.WaitFor(page, host, "the first hot tag's description", ShownText("HotTagCotentText"));
        Assert.StartsWith("Show what your robot", about);
        await PageDriver.WaitFor(page, host, "a video of the tag", ShownText("VideoLikeText"));
        await walk.Finish();
    }
}
