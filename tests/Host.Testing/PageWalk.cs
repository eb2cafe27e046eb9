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
    /// <paramref name="language"/> (a language table's name) the app starts in the language the user chose earlier;
    /// <paramref name="prepare"/> runs in the tab before it opens the page.
    /// </summary>
    public static async Task<PageWalk> Start(BrowserFixture browser, string name, string region = "english", string? language = null, Func<IPage, Task>? prepare = null, bool answersExplorer = false)
    {
        var data = Path.Combine(Path.GetTempPath(), "companion-" + name + "-" + Guid.NewGuid().ToString("N"));
        if (language is not null) StoreLanguage(data, language);
        var host = answersExplorer ? HostProcess.StartAnsweringExplorer(["--region", region], data) : HostProcess.Start(["--region", region], data);
        try
        {
            return new PageWalk(data, host, await PageDriver.Open(browser, host, prepare));
        }
        catch
        {
            host.Dispose();
            DeleteData(data);
            throw;
        }
    }

    /// <summary>Starts the host and taps through the first-run guide, which leaves the sign-in form.</summary>
    public static async Task<PageWalk> StartPastGuide(BrowserFixture browser, string name, Func<IPage, Task>? prepare = null, bool answersExplorer = false)
    {
        var walk = await Start(browser, name, prepare: prepare, answersExplorer: answersExplorer);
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
    public static async Task<PageWalk> StartAsChinesePupil(BrowserFixture browser, string name, string? language = null, Func<IPage, Task>? prepare = null, bool answersExplorer = false)
    {
        var walk = await Start(browser, name, "chinese", language, prepare, answersExplorer);
        try
        {
            var page = walk.Page;
            var host = walk.Host;
            await PageDriver.TapWhenShown(page, host, "UserToggle");
            await PageDriver.TapWhenShown(page, host, "AgreeButton");
            await PageDriver.WaitGone(page, host, "the consent accepted", Pick.Of("AgreeButton"));
            for (int i = 0; i < 6 && await PageDriver.Shown(page, "GuideCanvas"); i++) await PageDriver.Tap(page, await PageDriver.Box(page, "GuideCanvas"));

            await walk.SignIn("13800138000", "companion1");
            await PageDriver.WaitShown(page, host, "the home screen", Pick.Of("ToMyCourseButton"));
            // Home asks the service for its events once signed in; a list of some shows the events
            // button, and their pop-up once the first picture is in. An update the version check asked
            // for shows its pop-up as home opens.
            if (!await host.WaitForOutput("Events: ", TimeSpan.FromSeconds(30)))
                throw new Xunit.Sdk.XunitException("Home did not hear from the service about its events.\n" + host.Output);
            if (await PageDriver.Shown(page, "ToCelebrationCanvasBtn")) await PageDriver.TapWhenShown(page, host, "CelebrationCloseBtn");
            if (await PageDriver.Shown(page, "AppUpDateTipPlaneCloseBtn")) await PageDriver.TapWhenShown(page, host, "AppUpDateTipPlaneCloseBtn");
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
        if (((await PageDriver.Box(Page, "PrivacyToggle")).Value ?? 0) < 0.5)
            await PageDriver.TapWhenShown(Page, Host, "PrivacyToggle");
        await PageDriver.TapWhenShown(Page, Host, "LoginBtn");
    }

    /// <summary>Signs in with the demo account the host prints at start-up.</summary>
    public Task SignInAsDemo() => SignIn("demo@example.com", "companion1");

    /// <summary>From home: the connect screen, the simulated robot's button, and back home connected; returns the battery shown.</summary>
    public async Task<string> ConnectRobot()
    {
        await PageDriver.TapWhenShown(Page, Host, "ToConnectButton");
        await PageDriver.TapFirstShown(Page, Host, "the simulated robot's button",
            new Pick { Kind = "Button", Within = "DevsScrollRect/", TextPattern = "^X5", Interactable = true });
        await PageDriver.WaitScreen(Page, Host, "the home screen connected", [Battery], [Pick.Of("ConnectCanvas")]);
        return (await PageDriver.Text(Page, "PowerText"))!;
    }

    /// <summary>From home: the course catalogue, once its cards show; their titles, "|" between them.</summary>
    public async Task<string> OpenCourses()
    {
        await PageDriver.TapWhenShown(Page, Host, "ToMyCourseButton");
        return string.Join("|", await PageDriver.WaitTexts(Page, Host, "the course cards", Pick.Named("CourseTitleText"), atLeast: 4));
    }

    /// <summary>In the course catalogue: taps the card at that place, counted from the left from 0.</summary>
    public async Task TapCourseCard(int place)
    {
        var card = (await PageDriver.All(Page, Pick.Named("OneCourseRectPre"))).OrderBy(e => e.X).ElementAt(place);
        await Page.Mouse.ClickAsync(card.CenterX, card.CenterY);
    }

    /// <summary>In the course catalogue: waits until the card at that place, counted from the left from 0, says that state; the state.</summary>
    public Task<string> WaitForCourseState(int place, string state) =>
        PageDriver.WaitFor(Page, Host, $"card {place} {state}",
            $"() => {{ const e = window.companion.ui.elements.filter(e => e.name === 'CourseStateText' && e.visible).sort((a, b) => a.x - b.x)[{place}]; return e && e.text === {JsonSerializer.Serialize(state)} ? e.text : null; }}");

    /// <summary>From home: the community feed, at its first video's title.</summary>
    public async Task OpenFeed()
    {
        await PageDriver.TapToOpen(Page, Host, "ToVantrelHubButton", "CurrentVideoNameText");
        await PageDriver.WaitText(Page, Host, "the first video's title", Pick.Named("CurrentVideoNameText"));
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

    /// <summary>
    /// From home with the robot connected: the audio chooser's recorder started, until the page's
    /// microphone has been heard for more than <paramref name="blocks"/> blocks; the take's name shown.
    /// </summary>
    public async Task<string> StartRecordingInChooser(string what, int blocks)
    {
        await OpenAudioChooser();
        // The editor under the chooser has a button of that name too.
        await PageDriver.TapWhenShown(Page, Host, "NormalAudioPlane/ToRecordingButton");
        await PageDriver.TapWhenShown(Page, Host, "RecordingBeginAndEndButton");
        await PageDriver.WaitForMicrophone(Page, Host, what, "microphone", blocksOver: blocks);
        return (await PageDriver.Text(Page, "RecordingSaveNameInput"))!;
    }

    /// <summary>In the audio chooser's recorder: the recording stopped, and the page's microphone off.</summary>
    public async Task StopRecordingInChooser()
    {
        await PageDriver.TapWhenShown(Page, Host, "RecordingBeginAndEndButton");
        await PageDriver.WaitForMicrophone(Page, Host, "the microphone stopped", "off");
    }

    /// <summary>In the audio chooser: the track of the name on the open tab, selected and played.</summary>
    public async Task PlayTrack(string name)
    {
        // The tracks' rows share their paths: the track's row is its title's place among them; the
        // selected row alone has a play button.
        var (title, place) = await PageDriver.WaitForRow(Page, Host, $"the track {name}", Pick.Named("MainBtn") with { Text = name });
        await PageDriver.TapWhenShown(Page, Host, Pick.At(title), place);
        await PageDriver.TapWhenShown(Page, Host, title[..title.LastIndexOf("/MainBtn", StringComparison.Ordinal)] + "/PlayBtn");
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

    /// <summary>The robot panel's "rest pose".</summary>
    public Task RestPose() => Page.ClickAsync(".robot-rest");

    /// <summary>Moves the robot panel's slider of the joint (its index in the app's order) to the angle, as a hand does.</summary>
    public Task Slide(int joint, int angle) => Page.FillAsync($"#robot-joint-{joint}", angle.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>Waits until the robot panel shows the joint at the angle.</summary>
    public Task WaitForJoint(string what, int joint, int angle) =>
        PageDriver.WaitFor(Page, Host, what, $"() => window.companion.robot.joints[{joint}] === {angle} ? true : null");

    /// <summary>Waits until the robot panel shows the robot in the pose (degrees from rest, in the app's joint order).</summary>
    public Task WaitForPose(string what, int[] pose) =>
        PageDriver.WaitFor(Page, Host, what,
            $"() => {{ const pose = {JsonSerializer.Serialize(pose)}; return window.companion.robot.joints.every((a, j) => a === pose[j]) ? true : null; }}");

    /// <summary>Waits until the robot has let go of the joints from <paramref name="first"/> on, so many of them.</summary>
    public Task WaitForJointsFree(string what, int first, int count) =>
        PageDriver.WaitFor(Page, Host, what, $"() => window.companion.robot.held.slice({first}, {first + count}).every(h => !h) ? true : null");

    /// <summary>
    /// Moves the joint with the robot panel back and forth between two angles, each time as soon as
    /// the page shows the last move; the times in milliseconds from each move to the robot's new
    /// angle in the page, sorted.
    /// </summary>
    public Task<double[]> PanelDelays(int joint, int angle, int otherAngle, int moves) =>
        Page.EvaluateAsync<double[]>("""
            async ([joint, angle, other, moves]) => {
              const r = window.companion.robot;
              const next = () => new Promise(done => { const c = new MessageChannel(); c.port1.onmessage = () => done(); c.port2.postMessage(0); });
              const delays = [];
              for (let i = 0; i < moves; i++) {
                const to = i % 2 ? angle : other;
                const at = performance.now();
                r.setJoint(joint, to);
                while (r.joints[joint] !== to) {
                  if (performance.now() - at > 10000) throw new Error('the robot did not follow its panel');
                  await next();
                }
                delays.push(performance.now() - at);
              }
              return delays.sort((a, b) => a - b);
            }
            """, new[] { joint, angle, otherAngle, moves });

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
    public Task TypeInto(string field, string text) => PageDriver.TypeInto(Page, Host, field, text);

    /// <summary>Closes the page and stops the host as a user would; it must exit cleanly.</summary>
    public async Task Finish()
    {
        await Page.CloseAsync();
        Assert.Equal(0, Host.Interrupt());
    }

    /// <summary>The home screen's battery, a percentage.</summary>
    public static readonly Pick Battery = Pick.Named("PowerText") with { TextPattern = @"^\d+%$" };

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
