using System.Text.Json;
using Microsoft.Playwright;
using Xunit.Abstractions;

namespace Companion.Host.Tests;

/// <summary>
/// A user's first session, in the browser against the host as it ships: start-up in the English
/// region, skip sign-in, open the connect screen, tap the simulated robot, and the home screen shows
/// it connected with its battery. The screenshot of that screen goes into the README.
/// </summary>
[Collection(BrowserCollection.Name)]
public sealed class WalkTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    private readonly BrowserFixture _browser;
    private readonly ITestOutputHelper _output;

    public WalkTests(BrowserFixture browser, ITestOutputHelper output)
    {
        _browser = browser;
        _output = output;
    }

    [Fact]
    public async Task Skip_sign_in_connect_the_simulated_robot_and_see_the_home_screen_with_its_battery()
    {
        var data = Path.Combine(Path.GetTempPath(), "companion-walk-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The first start shows the first-run guide; tapping through it leaves the sign-in form.
            var host = HostProcess.Start(["--region", "english"], data);
            var page = await Open(host);
            while (await Shown(page, "GuideCanvas")) await Tap(page, await Box(page, "GuideCanvas"));
            if (!await Shown(page, "SkipLoginBtn"))
            {
                // Without a session file the first start offers no skip; the next start does.
                await page.CloseAsync();
                Assert.Equal(0, host.Interrupt());
                host.Dispose();
                host = HostProcess.Start(["--region", "english"], data);
                page = await Open(host);
            }
            using var _ = host;

            await Task.Delay(4000); // SCRATCH
            await TapWhenShown(page, host, "SkipLoginBtn");
            await TapWhenShown(page, host, "ToConnectButton");
            var robot = await WaitFor(page, host, "the simulated robot's button",
                "() => window.companion.ui.elements.find(e => e.kind === 'Button' && e.visible && e.interactable && e.path.includes('DevsScrollRect/') && (e.text || '').startsWith('X5'))?.name");
            await TapWhenShown(page, host, robot);

            await WaitFor(page, host, "the home screen connected, with its battery",
                "() => { const e = window.companion.ui.elements.find(e => e.name === 'PowerText' && e.visible); " +
                "const c = window.companion.ui.elements.find(e => e.name === 'ConnectCanvas'); " +
                "return e && /^\\d+%$/.test(e.text || '') && !c && window.companion.texturesLoading === 0 ? e.text : null; }");
            Assert.Equal("80%", await page.EvaluateAsync<string>("() => window.companion.find('PowerText').text"));
            Assert.False(await Shown(page, "ToConnectButton"));

            await page.EvaluateAsync("() => new Promise(r => requestAnimationFrame(() => requestAnimationFrame(r)))");
            var shot = Path.Combine(RepositoryRoot(), "docs", "screenshot-home.png");
            Directory.CreateDirectory(Path.GetDirectoryName(shot)!);
            await page.ScreenshotAsync(new() { Path = shot });
            _output.WriteLine($"screenshot: {shot}");
            await page.CloseAsync();

            // Ctrl-C: the app loses focus first, and the usage recorder keeps the day's record.
            Assert.Equal(0, host.Interrupt());
            Assert.NotEmpty(Directory.GetFiles(Path.Combine(data, "UserUseRecord")));
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    private async Task<IPage> Open(HostProcess host)
    {
        var page = await _browser.NewPageAsync();
        await page.GotoAsync(host.PageAddress.ToString());
        await WaitFor(page, host, "the first frame", "() => window.companion && window.companion.drawnSeq > 0 ? true : null");
        return page;
    }

    private static Task<bool> Shown(IPage page, string name) =>
        page.EvaluateAsync<bool>("name => { const e = window.companion.find(name); return !!e && e.visible; }", name);

    private static async Task<JsonElement> Box(IPage page, string name) =>
        await page.EvaluateAsync<JsonElement>("name => window.companion.find(name)", name);

    private static async Task Tap(IPage page, JsonElement box)
    {
        await page.Mouse.ClickAsync(box.GetProperty("centerX").GetSingle(), box.GetProperty("centerY").GetSingle());
        // A tap changes the screen within a few frames; give it one before looking again.
        await page.WaitForTimeoutAsync(300);
    }

    private static async Task TapWhenShown(IPage page, HostProcess host, string name)
    {
        await WaitFor(page, host, $"'{name}' shown and tappable",
            $"() => {{ const e = window.companion.find({JsonSerializer.Serialize(name)}); return e && e.visible && e.interactable ? true : null; }}");
        await Tap(page, await Box(page, name));
    }

    /// <summary>Waits for a page function to return something other than null; fails with what the page and the host show.</summary>
    private static async Task<string> WaitFor(IPage page, HostProcess host, string what, string function)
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

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Companion.slnx"))) return dir.FullName;
        throw new InvalidOperationException("The tests do not run inside the repository.");
    }
}
