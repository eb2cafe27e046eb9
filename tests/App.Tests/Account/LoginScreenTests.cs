/*
 * Drives the login scene through a harness with a simulated cloud and checks what the user sees,
 * what is sent and what is stored. Most tests boot to the form with BootToForm, enter text with
 * Fill or Type, tap, and let the harness run until a scene or the waiting panel changes. Accounts
 * and scripted replies are put into h.Cloud, and the requests it recorded show whether a sign-in
 * went out. The app keeps its region and session in the statics of AppConfigInfo, so a region is
 * set before the code that depends on it runs. The later tests cover the file of remembered
 * accounts and the list built from it.
 */
using System.Text;
using Companion.Account;
using Companion.App.Tests.Foundation;
using Companion.App.Tests.Harness;
using Companion.Foundation;
using Companion.Net;
using Companion.Platform.Scene;
using Companion.Platform.Ui;
using Companion.Scenes;
using Companion.Simulators.Cloud;
using static Companion.App.Tests.Foundation.StartupSession;

namespace Companion.App.Tests.Account;

public class LoginScreenTests
{
    /// <summary>
    /// Used both to script the simulator's reply and to count requests, so it must match the path
    /// the app really calls; otherwise the checks that nothing was sent would pass for nothing.
    /// </summary>
    private const string LoginPath = "web/LoginAPI_v2";

    /// <summary>
    /// Length and number are separate conditions: "abcdefg" fails with seven characters, while "
    /// 12345678 " has ten and fails because signs and outer blanks still leave a whole number.
    /// Blanks do count towards the length, so "a b c d " passes with exactly eight.
    /// </summary>
    [Theory]
    [InlineData("abcdefgh", true)]
    [InlineData("1234567a", true)]
    [InlineData("12345678901234567890", true)] // beyond the 64-bit range
    [InlineData("a b c d ", true)]
    [InlineData("12345678", false)]
    [InlineData("-12345678", false)]
    [InlineData("+12345678", false)]
    [InlineData(" 12345678 ", false)]
    [InlineData("abcdefg", false)]
    [InlineData("", false)]
    public void The_password_rule_wants_eight_characters_that_are_not_a_whole_number(string pwd, bool ok) =>
        Assert.Equal(ok, LoginCanvasMainScript.CheckPwd(pwd));

    /// <summary>
    /// The Chinese rule is about length alone: eleven characters pass, even letters, while ten or
    /// twelve fail. The English rows turn on the ending of the address, where "cd" is enough and
    /// "c" is not.
    /// </summary>
    [Theory]
    [InlineData(ServicesType.Chinese, "13800000001", true)]
    [InlineData(ServicesType.Chinese, "abcdefghijk", true)]
    [InlineData(ServicesType.Chinese, "1380000000", false)]
    [InlineData(ServicesType.Chinese, "138000000012", false)]
    [InlineData(ServicesType.English, "a@b.cd", true)]
    [InlineData(ServicesType.English, "a@b.c", false)]
    public void The_account_rule_depends_on_the_region(ServicesType region, string account, bool ok)
    {
        // CheckAccount takes no region argument, so the static set on the next line is what
        // selects the rule.
        using var h = new AppHarness();
        AppConfigInfo.NowServices = region;
        Assert.Equal(ok, LoginCanvasMainScript.CheckAccount(account));
    }

    /// <summary>A later start with a stored, not remembered session: the form shows once the logo has gone.</summary>
    private static AppHarness BootToForm(ServicesType region, Action<AppHarness>? before = null)
    {
        // The lambda's h is the harness handed in by Start, not the outer variable, which has no
        // value yet. The session is stored first, so a caller's own step can build on it or
        // replace it.
        var h = AppHarness.Start(LoginScene(region), before: h =>
        {
            StoreSession(h, region, user: null, remember: false);
            before?.Invoke(h);
        });
        // Taps are only useful once the logo is gone, so callers get the harness back with the
        // form already showing.
        h.RunUntil(() => !h.IsShown("LogoVideo"), 3, "logo hidden");
        Assert.True(h.IsShown("LoginBtn"));
        return h;
    }

