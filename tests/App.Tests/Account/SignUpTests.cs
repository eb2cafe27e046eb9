/*
 * Walks sign-up from the login form to the main scene against a simulated cloud, checking the
 * requests sent, the stored account, the session file and the screens. Each test starts with
 * BootToForm for a region, then reaches its step by taps or through helpers such as ToPasswordStep
 * and SignUpByEmail. Creating the account opens the profile fill, where avatar, name, sex and
 * birthday are sent one by one before "Done" enters the app. To control timing, a test scripts a
 * cloud path before the tap that calls it: Hold keeps the answer back until Release, and FailNext
 * makes attempts fail.
 */
using Companion.Account;
using Companion.App.Tests.Harness;
using Companion.Foundation;
using Companion.Net;
using Companion.Platform.Device;
using Companion.Platform.Ui;
using Companion.Scenes;
using Companion.Simulators.Cloud;
using static Companion.App.Tests.Account.AccountSteps;
using static Companion.App.Tests.Foundation.StartupSession;

namespace Companion.App.Tests.Account;

/// <summary>
/// The region given at boot decides the first step: the English region asks for an email address
/// and offers a texted code as an alternative, the Chinese region asks for a phone number.
/// </summary>
public class SignUpTests
{
    /// <summary>
    /// Typed without a country prefix; the request for the texted code is expected to carry "1" in
    /// front of it.
    /// </summary>
    private const string SmsNumber = "5550100";

    /// <summary>Walks a flow up to the password step; returns the account and the code that must reach the creation.</summary>
    private static (string Account, string Code) ToPasswordStep(AppHarness h, string flow)
    {
        h.Tap("ToSignUpBtn");
        Consent(h);
        // The flow is chosen by name only. The caller must have booted the matching region, or the
        // fields typed into here are not on screen.
        if (flow == "chinese")
        {
            h.Type("SUPhoneInput", ChinesePhone);
            TapAndWait(h, "SignUpInputPhoneNextBtn");
            Assert.True(h.IsShown("SUInputVCode"));
            string code = Code(h, ChinesePhone);
            h.Type("RVerCode", code);
            TapAndWait(h, "SignUpInputVarCodeNextBtn");
            return (ChinesePhone, code);
        }
        h.Type("SUAccountInput", Email);
        TapAndWait(h, "SignUpInputAccountNextBtn");
        RunReal(h, () => h.IsShown("SUInputVCode"), "code step");
        // The hint is a template whose "{0}" stands for the address, so the expected text is built
        // the same way.
        Assert.Equal(I18nTextDatas.GetTextStr("EmailHint").Replace("{0}", Email), h.Text("EmailHitText"));
        if (flow == "email")
        {
            string code = Code(h, Email);
            h.Type("RVerCode", code);
            TapAndWait(h, "SignUpInputVarCodeNextBtn");
            return (Email, code);
        }
        // The texted code branches off from the email code step: the emailed code stays unused,
        // and the tap leads to the phone step with its switch already on.
        h.Tap("SMSBtn");
        Assert.True(h.IsShown("SUInputPhone") && Login(h).SUIsUsePhone!.IsOn);
        h.Type("SUPhoneInput", SmsNumber);
        Assert.Equal(I18nTextDatas.GetTextStr("GetCodeBtnText"), h.Text("GetCodeBtnText"));
        TapAndWait(h, "GetCodeBtn");
        Assert.Equal(I18nTextDatas.GetTextStr("AskAgain"), h.Text("GetCodeBtnText"));
        // Looked up by the email address, not by the phone number: the account being made is still
        // the email one, and the phone only receives its code. The method therefore returns Email
        // together with this code.
        string sms = Code(h, Email);
        h.Type("PhoneCode", sms);
        TapAndWait(h, "SignUpInputPhoneNextBtn");
        return (Email, sms);
    }

