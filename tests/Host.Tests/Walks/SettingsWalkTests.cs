using System.Text.Json;
using Companion.Host.Tests.Harness;

namespace Companion.Host.Tests.Walks;

/// <summary>
/// A user in the browser: signs in with the demo account, opens the settings from home, goes through
/// every tab, plays a tutorial and answers the questionnaire.
/// </summary>
[Collection(BrowserCollection.Name)]
public sealed class SettingsWalkTests
{
    private readonly BrowserFixture _browser;

    public SettingsWalkTests(BrowserFixture browser) => _browser = browser;

    private static readonly string[] Tabs = ["TutorialVideoButton", "USBModeButton", "LanguageButton", "VoiceCommandButton", "AboutButton", "DeviceButton", "HelpAndFeedbackButton"];

    [Fact]
    public async Task Every_tab_from_home_a_tutorial_played_and_the_questionnaire_sent()
    {
        await using var walk = await PageWalk.StartPastGuide(_browser, "settings");
        await walk.SignInAsDemo();
        var page = walk.Page;
        var host = walk.Host;

        await PageDriver.TapWhenShown(page, host, "ToSettingButton");
        await PageDriver.WaitFor(page, host, "the settings open", Visible("UserSettingCanvasTitleText"));
        foreach (var tab in Tabs)
        {
            await PageDriver.TapWhenShown(page, host, tab);
            string plane = tab.Replace("Button", "Plane", StringComparison.Ordinal);
            await PageDriver.WaitFor(page, host, $"{plane} shown", Visible(plane));
            if (tab == "TutorialVideoButton")
            {
                await PageDriver.WaitFor(page, host, "a tutorial's title", "() => { const e = window.companion.ui.elements.find(e => e.name === 'TutorialVideoName' && e.visible && e.text); return e ? e.text : null; }");
                await PageDriver.TapWhenShown(page, host, "OneTutorialVideo");
                await PageDriver.TapWhenShown(page, host, "OneVideoPlayPlaneCloseBtn");
            }
        }

        await PageDriver.TapWhenShown(page, host, "QuestionnaireButton");
        await PageDriver.TapWhenShown(page, host, "AgreeButton");
        foreach (var answer in new[] { "Question1Answer1", "Question2Answer2", "Question3Answer3" }) await PageDriver.TapWhenShown(page, host, answer);
        await PageDriver.TapWhenShown(page, host, "QuestionDoneButton");
        await PageDriver.WaitFor(page, host, "the questionnaire closed over home",
            "() => { const q = window.companion.find('QuestionDoneButton'); const h = window.companion.find('ToSettingButton'); return (!q || !q.visible) && h && h.visible ? true : null; }");
        await walk.Finish();
    }

    private static string Visible(string name) =>
        $"() => {{ const e = window.companion.find({JsonSerializer.Serialize(name)}); return e && e.visible ? true : null; }}";
}
