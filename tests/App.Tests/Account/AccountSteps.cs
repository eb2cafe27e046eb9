using Companion.Account;
using Companion.App.Tests.Harness;
using Companion.Foundation;
using Companion.Simulators.Cloud;
using static Companion.App.Tests.Foundation.StartupSession;

namespace Companion.App.Tests.Account;

/// <summary>Steps the account tests share: the form of a later start, consent, codes from the service's outbox.</summary>
internal static class AccountSteps
{
    public const string Email = "mia@example.com";
    public const string ChinesePhone = "13900000002";
    public const string Password = "wave-and-bow";

    /// <summary>A later start with a stored, not remembered session: the form shows once the logo has gone.</summary>
    public static AppHarness BootToForm(ServicesType region, Action<AppHarness>? before = null)
    {
        var h = AppHarness.Start(LoginScene(region), before: h =>
        {
            StoreSession(h, region, user: null, remember: false);
            before?.Invoke(h);
        });
        h.RunUntil(() => !h.IsShown("LogoVideo"), 3, "logo hidden");
        return h;
    }

    public static LoginCanvasMainScript Login(AppHarness h) => h.Screen<LoginCanvasMainScript>();

    /// <summary>Empties a field, then types into it as a user would.</summary>
    public static void Retype(AppHarness h, string field, string text)
    {
        Companion.Platform.Ui.UiQuery.Find<Companion.Platform.Ui.InputField>(field)!.Text = "";
        h.Type(field, text);
    }

    public static void Consent(AppHarness h, bool on = true)
    {
        if (Login(h).PrivacyToggle!.IsOn != on) h.Tap("PrivacyToggle");
    }

    /// <summary>The e-mail sign-up from the form to its code step, the address typed and taken.</summary>
    public static void ToEmailCodeStep(AppHarness h, string address = Email)
    {
        h.Tap("ToSignUpBtn");
        Consent(h);
        h.Type("SUAccountInput", address);
        TapAndWait(h, "SignUpInputAccountNextBtn");
        RunReal(h, () => h.IsShown("SUInputVCode"), "code step");
    }

    /// <summary>The e-mail sign-up walked to its end: the account made, the avatar chooser open over the profile fill.</summary>
    public static void SignUpByEmail(AppHarness h)
    {
        ToEmailCodeStep(h);
        h.Type("RVerCode", Code(h, Email));
        TapAndWait(h, "SignUpInputVarCodeNextBtn");
        h.Type("RPwd", Password);
        h.Type("RSPwd", Password);
        TapAndWait(h, "SignUpingBtn");
    }

    /// <summary>The newest code the service sent for the account.</summary>
    public static string Code(AppHarness h, string account) =>
        h.Cloud.Store.LastCode(account) ?? throw new Xunit.Sdk.XunitException($"No code was sent for {account}.");

    /// <summary>Taps and waits until the request's answer has closed the waiting panel.</summary>
    public static void TapAndWait(AppHarness h, string button)
    {
        h.Tap(button);
        RunReal(h, () => !Waiting(h), "answer to " + button);
    }

    private static readonly HashSet<string> AccountPathSet =
    [
        AccountEndpoints.EmailCheckPath, AccountEndpoints.SignUpCodePath, AccountEndpoints.SignUpPhoneCodePath,
        AccountEndpoints.EnglishCodeCheckPath, AccountEndpoints.CodeCheckPath, AccountEndpoints.RegisterPath,
        AccountEndpoints.ResetCodePath, AccountEndpoints.ResetCodeCheckPath, AccountEndpoints.ResetPath,
        ProfileEndpoints.ProfilePath, ProfileEndpoints.ChangeNamePath, ProfileEndpoints.ChangePwdPath, ProfileEndpoints.IconPath,
    ];

    /// <summary>The account and profile paths the app asked, in order.</summary>
    public static List<string> AccountPaths(AppHarness h) => h.Cloud.Requests.Select(r => r.Path).Where(AccountPathSet.Contains).ToList();
}