    /// <summary>
    /// Flow, region, the account requests expected in order, and the key that names the account in
    /// the creation request. The texted flow asks for an emailed code first and a texted one after
    /// it. The Chinese flow has no address check and uses a different path to check its code.
    /// </summary>
    public static TheoryData<string, ServicesType, string[], string[]> Flows => new()
    {
        { "email", ServicesType.English, ["web/reg_email_check", "web/get_reg_code", "api_v2/RegCodeCheck", "web/regist"], ["email"] },
        { "sms", ServicesType.English, ["web/reg_email_check", "web/get_reg_code", "web/get_reg_code_phone", "api_v2/RegCodeCheck", "web/regist"], ["email"] },
        { "chinese", ServicesType.Chinese, ["web/get_reg_code", "web/reg_code_check", "web/regist"], ["phone"] },
    };

    [Theory]
    [MemberData(nameof(Flows))]
    public void Each_flow_creates_the_account_fills_the_profile_and_enters_the_app(string flow, ServicesType region, string[] paths, string[] accountKey)
    {
        using var h = BootToForm(region);
        var (account, code) = ToPasswordStep(h, flow);
        Assert.True(h.IsShown("SUInputPwd"));
        h.Type("RPwd", Password);
        h.Type("RSPwd", Password);
        TapAndWait(h, "SignUpingBtn");

        // Compares the whole sequence, so a repeated, missing or reordered request fails as well
        // as a wrong one.
        Assert.Equal(paths, AccountPaths(h));
        var regist = h.Cloud.LastRequest(AccountEndpoints.RegisterPath)!;
        // The order of the fields counts too: the email flow must send "email", "password",
        // "verify_code" and nothing else.
        Assert.Equal([.. accountKey, "password", "verify_code"], regist.Json!.Select(p => p.Key));
        Assert.Equal(code, regist.Str("verify_code"));
        // The password field travels encrypted, so it is decrypted with the simulated cloud's keys
        // before it is compared with what was typed.
        Assert.Equal(Password, h.Cloud.Keys.DecryptPassword(regist.Str("password")));
        if (flow == "sms")
        {
            var sms = h.Cloud.LastRequest(AccountEndpoints.SignUpPhoneCodePath)!;
            Assert.Equal(["email", "phone"], sms.Json!.Select(p => p.Key));
            Assert.Equal("1" + SmsNumber, sms.Str("phone"));
            Assert.Equal(["account", "verify_code"], h.Cloud.LastRequest(AccountEndpoints.EnglishCodeCheckPath)!.Json!.Select(p => p.Key));
        }

        // Signed in and remembered before the fill starts.
        var user = h.Cloud.Store.FindAccount(account)!;
        Assert.True(AppConfigInfo.OnLine);
        Assert.Equal(user.user_id, AppConfigInfo.UserInfo.user_id);
        Assert.True(SessionFile(h)!.isRemember);
        Assert.True(h.IsShown("SignUpAfterSetUserInfosPlane") && h.IsShown("SetNewIconPlane"));
        Assert.False(h.IsShown("SUHold"));

        // Confirm alone uploads the second preset; the fill then enters the app.
        var chooser = h.Screen<SetNewIconPlaneScript>();
        h.Tap("ConfirmButton");
        h.Tap("FillDoneToNextBtn");
        RunReal(h, () => h.ActiveSceneName == SceneNames.Main, "main scene");
        // Exactly one upload: neither "Done" nor entering the main scene may send the avatar
        // again.
        Assert.Single(h.Cloud.RequestsTo(ProfileEndpoints.IconPath));
        Assert.StartsWith(h.Cloud.BaseAddress + ProfileEndpoints.IconFilesPrefix, user.icon_url);
        Assert.Equal(user.icon_url, AppConfigInfo.UserInfo.icon_url);
        Assert.NotNull(chooser);
        // The log must hold neither the code, the password nor the account's token after a
        // complete run.
        Assert.DoesNotContain(h.LogLines, l => l.Contains(code) || l.Contains(Password) || l.Contains(user.app_token));
    }

