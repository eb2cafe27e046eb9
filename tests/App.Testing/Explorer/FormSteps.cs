using Companion.Account;
using Companion.App.Tests.Harness;
using Companion.Foundation;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.App.Tests.Explorer;

/// <summary>
/// A user at a form fills it and sends it: the sign-in with a walk's account and its password (now and
/// then the second account, or a wrong password), the sign-up's steps with an e-mail or a phone number
/// that is new, the code the service sent, a password that keeps the rules and a name, the password
/// reset of a walk's account (to the same password, so the account still signs in), the consent
/// switched on; the consent plane of a first start agreed to. One step fills the fields that show and
/// taps the step's send button, whose answer the walk then looks for.
/// </summary>
internal static class FormSteps
{
    /// <summary>Of a hundred steps while a form shows, this many fill it and send it.</summary>
    public const int FillPercent = 45;

    /// <summary>The buttons that send a step of the forms, in the order a step is sent by the first that shows.</summary>
    private static readonly string[] SendButtons =
    [
        "LoginBtn", "SignUpInputAccountNextBtn", "GetCodeBtn", "SignUpInputPhoneNextBtn", "SignUpInputVarCodeNextBtn", "SignUpingBtn",
        "FillDoneToNextBtn", "ToNextAndGetVCodeButton", "ToNextAndResetPwdButton", "ResetPwdBtn", PermissionListPlaneScript.AgreeButton,
    ];

    /// <summary>The form shown now, under which its fields and its send button lie; null when none shows.</summary>
    public static Node? Shown(AppHarness h)
    {
        if (h.ReachableControls().FirstOrDefault(c => c.Name == PermissionListPlaneScript.AgreeButton && c.GetComponentInParent<PermissionListPlaneScript>() is not null) is { } agree)
            return agree.Parent;
        return LoginCanvasMainScript.Instance is { Node.IsDestroyed: false } login && UiQuery.IsShown(login.Node) && !h.IsShown("WaitingPlane") ? login.Node : null;
    }

    /// <summary>Fills the shown form's fields and taps its send button; the line for the log and the tapped button (null when none was at hand).</summary>
    public static (string Line, Node? Sent) Fill(AppHarness h, Random r, Node form, WalkAccounts accounts)
    {
        var parts = new List<string>();
        var account = accounts.Pick(r);
        bool wrongPassword = r.Next(10) == 0;
        foreach (var control in h.ReachableControls(form))
        {
            if (control.GetComponent<InputField>() is not { } field) continue;
            string? text = TextFor(h, field.Node.Name, account, wrongPassword, accounts);
            if (text is null) continue;
            UserSteps.TypeInto(h, control, text, enter: false, replace: true);
            parts.Add($"{field.Node.Name} \"{(field.ContentType == ContentType.Password ? new string('*', text.Length) : text)}\"");
        }
        if (LoginCanvasMainScript.Instance?.PrivacyToggle is { IsOn: false } consent && UiQuery.TryTap(consent.Node, out _))
        {
            h.Frame();
            parts.Add("the consent switched on");
        }
        var controls = h.ReachableControls(form);
        var send = SendButtons.Select(name => controls.FirstOrDefault(c => c.Name == name)).FirstOrDefault(c => c is not null);
        // The code is asked for before the step can go on.
        if (send?.Name == "SignUpInputPhoneNextBtn" && controls.Any(c => c.Name == "GetCodeBtn") && accounts.CodeFor(h, "") is null)
            send = controls.First(c => c.Name == "GetCodeBtn");
        string fields = parts.Count == 0 ? "" : " with " + string.Join(", ", parts);
        if (send is null) return ($"fill the form{fields}: no send button at hand", null);
        return ($"fill the form{fields} and tap {send.Name}", send);
    }

    /// <summary>What a user types into a form's field by its name; null for a field the form does not need filled.</summary>
    private static string? TextFor(AppHarness h, string field, WalkAccounts.Account account, bool wrongPassword, WalkAccounts accounts) => field switch
    {
        "AccountInput" or "FPhone" => account.Name,
        "AccountPwdInput" => wrongPassword ? account.Password + "x" : account.Password,
        "SUAccountInput" => accounts.NewEmail(),
        "SUPhoneInput" => accounts.NewPhone(),
        "PhoneCode" or "RVerCode" or "FVerCode" => accounts.CodeFor(h, "") ?? "000000",
        // A reset keeps the account's password, so the account still signs in afterwards.
        "FPwd" or "FSPwd" => accounts.ResetPassword(),
        "RPwd" or "RSPwd" => WalkAccounts.NewPassword,
        "SetNameInput" => "Walker",
        _ => null,
    };
}

/// <summary>
/// The accounts a walk signs in with, seeded in the service before it starts: the first, which a walk
/// that starts signed in has, and a second, so that what one account sees is checked against the
/// other's; and the new ones a walk signs up.
/// </summary>
public sealed class WalkAccounts
{
    public sealed record Account(string Name, string Password, string Username);

    public static readonly Account First = new("13800000001", "password1", "Robo Fan");
    public static readonly Account Second = new("13800000002", "password2", "Ada Second");

    public const string NewPassword = "walker123";

    private int _made;

    /// <summary>The account a user types at the sign-in: mostly the first, now and then the second.</summary>
    public Account Pick(Random r) => r.Next(4) == 0 ? Second : First;

    public string NewEmail() => $"walker{++_made}@example.com";

    public string NewPhone() => $"1390000{++_made:0000}";

    /// <summary>The password a reset sets: the one its account has, so that it signs in as before.</summary>
    public string ResetPassword()
    {
        string? account = LoginCanvasMainScript.Instance?.FPhone?.Text;
        return account == Second.Name ? Second.Password : First.Password;
    }

    /// <summary>The newest code the service sent (as its log prints it), for any account when none is named.</summary>
    public string? CodeFor(AppHarness h, string account) =>
        h.Cloud.Store.SentCodes.LastOrDefault(c => account.Length == 0 || c.Account == account)?.Code;
}
