using System.Globalization;
using Microsoft.Playwright;

namespace Companion.Host.Tests.Harness;


/// <summary>
/// One walk through the page, in Chromium against the host as a user runs it: signed in with the
/// robot connected, then step by step what a user and bad luck do (<see cref="ExploreStep"/>), each
/// said in the log as it happens, and after each the page's promises checked: no error in a tab's
/// console, the socket back, each tab showing the screen the host shows (its latest frame, drawn
/// unless the tab is hidden), no error in the host's log and nothing the page sent dropped there; and
/// a tap on a control answered (<see cref="Answered"/>).
/// </summary>
public sealed partial class PageExplorer : IAsyncDisposable
{
    private static readonly TimeSpan PinchEnds = TimeSpan.FromMilliseconds(300);
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(5);

    private static readonly string[] Keys =
        ["Tab", "Shift+Tab", "Enter", "Escape", "Backspace", "Delete", "ArrowLeft", "ArrowRight", "ArrowUp", "ArrowDown", "Home", "End", "Space", "a", "Z", "7", "Control+A", "Control+V"];

    private static readonly string[] Texts =
        ["hello", "42", "demo@example.com", "你好机器人", "a b  c", "'\"<>&\\", "🤖👋", new string('x', 120), "-1", "1e9"];

    private static readonly (int Width, int Height)[] Windows = [(1280, 720), (800, 600), (1920, 1080), (600, 900), (1024, 768), (360, 640)];

    private readonly BrowserFixture _browser;
    private readonly PageWalk _walk;
    private readonly Action<string> _log;
    private readonly List<ExplorerTab> _tabs;
    private readonly HashSet<string> _tapped = new();
    // The control the step before tapped, by its path in the app: tapped again at once, its first tap's answer stands.
    private string? _lastTapped;
    private int _hostLines;
    // A press the walk held while its socket closed: the host lets go of it, and says so.
    private int _cutPresses;

    private PageExplorer(BrowserFixture browser, PageWalk walk, ExplorerTab first, Action<string> log)
    {
        _browser = browser;
        _walk = walk;
        _log = log;
        _tabs = [first];
    }

    public HostProcess Host => _walk.Host;

    /// <summary>The app quit (a user may decline the consent): the walk can go no further, and that is no fault.</summary>
    public bool Ended { get; private set; }

    /// <summary>Starts the host in the region (english, chinese) with a fresh data folder, signs in and connects the simulated robot.</summary>
    public static async Task<PageExplorer> Start(BrowserFixture browser, string region, Action<string> log)
    {
        ExplorerTab? first = null;
        Func<IPage, Task> prepare = async page => first = await ExplorerTab.Of(page, 1, log);
        var walk = region switch
        {
            "english" => await PageWalk.StartPastGuide(browser, "explore", prepare, answersExplorer: true),
            "chinese" => await PageWalk.StartAsChinesePupil(browser, "explore", prepare: prepare, answersExplorer: true),
            _ => throw new ArgumentException($"No region '{region}'.", nameof(region)),
        };
        try
        {
            if (region == "english") await walk.SignInAsDemo();
            await walk.ConnectRobot();
        }
        catch
        {
            await walk.DisposeAsync();
            throw;
        }
        log($"signed in and connected ({region})");
        return new PageExplorer(browser, walk, first!, log);
    }

    private ExplorerTab? TabOf(int number) => _tabs.FirstOrDefault(t => t.Number == number);

    // ----- choosing -----

    /// <summary>A step a user or bad luck might take now, chosen by the random's next numbers and what the screen shows.</summary>
    public async Task<ExploreStep> Next(Random random)
    {
        var second = TabOf(2);
        var tab = second is not null && random.NextDouble() < 0.4 ? second : _tabs[0];
        int roll = random.Next(100);
        ExploreStep step = roll switch
        {
            < 39 => await Tap(tab, random, StepKind.Click),
            < 44 => await Tap(tab, random, StepKind.DoubleClick),
            < 48 => new ExploreStep(StepKind.ClickPoint) { X = random.Next(1920), Y = random.Next(1080) },
            < 55 => await Reach(tab, random, StepKind.Drag, e => e with { Dx = random.Next(-600, 601), Dy = random.Next(-400, 401) }),
            < 57 => await Reach(tab, random, StepKind.DragCut, e => e with { Dx = random.Next(-600, 601), Dy = random.Next(-400, 401) }),
            < 59 => await Reach(tab, random, StepKind.Pinch, e => e with { Dy = (random.Next(2) * 2 - 1) * random.Next(100, 601) }),
            < 71 => new ExploreStep(StepKind.Press) { Text = Keys[random.Next(Keys.Length)] },
            < 76 => new ExploreStep(StepKind.Type) { Text = Texts[random.Next(Texts.Length)] },
            < 80 => new ExploreStep(StepKind.Wait) { Text = (1 + random.Next(3)).ToString(CultureInfo.InvariantCulture) },
            < 84 => new ExploreStep(second is null ? StepKind.OpenTab : StepKind.CloseTab) { Tab = 0 },
            < 88 => new ExploreStep(tab.Hidden ? StepKind.Show : StepKind.Hide),
            < 92 => new ExploreStep(StepKind.CloseSocket),
            < 95 => new ExploreStep(tab.RefusesCamera ? StepKind.AllowCamera : StepKind.RefuseCamera),
            < 96 => new ExploreStep(StepKind.UnplugCamera),
            < 97 => new ExploreStep(StepKind.Reload),
            < 98 => Resize(random),
            < 99 => new ExploreStep(StepKind.RobotButton),
            _ => new ExploreStep(StepKind.Slide) { Dx = random.Next(16), Dy = random.Next(-90, 91) },
        };
        // Opening and closing the second tab is no tab's own step.
        step = step with { Tab = step.Tab == 0 ? 1 : tab.Number };
        // A hidden tab takes no input: the user shows it first.
        return IsInput(step) && tab.Hidden ? new ExploreStep(StepKind.Show) { Tab = tab.Number } : step;
    }