    /// <summary>
    /// An address longer than the code step's line is cut there with "…" where the sentence holds it,
    /// the sentence's own words whole, in the sign-up and in the password reset alike.
    /// </summary>
    [Theory]
    [InlineData("EmailHitText", "English")]
    [InlineData("EmailHitText", "日本語")]
    [InlineData("ForgetCodeHintText", "English")]
    public void A_long_address_is_cut_within_the_code_steps_one_line(string hint, string language)
    {
        // Three hundred letters before the "@" make the address far wider than the line, whatever
        // the language's own words take.
        string address = new string('a', 300) + "@example.com";
        bool reset = hint == "ForgetCodeHintText";
        // This preparation runs before the app starts, so the app comes up in the stored language.
        // The reset needs an account under the address, while sign-up needs the address to be
        // free, so it is added for the reset only.
        using var h = BootToForm(ServicesType.English, h =>
        {
            Scenes.LayoutTests.StoreLanguage(h, language);
            if (reset) h.Cloud.Store.AddUser(address, "old-password-1");
        });
        if (!reset) ToEmailCodeStep(h, address);
        else
        {
            h.Tap("ForgotpwdBtn");
            h.Type("FPhone", address);
            TapAndWait(h, "ToNextAndGetVCodeButton");
        }
        RunReal(h, () => h.IsShown(hint), "the code step");

        // Splitting the template at "{0}" gives the words before and after the address. The shown
        // text must start with the first part and some of the address, and end with "…" and the
        // second part. Cutting the finished sentence at its end would lose that second part.
        string[] words = I18nTextDatas.GetTextStr("EmailHint").Split("{0}");
        string shown = h.Text(hint);
        Assert.StartsWith(words[0] + "aaaa", shown);
        Assert.EndsWith("…" + words[1], shown);
        var label = UiQuery.Find(hint)!.GetComponent<Text>()!;
        // The ellipsis alone does not prove a fit, so the width the text wants is also compared
        // with the width of its label.
        Assert.True(label.PreferredWidth <= label.Node.Rect.Size.X, $"{hint} takes {label.PreferredWidth} of {label.Node.Rect.Size.X}");
    }

    [Fact]
    public void An_account_made_after_a_sign_out_without_an_avatar_never_shows_the_previous_users()
    {
        const string previous = "files/previous-avatar.png";
        // The first user's avatar lies on the simulated cloud, so requests for it can be counted
        // later.
        using var h = BootToForm(ServicesType.English, h =>
        {
            var a = h.Cloud.Store.AddUser("ada@example.com", "password-a", "Ada");
            a.icon_url = h.Cloud.Url(previous);
        });
        Consent(h);
        h.Type("AccountInput", "ada@example.com");
        h.Type("AccountPwdInput", "password-a");
        h.Tap("LoginBtn");
        RunReal(h, () => h.ActiveSceneName == SceneNames.Main && !Waiting(h), "signed in as the first user");
        Assert.Equal(h.Cloud.Url(previous), AppConfigInfo.UserInfo.icon_url);
        AppConfigInfo.isCheckUseWebAPIVersion = true;
        h.Tap("ToUserInfoButton");
        h.Tap("SignOutBtn");
        h.Tap("SignOutSureButton");
        // The sign-up button alone is not enough: the logo video must also have gone before the
        // next steps can tap the form.
        RunReal(h, () => h.ActiveSceneName == SceneNames.MultiLogin && h.IsShown("ToSignUpBtn") && !h.IsShown("LogoVideo"), "login scene");
        Assert.Equal("", AppConfigInfo.UserInfo.icon_url);

        SignUpByEmail(h);
        // The first user's own session may have asked for the picture, so only requests made after
        // this point count against the new account.
        int asked = h.Cloud.RequestsTo(previous).Count;
        h.Tap("ReturnButton"); // no avatar chosen
        h.Tap("FillDoneToNextBtn");
        RunReal(h, () => h.ActiveSceneName == SceneNames.Main, "main scene");
        h.Advance(0.5);
        Assert.Equal(h.Cloud.Store.FindAccount(Email)!.icon_url, AppConfigInfo.UserInfo.icon_url);
        // Together with the line above, this shows that the stored account has no avatar either:
        // the empty address is the true value, not one still waiting to be filled in.
        Assert.Equal("", AppConfigInfo.UserInfo.icon_url);
        Assert.Equal(asked, h.Cloud.RequestsTo(previous).Count);
    }

