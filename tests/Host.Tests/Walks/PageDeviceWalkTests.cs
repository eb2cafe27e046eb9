/*
 * Walks a real browser page against a running host to check what the page does for the app outside
 * its canvas: opening links in new tabs and writing to the clipboard. Two tests start the whole
 * app and tap its buttons; the other starts a bare host and puts its own messages on the page's
 * socket. In each, what could happen early is prepared before the step that sets it off: popup
 * waits before taps and messages, clipboard permission before sharing.
 */
using System.Diagnostics;
using System.Text.Json;
using System.Text.RegularExpressions;
using Companion.Host.Devices;
using Companion.Host.Link;
using Companion.Host.Tests.Harness;
using Companion.Platform.Scene;
using Companion.Platform.Ui;
using Microsoft.Playwright;

namespace Companion.Host.Tests.Walks;

/// <summary>The page as the phone: the app's links open in a new tab, and "Share" puts its text on the clipboard.</summary>
[Collection(BrowserCollection.Name)]
public sealed class PageDeviceWalkTests
{
    private readonly BrowserFixture _browser;

    public PageDeviceWalkTests(BrowserFixture browser) => _browser = browser;

    [Fact]
    public async Task The_sign_in_forms_privacy_policy_opens_the_services_page_in_a_new_tab()
    {
        await using var walk = await PageWalk.StartPastGuide(_browser, "policy-link");

        // Listening starts before the tap and is awaited after it, so a tab that opens at once is
        // not missed.
        var opened = walk.Page.WaitForPopupAsync();
        await PageDriver.TapWhenShown(walk.Page, walk.Host, "PrivacyButton");
        var tab = await opened;
        await tab.WaitForURLAsync(new Regex(@"/pages/privacy-en\.html$"));

        // The service's port is known only from the host's output, so the expected address is
        // built from the line printed there.
        var service = Regex.Match(walk.Host.Output, @"simulated web service at (http://127\.0\.0\.1:\d+/)").Groups[1].Value;
        Assert.Equal(service + "pages/privacy-en.html", tab.Url);
        Assert.Equal("Privacy policy", await tab.TextContentAsync("h1"));
        await tab.CloseAsync();
        await walk.Finish();
    }

    [Fact]
    public async Task The_page_itself_opens_only_http_and_https_addresses()
    {
        var link = new PageLink();
        link.Add(new PageDevice(_ => { }));
        await using var host = await PageHost.StartAsync(_ => new Node("Root").AddComponent<Canvas>(), link);
        var page = await _browser.NewPageAsync();
        IWebSocketRoute? socket = null;
        // Between the host and the page, so that what the host would refuse reaches the page.
        await page.RouteWebSocketAsync(new Regex("/socket"), route =>
        {
            route.ConnectToServer();
            socket = route;
        });
        var tabs = new List<IPage>();
        page.Popup += (_, tab) => tabs.Add(tab);
        // The page's own count of the tabs it opened, so that the test knows once the browser has told of each.
        await page.AddInitScriptAsync("{ const open = window.open.bind(window); window.tabsOpened = 0; window.open = (...a) => { const tab = open(...a); if (tab) window.tabsOpened++; return tab; }; }");
        await page.GotoAsync(host.Server.PageAddress);
        await PageDriver.WaitForFirstFrame(page);

        string allowed = host.Server.PageAddress.Replace("/?", "/app.css?");
        var opened = page.WaitForPopupAsync();
        foreach (var url in new[] { "javascript:alert(1)", "data:text/html,hi", "file:///etc/passwd", "blob:http://127.0.0.1/x", "not an address", allowed })
            socket!.Send(JsonSerializer.Serialize(new { type = "open", url }));
        var tab = await opened;
        await tab.WaitForURLAsync(allowed);
        // The addresses came in order, the allowed one last: every tab the page opened is open by now.
        int byPage = await page.EvaluateAsync<int>("() => window.tabsOpened");
        // The browser's popup events can trail the page's own count, so this polls for up to 10 s.
        // Running out of time does not fail here; the comparison below decides.
        var waited = Stopwatch.StartNew();
        while (tabs.Count < byPage && waited.Elapsed.TotalSeconds < 10) await Task.Delay(20);
        // The list must hold just the allowed tab; one opened for any address before it would make
        // it longer.
        Assert.Equal([tab], tabs);
        await tab.CloseAsync();
        await page.CloseAsync();
    }

    [Fact]
    public async Task Share_in_the_feed_puts_the_videos_address_on_the_clipboard_and_says_so()
    {
        await using var walk = await PageWalk.StartPastGuide(_browser, "share");
        // An origin has no trailing slash, so the one a Uri's text ends with is trimmed.
        await _browser.Context.GrantPermissionsAsync(["clipboard-read", "clipboard-write"], new() { Origin = walk.Host.Origin.ToString().TrimEnd('/') });
        await walk.SignInAsDemo();
        var page = walk.Page;

        await PageDriver.TapWhenShown(page, walk.Host, "ToVantrelHubButton");
        await PageDriver.TapWhenShown(page, walk.Host, "ShareButton");
        // Wait for the notice before reading, or the clipboard may not hold the address yet.
        await PageDriver.WaitForNotice(page, walk.Host, "the page saying it copied", "Copied to the clipboard");

        string copied = await PageDriver.Clipboard(page);
        Assert.Matches(@"^http://127\.0\.0\.1:\d+/\S+$", copied);
        Assert.DoesNotContain("not copied", walk.Host.Output);
        await walk.Finish();
    }
}
