/*
 * Walks the manual editor from sign-in to a saved and reloaded action, with the simulated robot
 * connected. PageWalk supplies the host, the page and the data folder; the test then taps through
 * the editor and waits for visible signs of each step before the next tap. Element and Filled
 * build the scripts those waits poll, and TapFound serves elements whose name alone is ambiguous.
 * The steps depend on each other: the robot is connected before the editor opens, and the file
 * loaded at the end is the one saved under the name typed here.
 */
using Microsoft.Playwright;

namespace Companion.Host.Tests;

/// <summary>
/// A new user poses the simulated robot in the page: connect, home, programming, posing, the editor with
/// the model; Start, capture two poses, choose a built-in track, play, save, and load it back.
/// </summary>
[Collection(BrowserCollection.Name)]
public sealed class ManualEditorWalkTests
{
    private readonly BrowserFixture _browser;

    public ManualEditorWalkTests(BrowserFixture browser) => _browser = browser;

    /// <summary>
    /// Visibility is tested after the search, so a hidden first match gives null even if a later
    /// match is visible. TapFound puts the test inside the search instead.
    /// </summary>
    private static string Element(string predicate) =>
        $"() => {{ const e = window.companion.ui.elements.find(e => {predicate}); return e && e.visible ? e : null; }}";

    /// <summary>
    /// Slots count from 0, so Filled(1) looks at the second pose, by the image under
    /// ManualActionRect1.
    /// </summary>
    private static string Filled(int slot) => Element($"e.path.endsWith('ManualActionRect{slot}/SaveAndShowImg')");

    /// <summary>Taps the first shown element the predicate picks, by its path (row buttons share their names).</summary>
    private static async Task TapFound(IPage page, HostProcess host, string what, string predicate)
    {
        // The script returns the path, not the name, because the tap must reach the same row that
        // the predicate picked.
        string path = await PageDriver.WaitFor(page, host, what,
            $"() => {{ const e = window.companion.ui.elements.find(e => e.visible && ({predicate})); return e ? e.path : null; }}");
        await PageDriver.TapWhenShown(page, host, path);
    }

    [Fact]
    public async Task Pose_two_slots_add_music_play_save_and_load_back()
    {
        await using var walk = await PageWalk.StartPastGuide(_browser, "manual");
        await walk.SignInAsDemo();
        await walk.ConnectRobot();
        var page = walk.Page;
        var host = walk.Host;

        await PageDriver.TapWhenShown(page, host, "ToProgrammingButton");
        await PageDriver.TapWhenShown(page, host, "ToManualProgrammingButton");
        await PageDriver.TapWhenShown(page, host, "ToManualEditor");
        await PageDriver.WaitFor(page, host, "the editor with the model", Element("e.name === 'RobotModelImage'"));
        await page.WaitForTimeoutAsync(2500); // the robot's editor-mode answer

        await PageDriver.TapWhenShown(page, host, "StartButton");
        // This wait is inverted: null while Start is visible, true once it is hidden or gone,
        // since a missing element also makes the optional chain falsy.
        await PageDriver.WaitFor(page, host, "Start gone", "() => window.companion.find('StartButton')?.visible ? null : true");
        for (int slot = 0; slot < 2; slot++)
        {
            // Each capture takes two taps, first the read button and then the slot that receives
            // the pose; waiting for the slot's image keeps the next read from overtaking it.
            await PageDriver.TapWhenShown(page, host, "ReadRobotDataBtn");
            await PageDriver.TapWhenShown(page, host, "ManualActionRect" + slot);
            await PageDriver.WaitFor(page, host, $"pose {slot} captured", Filled(slot));
        }

        await PageDriver.TapWhenShown(page, host, "ToGetBGMBtn");
        await TapFound(page, host, "a built-in track", "e.name === 'MainBtn' && e.visible && e.path.includes('NormalAudioRect')");
        await PageDriver.TapWhenShown(page, host, "AddButton");
        await PageDriver.WaitFor(page, host, "the track on the editor", Element("e.name === 'BgmNameText' && (e.text || '').length > 0"));

        await PageDriver.TapWhenShown(page, host, "ExeManualEditor");
        // Start was hidden when editing began, so its return is taken as the sign that playback
        // has finished.
        await PageDriver.WaitFor(page, host, "the end of playback", "() => window.companion.find('StartButton')?.visible ? true : null");

        await PageDriver.TapWhenShown(page, host, "SaveDataBtn");
        await PageDriver.TapWhenShown(page, host, "StringInputField");
        await page.Keyboard.TypeAsync("Wave");
        await page.Keyboard.PressAsync("Enter");
        // The pause gives the action library time to open if the typed letters were also handled
        // as shortcuts; without it the check could pass too early.
        await page.WaitForTimeoutAsync(300);
        Assert.False(await PageDriver.Shown(page, "ActionCanvas"), "Typing the name opened the action library.");
        await PageDriver.TapWhenShown(page, host, "InputStringPlaneConfirmButton");
        // The typed name becomes the file name, so "Wave" must give ManualAction/Wave.mad in the
        // walk's data folder, checked on disk and not in the page.
        Assert.True(File.Exists(Path.Combine(walk.Data, "ManualAction", "Wave.mad")), "Wave.mad is not in the data folder.");

        await PageDriver.TapWhenShown(page, host, "LoadDatabtn");
        await PageDriver.TapWhenShown(page, host, "ActionFile:Wave");
        await PageDriver.WaitFor(page, host, "the load tip", Element("e.name === 'LoadTipPlane'"));
        await PageDriver.WaitFor(page, host, "both poses loaded", Filled(1));
        await PageDriver.WaitFor(page, host, "the track loaded", Element("e.name === 'BgmNameText' && (e.text || '').length > 0"));
        await walk.Finish();
    }
}