    /// <summary>
    /// Type adds to what a field already holds, so this expects empty fields; a second call on the
    /// same form would join the texts.
    /// </summary>
    private static void Fill(AppHarness h, string account, string password, bool consent = true)
    {
        h.Type("AccountInput", account);
        h.Type("AccountPwdInput", password);
        // A tap flips the toggle, so it is tapped only when its state differs from the wanted one.
        if (consent != h.Screen<LoginCanvasMainScript>().PrivacyToggle!.IsOn) h.Tap("PrivacyToggle");
    }

    [Fact]
    public void Signing_in_sends_the_encrypted_password_takes_the_session_and_enters_the_app()
    {
        // Assigned inside the boot callback, which has run by the time BootToForm returns, hence
        // the null-forgiving use further down.
        CloudUser? user = null;
        using var h = BootToForm(ServicesType.English, h => user = h.Cloud.Store.AddUser("mia@example.com", "wave-and-bow", "Mia"));
        Fill(h, "mia@example.com", "wave-and-bow");
        h.Tap("LoginBtn");
        h.RunUntil(() => h.ActiveSceneName == SceneNames.Main, 1, "main scene");

        var request = h.Cloud.LastRequest(LoginPath)!;
        // The comparison covers the order of the keys as well as their names.
        Assert.Equal(["email", "password", "user_id", "app_token"], request.Json!.Select(p => p.Key));
        string form = request.Str("password");
        Assert.DoesNotContain("wave-and-bow", request.BodyText);
        // Decrypting with the simulator's keys shows that the service can recover the typed
        // password, which its absence from the body alone would not prove.
        Assert.Equal("wave-and-bow", h.Cloud.Keys.DecryptPassword(form));

        Assert.True(AppConfigInfo.OnLine);
        var session = AppConfigInfo.UserInfo;
        // BootToForm stored a session with remember off, so the true here comes from this sign-in.
        Assert.Equal((user!.user_id, "Mia", true), (session.user_id, session.username, session.isRemember));
        Assert.Equal(user.app_token, session.app_token);
        Assert.True(SessionFile(h)!.isRemember);
        // Neither the token nor the password may reach the log, so new log lines around sign-in
        // must leave both out.
        Assert.DoesNotContain(h.LogLines, l => l.Contains(user.app_token) || l.Contains("wave-and-bow"));
    }

    [Fact]
    public void A_user_who_signed_in_and_out_finds_the_form_at_the_next_start_and_nothing_is_sent()
    {
        using var h = BootToForm(ServicesType.English, h => h.Cloud.Store.AddUser("mia@example.com", "wave-and-bow", "Mia"));
        Fill(h, "mia@example.com", "wave-and-bow");
        h.Tap("LoginBtn");
        h.RunUntil(() => h.ActiveSceneName == SceneNames.Main, 1, "main scene");
        Assert.True(SessionFile(h)!.isRemember);
        // The waiting panel takes the taps meant for what lies below it, so the home screen has to
        // finish starting before the sign-out taps.
        RunReal(h, () => !Waiting(h), "home started");

        h.Tap("ToUserInfoButton");
        h.Tap("SignOutBtn");
        h.Tap("SignOutSureButton");
        h.RunUntil(() => h.ActiveSceneName == SceneNames.MultiLogin && h.IsShown("LoginBtn"), 2, "the login scene");

        // This test has already signed in once, so the restart is judged by an unchanged count and
        // not by an empty list.
        int signIns = h.Cloud.RequestsTo(LoginPath).Count;
        h.StartAgain(SceneNames.MultiLogin);
        h.RunUntil(() => !h.IsShown("LogoVideo"), 3, "logo hidden");
        // Two more seconds give an automatic sign-in the time to show itself before the count is
        // compared.
        h.Advance(2);
        Assert.Equal(signIns, h.Cloud.RequestsTo(LoginPath).Count);
        Assert.Equal(SceneNames.MultiLogin, h.ActiveSceneName);
        Assert.True(h.IsShown("LoginBtn"));
        Assert.False(Waiting(h));
        Assert.False(AppConfigInfo.OnLine);
        // The account stays for the form to offer again; the credentials do not.
        Assert.Equal(("mia@example.com", "", ""), (AppConfigInfo.UserInfo.account, AppConfigInfo.UserInfo.user_id, AppConfigInfo.UserInfo.app_token));
    }

