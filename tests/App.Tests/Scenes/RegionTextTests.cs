using Companion.App.Tests.Harness;
using Companion.App.Tests.Robot;
using Companion.Foundation;
using Companion.Simulators;
using Companion.Simulators.Cloud;

namespace Companion.App.Tests.Scenes;

/// <summary>
/// The home screen and every screen it opens, with the service and the robot as the host starts
/// them for the region: in the English region no Chinese or Japanese text shows, in the Chinese region
/// with its language chosen no English text (addresses, the account and the robot's name aside).
/// </summary>
public sealed class RegionTextTests
{
    public static TheoryData<ServicesType, string> Screens()
    {
        var data = new TheoryData<ServicesType, string>();
        foreach (var region in new[] { ServicesType.English, ServicesType.Chinese })
            foreach (var button in new[] { "", "ToConnectButton", "ToActionButton", "ToBTControlButton", "ToProgrammingButton", "ToMyCourseButton",
                         "ToVantrelHubButton", "ToMailButton", "ToUserInfoButton", "ToDownloadActionFileBtn", "ToSettingButton" })
                data.Add(region, button);
        return data;
    }

    /// <summary>Signed in as the region's demo account (its language chosen), the robot connected unless told, at home; the service and the robot in the region's language.</summary>
    private static (AppHarness H, CloudUser User) Home(ServicesType region, bool connect)
    {
        var h = new AppHarness();
        var language = region == ServicesType.Chinese ? SampleLanguage.Chinese : SampleLanguage.English;
        h.Cloud.Store.Language = language;
        h.Robot.NameActionsIn(language);
        var (email, phone) = SampleContent.AddTo(h.Cloud, HomeSteps.FilesFolder(h));
        var user = region == ServicesType.Chinese ? phone : email;
        AppConfigInfo.NowServices = region;
        h.SignIn(user);
        AppConfigInfo.isCheckUseWebAPIVersion = true;
        // The language chosen at the login screen.
        I18nTextDatas.LoadTablesFromContent(Companion.Foundation.InternationalizationControl.ShippedLanguageFiles, "English");
        I18nTextDatas.SetCurrentLauguage(region == ServicesType.Chinese ? "简体中文" : "English");
        h.StartMain();
        if (connect) h.ConnectRobot();
        h.Advance(1);
        return (h, user);
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void What_the_home_screen_and_each_screen_it_opens_show_is_in_the_regions_language(ServicesType region, string button)
    {
        var (h, user) = Home(region, connect: button != "ToConnectButton");
        using var _ = h;
        if (button.Length > 0)
        {
            h.Tap(button);
            // Lists, pictures and the robot's answers come in.
            h.Advance(3);
        }
        // "U盘" (a USB stick) is the Chinese word, Latin letter and all.
        var foreign = ShownScript.Foreign(region == ServicesType.English, h.Robot.Name, h.Robot.Address, user.account, DemoAccounts.Email, "U盘");
        Assert.True(foreign.Count == 0, string.Join("\n", foreign));
    }
}
