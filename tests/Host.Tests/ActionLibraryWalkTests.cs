/*
 * Drives the host's page through a browser in one long walk, where each step relies on the screen
 * the step before it left. The test method owns the data folder and the host process, while small
 * helpers build the page queries: one pair finds an element by a JavaScript condition and taps it,
 * another types into a field. Waits on the page's own element list pace the steps. The walk ends
 * by checking the disk and the host's exit code too.
 */
using System.Text.Json;
using Microsoft.Playwright;

namespace Companion.Host.Tests;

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

    /// <summary>
    /// The predicate is JavaScript over an element `e`, pasted in as it stands. The first visible
    /// match gives its path; null means not there yet, which keeps the wait going.
    /// </summary>
    private static string Shown(string predicate) =>
        $"() => {{ const e = window.companion.ui.elements.find(e => e.visible && ({predicate})); return e ? e.path : null; }}";

    /// <summary>
    /// The tap looks the element up again by the path found, not by the predicate.
    /// </summary>
    private static async Task TapFound(IPage page, HostProcess host, string what, string predicate) =>
        await PageDriver.TapWhenShown(page, host, await PageDriver.WaitFor(page, host, what, Shown(predicate)));

    [Fact]
    public async Task Play_a_stored_action_with_its_progress_then_download_an_official_one_and_open_it()
    {
        // The GUID gives each run an empty folder, so the guide appears and the later file search
        // sees only this run's download.
        var data = Path.Combine(Path.GetTempPath(), "companion-library-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Declared inside the try, so the host is disposed before the finally block deletes
            // its folder.
            using var host = HostProcess.Start(["--region", "english"], data);
            var page = await PageDriver.Open(_browser, host);
            while (await PageDriver.Shown(page, "GuideCanvas")) await PageDriver.Tap(page, await PageDriver.Box(page, "GuideCanvas"));
            await TypeInto(page, host, "AccountInput", "demo@example.com");
            await TypeInto(page, host, "AccountPwdInput", "companion1");
            await PageDriver.TapWhenShown(page, host, "PrivacyToggle");
            await PageDriver.TapWhenShown(page, host, "LoginBtn");

            await PageDriver.TapWhenShown(page, host, "ToConnectButton");
            await TapFound(page, host, "the simulated robot's button",
                "e.kind === 'Button' && e.interactable && e.path.includes('DevsScrollRect/') && (e.text || '').startsWith('X5')");
            await PageDriver.WaitFor(page, host, "the home screen connected",
                "() => { const e = window.companion.find('PowerText'); return e && e.visible && /^\\d+%$/.test(e.text || '') && !window.companion.find('ConnectCanvas') ? true : null; }");

            // Home, actions: the robot's stored action plays and its bar fills.
            await PageDriver.TapWhenShown(page, host, "ToActionButton");
            // Returns the row's path by cutting the label's last segment:
            // ".../RobotActionPre/ActionNameText" becomes ".../RobotActionPre".
            string dance = await PageDriver.WaitFor(page, host, "the stored action Dance",
                "() => { const e = window.companion.ui.elements.find(e => e.visible && e.path.includes('ActionScrollRect/Content/RobotActionPre') && e.name === 'ActionNameText' && e.text === 'Dance'); return e ? e.path.substring(0, e.path.lastIndexOf('/')) : null; }");
            await PageDriver.TapWhenShown(page, host, dance);
            // Any fill above zero passes, so this proves the play began, not that it finished.
            await PageDriver.WaitFor(page, host, "the play's progress",
                "() => window.companion.ui.elements.some(e => e.visible && e.name === 'ProgressImage' && e.fillAmount > 0) ? true : null");
            await PageDriver.TapWhenShown(page, host, "ActionCanvasReturnBtn");

            // Home, downloads: a manual action downloaded and opened from the done tip. The first tap
            // may only repeat the app-version check; a user taps again.
            await PageDriver.TapWhenShown(page, host, "ToDownloadActionFileBtn");
            // Gives the first tap time to open the screen before its title decides whether a
            // second is needed.
            await page.WaitForTimeoutAsync(1500);
            if (!await PageDriver.Shown(page, "DownLoadActionCanvasTitleText")) await PageDriver.TapWhenShown(page, host, "ToDownloadActionFileBtn");
            await PageDriver.TapWhenShown(page, host, "DownloadTabs/ManualActionBtn");
            // Item paths repeat; the page's lookup takes the list's last item, whatever its name.
            await PageDriver.TapWhenShown(page, host, "ManualActionPlane/ManualActionVideoRect/Content/ActionFileVideoPre/DownloadBtn");
            await PageDriver.TapWhenShown(page, host, "ToActionCanvasButton");
            await PageDriver.WaitFor(page, host, "the download at the top of the library's manual list with its badge",
                Shown("e.path.endsWith('ActionScrollRect/Content/ManualActionPre/NewActionTipIcon')"));
            // Fails on no file as well as on two; the parent folder's name then shows where it was
            // filed.
            var downloaded = Assert.Single(Directory.GetFiles(data, "*.mad", SearchOption.AllDirectories));
            Assert.Equal("ManualAction", Path.GetFileName(Path.GetDirectoryName(downloaded)));
            await page.CloseAsync();
            Assert.Equal(0, host.Interrupt());
        }
        finally
        {
            // A failed delete must not hide the test's own result; a folder never created also
            // lands in IOException.
            try { Directory.Delete(data, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    private static async Task TypeInto(IPage page, HostProcess host, string field, string text)
    {
        // The tap comes first because the keyboard types into whatever has the focus.
        await PageDriver.TapWhenShown(page, host, field);
        await page.Keyboard.TypeAsync(text);
        await page.Keyboard.PressAsync("Enter");
        // The length alternative accepts a field that displays other characters than those typed:
        // for "companion1", any ten will do. Serializing the strings quotes them for the script.
        await PageDriver.WaitFor(page, host, $"'{text}' in {field}",
            $"() => {{ const e = window.companion.find({JsonSerializer.Serialize(field)}); return e && (e.text === {JsonSerializer.Serialize(text)} || (e.value || '') === {JsonSerializer.Serialize(text)} || (e.text || '').length === {text.Length}) ? true : null; }}");
    }
}
