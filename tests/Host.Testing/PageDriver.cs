using System.Text.Json;
using Microsoft.Playwright;

namespace Companion.Host.Tests.Harness;

/// <summary>A person at the page: waits for what the screen shows and taps it where it is drawn.</summary>
public static class PageDriver
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    public static async Task<IPage> Open(BrowserFixture browser, HostProcess host)
    {
        var page = await browser.NewPageAsync();
        await page.GotoAsync(host.PageAddress.ToString());
        await WaitFor(page, host, "the first frame", "() => window.companion && window.companion.drawnSeq > 0 ? true : null");
        return page;
    }

    public static Task<bool> Shown(IPage page, string name) =>
        page.EvaluateAsync<bool>("name => { const e = window.companion.find(name); return !!e && e.visible; }", name);

    public static async Task<JsonElement> Box(IPage page, string name) =>
        await page.EvaluateAsync<JsonElement>("name => window.companion.find(name)", name);

    public static async Task Tap(IPage page, JsonElement box)
    {
        await page.Mouse.ClickAsync(box.GetProperty("centerX").GetSingle(), box.GetProperty("centerY").GetSingle());
        // A tap changes the screen within a few frames; give it one before looking again.
        await page.WaitForTimeoutAsync(300);
    }

    /// <summary>
    /// Taps an element once it shows, uncovered, and has been there a moment, as a person would: a
    /// screen that just opened may still be wiring itself (the link hub comes 0.2 s into the main scene).
    /// </summary>
    public static async Task TapWhenShown(IPage page, HostProcess host, string name)
    {
        string ready = $"() => {{ const e = window.companion.find({JsonSerializer.Serialize(name)}); return e && e.visible && e.interactable && !e.covered ? true : null; }}";
        await WaitFor(page, host, $"'{name}' shown, uncovered and tappable", ready);
        await page.WaitForTimeoutAsync(500);
        await WaitFor(page, host, $"'{name}' still shown, uncovered and tappable", ready);
        await Tap(page, await Box(page, name));
    }

    /// <summary>A page function for <see cref="WaitFor"/>: true once a shown element's path ends so.</summary>
    public static string PathShown(string pathEnd) =>
        $"() => window.companion.ui.elements.find(e => e.visible && e.path.endsWith({JsonSerializer.Serialize(pathEnd)})) ? true : null";

    /// <summary>Taps the first shown element the predicate picks, by its path (screens and rows share names).</summary>
    public static async Task TapFirstShown(IPage page, HostProcess host, string what, string predicate)
    {
        string path = await WaitFor(page, host, what,
            $"() => {{ const e = window.companion.ui.elements.find(e => e.visible && ({predicate})); return e ? e.path : null; }}");
        await TapWhenShown(page, host, path);
    }

    /// <summary>Waits for a page function to return something other than null; fails with what the page and the host show.</summary>
    public static async Task<string> WaitFor(IPage page, HostProcess host, string what, string function)
    {
        try
        {
            var handle = await page.WaitForFunctionAsync(function, null, new() { Timeout = (float)Patience.TotalMilliseconds, PollingInterval = 50 });
            return (await handle.JsonValueAsync<JsonElement>()).ToString();
        }
        catch (TimeoutException)
        {
            var shown = await page.EvaluateAsync<string>(
                "() => window.companion && window.companion.ui ? window.companion.ui.elements.filter(e => e.visible).map(e => `${e.kind} ${e.path} ${e.text ?? ''}`).join('\\n') : 'nothing'");
            throw new Xunit.Sdk.XunitException($"Not seen within {Patience.TotalSeconds} s: {what}.\nThe page shows:\n{shown}\nThe host said:\n{host.Output}");
        }
    }
}