    [Fact]
    public void A_new_account_takes_the_avatar_address_its_reply_gives()
    {
        using var h = BootToForm(ServicesType.English);
        ToPasswordStep(h, "email");
        string avatar = h.Cloud.Url("files/new-account.png");
        // This address exists only in the scripted reply, so finding it in the user info proves
        // that it was read from there.
        h.Cloud.Script(AccountEndpoints.RegisterPath).Reply(new System.Text.Json.Nodes.JsonObject
        {
            ["code"] = 200, ["msg"] = "scripted", ["user_id"] = "u-new", ["app_token"] = "t-new", ["icon_url"] = avatar,
        });
        h.Type("RPwd", Password);
        h.Type("RSPwd", Password);
        TapAndWait(h, "SignUpingBtn");
        Assert.True(h.IsShown("SignUpAfterSetUserInfosPlane"));
        Assert.Equal(avatar, AppConfigInfo.UserInfo.icon_url);
    }

    /// <summary>The fill shows the new account's sex and birthday in the words its profile then uses.</summary>
    [Theory]
    [InlineData("English", "Not telling", "Not set")]
    [InlineData("简体中文", "保密", "未设置")]
    public void The_fill_and_the_profile_say_the_same_of_a_new_accounts_sex_and_birthday(string language, string sex, string birthday)
    {
        // The region stays English in both cases, so the Chinese words can only come from the
        // stored language. The file is written before the app starts, with a byte order mark in
        // front because of the encoder's argument.
        using var h = BootToForm(ServicesType.English, h =>
        {
            Directory.CreateDirectory(h.DataFolder + I18nTextDatas.LanguageFolderName);
            File.WriteAllText(h.DataFolder + I18nTextDatas.LanguageFolderName + I18nTextDatas.LanguageFileName, language, new System.Text.UTF8Encoding(true));
        });
        SignUpByEmail(h);
        h.Tap("ReturnButton");
        // The fill and the profile use the same control names, so the fill's values must be read
        // before the scene changes.
        var fill = (h.Text("SexPlaneValue"), h.Text("BirthdayPlaneValue"));
        h.Tap("FillDoneToNextBtn");
        RunReal(h, () => h.ActiveSceneName == SceneNames.Main && !Waiting(h), "home");
        AppConfigInfo.isCheckUseWebAPIVersion = true;
        h.Tap("ToUserInfoButton");

        Assert.Equal((sex, birthday), fill);
        Assert.Equal(fill, (h.Text("SexPlaneValue"), h.Text("BirthdayPlaneValue")));
    }

    [Fact]
    public void The_profile_fill_sends_name_sex_and_birthday_and_keeps_only_an_accepted_name()
    {
        // Another account already holds the name "Taken", so the service refuses it to the new
        // one.
        using var h = BootToForm(ServicesType.English, h => h.Cloud.Store.AddUser("taken@example.com", "x", "Taken"));
        SignUpByEmail(h);
        h.Tap("ReturnButton"); // the chooser's return lands on the fill
        Assert.True(h.IsShown("FillDoneToNextBtn"));

        h.Type("SetNameInput", "Taken");
        RunReal(h, () => !Waiting(h), "name refused");
        // A refused name is cleared from the field. A name that merely got no answer stays there,
        // as the test after this one checks.
        Assert.Equal("", h.Text("SetNameInput"));
        Assert.True(h.IsShown("ShowWindowTipPlane"));
        h.Tap("WindowTipBtn");

        h.Type("SetNameInput", "Mia");
        RunReal(h, () => !Waiting(h), "name taken");
        h.Tap("SexPlane");
        h.Tap("FemaleToggle");
        h.Tap("SetSexConfirmButton");
        RunReal(h, () => !Waiting(h), "sex");
        Assert.Equal(I18nTextDatas.GetTextStr("Female"), h.Text("SexPlaneValue"));
        // The picker opens on the phone's date, taken as it stands.
        h.UseClockDates(new DateTimeOffset(2012, 5, 9, 12, 0, 0, TimeSpan.Zero));
        h.Tap("BirthdayPlane");
        h.Tap("DateSureBtn");
        RunReal(h, () => !Waiting(h), "birthday");

        var user = h.Cloud.Store.FindAccount(Email)!;
        // The female choice is stored as "2", and the date as year, month and day with leading
        // zeros: 9 May 2012 becomes "2012-05-09".
        Assert.Equal(("Mia", "2", "2012-05-09"), (user.username, user.sex, user.birthday));
        Assert.Equal("Mia", AppConfigInfo.UserInfo.username);
        Assert.Equal("Mia", SessionFile(h)!.username);
        // Index 2 is the sex, after the refused "Taken" and the accepted "Mia". Besides the user's
        // id and token the request holds only the changed field, so saving one value does not
        // resend the others.
        Assert.Equal(["user_id", "app_token", "sex"], h.Cloud.RequestsTo(ProfileEndpoints.ProfilePath)[2].Json!.Select(p => p.Key));
    }

