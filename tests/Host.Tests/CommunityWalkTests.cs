/*
 * Drives the community feed end to end against a real host process with its own data folder. The
 * test dismisses the guide, signs in through TypeInto, opens the feed from home, then drags up on
 * the video and waits for a different title. What is on screen is read through the page's
 * window.companion object, by scripts that give null until the wanted state is reached. The order
 * matters: the feed button is tapped only after sign-in, and the first title is kept to compare
 * with the next.
 */
using System.Text.Json;
using Microsoft.Playwright;

namespace Companion.Host.Tests;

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
        // A folder with a fresh name starts the host with no stored state, so the guide and the
        // sign-in form appear.
        var data = Path.Combine(Path.GetTempPath(), "companion-feed-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var host = HostProcess.Start(["--region", "english"], data);
            var page = await PageDriver.Open(_browser, host);
            while (await PageDriver.Shown(page, "GuideCanvas")) await PageDriver.Tap(page, await PageDriver.Box(page, "GuideCanvas"));
            await TypeInto(page, host, "AccountInput", "demo@example.com");
            await TypeInto(page, host, "AccountPwdInput", "companion1");
            await PageDriver.TapWhenShown(page, host, "PrivacyToggle");
            await PageDriver.TapWhenShown(page, host, "LoginBtn");

            // The first tap may only repeat the app-version check the feed waits for; a user taps again.
            await PageDriver.TapWhenShown(page, host, "ToVantrelHubButton");
            await page.WaitForTimeoutAsync(1500);
            if (!await PageDriver.Shown(page, "CurrentVideoNameText")) await PageDriver.TapWhenShown(page, host, "ToVantrelHubButton");
            string first = await PageDriver.WaitFor(page, host, "the first video's title", Title);

            // A finger on the video above its title, dragged up.
            var title = await PageDriver.Box(page, "CurrentVideoNameText");
            // The press starts 120 pixels above the title's centre and ends 400 higher: a title
            // centred at y 700 gives a drag from 580 to 180.
            float x = title.GetProperty("centerX").GetSingle(), y = title.GetProperty("centerY").GetSingle() - 120;
            await page.Mouse.MoveAsync(x, y);
            await page.Mouse.DownAsync();
            // Forty steps send intermediate moves of 10 pixels each, so the page sees a drag and
            // not one jump.
            await page.Mouse.MoveAsync(x, y - 400, new() { Steps = 40 });
            await page.Mouse.UpAsync();

            string next = await PageDriver.WaitFor(page, host, "another title after the swipe",
                $"() => {{ const e = window.companion.ui.elements.find(e => e.name === 'CurrentVideoNameText' && e.visible); return e && e.text && e.text !== {JsonSerializer.Serialize(first)} ? e.text : null; }}");
            Assert.NotEqual(first, next);
            await page.CloseAsync();
            Assert.Equal(0, host.Interrupt());
        }
        finally
        {
            // The host declared inside the try is disposed before this runs. A folder that can't
            // be deleted is left behind, so cleanup doesn't replace the test's own result.
            try { Directory.Delete(data, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    private static async Task TypeInto(IPage page, HostProcess host, string field, string text)
    {
        await PageDriver.TapWhenShown(page, host, field);
        await page.Keyboard.TypeAsync(text);
        await page.Keyboard.PressAsync("Enter");
        // The length alone is enough to pass, which covers a field that shows masks: "companion1"
        // is accepted as any ten characters. Serializing the strings makes them quoted script
        // literals.
        await PageDriver.WaitFor(page, host, $"'{text}' in {field}",
            $"() => {{ const e = window.companion.find({JsonSerializer.Serialize(field)}); return e && (e.text === {JsonSerializer.Serialize(text)} || (e.value || '') === {JsonSerializer.Serialize(text)} || (e.text || '').length === {text.Length}) ? true : null; }}");
    }
}
