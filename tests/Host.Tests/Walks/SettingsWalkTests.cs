/*
 * Walks one signed-in user through the settings in a single browser session, where each step
 * starts from the screen the step before it left. A loop opens the tabs in the order of the Tabs
 * array and waits for each one's plane, playing and closing a video on the tutorial tab. The
 * questionnaire is then answered from the last tab, and the walk ends back at home.
 */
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

    /// <summary>
    /// Each name has to end in Button and have a counterpart ending in Plane, since the loop
    /// derives one from the other.
    /// </summary>
    private static readonly string[] Tabs = ["TutorialVideoButton", "USBModeButton", "LanguageButton", "VoiceCommandButton", "AboutButton", "DeviceButton", "HelpAndFeedbackButton"];

    [Fact]
    public async Task Every_tab_from_home_a_tutorial_played_and_the_questionnaire_sent()
    {
        await using var walk = await PageWalk.StartPastGuide(_browser, "settings");
        await walk.SignInAsDemo();
        var page = walk.Page;
        var host = walk.Host;

        await PageDriver.TapWhenShown(page, host, "ToSettingButton");
        await PageDriver.WaitShown(page, host, "the settings open", Pick.Of("UserSettingCanvasTitleText"));
        foreach (var tab in Tabs)
        {
            await PageDriver.TapWhenShown(page, host, tab);
            // For example, USBModeButton gives USBModePlane.
            string plane = tab.Replace("Button", "Plane", StringComparison.Ordinal);
            await PageDriver.WaitShown(page, host, $"{plane} shown", Pick.Of(plane));
            if (tab == "TutorialVideoButton")
            {
                // The title shows that the tab has its content, so a row is there to tap.
                await PageDriver.WaitText(page, host, "a tutorial's title", Pick.Named("TutorialVideoName"));
                // The tutorials' rows share their paths: the first one.
                await PageDriver.TapWhenShown(page, host, Pick.Of("OneTutorialVideo"), place: 0);
                await PageDriver.TapWhenShown(page, host, "OneVideoPlayPlaneCloseBtn");
            }
        }

        // The loop leaves HelpAndFeedbackButton's tab open, and this tap starts from there; a tab
        // added after it in the array would change that.
        await PageDriver.TapWhenShown(page, host, "QuestionnaireButton");
        await PageDriver.TapWhenShown(page, host, "AgreeButton");
        foreach (var answer in new[] { "Question1Answer1", "Question2Answer2", "Question3Answer3" }) await PageDriver.TapWhenShown(page, host, answer);
        await PageDriver.TapWhenShown(page, host, "QuestionDoneButton");
        await PageDriver.WaitScreen(page, host, "the questionnaire closed over home", [Pick.Of("ToSettingButton")], [Pick.Of("QuestionDoneButton")]);
        await walk.Finish();
    }
}