    [Fact]
    public void A_name_that_got_no_answer_is_not_taken_by_the_next_fields_success()
    {
        using var h = BootToForm(ServicesType.English);
        SignUpByEmail(h);
        h.Tap("ReturnButton");
        string before = AppConfigInfo.UserInfo.username;

        h.Cloud.Script(ProfileEndpoints.ProfilePath).FailNext(3, status: 0); // the name's three attempts get no answer
        h.Type("SetNameInput", "Mia");
        RunReal(h, () => !Waiting(h), "the name given up");
        Assert.Equal(I18nTextDatas.GetTextStr("-1"), h.Text("ShortTipPlaneText"));
        Assert.Equal("Mia", h.Text("SetNameInput"));

        h.Tap("SexPlane");
        h.Tap("FemaleToggle");
        h.Tap("SetSexConfirmButton");
        // The waiting panel may not be up yet right after the tap, so its absence alone could end
        // the wait too early; the last request must also be the one with the sex.
        RunReal(h, () => !Waiting(h) && h.Cloud.LastRequest(ProfileEndpoints.ProfilePath)!.Json!.ContainsKey("sex"), "the sex answered");
        h.Advance(0.2);
        Assert.Equal("2", h.Cloud.Store.FindAccount(Email)!.sex);
        // "Mia" is still in the field, but the success belongs to the sex. The name must stay as
        // it was in memory and in the session file.
        Assert.Equal(before, AppConfigInfo.UserInfo.username);
        Assert.Equal(before, SessionFile(h)!.username);
    }

    [Fact]
    public void Done_during_an_upload_waits_for_its_answer_then_enters()
    {
        using var h = BootToForm(ServicesType.English);
        SignUpByEmail(h);
        // Must be set before the confirming tap, which starts the upload.
        h.Cloud.Script(ProfileEndpoints.IconPath).Hold();
        h.Tap("ConfirmButton");
        h.Tap("FillDoneToNextBtn");
        // A full second without an answer: "Done" has been accepted, yet the app must stay in the
        // login scene with the wait showing.
        h.Advance(1);
        Assert.True(Waiting(h));
        Assert.Equal(SceneNames.MultiLogin, h.ActiveSceneName);
        h.Cloud.Script(ProfileEndpoints.IconPath).Release();
        RunReal(h, () => h.ActiveSceneName == SceneNames.Main, "main scene after the upload");
        Assert.NotEqual("", AppConfigInfo.UserInfo.icon_url);
    }

