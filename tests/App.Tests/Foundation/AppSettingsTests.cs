/*
 * Checks how AppSettings gets its values, from built-in defaults, from a JSON file through Load,
 * or one at a time through Apply, and what it gives away again through ToString, the log and
 * ServiceKeyFor. Input that can't be used must leave defaults standing instead of throwing.
 * DataPath and LogLines come from the base class and supply the file location and the captured log
 * that several tests read.
 */
using Companion.Foundation;

namespace Companion.App.Tests.Foundation;

public class AppSettingsTests : FoundationTestBase
{
    [Fact]
    public void Defaults_point_at_loopback_and_hold_no_credentials()
    {
        var settings = new AppSettings();
        foreach (var url in new[] { settings.ChineseBaseUrl, settings.EnglishBaseUrl, settings.ChineseTestBaseUrl, settings.EnglishTestBaseUrl })
        {
            Assert.StartsWith("http://127.0.0.1:", url);
            // The trailing slash is part of the contract for base addresses.
            Assert.EndsWith("/", url);
        }
        Assert.Equal("", settings.DictationApiKey);
        Assert.Equal("", settings.DictationApiSecret);
        Assert.Equal("", settings.RsaPublicKeyXml);
    }

    [Fact]
    public void A_settings_file_is_read_by_name_and_bad_entries_are_skipped_with_a_log_line()
    {
        string path = DataPath("/settings.json");
        // One file mixes the cases: a key in the wrong letter case that must still match, an
        // unknown name, and an array where text is expected. The last two must not stop the good
        // entries from loading.
        File.WriteAllText(path, """
            {
              "ChineseBaseUrl": "http://cn.example:8080/",
              "englishbaseurl": "http://en.example/",
              "StartRegion": "English",
              "DictationApiSecret": "s3cr3t-value",
              "NoSuchSetting": "x",
              "DictationAppId": ["not", "text"]
            }
            """);

        var settings = AppSettings.Load(path);

        Assert.Equal("http://cn.example:8080/", settings.ChineseBaseUrl);
        Assert.Equal("http://en.example/", settings.EnglishBaseUrl);
        Assert.Equal(ServicesType.English, settings.StartRegion);
        Assert.Equal("s3cr3t-value", settings.DictationApiSecret);
        Assert.Equal("", settings.DictationAppId);
        Assert.Contains(LogLines, l => l.Contains("NoSuchSetting"));
        Assert.Contains(LogLines, l => l.Contains("DictationAppId"));
        // Skipped entries are logged by name, but a secret's value must stay out of the log even
        // when it loads properly.
        Assert.DoesNotContain(LogLines, l => l.Contains("s3cr3t-value"));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("/missing.json")]
    [InlineData("/broken.json")]
    public void A_missing_or_broken_file_gives_the_defaults(string? name)
    {
        // Written for all three cases, though only one reads it; the JSON stops after the colon,
        // so parsing fails. Nothing creates missing.json.
        File.WriteAllText(DataPath("/broken.json"), "{\"ChineseBaseUrl\":");
        var settings = AppSettings.Load(name is null ? null : DataPath(name));
        Assert.Equal(new AppSettings().ToString(), settings.ToString());
    }

    /// <summary>
    /// A region is accepted by name in any letter case or by a defined number: "1" passes, while
    /// "5" and "Mars" are refused.
    /// </summary>
    [Theory]
    [InlineData("StartRegion", "1", true)]
    [InlineData("StartRegion", "chinese", true)]
    [InlineData("StartRegion", "Mars", false)]
    [InlineData("StartRegion", "5", false)]
    [InlineData("Unknown", "x", false)]
    [InlineData("UserAgreementUrl", "http://x/", true)]
    public void Apply_sets_known_settings_and_refuses_the_rest(string key, string value, bool applied)
    {
        var settings = new AppSettings();
        string before = settings.ToString();
        Assert.Equal(applied, settings.Apply(key, value));
        // A refused entry must change nothing that ToString shows.
        if (!applied) Assert.Equal(before, settings.ToString());
    }

    [Fact]
    public void ToString_masks_the_secrets()
    {
        var settings = new AppSettings();
        settings.Apply("DictationApiKey", "key-123456");
        settings.Apply("DictationApiSecret", "secret-abcdef");
        settings.Apply("DictationAppId", "ab12cd34");
        settings.Apply("ServiceKey", "service-key-789");

        string shown = settings.ToString();
        Assert.DoesNotContain("service-key-789", shown);
        Assert.DoesNotContain("key-123456", shown);
        Assert.DoesNotContain("secret-abcdef", shown);
        Assert.Contains("DictationApiKey=***", shown);
        // The app id is not masked, so it stays readable beside the starred key.
        Assert.Contains("ab12cd34", shown);
        Assert.DoesNotContain(LogLines, l => l.Contains("key-123456") || l.Contains("secret-abcdef"));
    }

    /// <summary>
    /// Host and port must both match: port 5081 is refused, and so is localhost, although it
    /// usually names the same machine as 127.0.0.1.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:5080/web/LoginAPI_v2", true)]
    [InlineData("http://127.0.0.1:5080/files/community/cover1.png", true)]
    [InlineData("ws://127.0.0.1:6000/v2/iat?authorization=x", true)]
    [InlineData("http://127.0.0.1:5081/web/LoginAPI_v2", false)]
    [InlineData("http://localhost:5080/web/LoginAPI_v2", false)]
    [InlineData("https://pictures.example/cover.png", false)]
    public void The_service_key_goes_only_to_the_web_services_addresses(string address, bool sent)
    {
        var settings = new AppSettings { ServiceKey = "k-1", DictationHostUrl = "ws://127.0.0.1:6000/v2/iat" };

        Assert.Equal(sent ? "k-1" : null, settings.ServiceKeyFor(new Uri(address)));
        // With no key set the answer is null even for a matching address.
        Assert.Null(new AppSettings().ServiceKeyFor(new Uri(address)));
    }
}
