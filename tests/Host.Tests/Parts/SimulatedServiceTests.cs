/*
 * Checks that the addresses the app's settings, endpoints and seeded records yield lead to a local
 * simulated service, and that the service answers them. The tests share one running service per
 * test instance and a common address check, which compares host and port and, for endpoints, asks
 * the service whether it knows the path. One test reads settings and endpoint properties by
 * reflection, one walks the seeded object graph and downloads what it finds, and one opens the
 * legal pages with a plain client. Process-wide settings are captured at construction and restored
 * on disposal.
 */
using System.Net;
using System.Reflection;
using Companion.Foundation;
using Companion.Host.Samples;
using Companion.Net;
using Companion.Platform.Device;
using Companion.Simulators.Cloud;

namespace Companion.Host.Tests.Parts;

/// <summary>Under <c>--web sim</c> every address the app can call or open is the simulated service's, and it answers.</summary>
public sealed class SimulatedServiceTests : IDisposable
{
    private readonly SimulatedCloud _cloud = SimulatedCloud.Start();
    private readonly AppSettings _settingsBefore = AppSettings.Current;
    /// <summary>
    /// Captured before a test body runs, because the endpoint test overwrites these static values
    /// and they would otherwise leak into later tests.
    /// </summary>
    private readonly (ServicesType, bool, PlatformKind) _before = (AppConfigInfo.NowServices, AppConfigInfo.IsDebug, DeviceServices.Platform);

    public void Dispose()
    {
        AppSettings.Current = _settingsBefore;
        (AppConfigInfo.NowServices, AppConfigInfo.IsDebug, DeviceServices.Platform) = _before;
        _cloud.Dispose();
    }

    /// <summary>The settings as the host makes them: a settings file's addresses, then the simulated service over them.</summary>
    private AppSettings HostSettings(ServicesType region)
    {
        var settings = new AppSettings();
        // Every address first gets a foreign host, so a field that PointAt misses keeps
        // "real.example" and fails the host check instead of passing as empty.
        foreach (var field in AddressFields()) settings.Apply(field.Name, "https://real.example/" + field.Name);
        SimulatedService.PointAt(settings, _cloud, region);
        return settings;
    }

    /// <summary>
    /// Selects by name suffix, so a new public instance field ending in "Url" is covered without
    /// editing the tests; a property would not be found.
    /// </summary>
    private static IEnumerable<FieldInfo> AddressFields() =>
        typeof(AppSettings).GetFields(BindingFlags.Public | BindingFlags.Instance).Where(f => f.Name.EndsWith("Url", StringComparison.Ordinal));

    /// <summary>Fails unless the address is the simulated service's and, past a base address, a path it has an endpoint for.</summary>
    private void AtService(string what, string address, bool endpoint = true)
    {
        Assert.True(Uri.TryCreate(address, UriKind.Absolute, out var uri), $"{what}: {address} is no address");
        Assert.True(uri.Host == "127.0.0.1" && uri.Port == _cloud.Port, $"{what}: {address} is not the simulated service at {_cloud.BaseAddress}");
        string path = uri.AbsolutePath.TrimStart('/');
        // A bare base address must match exactly, trailing slash included. With endpoint false, a
        // non-empty path is not looked up here, and the caller has to prove that it works.
        if (path.Length == 0) Assert.Equal(_cloud.BaseAddress, address);
        else if (endpoint) Assert.True(_cloud.Answers(path), $"{what}: the simulated service does not answer {path}");
    }

    [Theory]
    [InlineData(ServicesType.English)]
    [InlineData(ServicesType.Chinese)]
    public void Every_address_setting_and_every_endpoint_in_each_region_debug_or_not_on_each_phone_is_answered_by_the_service(ServicesType region)
    {
        var settings = HostSettings(region);
        var fields = AddressFields().ToList();
        // Guards against a reflection query that matches nothing, which would let the loop below
        // pass without checking anything.
        Assert.Contains(fields, f => f.Name == nameof(AppSettings.DictationHostUrl));
        foreach (var field in fields) AtService(field.Name, (string)field.GetValue(settings)!);

        AppSettings.Current = settings;
        var endpoints = typeof(NetUrls).GetProperties(BindingFlags.Public | BindingFlags.Static).Where(p => p.PropertyType == typeof(string)).ToList();
        // These regions vary independently of the test's own region, so settings made for English
        // are also checked while the app runs as Chinese.
        foreach (var serviceRegion in Enum.GetValues<ServicesType>())
            foreach (bool debug in new[] { false, true })
                foreach (var platform in Enum.GetValues<PlatformKind>())
                {
                    (AppConfigInfo.NowServices, AppConfigInfo.IsDebug, DeviceServices.Platform) = (serviceRegion, debug, platform);
                    // The property list is built once, but each getter is called again here, after
                    // the static values have changed.
                    foreach (var endpoint in endpoints)
                        AtService($"{endpoint.Name} ({serviceRegion}, debug {debug}, {platform})", (string)endpoint.GetValue(null)!);
                }
    }