    [Theory]
    [InlineData("SkipLoginBtn")]
    [InlineData("FillDoneToNextBtn")]
    public void A_tap_that_cannot_enter_the_app_takes_its_wait_down_and_leaves_the_screen_as_it_was(string button)
    {
        // The two cases reach the same dead end differently: skipping tries to enter at once,
        // while "Done" first has an upload to wait for.
        bool skip = button == "SkipLoginBtn";
        // Skip shows only without internet; "Done" waits here for the avatar's upload.
        using var h = BootToForm(ServicesType.English, _ => DeviceServices.InternetReachable = !skip);
        if (!skip)
        {
            SignUpByEmail(h);
            h.Cloud.Script(ProfileEndpoints.IconPath).Hold();
            h.Tap("ConfirmButton");
        }
        // The scene holds no main scene load to release: its logo has gone.
        Companion.Platform.Scene.Node.Destroy(LogoControlScript.Instance!.Node);
        h.Frame();

        h.Tap(button);
        if (!skip)
        {
            h.Advance(1);
            Assert.True(Waiting(h));
            h.Cloud.Script(ProfileEndpoints.IconPath).Release();
            // Waits for the upload itself to end, because the usual sign, the main scene, does not
            // come in this test.
            RunReal(h, () => !h.Screen<SetNewIconPlaneScript>().Uploading, "the upload answered");
        }
        h.Advance(1);
        Assert.Equal(SceneNames.MultiLogin, h.ActiveSceneName);
        Assert.False(Waiting(h));
        // Counts the waits still open, which shows more than a hidden panel: those opened on the
        // way have been closed again.
        Assert.Equal(0, ShowMsgCanvasScript.Instance!.OpenWaits);
        Assert.True(h.IsShown(button));
    }

    /// <summary>The name typed but its edit not ended: the tap on "Done" ends it, which sends the name.</summary>
    private static void TypeNameWithoutEnding(AppHarness h, string name)
    {
        // The tap gives the field the focus and the text is posted to it, but nothing ends the
        // edit. h.Type will not do here, since with it the name goes out before "Done" is touched.
        h.Tap("SetNameInput");
        Companion.Platform.Ui.Input.PostText(name);
        h.Frame();
    }

    /// <summary>A finger on "Done": down and up in one frame, or held a few frames as a real finger is.</summary>
    private static void TapDone(AppHarness h, bool held)
    {
        if (!held)
        {
            h.Tap("FillDoneToNextBtn");
            return;
        }
        // With 0.1 seconds between press and release, frames run while the finger is down. What
        // the end of the name edit sets off can then happen before the release, and the button
        // must still act on it.
        var at = h.CenterOf("FillDoneToNextBtn");
        h.Press(at);
        h.Advance(0.1);
        h.Release(at);
        h.Frame();
    }

    /// <summary>
    /// The second value is searched for "name" and "avatar" to decide which answers to hold, so the
    /// wording matters: "the name and the avatar" holds both, "nothing" holds neither. It also
    /// appears in the failure message.
    /// </summary>
    public static TheoryData<bool, string> DoneWaits => new()
    {
        // "Done" held or tapped at once, what the fill still waits for when it is tapped
        { false, "nothing" },
        { true, "nothing" },
        { false, "the name" },
        { true, "the name" },
        { false, "the avatar" },
        { true, "the name and the avatar" },
    };

    [Theory]
    [MemberData(nameof(DoneWaits))]
    public void Done_ending_the_name_edit_goes_on_at_once_or_shows_the_wait_until_the_answers(bool held, string awaited)
    {
        using var h = BootToForm(ServicesType.English);
        SignUpByEmail(h);
        var avatar = h.Cloud.Script(ProfileEndpoints.IconPath);
        var profile = h.Cloud.Script(ProfileEndpoints.ProfilePath);
        if (awaited.Contains("avatar")) avatar.Hold();
        if (awaited.Contains("name")) profile.Hold();
        h.Tap("ConfirmButton");
        TypeNameWithoutEnding(h, "Mia");
        TapDone(h, held);

        if (awaited != "nothing")
        {
            h.Advance(1);
            Assert.True(Waiting(h), "the waiting panel shows while " + awaited + " is awaited");
            Assert.Equal(SceneNames.MultiLogin, h.ActiveSceneName);
            // Runs in the avatar case too, where the name's answer was not held back.
            profile.Release();
            if (awaited.Contains("avatar"))
            {
                RunReal(h, () => h.Cloud.Store.FindAccount(Email)!.username == "Mia", "the name answered");
                // With the name answered and the avatar still held, half a second more shows that
                // one answer of two does not let the user in.
                h.Advance(0.5);
                Assert.True(Waiting(h), "the waiting panel still shows while the avatar is awaited");
                Assert.Equal(SceneNames.MultiLogin, h.ActiveSceneName);
                avatar.Release();
            }
        }
        // "Done" is not tapped again, so the first tap must be remembered until the last answer;
        // the short limit makes a lost tap fail quickly.
        RunReal(h, () => h.ActiveSceneName == SceneNames.Main, "the main scene without a second tap", realSeconds: 3);
        Assert.Equal("Mia", h.Cloud.Store.FindAccount(Email)!.username);
    }

