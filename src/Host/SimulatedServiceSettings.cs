using Companion.Foundation;
using Companion.Simulators.Cloud;

namespace Companion.Host;

/// <summary>
/// Every address, key and credential of the app's settings at the simulated service (<c>--web sim</c>):
/// the web API in both regions and their test servers, the dictation socket, and the pages the app
/// opens in the browser, so that nothing the app calls or opens waits on a port nothing serves.
/// </summary>
public static class SimulatedServiceSettings
{
    public static void Apply(AppSettings settings, SimulatedCloud cloud, ServicesType region)
    {
        settings.ChineseBaseUrl = settings.EnglishBaseUrl = settings.ChineseTestBaseUrl = settings.EnglishTestBaseUrl = cloud.BaseAddress;
        settings.RsaPublicKeyXml = cloud.PublicKeyXml;
        settings.ServiceKey = cloud.Key;
        settings.DictationHostUrl = cloud.Url(DictationEndpoints.Path);
        settings.DictationAppId = cloud.Dictation.AppId;
        settings.DictationApiKey = cloud.Dictation.ApiKey;
        settings.DictationApiSecret = cloud.Dictation.ApiSecret;

        settings.ChinesePrivacyPolicyUrl = cloud.Url(BrowserPages.ChinesePrivacyPath);
        settings.EnglishPrivacyPolicyUrl = cloud.Url(BrowserPages.EnglishPrivacyPath);
        // One licence page serves both regions; the service's is written in the region's language.
        settings.UserAgreementUrl = cloud.Url(region == ServicesType.Chinese ? BrowserPages.ChineseUserAgreementPath : BrowserPages.EnglishUserAgreementPath);
        settings.ChineseIphoneStoreUrl = cloud.Url(BrowserPages.ChineseIphoneStorePath);
        settings.ChineseAndroidStoreUrl = cloud.Url(BrowserPages.ChineseAndroidStorePath);
        settings.EnglishAndroidStoreUrl = cloud.Url(BrowserPages.EnglishAndroidStorePath);
    }
}
