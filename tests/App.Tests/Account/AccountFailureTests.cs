/*
 * Drives the sign-up and password reset forms against the simulated cloud and checks what happens
 * when a step is refused. Each step helper walks to one point of a flow, building on the helper
 * before it, and returns the button still to be pressed and the plane that must stay. Rows in
 * Failures combine such a walk with a fault, set before or after it, and the first theory presses
 * the button and compares the state before and after. The second theory covers passwords stopped
 * before any reset request is sent.
 */
using Companion.Account;
using Companion.App.Tests.Harness;
using Companion.Foundation;
using Companion.Platform.Data;
using Companion.Simulators.Cloud;
using static Companion.App.Tests.Account.AccountSteps;
using static Companion.App.Tests.Foundation.StartupSession;

namespace Companion.App.Tests.Account;

/// <summary>Every step of the sign-up and the reset refused or unanswered: its message, the step kept, nothing stored.</summary>
public class AccountFailureTests
{
    /// <summary>
    /// Moves the store's clock one minute past the code lifetime: with a lifetime of 5 minutes it
    /// would run 6 minutes ahead. Rows call it after the walk, so that the code was issued under
    /// the earlier clock and the walk's own code check still passes.
    /// </summary>
    private static void Expire(AppHarness h) => h.Cloud.Store.Clock = () => DateTimeOffset.UtcNow + CloudStore.CodeLifetime + TimeSpan.FromMinutes(1);

    /// <summary>
    /// Scripts three failures with status 0 on this path only; the other endpoints keep answering,
    /// so the walk can still reach the step under test.
    /// </summary>
    private static void NoReply(AppHarness h, string path) => h.Cloud.Script(path).FailNext(3, status: 0);

    /// <summary>
    /// Replies that cannot be parsed are expected to show the same "-1" text as no reply at all.
    /// </summary>
    private static void NotJson(AppHarness h, string path) => h.Cloud.Script(path).NotJson();

    // Walks to a step; returns the button to press there and the step plane that must stay.
    private static (string, string) EmailStep(AppHarness h)
    {
        // Stops short of pressing the returned button, so a row can let the press fail while
        // CodeStep can press it and go on.
        h.Tap("ToSignUpBtn");
        Consent(h);
        h.Type("SUAccountInput", Email);
        return ("SignUpInputAccountNextBtn", "SUInputAccount");
    }

    /// <summary>
    /// A given text replaces the real code, which is how a row enters a wrong one; null means the
    /// code issued for Email.
    /// </summary>
    private static (string, string) CodeStep(AppHarness h, string? typed = null)
    {
        EmailStep(h);
        TapAndWait(h, "SignUpInputAccountNextBtn");
        RunReal(h, () => h.IsShown("SUInputVCode"), "code step");
        // The code is looked up only now, because it exists only once the previous step has asked
        // for it.
        h.Type("RVerCode", typed ?? Code(h, Email));
        return ("SignUpInputVarCodeNextBtn", "SUInputVCode");
    }

    private static (string, string) PasswordStep(AppHarness h)
    {
        CodeStep(h);
        TapAndWait(h, "SignUpInputVarCodeNextBtn");
        h.Type("RPwd", Password);
        h.Type("RSPwd", Password);
        return ("SignUpingBtn", "SUInputPwd");
    }

    /// <summary>The password step with a password the rule refuses, typed twice.</summary>
    private static (string, string) WeakPassword(AppHarness h, string password)
    {
        // Walks with a valid password first, then replaces both fields with the same weak one, so
        // the refusal cannot come from the two fields differing.
        var step = PasswordStep(h);
        Retype(h, "RPwd", password);
        Retype(h, "RSPwd", password);
        return step;
    }

    private static (string, string) SmsStep(AppHarness h)
    {
        CodeStep(h);
        // Must be read before GetCodeBtn requests a newer code.
        string emailCode = Code(h, Email);
        h.Tap("SMSBtn");
        h.Type("SUPhoneInput", "5550100");
        TapAndWait(h, "GetCodeBtn");
        h.Type("PhoneCode", emailCode); // the e-mail code is now an old one
        return ("SignUpInputPhoneNextBtn", "SUInputPhone");
    }