    [Fact]
    public void Done_while_an_avatar_upload_never_answers_enters_once_the_upload_is_given_up()
    {
        using var h = BootToForm(ServicesType.English);
        SignUpByEmail(h);
        // Shortened after the account is made, so only the requests of the fill are affected. The
        // held upload is not released: three attempts of 150 ms run out, at least 450 ms in all,
        // before the app goes on without an avatar.
        HalvexClientNetBase.RequestTimeout = TimeSpan.FromMilliseconds(150);
        h.Cloud.Script(ProfileEndpoints.IconPath).Hold();
        h.Tap("ConfirmButton");
        TapDone(h, held: true);
        Assert.True(Waiting(h));

        RunReal(h, () => h.ActiveSceneName == SceneNames.Main, "the main scene once the upload is given up");
        Assert.Equal(3, h.Cloud.RequestsTo(ProfileEndpoints.IconPath).Count);
        Assert.Equal("", AppConfigInfo.UserInfo.icon_url);
    }

    /// <summary>
    /// A step that does nothing while its field is empty, by the taps that reach it: the step's button, the
    /// fields it waits for, in the order a user fills them.
    /// </summary>
    public static TheoryData<string, ServicesType, string, string[]> FieldSteps => new()
    {
        { "email code", ServicesType.English, "SignUpInputVarCodeNextBtn", ["RVerCode"] },
        { "texted code", ServicesType.English, "SignUpInputPhoneNextBtn", ["SUPhoneInput", "PhoneCode"] },
        { "phone code", ServicesType.Chinese, "SignUpInputVarCodeNextBtn", ["RVerCode"] },
        { "reset code", ServicesType.English, "ToNextAndResetPwdButton", ["FVerCode"] },
    };

    [Theory]
    [MemberData(nameof(FieldSteps))]
    public void A_step_shows_its_button_switched_off_until_each_field_it_needs_holds_something(string step, ServicesType region, string button, string[] fields)
    {
        // The account is needed by the reset, but it is added for every step. The email sign-ups
        // below therefore use "new-" plus the address, as the plain one is already taken.
        using var h = BootToForm(region, h => h.Cloud.Store.AddUser(Email, Password));
        switch (step)
        {
            case "reset code":
                h.Tap("ForgotpwdBtn");
                h.Type("FPhone", Email);
                TapAndWait(h, "ToNextAndGetVCodeButton");
                break;
            case "phone code":
                h.Tap("ToSignUpBtn");
                Consent(h);
                h.Type("SUPhoneInput", ChinesePhone);
                TapAndWait(h, "SignUpInputPhoneNextBtn");
                break;
            default:
                ToEmailCodeStep(h, "new-" + Email);
                if (step == "texted code") h.Tap("SMSBtn");
                break;
        }
        Assert.True(h.IsShown(button), button);
        var next = UiQuery.Find<Button>(button)!;
        // The button is checked before each field is filled. For the texted code that means twice:
        // with both fields empty, and with the phone number in but no code. "1234" need not be a
        // correct code, since only being non-empty counts here.
        foreach (var field in fields)
        {
            Assert.False(next.Interactable, $"{button} before {field} holds something");
            Assert.False(UiQuery.TryTap(button, out _));
            h.Type(field, "1234");
        }
        Assert.True(next.Interactable);

        // Emptied again, the step waits again.
        Retype(h, fields[^1], "");
        Assert.False(next.Interactable);
    }


