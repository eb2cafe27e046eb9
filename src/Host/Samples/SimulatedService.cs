using Companion.Foundation;
using Companion.Platform.Media;
using Companion.Simulators;
using Companion.Simulators.Cloud;

namespace Companion.Host.Samples;

/// <summary>The simulated web service as the host runs it (<c>--web sim</c>): its content, and the app's settings pointed at it.</summary>
public static class SimulatedService
{
    /// <summary>
    /// Fills a started service with the demo accounts, the community, courses, official actions and
    /// game records in the region's language, their files in a new folder of the user's alone
    /// (returned; the caller removes it), with the sample clips and pictures of the model when there
    /// are any (<paramref name="samples"/>, their folder), and with ffmpeg to take posted videos' covers
    /// where the machine has it.
    /// </summary>
    public static string Seed(SimulatedCloud cloud, string? samples, ServicesType region)
    {
        ArgumentNullException.ThrowIfNull(cloud);
        var language = LanguageOf(region);
        cloud.Store.Language = language;
        cloud.Videos = new SampleVideos(samples, language);
        cloud.Pictures = new SamplePictures(samples);
        if (FfmpegRun.Find() is { } ffmpeg) cloud.FirstPicture = (video, width, height, stop) => FirstPicture.Take(ffmpeg, video, width, height, stop);
        string files = CloudFiles.CreateFolder();
        SampleContent.AddTo(cloud, files);
        return files;
    }

    /// <summary>The language of the region's sample content.</summary>
    public static SampleLanguage LanguageOf(ServicesType region) => region == ServicesType.Chinese ? SampleLanguage.Chinese : SampleLanguage.English;

    /// <summary>
    /// Every address, key and credential of the app's settings at the service: the web API in both
    /// regions and their test servers, the dictation socket, and the pages the app opens in the
    /// browser, so that nothing the app calls or opens waits on a port nothing serves.
    /// </summary>
    public static void PointAt(AppSettings settings, SimulatedCloud cloud, ServicesType region)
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
        settings.ServiceAccountUrl = cloud.Url(ServiceAccountPage.Path);
    }
}