    /// <summary>
    /// In the Chinese region sign-up begins with the phone, so no e-mail or code step comes first;
    /// the button and plane are those SmsStep ends on.
    /// </summary>
    private static (string, string) ChinesePhoneStep(AppHarness h)
    {
        h.Tap("ToSignUpBtn");
        Consent(h);
        h.Type("SUPhoneInput", ChinesePhone);
        return ("SignUpInputPhoneNextBtn", "SUInputPhone");
    }

    /// <summary>
    /// Adds no user: the unknown-account row relies on that, and other callers add one themselves.
    /// FPhone takes the e-mail address too.
    /// </summary>
    private static (string, string) ResetAccountStep(AppHarness h)
    {
        h.Tap("ForgotpwdBtn");
        h.Type("FPhone", Email);
        return ("ToNextAndGetVCodeButton", "InputAccountPlane");
    }

    /// <summary>
    /// The account must exist before the walk, or the first step would be refused with "313" and no
    /// code issued.
    /// </summary>
    private static (string, string) ResetCodeStep(AppHarness h, string? typed = null)
    {
        h.Cloud.Store.AddUser(Email, "old-password");
        ResetAccountStep(h);
        TapAndWait(h, "ToNextAndGetVCodeButton");
        h.Type("FVerCode", typed ?? Code(h, Email));
        return ("ToNextAndResetPwdButton", "InputVerCodePlane");
    }

    private static (string, string) ResetPasswordStep(AppHarness h)
    {
        ResetCodeStep(h);
        TapAndWait(h, "ToNextAndResetPwdButton");
        h.Type("FPwd", Password);
        h.Type("FSPwd", Password);
        return ("ResetPwdBtn", "InputNewPwdPlane");
    }

    /// <summary>
    /// Each row holds a label, the region to boot, the walk and the key of the expected text. Where
    /// the fault is set matters: "account taken meanwhile" adds the user after PasswordStep,
    /// because adding it earlier would already be refused at the e-mail step, as in "e-mail taken".
    /// </summary>
    public static TheoryData<string, ServicesType, Func<AppHarness, (string, string)>, string> Failures => new()
    {
        { "e-mail taken", ServicesType.English, h => { h.Cloud.Store.AddUser(Email, "x"); return EmailStep(h); }, "316" },
        { "e-mail check unanswered", ServicesType.English, h => { NoReply(h, AccountEndpoints.EmailCheckPath); return EmailStep(h); }, "-1" },
        { "e-mail check not JSON", ServicesType.English, h => { NotJson(h, AccountEndpoints.EmailCheckPath); return EmailStep(h); }, "-1" },
        { "e-mail code unanswered", ServicesType.English, h => { NoReply(h, AccountEndpoints.SignUpCodePath); return EmailStep(h); }, "-1" },
        { "wrong code", ServicesType.English, h => CodeStep(h, "000000x"), "321" },
        { "expired code", ServicesType.English, h => { var step = CodeStep(h); Expire(h); return step; }, "321" },
        { "old code on the SMS step", ServicesType.English, SmsStep, "321" },
        { "code check not JSON", ServicesType.English, h => { NotJson(h, AccountEndpoints.EnglishCodeCheckPath); return CodeStep(h); }, "-1" },
        { "account taken meanwhile", ServicesType.English, h => { var step = PasswordStep(h); h.Cloud.Store.AddUser(Email, "x"); return step; }, "316" },
        { "a password of digits only", ServicesType.English, h => WeakPassword(h, "12345678"), "PwdError" },
        { "a short password", ServicesType.English, h => WeakPassword(h, "wave"), "PwdError" },
        { "creation unanswered", ServicesType.English, h => { NoReply(h, AccountEndpoints.RegisterPath); return PasswordStep(h); }, "-1" },
        { "creation after expiry", ServicesType.English, h => { var step = PasswordStep(h); Expire(h); return step; }, "321" },
        { "phone taken", ServicesType.Chinese, h => { h.Cloud.Store.AddUser(ChinesePhone, "x"); return ChinesePhoneStep(h); }, "316" },
        { "reset: unknown account", ServicesType.English, ResetAccountStep, "313" },
        { "reset: code unanswered", ServicesType.English, h => { NoReply(h, AccountEndpoints.ResetCodePath); h.Cloud.Store.AddUser(Email, "x"); return ResetAccountStep(h); }, "-1" },
        { "reset: wrong code", ServicesType.English, h => ResetCodeStep(h, "999999x"), "321" },
        { "reset: check not JSON", ServicesType.English, h => { NotJson(h, AccountEndpoints.ResetCodeCheckPath); return ResetCodeStep(h); }, "-1" },
        { "reset: expired at the last step", ServicesType.English, h => { var step = ResetPasswordStep(h); Expire(h); return step; }, "321" },
        { "reset: last step unanswered", ServicesType.English, h => { NoReply(h, AccountEndpoints.ResetPath); return ResetPasswordStep(h); }, "-1" },
    };

