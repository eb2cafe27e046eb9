/*
 * Walks the forgotten-password steps of the login scene against a simulated cloud: account,
 * emailed code, new password, then back to the sign-in form. Each step needs the one before it,
 * because the code can be read from the cloud only after it was requested and the password fields
 * follow an accepted code. The tests check the requests sent, the session left on disk and in
 * AppConfigInfo, and how the back button moves between steps.
 */
using Companion.App.Tests.Harness;
using Companion.Foundation;
using Companion.Platform.Data;
using Companion.Scenes;
using Companion.Simulators.Cloud;
using static Companion.App.Tests.Account.AccountSteps;
using static Companion.App.Tests.Foundation.StartupSession;

namespace Companion.App.Tests.Account;

public class PasswordResetTests
{
    private const string NewPassword = "dance-and-spin";

    /// <summary>
    /// With 1000 the simulator answers by itself; with 100 the reply of the code check is scripted.
    /// Both must lead on to the new password.
    /// </summary>
    [Theory]
    [InlineData(1000)]
    [InlineData(100)]
    public void A_reset_signs_the_stored_session_out_and_only_the_new_password_signs_in(int checkCode)
    {
        CloudUser? user = null;
        using var h = BootToForm(ServicesType.English, h => user = h.Cloud.Store.AddUser(Email, "old-password-1"));
        // An earlier sign-in of another account left a remembered session.
        AppConfigInfo.UserInfo = new UserOnLineInfo { user_id = "u-other", app_token = "t-other", account = "other@example.com", isRemember = true };
        // Setting UserInfo changes memory only; this call writes it to disk, where the reset has
        // to clear it.
        AppConfigInfo.InfoInFile();
        if (checkCode == 100) h.Cloud.Script(AccountEndpoints.ResetCodeCheckPath).Code(100);

        h.Tap("ForgotpwdBtn");
        Assert.False(h.IsShown("PrivacyToggleObj"));
        h.Type("FPhone", Email);
        TapAndWait(h, "ToNextAndGetVCodeButton");
        Assert.True(h.IsShown("InputVerCodePlane"));
        Assert.True(h.IsShown("ForgetCodeHintText"));
        Assert.Equal($"Enter the code we sent to {Email}.", h.Text("ForgetCodeHintText"));
        // Read after the request has been answered, since no code exists for the account before
        // that.
        string code = Code(h, Email);
        h.Type("FVerCode", code);
        TapAndWait(h, "ToNextAndResetPwdButton");
        Assert.Equal(["account", "verify_code"], h.Cloud.LastRequest(AccountEndpoints.ResetCodeCheckPath)!.Json!.Select(p => p.Key));
        Assert.True(h.IsShown("InputNewPwdPlane"));
        h.Type("FPwd", NewPassword);
        h.Type("FSPwd", NewPassword);
        TapAndWait(h, "ResetPwdBtn");

        var reset = h.Cloud.LastRequest(AccountEndpoints.ResetPath)!;
        Assert.Equal(["email", "new_pwd", "verify_code"], reset.Json!.Select(p => p.Key));
        // The form sent changes with each encryption, so it is compared by decrypting it.
        Assert.Equal(NewPassword, h.Cloud.Keys.DecryptPassword(reset.Str("new_pwd")));
        Assert.Equal(I18nTextDatas.GetTextStr("SUCCESS"), Toast(h));
        Assert.True(h.IsShown("LoginBtn"));
        Assert.Equal(Email, h.Text("AccountInput")); // the account just reset, ready for its new password
        Assert.Equal("", h.Text("AccountPwdInput"));
        var stored = SessionFile(h)!;
        // The file and the memory are checked separately, because a session cleared only in memory
        // would come back at the next start.
        Assert.False(stored.isRemember);
        Assert.Equal("", AppConfigInfo.UserInfo.user_id);
        Assert.DoesNotContain(h.LogLines, l => l.Contains(code) || l.Contains(NewPassword));

        // A new start of the app shows the form.
        AppConfigInfo.ResetStatics();
        // The reset of the statics wipes the region and the session, so region and data path are
        // set again before Boot. The folder is the same one, which means any session now found
        // comes from the file.
        AppConfigInfo.NowServices = ServicesType.English;
        PersistentData.Path = h.DataFolder;
        h.Boot(SceneNames.MultiLogin);
        h.RunUntil(() => !h.IsShown("LogoVideo") && h.IsShown("LoginBtn"), 5, "form after a restart");
        // Nothing has signed in so far, so an empty list shows that the restart did not try the
        // old session.
        Assert.Empty(h.Cloud.RequestsTo(SignInEndpoints.LoginPath));

        Consent(h);
        h.Type("AccountInput", Email);
        h.Type("AccountPwdInput", "old-password-1");
        TapAndWait(h, "LoginBtn");
        Assert.Equal(I18nTextDatas.GetTextStr("302"), Toast(h));
        // The refused password is still in the field, so it must be replaced and not added to.
        Retype(h, "AccountPwdInput", NewPassword);
        h.Tap("LoginBtn");
        RunReal(h, () => h.ActiveSceneName == SceneNames.Main, "signed in with the new password");
        Assert.Equal(user!.user_id, AppConfigInfo.UserInfo.user_id);
    }