    [Theory]
    [InlineData(ServicesType.English, DemoAccounts.Email, "Demo")]
    [InlineData(ServicesType.Chinese, DemoAccounts.Phone, "演示用户")]
    public void Each_demo_account_passes_its_regions_form_and_signs_in(ServicesType region, string account, string name)
    {
        using var h = BootToForm(region, h =>
        {
            // The host's service speaks the region's language.
            h.Cloud.Store.Language = region == ServicesType.Chinese ? Companion.Simulators.SampleLanguage.Chinese : Companion.Simulators.SampleLanguage.English;
            // Added inside the callback and after the language is set, since the expected user
            // name differs by region.
            DemoAccounts.AddTo(h.Cloud.Store);
        });
        Fill(h, account, DemoAccounts.Password);
        h.Tap("LoginBtn");
        h.RunUntil(() => h.ActiveSceneName == SceneNames.Main, 1, "main scene");
        Assert.True(AppConfigInfo.OnLine);
        Assert.Equal(name, AppConfigInfo.UserInfo.username);
    }

    /// <summary>
    /// Each row holds a label, a step that prepares the cloud, and the key of the expected text.
    /// The "no reply" row fails three requests because a sign-in makes three attempts; failing
    /// fewer would let a later attempt through to another answer.
    /// </summary>
    public static TheoryData<string, Action<AppHarness>, string> Failures => new()
    {
        { "wrong password", h => h.Cloud.Store.AddUser("mia@example.com", "other-password"), "302" },
        { "unknown account", _ => { }, "311" },
        { "no reply", h => h.Cloud.Script(LoginPath).FailNext(3, status: 0), "-1" },
        { "other code", h => h.Cloud.Script(LoginPath).Code(801), "801" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_sign_in_shows_its_coded_message_and_leaves_the_form(string what, Action<AppHarness> arrange, string key)
    {
        using var h = BootToForm(ServicesType.English, arrange);
        Fill(h, "mia@example.com", "wave-and-bow");
        h.Tap("LoginBtn");
        // The label names the wait, so a timeout tells which row got stuck.
        RunReal(h, () => !Waiting(h), what);
        Assert.Equal(I18nTextDatas.GetTextStr(key), Toast(h));
        Assert.NotEqual(key, Toast(h)); // every shown code has a text
        // A failed sign-in must leave the scene and the typed account alone so that the user can
        // correct the entry and try again.
        Assert.Equal(SceneNames.MultiLogin, h.ActiveSceneName);
        Assert.Equal("mia@example.com", h.Text("AccountInput"));
        Assert.False(AppConfigInfo.OnLine);
    }

    [Fact]
    public void A_sign_in_whose_reply_never_comes_ends_as_no_reply_after_three_attempts_and_its_waiting_panel_takes_no_tap_meanwhile()
    {
        using var h = BootToForm(ServicesType.English, h => h.Cloud.Store.AddUser("mia@example.com", "wave-and-bow", "Mia"));
        Fill(h, "mia@example.com", "wave-and-bow");
        // Held only after the form is up, so that the sign-in request is the one left without a
        // reply.
        h.Cloud.Script(LoginPath).Hold();
        h.Tap("LoginBtn");

        // The two advances bracket the end of the wait: at 44.5 seconds the third attempt is still
        // pending, and at 45.5 the panel must be gone.
        h.Advance(44.5);
        Assert.True(Waiting(h));
        Assert.Equal(3, h.Cloud.RequestsTo(LoginPath).Count);
        // Tapped again while it waits: the panel lies over the form, so the tap reaches nothing.
        Assert.False(UiQuery.TryTap("LoginBtn", out _));

        h.Advance(1);
        Assert.False(Waiting(h));
        Assert.Equal(I18nTextDatas.GetTextStr("-1"), Toast(h));
        // Still three after the timeout, so giving up does not start a fourth attempt.
        Assert.Equal(3, h.Cloud.RequestsTo(LoginPath).Count);
        Assert.Equal(SceneNames.MultiLogin, h.ActiveSceneName);

        // The service answers again: the same tap signs in.
        h.Cloud.Script(LoginPath).Release();
        h.Tap("LoginBtn");
        h.RunUntil(() => h.ActiveSceneName == SceneNames.Main, 2, "main scene");
    }

    /// <summary>
    /// With both fields empty the account is named first, by e-mail or phone according to the
    /// region. "mia@" is filled in but breaks the account rule, so it gets the general error and no
    /// field tip.
    /// </summary>
    [Theory]
    [InlineData(ServicesType.English, "", "", "NoEmailTip")]
    [InlineData(ServicesType.Chinese, "", "", "NoPhoneTip")]
    [InlineData(ServicesType.English, "", "wave-and-bow", "NoEmailTip")]
    [InlineData(ServicesType.English, "mia@example.com", "", "NoPwdTip")]
    [InlineData(ServicesType.Chinese, "13800000001", "", "NoPwdTip")]
    [InlineData(ServicesType.English, "mia@", "wave-and-bow", "AccountOrPwdError")]
    public void A_form_left_empty_names_the_field_to_fill_and_sends_nothing(ServicesType region, string account, string password, string key)
    {
        using var h = BootToForm(region);
        // Empty values are skipped, which leaves that field untouched as a user would. The consent
        // toggle is not tapped either, so these tips must not depend on it.
        if (account.Length > 0) h.Type("AccountInput", account);
        if (password.Length > 0) h.Type("AccountPwdInput", password);
        h.Tap("LoginBtn");
        Assert.Equal(I18nTextDatas.GetTextStr(key), Toast(h));
        // Without this, the check above would also pass if the lookup merely handed back the key.
        Assert.NotEqual(key, Toast(h));
        Assert.Empty(h.Cloud.RequestsTo(LoginPath));
    }

    /// <summary>
    /// Three obstacles are met in turn on one form, each removed before the next is set up. The
    /// single check at the end covers all the taps, so none of them may have sent a request.
    /// </summary>
    [Fact]
    public void Rule_breaks_missing_consent_and_an_unencryptable_password_send_nothing()
    {
        using var h = BootToForm(ServicesType.Chinese);
        Fill(h, "1380000000", "wave-and-bow");
        h.Tap("LoginBtn");
        Assert.Equal(I18nTextDatas.GetTextStr("AccountOrPwdError"), Toast(h));

        // Typing appends: "1380000000" becomes "13800000001", which satisfies the length rule and
        // leaves consent as the next obstacle.
        h.Type("AccountInput", "1"); // now 11 characters
        // Fill switched consent on, so this tap withdraws it; the later tap on the same toggle
        // gives it back.
        h.Tap("PrivacyToggle");
        h.Tap("LoginBtn");
        Assert.True(h.IsShown("ShowWindowTipPlane"));
        Assert.Equal(I18nTextDatas.GetTextStr("PrivacyHint"), h.Text("WindowTipText"));
        h.Tap("WindowTipBtn");

        // No usable key: the password cannot take its form, so nothing goes out.
        AppSettings.Current.RsaPublicKeyXml = "";
        // The setting was changed while the app was running, so the statics of RSATools are reset
        // to keep an earlier key from being used.
        RSATools.ResetStatics();
        h.Tap("PrivacyToggle");
        h.Tap("LoginBtn");
        Assert.Equal(I18nTextDatas.GetTextStr("AccountOrPwdError"), Toast(h));
        Assert.False(Waiting(h));
        Assert.Empty(h.Cloud.RequestsTo(LoginPath));
    }

    [Fact]
    public void The_password_shows_and_hides_and_a_language_change_re_texts_the_open_form()
    {
        using var h = BootToForm(ServicesType.English);
        // The field object is kept across taps, while Mark takes a new snapshot on each call
        // because the icon changes.
        var field = UiQuery.Find<InputField>("AccountPwdInput")!;
        // The eye's mark says which way a tap turns the letters, also while there are none.
        string? Mark() => UiSnapshot.Take().Find("CheckPasswordBtnMark")?.Icon;
        h.Tap("CheckPasswordBtn");
        Assert.Equal((false, "eye-off"), (field.IsPassword, Mark()));
        h.Tap("CheckPasswordBtn");
        Assert.Equal((true, "eye"), (field.IsPassword, Mark()));
        h.Type("AccountPwdInput", "abc");
        // Typing must not uncover the letters by itself; only the eye button does.
        Assert.True(field.IsPassword);
        h.Tap("CheckPasswordBtn");
        Assert.Equal((false, "abc", "eye-off"), (field.IsPassword, h.Text("PwdText"), Mark()));
        h.Tap("CheckPasswordBtn");
        // The field's own text stays "abc"; only the shown text turns into one star per letter.
        Assert.Equal((true, "***", "eye"), (field.IsPassword, h.Text("PwdText"), Mark()));

        string before = h.Text("LoginBtnText");
        h.Tap("LanguageDropdown");
        h.Tap("Item 2: 日本語");
        Assert.Equal("ログイン", h.Text("LoginBtnText"));
        // Rules out a form that was Japanese before the language was picked.
        Assert.NotEqual(before, h.Text("LoginBtnText"));
    }

    // ----- remembered accounts -----

    private static void WriteAccounts(AppHarness h, params string[] accounts) =>
        File.WriteAllBytes(h.DataFolder + RememberedAccounts.FileName,
            Encoding.UTF8.GetBytes("{\"data\":[" + string.Join(",", accounts.Select(a => "\"" + a + "\"")) + "]}"));

    /// <summary>
    /// Reads the file back in stored order, so the tests can compare sequence as well as content;
    /// it throws when no file exists.
    /// </summary>
    private static string[] StoredAccounts(AppHarness h) =>
        Platform.Data.JsonRecords.FromBytes<PhoneNumber>(File.ReadAllBytes(h.DataFolder + RememberedAccounts.FileName))!.data.ToArray();

    /// <summary>
    /// Fetched anew at each use, since the screen's rows can change whenever the list is opened or
    /// an entry is deleted.
    /// </summary>
    private static List<PhoneNumRectScript> Rows(AppHarness h) =>
        h.Screen<LoginCanvasMainScript>().PhoneNumObjs.Select(n => n.GetComponent<PhoneNumRectScript>()!).ToList();

    [Fact]
    public void Suggestions_list_each_stored_account_once_pick_fills_the_field_and_delete_rewrites_the_file()
    {
        using var h = BootToForm(ServicesType.Chinese, h => WriteAccounts(h, "13800000001", "", "13800000002"));
        // Repeated taps would pile up duplicates if rows of an earlier opening were kept. The
        // empty entry in the file gets no row, so two are expected from three entries.
        h.Tap("PhoneNumTipBtn");
        h.Tap("PhoneNumTipBtn");
        h.Tap("PhoneNumTipBtn");
        Assert.True(h.IsShown("PhoneNumObj"));
        Assert.Equal(["13800000001", "13800000002"], Rows(h).Select(r => r.Account));
        Assert.Equal(2, UiQuery.FindAll("PhoneNumRect").Count(UiQuery.IsShown));

        // The rows share one node name, so the button is tapped through its row object, and a
        // frame is run by hand afterwards.
        UiQuery.Tap(Rows(h)[1].mainBtn!.Node);
        h.Frame();
        Assert.Equal("13800000002", h.Text("AccountInput"));
        Assert.False(h.IsShown("PhoneNumObj"));

        h.Tap("PhoneNumTipBtn");
        UiQuery.Tap(Rows(h)[0].deleteBtn!.Node);
        h.Frame();
        // Deleting "13800000001" also rewrites the file without the empty entry, which leaves a
        // single account.
        Assert.Equal(["13800000002"], StoredAccounts(h));
        h.Tap("PhoneNumTipBtn");
        Assert.Equal(["13800000002"], Rows(h).Select(r => r.Account));
    }

    [Fact]
    public void A_sign_in_adds_its_account_and_keeps_the_accounts_stored_before()
    {
        using var h = BootToForm(ServicesType.Chinese, h =>
        {
            WriteAccounts(h, "13800000001");
            h.Cloud.Store.AddUser("13900000009", "wave-and-bow");
        });
        Fill(h, "13900000009", "wave-and-bow");
        h.Tap("LoginBtn");
        h.RunUntil(() => h.ActiveSceneName == SceneNames.Main, 1, "main scene");
        // The new account goes behind the older one, so the file's order is the order of sign-in.
        Assert.Equal(["13800000001", "13900000009"], StoredAccounts(h));
    }

    /// <summary>
    /// False leaves the file unwritten and true writes one holding a single empty string; both must
    /// count as no account.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void With_no_number_remembered_the_list_says_so_and_the_password_field_below_still_takes_the_typing(bool onlyAnEmptyEntry)
    {
        using var h = BootToForm(ServicesType.Chinese, h => { if (onlyAnEmptyEntry) WriteAccounts(h, ""); });
        h.Type("AccountInput", "13800000001");
        h.Tap("PhoneNumTipBtn");
        Assert.True(h.IsShown("PhoneNumObj"));
        Assert.Empty(Rows(h));
        Assert.True(h.IsShown("PhoneNumEmptyText"));
        Assert.Equal(I18nTextDatas.GetTextStr("NoRememberedAccount"), h.Text("PhoneNumEmptyText"));

        h.Type("AccountPwdInput", "secret12");
        // Read from the field itself, because the text on screen may be masked with stars.
        Assert.Equal("secret12", UiQuery.Find<InputField>("AccountPwdInput")!.Text);
        Assert.False(h.IsShown("PhoneNumObj")); // the list goes once a field takes the typing
        Assert.Equal("13800000001", h.Text("AccountInput"));
    }

    [Fact]
    public void The_list_of_remembered_numbers_is_as_tall_as_its_rows_and_goes_when_a_field_is_tapped()
    {
        using var h = BootToForm(ServicesType.Chinese, h => WriteAccounts(h, "13800000001"));
        h.Tap("PhoneNumTipBtn");
        Assert.False(h.IsShown("PhoneNumEmptyText"));
        // One stored account means one row, so the list's height equals a single RowHeight.
        Assert.Equal(LoginCanvasMainScript.RowHeight, UiQuery.Find("PhoneNumObj")!.Rect.SizeDelta.Y);
        h.Tap("AccountInput");
        Assert.False(h.IsShown("PhoneNumObj"));
    }

    [Fact]
    public void The_country_list_fills_the_drop_down_line_by_line()
    {
        using var h = BootToForm(ServicesType.English);
        var options = h.Screen<LoginCanvasMainScript>().dropDown!.Options.Select(o => o.Text).ToList();
        // Each line becomes one option in file order. The checks below compare whole strings, so a
        // stray carriage return would break "China (+86)", and a line feed at the end of the
        // content would add an empty option.
        Assert.Equal(AppContent.ReadText(LoginCanvasMainScript.CountryCodeContent)!.Split('\n'), options);
        Assert.Contains("China (+86)", options);
        Assert.DoesNotContain("", options);
    }
}