    /// <summary>A gesture of the user's in the tab: after one, the browser lets the page play sound.</summary>
    private static bool IsInput(ExploreStep step) =>
        step.Kind is StepKind.Click or StepKind.DoubleClick or StepKind.ClickPoint or StepKind.Drag or StepKind.DragCut or StepKind.Pinch or StepKind.Press or StepKind.Type;

    private static ExploreStep Resize(Random random)
    {
        var (width, height) = Windows[random.Next(Windows.Length)];
        return new ExploreStep(StepKind.Resize) { Dx = width, Dy = height };
    }

    /// <summary>A tap on a control, those not tapped yet in this walk first; most at the centre, where the app would hit it.</summary>
    private async Task<ExploreStep> Tap(ExplorerTab tab, Random random, StepKind kind)
    {
        var step = await Reach(tab, random, kind, e => e);
        if (step.Target is not null) _tapped.Add(step.Target + "#" + step.Place);
        return step;
    }

    private async Task<ExploreStep> Reach(ExplorerTab tab, Random random, StepKind kind, Func<ExploreStep, ExploreStep> shape)
    {
        var reachable = await PageDriver.Reachable(tab.Page);
        if (reachable.Length == 0) return new ExploreStep(StepKind.ClickPoint) { X = random.Next(1920), Y = random.Next(1080) };
        var weights = reachable.Select(r => _tapped.Contains(r.Target + "#" + r.Place) ? 1 : 4).ToArray();
        int pick = random.Next(weights.Sum());
        int i = 0;
        while (pick >= weights[i]) pick -= weights[i++];
        var chosen = reachable[i];
        bool centre = random.NextDouble() < 0.8;
        return shape(new ExploreStep(kind)
        {
            Target = chosen.Target,
            Place = chosen.Place,
            X = centre ? 0.5f : MathF.Round(0.1f + 0.8f * random.NextSingle(), 2),
            Y = centre ? 0.5f : MathF.Round(0.1f + 0.8f * random.NextSingle(), 2),
        });
    }

    // ----- taking a step -----

    /// <summary>Takes the step (said in the log; one that finds nothing to act on is skipped), lets the page settle and checks; what broke, if anything.</summary>
    public async Task<Finding?> Take(ExploreStep step)
    {
        _log(step.ToString());
        var tab = step.Kind == StepKind.CloseTab ? TabOf(2) : TabOf(step.Tab);
        if (step.Kind == StepKind.OpenTab)
        {
            if (TabOf(2) is not null) return await Skipped("the second tab is open");
            tab = await ExplorerTab.Open(_browser, 2, _log);
            _tabs.Add(tab);
            await tab.Page.GotoAsync(Host.PageAddress.ToString());
            await PageDriver.WaitForFirstFrame(tab.Page, Host);
        }
        else if (tab is null) return await Skipped(step.Kind == StepKind.CloseTab ? "there is no second tab" : $"there is no tab {step.Tab}");
        else
        {
            var tap = step.Kind == StepKind.Click ? await TapAnswer.Before(this, tab, step) : null;
            string? tappedBefore = _lastTapped;
            _lastTapped = null;
            if (!await Act(tab, step)) return await Skipped("it is not shown");
            if (IsInput(step)) tab.Gestured = true;
            // A pinch ends a quarter of a second after its turn, by the page's own clock.
            if (step.Kind == StepKind.Pinch) await Task.Delay(PinchEnds);
            if (step.Kind != StepKind.CloseTab) await PageDriver.WaitInputsTaken(tab.Page);
            if (tap is not null)
            {
                _lastTapped = tap.Control;
                if (await Answered(tap, tappedBefore) is { } quiet) return quiet;
            }
        }
        return await Check();
    }