    /// <summary>
    /// Maps every file under the data folder, subfolders included, to its content as text, so a
    /// file added, removed or changed makes two results differ.
    /// </summary>
    private static Dictionary<string, string> Files(AppHarness h) =>
        Directory.EnumerateFiles(h.DataFolder, "*", SearchOption.AllDirectories)
            .ToDictionary(f => f, f => Convert.ToBase64String(File.ReadAllBytes(f)));

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_refused_or_unanswered_step_shows_its_message_keeps_the_step_and_stores_nothing(string what, ServicesType region, Func<AppHarness, (string, string)> walk, string key)
    {
        using var h = BootToForm(region);
        var (button, step) = walk(h);
        // The state is recorded after the walk and before the press, since the walk itself may add
        // users and write files. A missing account is recorded as an empty password, so one
        // created by the press would show up.
        string session = JsonRecords.ToText(AppConfigInfo.UserInfo);
        var files = Files(h);
        int users = h.Cloud.Store.Users.Count;
        string password = h.Cloud.Store.FindAccount(Email)?.Password ?? "";

        h.Tap(button);
        // Waits for both the waiting panel to go and a toast to appear; the label names the row if
        // the wait fails.
        RunReal(h, () => !Waiting(h) && Toast(h) is not null, what);

        Assert.Equal(I18nTextDatas.GetTextStr(key), Toast(h));
        Assert.True(h.IsShown(step), step);
        Assert.False(Waiting(h));
        Assert.False(AppConfigInfo.OnLine);
        Assert.Equal(session, JsonRecords.ToText(AppConfigInfo.UserInfo));
        Assert.Equal(files, Files(h));
        Assert.Equal(users, h.Cloud.Store.Users.Count);
        Assert.Equal(password, h.Cloud.Store.FindAccount(Email)?.Password ?? "");
    }

    [Theory]
    [InlineData(ServicesType.English, "short", "PwdError")]          // breaks the password rule, which the message names
    [InlineData(ServicesType.Chinese, "digits", "PwdError")]
    [InlineData(ServicesType.English, "long", "AccountOrPwdError")]  // too long for the key
    [InlineData(ServicesType.English, "differ", "TwoPwdError")]
    public void A_password_that_breaks_a_rule_or_cannot_be_encrypted_sends_nothing(ServicesType region, string kind, string message)
    {
        // The region decides the account, a phone number or an e-mail address, so the walk is
        // spelled out here instead of using the reset helpers, which are tied to Email.
        using var h = BootToForm(region);
        string account = region == ServicesType.Chinese ? ChinesePhone : Email;
        h.Cloud.Store.AddUser(account, "old-password");
        h.Tap("ForgotpwdBtn");
        h.Type("FPhone", account);
        TapAndWait(h, "ToNextAndGetVCodeButton");
        h.Type("FVerCode", Code(h, account));
        TapAndWait(h, "ToNextAndResetPwdButton");
        // "differ" falls to the default and keeps the valid Password; only the second field then
        // gets an extra "x", so the mismatch is the one rule broken.
        string password = kind switch { "short" => "abc", "digits" => "12345678", "long" => new string('p', 118), _ => Password };
        h.Type("FPwd", password);
        h.Type("FSPwd", kind == "differ" ? Password + "x" : password);
        h.Tap("ResetPwdBtn");
        // The toast is read straight after the tap, with no wait for a reply, because the refusal
        // is expected on the client.
        Assert.Equal(I18nTextDatas.GetTextStr(message), Toast(h));
        // Only the final reset path must be empty; the code request and code check before it did
        // go out.
        Assert.Empty(h.Cloud.RequestsTo(AccountEndpoints.ResetPath));
    }
}
