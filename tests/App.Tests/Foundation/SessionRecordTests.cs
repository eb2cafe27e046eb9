/*
 * Checks how the session record in AppConfigInfo.UserInfo travels between memory, the JSON file
 * setting.sav and the secret store. InfoInFile writes the record, GetInfoFromFile reads it back
 * and repairs or upgrades the file, and ClearUserDataAndLoginOut signs the user out. Most tests
 * save a signed-in record or plant a file by hand, make one of these calls, then examine the raw
 * bytes, the parsed JSON or a newly opened SecretStore. The record is static, so a test of reading
 * back calls Restart between the save and the read. The last tests cover the version freeze rule
 * and the policy pages of the same class.
 */
using System.Text;
using System.Text.Json;
using Companion.Foundation;
using Companion.Platform.Device;

namespace Companion.App.Tests.Foundation;

public class SessionRecordTests : FoundationTestBase
{
    /// <summary>
    /// Compared as a sequence, so a key that is added, missing or moved fails the tests that use
    /// it. user_id and app_token belong to the list although a save leaves their values empty: the
    /// keys stay, the values live in the secret store.
    /// </summary>
    private static readonly string[] StoredKeys =
    [
        "SaveAppVersion", "AgreePolicy", "user_id", "username", "app_token", "phone", "email", "account",
        "nation", "age", "msg_id", "sex", "address", "hobby", "isRemember", "course_open",
    ];

    private string SavePath => DataPath("/setting.sav");

    private byte[] SavedBytes() => File.ReadAllBytes(SavePath);

    /// <summary>
    /// Insists on the three-byte UTF-8 mark and then parses from the fourth byte, because
    /// JsonDocument does not accept the mark in a byte buffer. The returned element reads from the
    /// document's memory, so disposing the document here would make it unusable.
    /// </summary>
    private JsonElement SavedJson()
    {
        var bytes = SavedBytes();
        Assert.Equal([0xEF, 0xBB, 0xBF], bytes[..3]);
        return JsonDocument.Parse(bytes.AsMemory(3)).RootElement;
    }

    /// <summary>
    /// Plants a file without going through AppConfigInfo, so a test can set up content that a save
    /// would not produce. Passing false for bom leaves out the mark, which the reader has to accept
    /// as well.
    /// </summary>
    private static void WriteFile(string path, string text, bool bom = true) =>
        File.WriteAllBytes(path, [.. (bom ? new byte[] { 0xEF, 0xBB, 0xBF } : []), .. Encoding.UTF8.GetBytes(text)]);

    /// <summary>
    /// The six fields that are not in StoredKeys (birthday, icon_url, auth_level, vip_level,
    /// ReName, headImgbytes) get values other than their defaults, so a test can see that they are
    /// dropped. The two credentials are distinctive strings that a plain text search finds.
    /// </summary>
    private static UserOnLineInfo SignedIn() => new()
    {
        user_id = "u-42",
        app_token = "tok-secret",
        username = "小明",
        account = "13800000000",
        phone = "13800000000",
        sex = "1",
        birthday = "2010-05-01",
        icon_url = "http://x/icon.png",
        auth_level = 1,
        vip_level = 2,
        ReName = 1,
        headImgbytes = [1, 2, 3],
        isRemember = true,
        course_open = 1,
        AgreePolicy = true,
    };

    [Fact]
    public void First_start_creates_the_file_with_the_sixteen_keys_in_order_compact_and_no_secret()
    {
        // False means that no usable record was read. The call still has a side effect: it writes
        // the file that the rest of the test examines.
        Assert.False(AppConfigInfo.GetInfoFromFile());

        var bytes = SavedBytes();
        string text = Encoding.UTF8.GetString(bytes.AsSpan(3));
        Assert.DoesNotContain('\n', text);
        Assert.DoesNotContain("  ", text);
        var json = SavedJson();
        Assert.Equal(StoredKeys, json.EnumerateObject().Select(p => p.Name));
        Assert.Equal(AppVersion, json.GetProperty("SaveAppVersion").GetString());
        Assert.False(json.GetProperty("isRemember").GetBoolean());
        Assert.False(json.GetProperty("AgreePolicy").GetBoolean());
        Assert.Equal(0, json.GetProperty("nation").GetInt32());
        Assert.Equal("", json.GetProperty("address").GetString());
        // In the Chinese region the empty account is not remembered.
        Assert.False(File.Exists(DataPath("/phoneNum.spv")) && File.ReadAllText(DataPath("/phoneNum.spv")).Contains("\"\""));
    }

