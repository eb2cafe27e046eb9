using System.Text.Json;
using Microsoft.Playwright;

namespace Companion.Host.Tests.Harness;

/// <summary>
/// A user's session in the browser against the host as it ships, on a fresh data folder: the steps
/// every walk starts with (the first-run guide, signing in, connecting the simulated robot), so a
/// walk reads as what the user does after them. Disposing stops the host and removes the folder.
/// </summary>
public sealed class PageWalk : IAsyncDisposable
{
    private PageWalk(string data, HostProcess host, IPage page)
    {
        Data = data;
        Host = host;
        Page = page;
    }

    public string Data { get; }
    public HostProcess Host { get; }
    public IPage Page { get; }

    /// <summary>
    /// Starts the host on a new data folder and opens its page at the first frame; with
    /// <paramref name="language"/> (a language table's name) the app starts in the language the user chose earlier.
    /// </summary>
    public static async Task<PageWalk> Start(BrowserFixture browser, string name, string region = "english", string? language = null)
    {
        var data = Path.Combine(Path.GetTempPath(), "companion-" + name + "-" + Guid.NewGuid().ToString("N"));
        if (language is not null) StoreLanguage(data, language);
        var host = HostProcess.Start(["--region", region], data);
        try
        {
            return new PageWalk(data, host, await PageDriver.Open(browser, host));
        }
        catch
        {
            host.Dispose();
            DeleteData(data);
            throw;
        }
    }

    /// <summary>Starts the host and taps through the first-run guide, which leaves the sign-in form.</summary>
    public static async Task<PageWalk> StartPastGuide(BrowserFixture browser, string name)
    {
        var walk = await Start(browser, name);
        try
        {
            await walk.PastGuide();
            return walk;
        }
        catch
        {
            await walk.DisposeAsync();
            throw;
        }
    }

    /// <summary>
    /// Starts the host in the Chinese region as a new user: the consent accepted, the first-run guide
    /// passed, signed in with the demo phone, at home with its pop-ups closed.
    /// </summary>
    public static async Task<PageWalk> StartAsChinesePupil(BrowserFixture browser, string name, string? language = null)
    {
        var walk = await Start(browser, name, "chinese", language);
        try
        {
            var page = walk.Page;
            var host = walk.Host;
            await PageDriver.TapWhenShown(page, host, "UserToggle");
            await PageDriver.TapWhenShown(page, host, "AgreeButton");
            await PageDriver.WaitFor(page, host, "the consent accepted", "() => { const e = window.companion.find('AgreeButton'); return e && e.visible ? null : true; }");
            for (int i = 0; i < 6 && await PageDriver.Shown(page, "GuideCanvas"); i++) await PageDriver.Tap(page, await PageDriver.Box(page, "GuideCanvas"));

            await walk.SignIn("13800138000", "companion1");
            await PageDriver.WaitFor(page, host, "the home screen", "() => { const e = window.companion.find('ToMyCourseButton'); return e && e.visible ? true : null; }");
            await page.WaitForTimeoutAsync(1500);
            foreach (var pop in new[] { "AppUpDateTipPlaneCloseBtn", "CelebrationCloseBtn" })
                if (await PageDriver.Shown(page, pop)) await PageDriver.Tap(page, await PageDriver.Box(page, pop));
            return walk;
        }
        catch
        {
            await walk.DisposeAsync();
            throw;
        }
    }

    public async Task PastGuide()
    {
        while (await PageDriver.Shown(Page, "GuideCanvas")) await PageDriver.Tap(Page, await PageDriver.Box(Page, "GuideCanvas"));
    }

    public async Task SignIn(string account, string password)
    {
        await TypeInto("AccountInput", account);
        await TypeInto("AccountPwdInput", password);
        // A new user agrees to the policy; one who signed in before finds it agreed.
        if (await Page.EvaluateAsync<bool>("() => (window.companion.find('PrivacyToggle').value || 0) < 0.5"))
            await PageDriver.TapWhenShown(Page, Host, "PrivacyToggle");
        await PageDriver.TapWhenShown(Page, Host, "LoginBtn");
    }

    /// <summary>Signs in with the demo account the host prints at start-up.</summary>
    public Task SignInAsDemo() => SignIn("demo@example.com", "companion1");

    /// <summary>From home: the connect screen, the simulated robot's button, and back home connected; returns the battery shown.</summary>
    public async Task<string> ConnectRobot()
    {
        await PageDriver.TapWhenShown(Page, Host, "ToConnectButton");
        string robot = await PageDriver.WaitFor(Page, Host, "the simulated robot's button",
            "() => { const e = window.companion.ui.elements.find(e => e.kind === 'Button' && e.visible && e.interactable && e.path.includes('DevsScrollRect/') && (e.text || '').startsWith('X5')); return e ? e.path : null; }");
        await PageDriver.TapWhenShown(Page, Host, robot);
        return await PageDriver.WaitFor(Page, Host, "the home screen connected",
            "() => { const e = window.companion.find('PowerText'); return e && e.visible && /^\\d+%$/.test(e.text || '') && !window.companion.find('ConnectCanvas') ? e.text : null; }");
    }

    /// <summary>From home: the course catalogue, once its cards show; their titles, "|" between them.</summary>
    public async Task<string> OpenCourses()
    {
        await PageDriver.TapWhenShown(Page, Host, "ToMyCourseButton");
        return await PageDriver.WaitFor(Page, Host, "the course cards",
            "() => { const t = window.companion.ui.elements.filter(e => e.name === 'CourseTitleText' && e.visible).map(e => e.text); return t.length >= 4 ? t.join('|') : null; }");
    }

