using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Microsoft.Playwright;

namespace Companion.Host.Tests.Harness;

/// <summary>What broke after a step: its kind ("console error", "socket not back", ...) and what was seen.</summary>
public sealed record Finding(string Kind, string Detail)
{
    /// <summary>What another walk must break to break the same: the kind, and the detail without its numbers for errors said in words.</summary>
    public string Signature => Kind switch
    {
        "console error" or "uncaught error" or "host error" or "host dropped what the page sent" => Kind + ": " + Words(Detail),
        _ => Kind,
    };

    private static string Words(string detail)
    {
        // Each host has a port and a token of its own.
        string words = Regex.Replace(Regex.Replace(detail, @"token=[\w-]+", "token"), @"\d+", "#");
        return words[..Math.Min(words.Length, 80)];
    }

    public override string ToString() => $"{Kind}: {Detail}";
}

/// <summary>
/// One walk through the page, in Chromium against the host as a user runs it: signed in with the
/// robot connected, then step by step what a user and bad luck do (<see cref="ExploreStep"/>), each
/// said in the log as it happens, and after each the page's promises checked: no error in a tab's
/// console, the socket back, each tab showing the screen the host shows (its latest frame, drawn
/// unless the tab is hidden), no error in the host's log and nothing the page sent dropped there.
/// </summary>
public sealed class PageExplorer : IAsyncDisposable
{
    private static readonly TimeSpan Settle = TimeSpan.FromMilliseconds(300);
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
            "english" => await PageWalk.StartPastGuide(browser, "explore", prepare),
            "chinese" => await PageWalk.StartAsChinesePupil(browser, "explore", prepare: prepare),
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
        else if (!await Act(tab, step)) return await Skipped("it is not shown");
        else if (IsInput(step)) tab.Gestured = true;
        await Task.Delay(Settle);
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

    // ----- checking -----

    /// <summary>The page's promises after a step; the first one broken.</summary>
    public async Task<Finding?> Check()
    {
        if (Host.HasExited)
        {
            if (Host.ExitCode == 0 && Host.Output.Contains("Host: app stopped.", StringComparison.Ordinal))
            {
                _log("  (the app quit: the walk ends)");
                Ended = true;
                return null;
            }
            return new Finding("host exited", $"exit code {Host.ExitCode}");
        }
        foreach (var tab in _tabs)
            foreach (var error in tab.TakeErrors())
            {
                if (await LetGo(error) is not { } gone) return error;
                _log($"  (tab {tab.Number} asked for {gone} after the app let go of it)");
            }
        if (HostFinding() is { } said) return said;

        foreach (var tab in _tabs)
            if (await Within(tab.Page, "() => window.companion && window.companion.socketOpen ? 'open' : null") is null)
                return new Finding("socket not back", $"tab {tab.Number}'s socket is still closed after {Patience.TotalSeconds:0} s");

        var latest = await HostScreen.Latest(Host);
        if (latest is not { } screen) return Host.HasExited ? await Check() : new Finding("no screen from the host", "a page connecting got no frame within 10 s");
        foreach (var tab in _tabs)
        {
            const string Caught = """
                ([s, ui, hidden]) => {
                  const c = window.companion;
                  if (!c || c.seq < s || (!hidden && c.drawnSeq < s)) return null;
                  return c.seq > s || JSON.stringify(c.ui) === JSON.stringify(JSON.parse(ui)) ? 'same' : 'different';
                }
                """;
            string? seen = await Within(tab.Page, Caught, new object[] { screen.Sequence, screen.Ui, tab.Hidden });
            if (seen == "same") continue;
            if (seen == "different") return new Finding("screen differs from the host's", $"tab {tab.Number} holds frame {screen.Sequence} with other elements");
            var seqs = await tab.Page.EvaluateAsync<long[]>("() => [window.companion.seq, window.companion.drawnSeq]");
            long seq = seqs[0], drawnSeq = seqs[1];
            return seq < screen.Sequence
                ? new Finding("screen behind the host's", $"tab {tab.Number} holds frame {seq}, the host's is {screen.Sequence}")
                : new Finding("screen not drawn", $"tab {tab.Number} drew frame {drawnSeq}, the host's is {screen.Sequence}");
        }
        foreach (var tab in _tabs)
            if (tab.Gestured && !tab.Hidden && await Within(tab.Page, "() => window.companion.audio.on ? 'on' : null") is null)
                return new Finding("sound off after a gesture", $"tab {tab.Number} plays no sound though the user used it");
        return await LentTwice();
    }