    [Fact]
    public void A_save_keeps_credentials_out_of_the_file_and_the_memory_only_fields_out_entirely()
    {
        AppConfigInfo.UserInfo = SignedIn();
        AppConfigInfo.InfoInFile();

        string text = Encoding.UTF8.GetString(SavedBytes());
        Assert.DoesNotContain("u-42", text);
        Assert.DoesNotContain("tok-secret", text);
        // The bare names are searched in the whole text, so these fields may not appear even with
        // an empty value, unlike user_id and app_token.
        foreach (var absent in new[] { "birthday", "icon_url", "auth_level", "vip_level", "headImgbytes", "ReName" })
            Assert.DoesNotContain(absent, text);
        var json = SavedJson();
        Assert.Equal(StoredKeys, json.EnumerateObject().Select(p => p.Name));
        Assert.Equal("", json.GetProperty("user_id").GetString());
        Assert.Equal("小明", json.GetProperty("username").GetString());
        // The record in memory still holds both credentials.
        Assert.Equal("u-42", AppConfigInfo.UserInfo.user_id);
        Assert.Equal("tok-secret", AppConfigInfo.UserInfo.app_token);
        // Neither value is in the secret store's file in clear.
        foreach (var file in Directory.GetFiles(DataFolder))
            Assert.DoesNotContain("tok-secret", Encoding.UTF8.GetString(File.ReadAllBytes(file)));
    }

    [Fact]
    public void The_next_process_reads_the_record_back_with_its_credentials_and_start_values_for_the_rest()
    {
        AppConfigInfo.UserInfo = SignedIn();
        AppConfigInfo.InfoInFile();
        var before = SavedBytes();

        // Without this step the assertions below could be met by the static record that is still
        // in memory, and would say nothing about the file or the secret store.
        Restart();
        Assert.True(AppConfigInfo.GetInfoFromFile(out bool oldVersion));

        Assert.False(oldVersion);
        var info = AppConfigInfo.UserInfo;
        Assert.Equal(("u-42", "tok-secret", "小明", true, 1), (info.user_id, info.app_token, info.username, info.isRemember, info.course_open));
        Assert.Equal(("", "", 0, 0, 0), (info.birthday, info.icon_url, info.auth_level, info.vip_level, info.ReName));
        Assert.Null(info.headImgbytes);
        // Reading a file of the current version leaves its bytes as they were. A rewrite that
        // changed the key order, or put the credentials back in, would show here.
        Assert.Equal(before, SavedBytes());
    }

    [Fact]
    public void A_file_from_another_app_version_is_rewritten_at_once_with_its_values_kept()
    {
        // Seven of the sixteen keys, one unknown key and no byte order mark. After the read the
        // nine missing keys must be there, "extra" must be gone and the values given here must
        // survive.
        WriteFile(SavePath, "{\"SaveAppVersion\":\"2.2.0\",\"AgreePolicy\":true,\"username\":\"Ann\",\"account\":\"ann@x.org\",\"msg_id\":\"77\",\"isRemember\":false,\"course_open\":3,\"extra\":1}", bom: false);

        Assert.True(AppConfigInfo.GetInfoFromFile(out bool oldVersion));

        Assert.True(oldVersion);
        var json = SavedJson();
        Assert.Equal(StoredKeys, json.EnumerateObject().Select(p => p.Name));
        Assert.Equal(AppVersion, json.GetProperty("SaveAppVersion").GetString());
        Assert.True(json.GetProperty("AgreePolicy").GetBoolean());
        Assert.Equal("Ann", json.GetProperty("username").GetString());
        Assert.Equal("77", json.GetProperty("msg_id").GetString());
        Assert.Equal(3, json.GetProperty("course_open").GetInt32());
    }

