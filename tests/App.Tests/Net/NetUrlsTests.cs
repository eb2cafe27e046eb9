/*
 * Checks the addresses NetUrls builds from four configured bases, the region, the debug switch and
 * the platform. The constructor sets four distinct bases, so the start of an address tells which
 * setting it came from. Endpoints are found by reflection, so a new public static string property
 * on NetUrls is covered without being listed here. Tests that leave the region and debug switch
 * alone expect the Chinese production base.
 */
using System.Reflection;
using Companion.Composition;
using Companion.Foundation;
using Companion.Net;
using Companion.Platform.Device;

namespace Companion.App.Tests.Net;

public sealed class NetUrlsTests : IDisposable
{
    private const string Ch = "http://ch.example:81/", En = "https://en.example/", ChTest = "http://ch-test:9/", EnTest = "http://en-test:10/";

    private readonly InstalledApp _app = new AppComposition().Install();

    public NetUrlsTests()
    {
        // The initializer of _app runs before this body, so these values are written after Install
        // and can't be overwritten by it.
        var s = AppSettings.Current;
        (s.ChineseBaseUrl, s.EnglishBaseUrl, s.ChineseTestBaseUrl, s.EnglishTestBaseUrl) = (Ch, En, ChTest, EnTest);
    }

    public void Dispose() => _app.Dispose();

    /// <summary>
    /// These return a bare base address, with no path to compare.
    /// </summary>
    private static readonly string[] BaseProperties = { "urlBaseStrInCH", "urlBaseStrInEN", "UrlBaseStrFromServices" };

    private static IEnumerable<PropertyInfo> Endpoints() =>
        typeof(NetUrls).GetProperties(BindingFlags.Public | BindingFlags.Static)
            .Where(p => p.PropertyType == typeof(string) && !BaseProperties.Contains(p.Name));

    [Theory]
    [InlineData(ServicesType.Chinese, false, Ch)]
    [InlineData(ServicesType.English, false, En)]
    [InlineData(ServicesType.Chinese, true, ChTest)]
    [InlineData(ServicesType.English, true, EnTest)]
    public void Region_and_debug_switch_change_every_base_address_and_no_path(ServicesType region, bool debug, string expectedBase)
    {
        // The paths, read off the Chinese production addresses.
        var paths = Endpoints().ToDictionary(p => p.Name, p =>
        {
            // Has to be read before the switches below change, while addresses still start with
            // Ch; ToDictionary does so at once.
            string url = (string)p.GetValue(null)!;
            Assert.StartsWith(Ch, url);
            return url[Ch.Length..];
        });

        AppConfigInfo.NowServices = region;
        AppConfigInfo.IsDebug = debug;
        Assert.Equal(expectedBase, NetUrls.UrlBaseStrFromServices);
        foreach (var p in Endpoints())
        {
            // Keeps the Chinese base for English outside debug mode, so it has a test of its own.
            if (p.Name == nameof(NetUrls.TransformnAudioURL)) continue;
            Assert.Equal(expectedBase + paths[p.Name], (string)p.GetValue(null)!);
        }
        // Keeps the loop from passing on an empty or shrunken list, should the reflection filter
        // stop matching.
        Assert.True(paths.Count >= 60, $"{paths.Count} endpoints");
    }

    [Theory]
    [InlineData(ServicesType.Chinese, false, Ch)]
    [InlineData(ServicesType.English, false, Ch)]
    [InlineData(ServicesType.Chinese, true, ChTest)]
    [InlineData(ServicesType.English, true, EnTest)]
    public void The_voice_changer_uses_the_chinese_server_outside_debug_mode(ServicesType region, bool debug, string expectedBase)
    {
        AppConfigInfo.NowServices = region;
        AppConfigInfo.IsDebug = debug;
        Assert.Equal(expectedBase + "web/audio/ChangeVoice", NetUrls.TransformnAudioURL);
    }

    [Theory]
    [InlineData(PlatformKind.Android, "web/AndroidVersion")]
    [InlineData(PlatformKind.IPhone, "web/IosVersion")]
    [InlineData(PlatformKind.Desktop, "web_admin/GetNewVersion")]
    public void The_version_path_follows_the_platform(PlatformKind platform, string path)
    {
        DeviceServices.Platform = platform;
        Assert.Equal(Ch + path, NetUrls.GetWebAPICurrentVersionUrl);
    }

    [Fact]
    public void The_notice_delete_address_keeps_its_double_slash()
    {
        Assert.Equal(Ch + "/api_v2/NoticeDelete", NetUrls.DeleteUserMsg);
        Assert.Equal(Ch + "web/LoginAPI_v2", NetUrls.LOGINUrl);
    }
}