    /// <summary>The camera or the microphone lent by more than one tab a while after the step: each follows the one tab the user works in.</summary>
    private async Task<Finding?> LentTwice()
    {
        if (_tabs.Count < 2) return null;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            var lending = new List<string>();
            foreach (var tab in _tabs)
                lending.AddRange((await tab.Page.EvaluateAsync<string[]>(
                    "() => { const c = window.companion; return [c.camera.source === 'camera' ? 'camera' : '', c.microphone.source === 'microphone' ? 'microphone' : '']; }"))
                    .Where(d => d.Length > 0).Select(d => $"{d} in tab {tab.Number}"));
            string? twice = lending.GroupBy(l => l.Split(' ')[0]).FirstOrDefault(g => g.Count() > 1)?.Key;
            if (twice is null) return null;
            if (clock.Elapsed > Patience) return new Finding($"{twice} lent by two tabs", string.Join(", ", lending));
            await Task.Delay(100);
        }
    }

    /// <summary>
    /// For a video or picture the host did not find: the one asked for ("video 4") when the host's
    /// screen no longer shows it, so the app let go of it between the frame that named it and the
    /// page's asking (a feed that opens on one video and goes at once to another); null otherwise.
    /// </summary>
    private async Task<string?> LetGo(Finding error)
    {
        var asked = Regex.Match(error.Detail, @"status of 404 .*/(video|texture)/(\d+)[/?]");
        if (error.Kind != "console error" || !asked.Success || await HostScreen.Latest(Host) is not { } screen) return null;
        bool video = asked.Groups[1].Value == "video";
        int id = int.Parse(asked.Groups[2].Value, CultureInfo.InvariantCulture);
        using var ui = JsonDocument.Parse(screen.Ui);
        foreach (var e in ui.RootElement.GetProperty("elements").EnumerateArray())
        {
            bool shows = video
                ? e.TryGetProperty("video", out var v) && v.GetProperty("source").GetInt32() == id
                : e.TryGetProperty("textureId", out var t) && t.GetInt32() == id;
            if (shows) return null;
        }
        return $"{asked.Groups[1].Value} {id}";
    }

    /// <summary>A line of the host's log since the last look that says it failed, or that it dropped what a page sent.</summary>
    private Finding? HostFinding()
    {
        var lines = Host.Output.Split('\n');
        int from = _hostLines;
        _hostLines = lines.Length;
        foreach (var line in lines.Skip(from))
        {
            // What the page lends, for a reader of the walk.
            if (line.StartsWith("I Camera:", StringComparison.Ordinal) || line.StartsWith("I Microphone:", StringComparison.Ordinal)) _log($"  (host: {line[2..]})");
            if (line.StartsWith("E ", StringComparison.Ordinal) || line.StartsWith("Unhandled exception", StringComparison.Ordinal))
                return new Finding("host error", line);
            // The host's own word that the page sent what it should not (what a user types with no
            // field focused is the app's to drop, and says so in its own words).
            // Every other step lets go of what it pressed before the socket can close.
            if (line.Contains("pointers down; they are cancelled", StringComparison.Ordinal))
            {
                if (_cutPresses == 0) return new Finding("pointers left down", line);
                _cutPresses--;
            }
            if (line.StartsWith("W Host: dropped", StringComparison.Ordinal) || line.StartsWith("W Host: refused", StringComparison.Ordinal)
                || (line.StartsWith("W ", StringComparison.Ordinal) && line.Contains(" from the page", StringComparison.Ordinal)))
                return new Finding("host dropped what the page sent", line);
        }
        return null;
    }

    /// <summary>What the page function returns once it returns a text, within the patience; null when it has not.</summary>
    private static async Task<string?> Within(IPage page, string function, object? arg = null)
    {
        try
        {
            var handle = await page.WaitForFunctionAsync(function, arg, new() { Timeout = (float)Patience.TotalMilliseconds, PollingInterval = 50 });
            return await handle.JsonValueAsync<string>();
        }
        catch (TimeoutException)
        {
            return null;
        }
    }

    /// <summary>What the tabs show, for a finding's report.</summary>
    public async Task<string> Shown()
    {
        var lines = new List<string>();
        foreach (var tab in _tabs)
        {
            lines.Add($"tab {tab.Number} shows:");
            try { lines.Add(await PageDriver.ShownLines(tab.Page)); }
            catch (PlaywrightException e) { lines.Add(e.Message); }
        }
        return string.Join("\n", lines);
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