    /// <summary>In the course catalogue: taps the card at that place, counted from the left from 0.</summary>
    public async Task TapCourseCard(int place)
    {
        var card = await Page.EvaluateAsync<float[]>(
            "place => { const s = window.companion; const e = s.ui.elements.filter(e => e.name === 'OneCourseRectPre' && e.visible).sort((a, b) => a.x - b.x)[place];" +
            " return [s.left + (e.x + e.width / 2) * s.scale, s.top + (e.y + e.height / 2) * s.scale]; }", place);
        await Page.Mouse.ClickAsync(card[0], card[1]);
    }

    /// <summary>From home: the community feed, at its first video's title.</summary>
    public async Task OpenFeed()
    {
        // The first tap may only repeat the app-version check the feed waits for; a user taps again.
        await PageDriver.TapWhenShown(Page, Host, "ToVantrelHubButton");
        await Page.WaitForTimeoutAsync(1500);
        if (!await PageDriver.Shown(Page, "CurrentVideoNameText")) await PageDriver.TapWhenShown(Page, Host, "ToVantrelHubButton");
        await PageDriver.WaitFor(Page, Host, "the first video's title",
            "() => { const e = window.companion.ui.elements.find(e => e.name === 'CurrentVideoNameText' && e.visible); return e && e.text ? e.text : null; }");
    }

    /// <summary>From home with the robot connected: the manual editor's audio chooser, a built-in track selected and played.</summary>
    public async Task PlayBuiltInTrack(string name)
    {
        await OpenAudioChooser();
        await PlayTrack(name);
    }

    /// <summary>From home with the robot connected: the manual editor's audio chooser.</summary>
    public async Task OpenAudioChooser()
    {
        await PageDriver.TapWhenShown(Page, Host, "ToProgrammingButton");
        await PageDriver.TapWhenShown(Page, Host, "ToManualProgrammingButton");
        await PageDriver.TapWhenShown(Page, Host, "ToManualEditor");
        await PageDriver.TapWhenShown(Page, Host, "ToGetBGMBtn");
    }

    /// <summary>In the audio chooser: the track of the name on the open tab, selected and played.</summary>
    public async Task PlayTrack(string name)
    {
        string row = await PageDriver.WaitFor(Page, Host, $"the track {name}",
            $"() => {{ const e = window.companion.ui.elements.find(e => e.visible && e.name === 'MainBtn' && e.text === {JsonSerializer.Serialize(name)}); return e ? e.path : null; }}");
        await PageDriver.TapWhenShown(Page, Host, row);
        await PageDriver.TapWhenShown(Page, Host, row[..row.LastIndexOf("/MainBtn", StringComparison.Ordinal)] + "/PlayBtn");
    }

    /// <summary>
    /// Opens the robot panel with its button in the page's corner, above the app's screen, and waits
    /// for the simulated robot's angles in it.
    /// </summary>
    public async Task OpenRobotPanel()
    {
        await Page.ClickAsync("#robot-button");
        await PageDriver.WaitFor(Page, Host, "the robot panel with the robot's angles",
            "() => { const r = window.companion.robot; return r && r.open && r.joints.length === r.names.length ? true : null; }");
    }

    /// <summary>
    /// Waits until the app has let go of some of the robot's joints and shows no waiting panel: its
    /// start pose is set and the joints to bend are free.
    /// </summary>
    public Task<string> WaitForFreeJoints(string what) =>
        PageDriver.WaitFor(Page, Host, what,
            "() => { const w = window.companion.ui.elements.find(e => e.name === 'WaitingPlane' && e.visible); return !w && window.companion.robot.held.some(h => !h) ? true : null; }");

    /// <summary>
    /// Bends the robot into a pose (degrees from rest, in the app's joint order) through the robot
    /// panel, as its sliders do, and waits until every joint the robot lets go of shows it.
    /// </summary>
    public async Task Bend(int[] pose)
    {
        string json = JsonSerializer.Serialize(pose);
        await Page.EvaluateAsync("pose => { const r = window.companion.robot; const now = r.joints; pose.forEach((a, j) => { if (now[j] !== a) r.setJoint(j, a); }); }", pose);
        await PageDriver.WaitFor(Page, Host, $"the robot bent to {json}",
            $"() => {{ const r = window.companion.robot; const pose = {json}; return r.joints.every((a, j) => r.held[j] || a === pose[j]) ? true : null; }}");
    }

    /// <summary>Taps a field, types the text and waits until the field holds it.</summary>
    public async Task TypeInto(string field, string text)
    {
        await PageDriver.TapWhenShown(Page, Host, field);
        await Page.Keyboard.TypeAsync(text);
        await Page.Keyboard.PressAsync("Enter");
        await PageDriver.WaitFor(Page, Host, $"'{text}' in {field}",
            $"() => {{ const e = window.companion.find({JsonSerializer.Serialize(field)}); return e && (e.text === {JsonSerializer.Serialize(text)} || (e.value || '') === {JsonSerializer.Serialize(text)} || (e.text || '').length === {text.Length}) ? true : null; }}");
    }

    /// <summary>Closes the page and stops the host as a user would; it must exit cleanly.</summary>
    public async Task Finish()
    {
        await Page.CloseAsync();
        Assert.Equal(0, Host.Interrupt());
    }

    public ValueTask DisposeAsync()
    {
        Host.Dispose();
        DeleteData(Data);
        return ValueTask.CompletedTask;
    }

    // The language choice as the app keeps it: its name in "Language/la.text", UTF-8 with a byte-order mark.
    private static void StoreLanguage(string data, string language)
    {
        var folder = Directory.CreateDirectory(Path.Combine(data, "Language"));
        File.WriteAllText(Path.Combine(folder.FullName, "la.text"), language, new System.Text.UTF8Encoding(true));
    }

    private static void DeleteData(string data)
    {
        try { Directory.Delete(data, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
