using Companion.Host.Tests.Harness;
using Microsoft.Playwright;

namespace Companion.Host.Tests.Walks;

/// <summary>
/// A new user in the page: signs in with the demo account, connects the simulated robot, plays a
/// stored action from the action library and follows its progress; then downloads an official
/// manual action and opens it in the library from the done tip.
/// </summary>
[Collection(BrowserCollection.Name)]
public sealed class ActionLibraryWalkTests
{
    private readonly BrowserFixture _browser;

    public ActionLibraryWalkTests(BrowserFixture browser) => _browser = browser;

    private static string Shown(string predicate) =>
        $"() => {{ const e = window.companion.ui.elements.find(e => e.visible && ({predicate})); return e ? e.path : null; }}";

    private static async Task TapFound(IPage page, HostProcess host, string what, string predicate) =>
        await PageDriver.TapWhenShown(page, host, await PageDriver.WaitFor(page, host, what, Shown(predicate)));

    [Fact]
    public async Task Play_a_stored_action_with_its_progress_then_download_an_official_one_and_open_it()
    {
        await using var walk = await PageWalk.StartPastGuide(_browser, "library");
        await walk.SignInAsDemo();
        await walk.ConnectRobot();
        var page = walk.Page;
        var host = walk.Host;

        // Home, actions: the robot's stored action plays and its bar fills.
        await PageDriver.TapWhenShown(page, host, "ToActionButton");
        string dance = await PageDriver.WaitFor(page, host, "the stored action Dance",
            "() => { const e = window.companion.ui.elements.find(e => e.visible && e.path.includes('ActionScrollRect/Content/RobotActionPre') && e.name === 'ActionNameText' && e.text === 'Dance'); return e ? e.path.substring(0, e.path.lastIndexOf('/')) : null; }");
        await PageDriver.TapWhenShown(page, host, dance);
        await PageDriver.WaitFor(page, host, "the play's progress",
            "() => window.companion.ui.elements.some(e => e.visible && e.name === 'ProgressImage' && e.fillAmount > 0) ? true : null");
        await PageDriver.TapWhenShown(page, host, "ActionCanvasReturnBtn");

        // Home, downloads: a manual action downloaded and opened from the done tip. The first tap
        // may only repeat the app-version check; a user taps again.
        await PageDriver.TapWhenShown(page, host, "ToDownloadActionFileBtn");
        await page.WaitForTimeoutAsync(1500);
        if (!await PageDriver.Shown(page, "DownLoadActionCanvasTitleText")) await PageDriver.TapWhenShown(page, host, "ToDownloadActionFileBtn");
        await PageDriver.TapWhenShown(page, host, "DownloadTabs/ManualActionBtn");
        // Item paths repeat; the page's lookup takes the list's last item, whatever its name.
        await PageDriver.TapWhenShown(page, host, "ManualActionPlane/ManualActionVideoRect/Content/ActionFileVideoPre/DownloadBtn");
        await PageDriver.TapWhenShown(page, host, "ToActionCanvasButton");
        await PageDriver.WaitFor(page, host, "the download at the top of the library's manual list with its badge",
            Shown("e.path.endsWith('ActionScrollRect/Content/ManualActionPre/NewActionTipIcon')"));
        var downloaded = Assert.Single(Directory.GetFiles(walk.Data, "*.mad", SearchOption.AllDirectories));
        Assert.Equal("ManualAction", Path.GetFileName(Path.GetDirectoryName(downloaded)));
        await walk.Finish();
    }
}
