namespace Companion.Host.Tests.Harness;

/// <summary>
/// One host and one tab for the walks of a class that test nothing of starting or stopping (a class
/// fixture): the class's first walk starts it past the first-run guide, signed in as the demo user
/// with the simulated robot connected, and each later walk takes it at home, backed out to there as a
/// user backs out, with the screens' return and close buttons. Where that does not reach home (a walk
/// before failed midway, a prompt waits) the walk gets a fresh host, so a failure stays the failing
/// walk's own. After the class's last walk the host is stopped with Ctrl-C and must exit cleanly.
/// </summary>
public sealed class SharedWalk : IAsyncLifetime
{
    private PageWalk? _walk;

    /// <summary>The class's host at home, signed in and connected; started (the data folder named after <paramref name="name"/>) when there is none at home.</summary>
    public async Task<PageWalk> AtHome(BrowserFixture browser, string name)
    {
        if (_walk is { } shared)
        {
            if (await BackedOutHome(shared)) return shared;
            _walk = null;
            await Drop(shared);
        }
        var walk = await PageWalk.StartPastGuide(browser, name);
        try
        {
            await walk.SignInAsDemo();
            await walk.ConnectRobot();
        }
        catch
        {
            await Drop(walk);
            throw;
        }
        return _walk = walk;
    }

    /// <summary>A host given up on: its tab closed, the host stopped however it can be, its folder gone.</summary>
    private static async Task Drop(PageWalk walk)
    {
        try
        {
            if (!walk.Page.IsClosed) await walk.Page.CloseAsync();
        }
        catch (Microsoft.Playwright.PlaywrightException) { }
        await walk.DisposeAsync();
    }

    /// <summary>The most return and close buttons tapped on the way home.</summary>
    private const int MostBackTaps = 8;

    private static readonly Pick BackButtons = Pick.Matching("(Return|Close)(Btn|Button)$") with { Kind = "Button", Interactable = true };

    /// <summary>Taps the topmost return or close button until home shows, connected, with nothing over it; whether it got there.</summary>
    private static async Task<bool> BackedOutHome(PageWalk walk)
    {
        for (int taps = 0; ; taps++)
        {
            if (walk.Host.HasExited || walk.Page.IsClosed) return false;
            // What the last tap does shows within a few of the page's frames.
            await PageDriver.PageFrames(walk.Page, 10);
            if (await IsAtHome(walk)) return true;
            if (taps == MostBackTaps) return false;
            var back = (await PageDriver.All(walk.Page, BackButtons)).LastOrDefault(b => b.Visible && b.Covered is null);
            if (back is null) return false;
            await PageDriver.Tap(walk.Page, back);
        }
    }

    private static async Task<bool> IsAtHome(PageWalk walk) =>
        await PageDriver.Find(walk.Page, Pick.Of("ToMyCourseButton") with { Interactable = true }) is { Visible: true, Covered: null }
        && await PageDriver.Shown(walk.Page, PageWalk.Battery);

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        if (_walk is not { } walk) return;
        _walk = null;
        try
        {
            await walk.Finish();
        }
        finally
        {
            await walk.DisposeAsync();
        }
    }
}