    /// <summary>
    /// Only the first entry of the steps array is read. "start" means that sign-up was tapped and
    /// nothing else, and the names ending in "-step" or "-code" stop before the password step.
    /// </summary>
    public static TheoryData<ServicesType, string, string[], string> Backs => new()
    {
        // region, steps walked (a path), the step back, the step then shown
        { ServicesType.English, "email", ["SUInputVCode"], "SUInputAccount" },
        { ServicesType.English, "email", ["SUInputPwd"], "SUInputVCode" },
        { ServicesType.English, "sms", ["SUInputPwd"], "SUInputPhone" },
        { ServicesType.English, "sms-step", ["SUInputPhone"], "SUInputVCode" },
        { ServicesType.English, "start", ["SUInputAccount"], "SignInPlane" },
        { ServicesType.Chinese, "chinese", ["SUInputPwd"], "SUInputVCode" },
        { ServicesType.Chinese, "chinese-code", ["SUInputVCode"], "SUInputPhone" },
        { ServicesType.Chinese, "start", ["SUInputPhone"], "SignInPlane" },
    };

    [Theory]
    [MemberData(nameof(Backs))]
    public void Each_back_step_returns_one_step_and_switches_the_consent_off(ServicesType region, string walk, string[] from, string to)
    {
        using var h = BootToForm(region);
        switch (walk)
        {
            // "email" stands for two rows. The guard stops this one at the code step; the row that
            // expects the password step fails the guard and falls through to the default, which
            // walks the whole flow.
            case "email" when from[0] == "SUInputVCode":
                ToEmailCodeStep(h);
                break;
            case "sms-step":
                ToEmailCodeStep(h);
                h.Tap("SMSBtn");
                // Typed so that the check after going back can tell a cleared field from one that
                // was never filled.
                h.Type("PhoneCode", "123");
                break;
            case "chinese-code":
                h.Tap("ToSignUpBtn");
                Consent(h);
                h.Type("SUPhoneInput", ChinesePhone);
                TapAndWait(h, "SignUpInputPhoneNextBtn");
                break;
            case "start":
                h.Tap("ToSignUpBtn");
                break;
            default:
                ToPasswordStep(h, walk);
                break;
        }
        Assert.True(h.IsShown(from[0]), from[0]);
        h.Tap("SignUpPlaneReturnBtn");

        Assert.True(h.IsShown(to), to);
        Assert.False(h.IsShown(from[0]));
        // Holds for every row, so a user who goes back has to give consent again before moving on.
        Assert.False(Login(h).PrivacyToggle!.IsOn);
        if (to == "SUInputAccount") Assert.Equal("", h.Text("SUAccountInput"));
        if (walk == "sms-step") Assert.Equal("", Login(h).PhoneCode!.Text);
        if (walk == "chinese-code") Assert.Equal("", h.Text("SUPhoneInput"));
        // Back from the SMS step the consent row hides again, as on the code step.
        Assert.Equal(walk != "sms-step", h.IsShown("PrivacyToggleObj"));
    }

    /// <summary>
    /// The texted-code step's tip beside its switch (either text, the switch on or off) is read whole in
    /// every language: nothing on the step is cut or wrapped where one line was laid out.
    /// </summary>
    [Theory]
    [MemberData(nameof(Scenes.LayoutTests.LanguageCases), MemberType = typeof(Scenes.LayoutTests))]
    public void The_texted_code_steps_tip_reads_whole_in_every_language(string language)
    {
        using var h = BootToForm(ServicesType.English, before: h => Scenes.LayoutTests.StoreLanguage(h, language));
        ToEmailCodeStep(h);
        h.Tap("SMSBtn");
        var cut = new List<string>();
        // Tries both texts of the tip. The switch is tapped only when it differs from the position
        // wanted, so the loop does not depend on how the step opens.
        foreach (bool on in new[] { true, false })
        {
            if (Login(h).SUIsUsePhone!.IsOn != on) h.Tap("SUIsUsePhone");
            h.Frame();
            Assert.Equal(on, Login(h).SUIsUsePhone!.IsOn);
            // Checks from the switch's parent down, so the tip beside it is included, and collects
            // from both positions so that a failure lists the cut texts together.
            cut.AddRange(LayoutCheck.CutTexts(Login(h).SUIsUsePhone!.Node.Parent!));
        }
        Assert.True(cut.Count == 0, string.Join("\n", cut));
    }
}