    private async Task<Finding?> Skipped(string why)
    {
        _log($"  (skipped: {why})");
        return await Check();
    }

    private async Task<bool> Act(ExplorerTab tab, ExploreStep step)
    {
        var page = tab.Page;
        switch (step.Kind)
        {
            case StepKind.Click or StepKind.DoubleClick or StepKind.Drag or StepKind.DragCut or StepKind.Pinch:
                var box = await PageDriver.Locate(page, step.Target!, step.Place);
                if (box is null) return false;
                float x = box.X + box.Width * step.X, y = box.Y + box.Height * step.Y;
                if (step.Kind == StepKind.Click) await page.Mouse.ClickAsync(x, y);
                else if (step.Kind == StepKind.DoubleClick) await page.Mouse.DblClickAsync(x, y);
                else if (step.Kind == StepKind.Drag)
                {
                    await page.Mouse.MoveAsync(x, y);
                    await page.Mouse.DownAsync();
                    await page.Mouse.MoveAsync(x + step.Dx * box.Scale, y + step.Dy * box.Scale, new() { Steps = 8 });
                    await page.Mouse.UpAsync();
                }
                else if (step.Kind == StepKind.DragCut)
                {
                    float halfX = x + step.Dx * box.Scale / 2, halfY = y + step.Dy * box.Scale / 2;
                    await page.Mouse.MoveAsync(x, y);
                    await page.Mouse.DownAsync();
                    await page.Mouse.MoveAsync(halfX, halfY, new() { Steps = 4 });
                    await page.EvaluateAsync("() => window.explorer.closeSocket()");
                    _cutPresses++;
                    await Within(page, "() => window.companion.socketOpen ? 'open' : null");
                    await page.Mouse.MoveAsync(halfX + step.Dx * box.Scale / 2, halfY + step.Dy * box.Scale / 2, new() { Steps = 4 });
                    await page.Mouse.UpAsync();
                }
                else
                {
                    await page.Mouse.MoveAsync(x, y);
                    await page.Keyboard.DownAsync("Control");
                    await page.Mouse.WheelAsync(0, step.Dy);
                    await page.Keyboard.UpAsync("Control");
                }
                return true;
            case StepKind.ClickPoint:
                var (px, py) = await PageDriver.OnPage(page, step.X, step.Y);
                await page.Mouse.ClickAsync(px, py);
                return true;
            case StepKind.Press:
                await page.Keyboard.PressAsync(step.Text!);
                return true;
            case StepKind.Type:
                await page.Keyboard.TypeAsync(step.Text!);
                return true;
            case StepKind.Wait:
                await Task.Delay(TimeSpan.FromSeconds(double.Parse(step.Text!, CultureInfo.InvariantCulture)));
                return true;
            case StepKind.CloseTab:
                _tabs.Remove(tab);
                await page.CloseAsync();
                return true;
            case StepKind.Hide or StepKind.Show:
                tab.Hidden = step.Kind == StepKind.Hide;
                await page.EvaluateAsync("h => window.explorer.setHidden(h)", tab.Hidden);
                return true;
            case StepKind.CloseSocket:
                return await page.EvaluateAsync<int>("() => window.explorer.closeSocket()") > 0;
            case StepKind.RefuseCamera or StepKind.AllowCamera:
                tab.RefusesCamera = step.Kind == StepKind.RefuseCamera;
                await page.EvaluateAsync("r => { window.explorer.refuseCamera = r; }", tab.RefusesCamera);
                return true;
            case StepKind.UnplugCamera:
                return await page.EvaluateAsync<int>("() => window.explorer.unplugCamera()") > 0;
            case StepKind.Reload:
                await page.ReloadAsync();
                await PageDriver.WaitForFirstFrame(page, Host);
                // The browser keeps its answer for the site; the page shows, as the user reloaded it, and waits for a gesture again.
                tab.Hidden = false;
                tab.Gestured = false;
                await page.EvaluateAsync("r => { window.explorer.refuseCamera = r; }", tab.RefusesCamera);
                return true;
            case StepKind.Resize:
                await page.SetViewportSizeAsync((int)step.Dx, (int)step.Dy);
                return true;
            case StepKind.RobotButton:
                var button = page.Locator("#robot-button");
                if (!await button.IsVisibleAsync()) return false;
                await button.ClickAsync();
                return true;
            case StepKind.Slide:
                var slider = page.Locator($"#robot-joint-{(int)step.Dx}");
                if (!await slider.IsVisibleAsync()) return false;
                await slider.FillAsync(((int)step.Dy).ToString(CultureInfo.InvariantCulture));
                return true;
            default:
                throw new InvalidOperationException(step.ToString());
        }
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var tab in _tabs)
        {
            try { await tab.Page.CloseAsync(); }
            catch (PlaywrightException) { }
        }
        await _walk.DisposeAsync();
    }
}