    [Fact]
    public async Task Every_address_in_the_seeded_content_is_the_services_and_serves_its_file()
    {
        string files = SimulatedService.Seed(_cloud, null, ServicesType.English);
        try
        {
            var addresses = new SortedSet<string>(StringComparer.Ordinal);
            // Comparing by reference keeps equal but distinct records apart, so both are walked.
            Collect(_cloud.Store, addresses, new HashSet<object>(ReferenceEqualityComparer.Instance));
            // A walk that stopped too early would leave few addresses to check, and the loop would
            // then prove little.
            Assert.True(addresses.Count > 100, $"{addresses.Count} addresses");
            using var app = _cloud.NewClient();
            foreach (var address in addresses)
            {
                AtService("a seeded address", address, endpoint: false);
                // Returns once the headers arrive; only the status is needed, so file bodies are
                // not buffered.
                using var response = await app.GetAsync(address, HttpCompletionOption.ResponseHeadersRead);
                Assert.True(response.IsSuccessStatusCode, $"{address}: {(int)response.StatusCode}");
            }
        }
        finally { Directory.Delete(files, recursive: true); }
    }

    /// <summary>Every web address held anywhere in the service's records.</summary>
    private static void Collect(object? value, ISet<string> addresses, HashSet<object> seen)
    {
        switch (value)
        {
            case null or Delegate or byte[]:
                return;
            case string text:
                if (text.StartsWith("http://", StringComparison.Ordinal) || text.StartsWith("https://", StringComparison.Ordinal)) addresses.Add(text);
                return;
        }
        var type = value.GetType();
        // Remembering visited objects ends cycles. Strings are handled earlier, since they are
        // enumerable and would otherwise be walked character by character.
        if (type.IsPrimitive || type.IsEnum || !seen.Add(value)) return;
        // Dictionary entries need their own case, because their type lies outside the simulator
        // namespace and the check further down would drop them.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(KeyValuePair<,>))
        {
            Collect(type.GetProperty("Key")!.GetValue(value), addresses, seen);
            Collect(type.GetProperty("Value")!.GetValue(value), addresses, seen);
            return;
        }
        if (value is System.Collections.IEnumerable items)
        {
            foreach (var item in items) Collect(item, addresses, seen);
            return;
        }
        if (type.Namespace?.StartsWith("Companion.Simulators", StringComparison.Ordinal) != true) return;
        // Reflection on a derived type omits its base classes' private fields, so each level is
        // read separately, and DeclaredOnly avoids reading inherited fields twice.
        for (var t = type; t is not null; t = t.BaseType)
            foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                Collect(field.GetValue(value), addresses, seen);
    }

    [Theory]
    [InlineData(ServicesType.English, "en", "Privacy policy", "User licence")]
    [InlineData(ServicesType.Chinese, "zh-CN", "隐私政策", "用户协议")]
    public async Task The_policy_and_licence_pages_open_in_a_browser_in_the_regions_language(ServicesType region, string language, string policy, string licence)
    {
        var settings = HostSettings(region);
        using var browser = new HttpClient();
        // The policy has one setting per region, while the licence uses a single setting for both.
        string policyUrl = region == ServicesType.English ? settings.EnglishPrivacyPolicyUrl : settings.ChinesePrivacyPolicyUrl;
        foreach (var (url, title) in new[] { (policyUrl, policy), (settings.UserAgreementUrl, licence) })
        {
            // As a browser's tab asks: no key of the app.
            using var response = await browser.GetAsync(url);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            Assert.Equal("text/html", response.Content.Headers.ContentType!.MediaType);
            Assert.Contains("default-src 'none'", response.Headers.GetValues("Content-Security-Policy").Single());
            string html = await response.Content.ReadAsStringAsync();
            Assert.Contains($"<html lang=\"{language}\">", html);
            Assert.Contains($"<h1>{title}</h1>", html);
        }
    }
}
