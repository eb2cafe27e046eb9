/*
 * Builds a small scene with two rows of identical node paths and checks how the page driver finds
 * elements in it. Each row's button writes its label into one shared text, so the test taps in the
 * browser and then reads that text on the host to learn which row was hit.
 */
using Companion.Host.Tests.Harness;
using Companion.Platform.Scene;
using Companion.Platform.Ui;
using static Companion.Host.Tests.Harness.PageHost;
using Image = Companion.Platform.Ui.Image;

namespace Companion.Host.Tests.Walks;

/// <summary>
/// The page driver's lookup of one element, on a list whose rows share their paths, as the app's
/// lists do: naming the shared path fails and says which elements it names; the row's place picks one.
/// </summary>
[Collection(BrowserCollection.Name)]
public sealed class PageLookupTests
{
    private readonly BrowserFixture _browser;

    public PageLookupTests(BrowserFixture browser) => _browser = browser;

    private static void Build(SceneInstance scene)
    {
        var root = new Node("Root");
        root.AddComponent<Canvas>();
        Box("Backdrop", root, 0, 0, 1920, 1080).AddComponent(new Image { Color = Palette.Background });
        var tapped = Box("Tapped", root, 100, 700, 600, 100).AddComponent(new Text { Value = "none" });
        var content = Box("Content", Box("List", root, 100, 100, 600, 500), 0, 0, 600, 500);
        // Rows 160 high and 200 apart leave a gap of 40, so neither covers the other's button.
        foreach (var (label, y) in new[] { ("First", 0f), ("Second", 200f) })
        {
            var row = Box("Row", content, 0, y, 600, 160);
            row.AddComponent(new Image { Color = Palette.Surface });
            var tap = Box("Tap", row, 20, 20, 300, 120);
            tap.AddComponent(new Image { Color = Palette.Primary });
            // Each pass of the loop has its own `label`, so each button's listener writes its own
            // row's name.
            tap.AddComponent<Button>().OnClick.AddListener(() => tapped.Value = label);
            // The label fills the whole button; not being a raycast target, it leaves the tap to
            // the button beneath.
            Box("Label", tap, 0, 0, 300, 120).AddComponent(new Text { Value = label, RaycastTarget = false });
        }
    }

    [Fact]
    public async Task A_path_the_rows_share_names_no_one_element_and_a_place_picks_the_row()
    {
        await using var host = await PageHost.StartAsync(Build);
        var page = await _browser.NewPageAsync();
        await page.GotoAsync(host.Server.PageAddress);
        await PageDriver.WaitForFirstFrame(page);

        var ambiguous = await Assert.ThrowsAsync<Xunit.Sdk.XunitException>(() => PageDriver.Find(page, "Content/Row/Tap"));
        Assert.Contains("names 2 elements", ambiguous.Message);
        Assert.Contains("Root/List/Content/Row/Tap", ambiguous.Message);

        // Places count from zero, so 1 is the row labelled "Second".
        var second = await PageDriver.Find(page, Pick.At("Content/Row/Tap"), place: 1);
        Assert.NotNull(second);
        Assert.Null(second.Covered);
        await PageDriver.Tap(page, second);
        // The scene belongs to the host's loop, so the text is read there; "none" would mean no
        // button was hit, "First" the wrong row.
        Assert.Equal("Second", await host.OnLoop(() => UiQuery.Find<Text>("Tapped")!.Value));

        // A name that is one element's needs no place.
        Assert.Equal("Root/Tapped", (await PageDriver.Box(page, "Tapped")).Path);
        await page.CloseAsync();
    }
}