    [Fact]
    public void The_file_is_the_users_alone_also_where_an_older_one_was_readable_by_others()
    {
        // Unix permission bits do not exist on Windows, where reading them throws, so the test
        // ends there without checking anything.
        if (OperatingSystem.IsWindows()) return;
        const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        AppConfigInfo.GetInfoFromFile();
        Assert.Equal(ownerOnly, File.GetUnixFileMode(SavePath));

        WriteFile(SavePath, "{\"SaveAppVersion\":\"2.2.0\",\"username\":\"Ann\"}");
        // Opens the file to group and others (0644). The older version in it forces a rewrite,
        // which has to bring the mode back to 0600. Setting the mode just when the file is first
        // created would not pass.
        File.SetUnixFileMode(SavePath, ownerOnly | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        AppConfigInfo.GetInfoFromFile();

        Assert.Equal(ownerOnly, File.GetUnixFileMode(SavePath));
    }

    [Fact]
    public void Clear_credentials_in_the_file_move_into_the_secret_store_at_once()
    {
        // The version equals the app's, so the rewrite seen below can't come from the version
        // rule: the clear credentials alone must cause it.
        WriteFile(SavePath, $"{{\"SaveAppVersion\":\"{AppVersion}\",\"user_id\":\"u-7\",\"app_token\":\"t-7\",\"account\":\"a\",\"isRemember\":true}}");

        Assert.True(AppConfigInfo.GetInfoFromFile());

        Assert.Equal(("u-7", "t-7"), (AppConfigInfo.UserInfo.user_id, AppConfigInfo.UserInfo.app_token));
        var json = SavedJson();
        Assert.Equal("", json.GetProperty("user_id").GetString());
        Assert.Equal("", json.GetProperty("app_token").GetString());
        // A new SecretStore on the same folder shows what has reached the disk, not what another
        // instance holds in memory.
        var store = new SecretStore(DataFolder);
        Assert.Equal(("u-7", "t-7"), (store.Get("user_id"), store.Get("app_token")));
    }

    /// <summary>
    /// The cases are an empty file, an object cut off in the middle, valid JSON that is not an
    /// object, plain text, and a file with nothing but the byte order mark. They must all end in a
    /// false result and a complete new file.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"SaveAppVersion\":\"2.3.5\",\"user")]
    [InlineData("[1,2,3]")]
    [InlineData("not json at all")]
    [InlineData("\uFEFF")]
    public void A_broken_file_is_replaced_by_the_empty_record(string content)
    {
        File.WriteAllText(SavePath, content);

        Assert.False(AppConfigInfo.GetInfoFromFile());

        var json = SavedJson();
        Assert.Equal(StoredKeys, json.EnumerateObject().Select(p => p.Name));
        Assert.Equal("", AppConfigInfo.UserInfo.account);
    }

    [Fact]
    public void A_broken_file_is_kept_aside_and_the_stored_credentials_wait_for_a_sign_out()
    {
        AppConfigInfo.UserInfo = SignedIn();
        AppConfigInfo.InfoInFile();
        const string broken = "{\"SaveAppVersion\":\"2.3.5\",\"user_id\":\"\"";
        File.WriteAllText(SavePath, broken);

        Assert.False(AppConfigInfo.GetInfoFromFile());
        Assert.Equal(broken, File.ReadAllText(SavePath + ".bad"));
        // The record in memory is now empty while the store still holds the old pair. Empty
        // credentials in memory must therefore not be taken as an order to delete the stored ones.
        var secrets = new SecretStore(DataFolder);
        Assert.Equal("u-42", secrets.Get(AppConfigInfo.UserIdSecret));
        Assert.Equal("tok-secret", secrets.Get(AppConfigInfo.AppTokenSecret));

        // A save of the empty record before any sign-in (the policy accepted) keeps them too.
        AppConfigInfo.UserInfo.AgreePolicy = true;
        AppConfigInfo.InfoInFile();
        Assert.Equal("tok-secret", new SecretStore(DataFolder).Get(AppConfigInfo.AppTokenSecret));

        AppConfigInfo.ClearUserDataAndLoginOut();
        // Sign-out empties the store even though the record in memory had no credentials to clear.
        Assert.Equal(0, new SecretStore(DataFolder).Count);
    }

    [Fact]
    public void Sign_out_keeps_the_account_and_clears_id_token_and_remember()
    {
        AppConfigInfo.UserInfo = SignedIn();
        AppConfigInfo.OnLine = true;
        AppConfigInfo.InfoInFile();

        AppConfigInfo.ClearUserDataAndLoginOut();

        Assert.False(AppConfigInfo.OnLine);
        Assert.Null(AppConfigInfo.UserInfo.headImgbytes);
        var json = SavedJson();
        Assert.Equal("13800000000", json.GetProperty("account").GetString());
        Assert.Equal("小明", json.GetProperty("username").GetString());
        Assert.False(json.GetProperty("isRemember").GetBoolean());
        var store = new SecretStore(DataFolder);
        // The entries have to be removed, not overwritten with empty text, which Contains would
        // still report.
        Assert.False(store.Contains("user_id"));
        Assert.False(store.Contains("app_token"));

        // The next start finds no credentials to sign in with.
        Restart();
        // True although nobody is signed in: the result says that a valid file was read, not that
        // there is a session to resume.
        Assert.True(AppConfigInfo.GetInfoFromFile());
        Assert.Equal(("", "", false), (AppConfigInfo.UserInfo.user_id, AppConfigInfo.UserInfo.app_token, AppConfigInfo.UserInfo.isRemember));
    }

    [Fact]
    public void Credentials_never_reach_the_log()
    {
        // Both values end in "secret-9", so one search covers them. The older version and the
        // clear credentials send the read through its rewriting and moving steps, and the save,
        // sign-out and ToString calls add further places where a value could slip into the log.
        WriteFile(SavePath, $"{{\"SaveAppVersion\":\"1.0.0\",\"user_id\":\"u-secret-9\",\"app_token\":\"t-secret-9\"}}");
        AppConfigInfo.GetInfoFromFile();
        AppConfigInfo.InfoInFile();
        AppConfigInfo.ClearUserDataAndLoginOut();
        _ = AppConfigInfo.UserInfo.ToString();

        Assert.DoesNotContain(LogLines, l => l.Contains("secret-9"));
    }

    /// <summary>
    /// Frozen means that the server's second number is greater than the app's, which is 3 here:
    /// 2.4.0 freezes because 4 &gt; 3, and so does 1.4.0 despite its lower first number, while
    /// 3.2.0 does not. A second number that is missing, negative or not a number leaves the app
    /// unfrozen.
    /// </summary>
    [Theory]
    [InlineData("2.4.0", true)]
    [InlineData("3.2.0", false)]
    [InlineData("2.3.9", false)]
    [InlineData("1.4.0", true)]
    [InlineData("7", false)]
    [InlineData("", false)]
    [InlineData("2.x.0", false)]
    [InlineData("2.-4.0", false)]
    [InlineData(null, false)]
    public void The_freeze_rule_compares_only_the_second_number(string? server, bool frozen)
    {
        Assert.Equal(frozen, AppConfigInfo.CheckNeedUpdateApp(server));
    }

    /// <summary>
    /// 1.9.0 against 2.3.0 stays unfrozen because 3 is not above 9. An app version without a second
    /// number, "2", does not freeze even against 2.9.0.
    /// </summary>
    [Theory]
    [InlineData("1.9.0", "2.3.0", false)]
    [InlineData("2.3.5", "1.4.0", true)]
    [InlineData("2", "2.9.0", false)]
    public void The_freeze_rule_reads_the_app_version_the_same_way(string app, string server, bool frozen)
    {
        DeviceServices.AppVersion = app;
        Assert.Equal(frozen, AppConfigInfo.CheckNeedUpdateApp(server));
    }

    [Fact]
    public void Policy_pages_follow_the_region_and_come_from_the_settings()
    {
        AppSettings.Current.ChinesePrivacyPolicyUrl = "http://cn/policy";
        AppSettings.Current.EnglishPrivacyPolicyUrl = "http://en/policy";
        AppSettings.Current.UserAgreementUrl = "http://any/licence";

        // Opens the Chinese page without setting a region, so it relies on the test base starting
        // in the Chinese one. The opened addresses are compared in call order.
        AppConfigInfo.ShowPolicy();
        AppConfigInfo.NowServices = ServicesType.English;
        AppConfigInfo.ShowPolicy();
        AppConfigInfo.ShowUserAgreement();

        Assert.Equal(["http://cn/policy", "http://en/policy", "http://any/licence"], DeviceServices.OpenedUrls);
    }
}