    [Fact]
    public void Back_steps_go_one_step_and_from_the_code_step_empty_the_account()
    {
        using var h = BootToForm(ServicesType.English, h => h.Cloud.Store.AddUser(Email, "old-password-1"));
        // Typed into the sign-in form before the reset starts, to show at the end that the reset's
        // own account field leaves it alone.
        h.Type("AccountInput", "kept@example.com");
        h.Tap("ForgotpwdBtn");
        h.Type("FPhone", Email);
        TapAndWait(h, "ToNextAndGetVCodeButton");
        h.Type("FVerCode", Code(h, Email));
        TapAndWait(h, "ToNextAndResetPwdButton");

        h.Tap("RorgetPwdPlaneReturnBtn");
        Assert.True(h.IsShown("InputVerCodePlane"));
        // Going back from the code step empties the account, so a new code needs the address typed
        // again.
        h.Tap("RorgetPwdPlaneReturnBtn");
        Assert.True(h.IsShown("InputAccountPlane"));
        Assert.Equal("", h.Text("FPhone"));
        h.Tap("RorgetPwdPlaneReturnBtn");
        Assert.True(h.IsShown("SignInPlane") && h.IsShown("PrivacyToggleObj"));
        Assert.Equal("kept@example.com", h.Text("AccountInput"));
    }

    [Fact]
    public void Each_password_form_decrypts_to_the_typed_text_and_differs_per_send()
    {
        using var h = BootToForm(ServicesType.English, h => h.Cloud.Store.AddUser(Email, "old-password-1"));
        h.Tap("ForgotpwdBtn");
        h.Type("FPhone", Email);
        TapAndWait(h, "ToNextAndGetVCodeButton");
        h.Type("FVerCode", "wrong-1");
        TapAndWait(h, "ToNextAndResetPwdButton"); // refused; the step stays
        Retype(h, "FVerCode", Code(h, Email));
        TapAndWait(h, "ToNextAndResetPwdButton");
        h.Type("FPwd", NewPassword);
        h.Type("FSPwd", NewPassword);
        // The scripted refusal keeps the form open with its fields filled, so the same password
        // can be sent twice.
        h.Cloud.Script(AccountEndpoints.ResetPath).Code(321);
        TapAndWait(h, "ResetPwdBtn");
        // With the script removed, the second send gets the simulator's own answer.
        h.Cloud.ClearScripts();
        TapAndWait(h, "ResetPwdBtn");

        var forms = h.Cloud.RequestsTo(AccountEndpoints.ResetPath).Select(r => r.Str("new_pwd")).ToList();
        Assert.Equal(2, forms.Count);
        // Equal forms would reveal that the same password was sent again, so each send has to
        // encrypt anew.
        Assert.NotEqual(forms[0], forms[1]);
        Assert.All(forms, f => Assert.Equal(NewPassword, h.Cloud.Keys.DecryptPassword(f)));
    }
}
