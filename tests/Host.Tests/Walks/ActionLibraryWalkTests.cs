using Companion.Host.Tests.Harness;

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
        // The stored actions' rows share their paths: Dance's row is its name's place among them.
        var (name, place) = await PageDriver.WaitForRow(page, host, "the stored action Dance",
            Pick.At("ActionScrollRect/Content/RobotActionPre/ActionNameText") with { Text = "Dance" });
        await PageDriver.TapWhenShown(page, host, Pick.At(name[..name.LastIndexOf('/')]), place);
        await PageDriver.WaitShown(page, host, "the play's progress", Pick.Named("ProgressImage") with { Filled = true });
        await PageDriver.TapWhenShown(page, host, "ActionCanvasReturnBtn");

        // Home, downloads: the first official manual action downloaded and opened from the done tip.
        await PageDriver.TapToOpen(page, host, "ToDownloadActionFileBtn", "DownLoadActionCanvasTitleText");
        await PageDriver.TapWhenShown(page, host, "DownloadTabs/ManualActionBtn");
        await PageDriver.TapWhenShown(page, host, Pick.At("ManualActionPlane/ManualActionVideoRect/Content/ActionFileVideoPre/DownloadBtn"), place: 0);
        await PageDriver.TapWhenShown(page, host, "ToActionCanvasButton");
        await PageDriver.WaitShown(page, host, "the download at the top of the library's manual list with its badge",
            Pick.At("ActionScrollRect/Content/ManualActionPre/NewActionTipIcon"));
        var downloaded = Assert.Single(Directory.GetFiles(walk.Data, "*.mad", SearchOption.AllDirectories));
        Assert.Equal("ManualAction", Path.GetFileName(Path.GetDirectoryName(downloaded)));
        await walk.Finish();
    }
}
