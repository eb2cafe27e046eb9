/*
 * Starts the app in a harness for one region, taps one link and compares the list in
 * DeviceServices.OpenedUrls with the matching AppSettings field. One theory begins at the login
 * scene, the other signs in and walks through the settings to the help page. Rows carry the
 * field's name, and Setting turns it into a value when the result is checked.
 */
using Companion.App.Tests.Harness;
using Companion.Foundation;
using Companion.Platform.Device;
using Companion.Scenes;
using static Companion.App.Tests.Account.SettingsSteps;

namespace Companion.App.Tests.Account;

/// <summary>Every link of the consent plane, the sign-in form and the settings opens its page, in the region's version.</summary>
public class LinkTests
{
    /// <summary>
    /// Reflection finds public fields only, so turning a setting into a property makes GetField
    /// return null and this throws.
    /// </summary>
    private static string Setting(string name) => (string)typeof(AppSettings).GetField(name)!.GetValue(AppSettings.Current)!;

    [Theory]
    [InlineData(ServicesType.Chinese, "TEXT_VTC_PLP_004", nameof(AppSettings.UserAgreementUrl))]
    [InlineData(ServicesType.Chinese, "TEXT_VTC_PLP_006", nameof(AppSettings.ChinesePrivacyPolicyUrl))]
    [InlineData(ServicesType.Chinese, "PrivacyButton", nameof(AppSettings.ChinesePrivacyPolicyUrl))]
    [InlineData(ServicesType.English, "PrivacyButton", nameof(AppSettings.EnglishPrivacyPolicyUrl))]
    public void The_first_starts_links_open_their_pages(ServicesType region, string link, string setting)
    {
        using var h = AppHarness.Start(Foundation.StartupSession.LoginScene(region));
        // Consent links are tapped while their plane is still up; the PrivacyButton rows must
        // clear what covers the form first.
        h.RunUntil(() => !h.IsShown("LogoVideo"), 3, "logo hidden");
        if (link == "PrivacyButton")
        {
            // The form lies under the consent plane until agreed and under the guide until it has been read.
            if (h.IsShown("AgreeButton"))
            {
                h.Tap("UserToggle");
                h.Tap("AgreeButton");
            }
            while (h.IsShown("GuideCanvas")) h.Tap("GuideCanvas");
        }

        h.Tap(link);

        // Comparing the whole list also fails a tap that opens a second page.
        Assert.Equal([Setting(setting)], DeviceServices.OpenedUrls);
    }

    [Theory]
    [InlineData(ServicesType.English, "ToShowPolicyButton", nameof(AppSettings.EnglishPrivacyPolicyUrl))]
    [InlineData(ServicesType.English, "TEXT_VTC_PLP_004", nameof(AppSettings.UserAgreementUrl))]
    [InlineData(ServicesType.English, "TEXT_VTC_PLP_006", nameof(AppSettings.EnglishPrivacyPolicyUrl))]
    [InlineData(ServicesType.Chinese, "ToShowPolicyButton", nameof(AppSettings.ChinesePrivacyPolicyUrl))]
    [InlineData(ServicesType.Chinese, "TEXT_VTC_PLP_006", nameof(AppSettings.ChinesePrivacyPolicyUrl))]
    public void The_settings_links_open_their_pages(ServicesType region, string link, string setting)
    {
        using var h = new AppHarness();
        // The region must be in place before OpenSettings signs in.
        AppConfigInfo.NowServices = region;
        OpenSettings(h, signIn: true);
        h.Tap("HelpAndFeedbackButton");

        h.Tap(link);

        Assert.Equal([Setting(setting)], DeviceServices.OpenedUrls);
        Assert.Equal(SceneNames.Main, h.ActiveSceneName);
    }
}
