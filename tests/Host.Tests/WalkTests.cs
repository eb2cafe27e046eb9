/*
 * Walks the page as a first-time user in three tests: skipping sign-in and connecting the robot,
 * signing in with the demo account, and opening a lesson in the Chinese region. Each test starts
 * its own host on its own data folder, drives the page through PageDriver, and ends by closing the
 * page and expecting exit code 0 from the interrupted host. TypeInto serves the two tests that
 * sign in, while RepositoryRoot tells the first where to put its screenshot.
 */
using Microsoft.Playwright;
using Xunit.Abstractions;

namespace Companion.Host.Tests;

/// <summary>
/// A user's first session, in the browser against the host as it ships: start-up in the English
/// region, skip sign-in, open the connect screen, tap the simulated robot, and the home screen shows
/// it connected with its battery. The screenshot of that screen goes into the README.
/// </summary>
[Collection(BrowserCollection.Name)]
public sealed class WalkTests
{
    private readonly BrowserFixture _browser;
    private readonly ITestOutputHelper _output;

    public WalkTests(BrowserFixture browser, ITestOutputHelper output)
    {
        _browser = browser;
        _output = output;
    }

    [Fact]
    public async Task Skip_sign_in_connect_the_simulated_robot_and_see_the_home_screen_with_its_battery()
    {
        // A folder of its own gives the host no earlier session, which is what brings up the
        // first-run guide.
        var data = Path.Combine(Path.GetTempPath(), "companion-walk-" + Guid.NewGuid().ToString("N"));
        HostProcess? host = null;
        try
        {
            // The first start shows the first-run guide; tapping through it leaves the sign-in form.
            host = HostProcess.Start(["--region", "english"], data);
            var page = await PageDriver.Open(_browser, host);
            while (await PageDriver.Shown(page, "GuideCanvas")) await PageDriver.Tap(page, await PageDriver.Box(page, "GuideCanvas"));
            if (!await PageDriver.Shown(page, "SkipLoginBtn"))
            {
                // Without a session file the first start offers no skip; the next start does.
                await page.CloseAsync();
                // Exit code 0 shows the first host shut down in order before the second one opens
                // the same folder.
                Assert.Equal(0, host.Interrupt());
                host.Dispose();
                host = HostProcess.Start(["--region", "english"], data);
                page = await PageDriver.Open(_browser, host);
            }

            await PageDriver.TapWhenShown(page, host, "SkipLoginBtn");
            await PageDriver.TapWhenShown(page, host, "ToConnectButton");
            // The button is found by its place in the device list and a text starting with X5, and
            // its name is handed on to the tap.
            var robot = await PageDriver.WaitFor(page, host, "the simulated robot's button",
                "() => window.companion.ui.elements.find(e => e.kind === 'Button' && e.visible && e.interactable && e.path.includes('DevsScrollRect/') && (e.text || '').startsWith('X5'))?.name");
            await PageDriver.TapWhenShown(page, host, robot);

            // All conditions must hold at once: a battery text of digits and a percent sign such
            // as 80%, the connect screen gone, and no texture still loading, since the screenshot
            // would otherwise lack pictures.
            await PageDriver.WaitFor(page, host, "the home screen connected, with its battery",
                "() => { const e = window.companion.ui.elements.find(e => e.name === 'PowerText' && e.visible); " +
                "const c = window.companion.ui.elements.find(e => e.name === 'ConnectCanvas'); " +
                "return e && /^\\d+%$/.test(e.text || '') && !c && window.companion.texturesLoading === 0 ? e.text : null; }");
            Assert.Equal("80%", await page.EvaluateAsync<string>("() => window.companion.find('PowerText').text"));
            // With a robot connected the home screen no longer offers to connect one; the demo
            // sign-in test sees the same button because it has no robot.
            Assert.False(await PageDriver.Shown(page, "ToConnectButton"));

            // An animation frame callback runs before its frame is painted, so the second, nested
            // one proves that a frame has been drawn since the state settled.
            await page.EvaluateAsync("() => new Promise(r => requestAnimationFrame(() => requestAnimationFrame(r)))");
            // Written into the repository's docs folder, so each passing run replaces the picture
            // kept there.
            var shot = Path.Combine(RepositoryRoot(), "docs", "screenshot-home.png");
            Directory.CreateDirectory(Path.GetDirectoryName(shot)!);
            await page.ScreenshotAsync(new() { Path = shot });
            _output.WriteLine($"screenshot: {shot}");
            await page.CloseAsync();

            Assert.Equal(0, host.Interrupt());
        }
        finally
        {
            host?.Dispose();
            try { Directory.Delete(data, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    [Fact]
    public async Task A_new_user_signs_in_with_the_printed_demo_account_on_the_first_start_and_reaches_home()
    {
        var data = Path.Combine(Path.GetTempPath(), "companion-demo-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Declared inside the try, the host is disposed when that block is left, before the
            // finally block deletes its folder.
            using var host = HostProcess.Start(["--region", "english"], data);
            var page = await PageDriver.Open(_browser, host);
            // A copy, so that the index found and the line read after it belong to the same list.
            var printed = host.Printed.ToList();
            int open = printed.FindIndex(l => l.StartsWith("Open http", StringComparison.Ordinal));
            // The account line has to come directly after the line with the page's address, word
            // for word.
            Assert.Equal("Demo account: sign in as demo@example.com with password companion1 (Chinese region: 13800138000)", printed[open + 1]);
            while (await PageDriver.Shown(page, "GuideCanvas")) await PageDriver.Tap(page, await PageDriver.Box(page, "GuideCanvas"));

            await TypeInto(page, host, "AccountInput", "demo@example.com");
            await TypeInto(page, host, "AccountPwdInput", "companion1");
            await PageDriver.TapWhenShown(page, host, "PrivacyToggle");
            await PageDriver.TapWhenShown(page, host, "LoginBtn");

            // The name may appear later than the screen, so an empty text keeps the wait going.
            string name = await PageDriver.WaitFor(page, host, "the home screen with the demo user's name",
                "() => { const e = window.companion.ui.elements.find(e => e.name === 'UserName' && e.visible); return e && e.text ? e.text : null; }");
            Assert.Equal("Demo", name);
            Assert.True(await PageDriver.Shown(page, "ToConnectButton"));
            await page.CloseAsync();
            Assert.Equal(0, host.Interrupt());
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    [Fact]
    public async Task A_new_user_of_the_chinese_region_signs_in_with_the_demo_phone_and_opens_a_lesson_from_the_course_cards()
    {
        var data = Path.Combine(Path.GetTempPath(), "companion-courses-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var host = HostProcess.Start(["--region", "chinese"], data);
            var page = await PageDriver.Open(_browser, host);
            // In this region the consent comes before the guide, and it has to be gone before taps
            // can reach what lies behind it.
            await PageDriver.TapWhenShown(page, host, "UserToggle");
            await PageDriver.TapWhenShown(page, host, "AgreeButton");
            await PageDriver.WaitFor(page, host, "the consent accepted", "() => { const e = window.companion.find('AgreeButton'); return e && e.visible ? null : true; }");
            // Six taps at most: a guide that does not close ends the loop, and the test then fails
            // at a later step instead of running on forever.
            for (int i = 0; i < 6 && await PageDriver.Shown(page, "GuideCanvas"); i++) await PageDriver.Tap(page, await PageDriver.Box(page, "GuideCanvas"));

            await TypeInto(page, host, "AccountInput", "13800138000");
            await TypeInto(page, host, "AccountPwdInput", "companion1");
            await PageDriver.TapWhenShown(page, host, "PrivacyToggle");
            await PageDriver.TapWhenShown(page, host, "LoginBtn");
            await PageDriver.WaitFor(page, host, "the home screen", "() => { const e = window.companion.find('ToMyCourseButton'); return e && e.visible ? true : null; }");
            // The pop-ups may or may not come, so there is nothing definite to wait for; the pause
            // gives them time to appear before each is closed if shown.
            await page.WaitForTimeoutAsync(1500);
            foreach (var pop in new[] { "AppUpDateTipPlaneCloseBtn", "CelebrationCloseBtn" })
                if (await PageDriver.Shown(page, pop)) await PageDriver.Tap(page, await PageDriver.Box(page, pop));
            await PageDriver.TapWhenShown(page, host, "ToMyCourseButton");

            // Waits for at least four visible titles, so the check does not run on a half-filled
            // list; only the first title is then compared.
            string titles = await PageDriver.WaitFor(page, host, "the course cards",
                "() => { const t = window.companion.ui.elements.filter(e => e.name === 'CourseTitleText' && e.visible).map(e => e.text); return t.length >= 4 ? t.join('|') : null; }");
            Assert.StartsWith("第1课时", titles, StringComparison.Ordinal);

            // The first card is a voice course, open to the demo pupil without a robot: its lesson shows its stages.
            var card = await page.EvaluateAsync<float[]>(
                "() => { const s = window.companion; const e = s.ui.elements.filter(e => e.name === 'OneCourseRectPre' && e.visible).sort((a, b) => a.x - b.x)[0];" +
                " return [s.left + (e.x + e.width / 2) * s.scale, s.top + (e.y + e.height / 2) * s.scale]; }");
            await page.Mouse.ClickAsync(card[0], card[1]);
            await PageDriver.WaitFor(page, host, "the voice lesson",
                "() => { const e = window.companion.find('VoiceCourseModeCanvasTitleText'); return e && e.visible ? true : null; }");
            await page.CloseAsync();
            Assert.Equal(0, host.Interrupt());
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// The tap gives the field the focus that the key presses need, and Enter ends the input.
    /// Returning only once the field shows the text keeps the next tap from coming too early.
    /// </summary>
    private static async Task TypeInto(IPage page, HostProcess host, string field, string text)
    {
        await PageDriver.TapWhenShown(page, host, field);
        await page.Keyboard.TypeAsync(text);
        await page.Keyboard.PressAsync("Enter");
        // Any of three signs will do: the same text, the same value, or a text of the same length.
        // The last covers a field that shows other characters than those typed, so ten mask
        // characters pass for companion1. Serialising the strings makes them valid, quoted
        // JavaScript literals.
        await PageDriver.WaitFor(page, host, $"'{text}' in {field}",
            $"() => {{ const e = window.companion.find({System.Text.Json.JsonSerializer.Serialize(field)}); return e && (e.text === {System.Text.Json.JsonSerializer.Serialize(text)} || (e.value || '') === {System.Text.Json.JsonSerializer.Serialize(text)} || (e.text || '').length === {text.Length}) ? true : null; }}");
    }

    /// <summary>
    /// Climbs from the test's output folder to the first parent that holds Companion.slnx; above
    /// the drive's root Parent is null, which ends the loop and leads to the exception.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Companion.slnx"))) return dir.FullName;
        throw new InvalidOperationException("The tests do not run inside the repository.");
    }
}
