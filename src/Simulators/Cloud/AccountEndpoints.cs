/*
 * Answers the sign-up and password-reset requests of the simulated cloud. CloudRouter.Discover
 * creates the class and calls Register, which ties each path to a lambda that refuses a body that
 * is not a JSON object and then runs one of the static helpers. The class holds no state: accounts
 * and codes live in the cloud's Store, and passwords are decrypted by its Keys. A client first has
 * a code sent, may check it, and then sends it again with the new password, which spends it.
 */
namespace Companion.Simulators.Cloud;

/// <summary>
/// Sign-up and password reset: verification codes by e-mail or text, their checks, the account's
/// creation and the new password. Codes come from <see cref="CloudStore.SendCode"/>; only the newest of
/// an account and purpose counts, for <see cref="CloudStore.CodeLifetime"/>, until it is used or guessed
/// wrong <see cref="CloudStore.MaxWrongGuesses"/> times.
/// A failed request makes or changes nothing but a wrong guess's count.
/// </summary>
public sealed class AccountEndpoints : ICloudEndpoints
{
    public const string EmailCheckPath = "web/reg_email_check";
    public const string SignUpCodePath = "web/get_reg_code";
    public const string SignUpPhoneCodePath = "web/get_reg_code_phone";
    public const string EnglishCodeCheckPath = "api_v2/RegCodeCheck";
    public const string CodeCheckPath = "web/reg_code_check";
    public const string RegisterPath = "web/regist";
    public const string ResetCodePath = "web/get_cha_code";
    public const string ResetCodeCheckPath = "api_v2/ForgetPwdCheck";
    public const string ResetPath = "web/forgetpwd";

    public const int CodeSent = 100;
    public const int EmailFree = 147;
    public const int CodeRight = 148;
    public const int Registered = 200;
    public const int PasswordReset = 205;
    public const int UnknownAccount = 313;
    public const int AccountTaken = 316;
    /// <summary>
    /// Also the answer of a reset for an account that does not exist, where asking for a reset code
    /// gives UnknownAccount.
    /// </summary>
    public const int CodeWrong = 321;
    /// <summary>
    /// Covers three cases: a body that is not a JSON object, a sign-up code request with no
    /// account, and a password that cannot be decrypted.
    /// </summary>
    public const int FormBroken = 414;

    /// <summary>
    /// Each path may be mapped only once across all endpoint groups, since CloudRouter.Map throws
    /// on a second mapping.
    /// </summary>
    public void Register(CloudRouter router)
    {
        router.Map(EmailCheckPath, (r, c) => Json(r) ?? (Taken(c, r.Str("email")) ? Code(AccountTaken, "account taken") : Code(EmailFree, "free")));
        router.Map(SignUpCodePath, (r, c) => Json(r) ?? SendSignUpCode(c, Account(r), ""));
        router.Map(SignUpPhoneCodePath, (r, c) => Json(r) ?? SendSignUpCode(c, r.Str("email"), r.Str("phone")));
        // Same check as CodeCheckPath, but the account comes from "account" instead of "phone" and
        // success is 148 instead of 1000.
        router.Map(EnglishCodeCheckPath, (r, c) => Json(r) ?? Check(c, CodePurpose.SignUp, r.Str("account"), r.Str("verify_code"), CodeRight));
        router.Map(CodeCheckPath, (r, c) => Json(r) ?? Check(c, CodePurpose.SignUp, r.Str("phone"), r.Str("verify_code"), CloudCodes.Success));
        router.Map(RegisterPath, (r, c) => Json(r) ?? Regist(r, c));
        router.Map(ResetCodePath, (r, c) => Json(r) ?? SendResetCode(c, Account(r)));
        router.Map(ResetCodeCheckPath, (r, c) => Json(r) ?? Check(c, CodePurpose.Reset, r.Str("account"), r.Str("verify_code"), CloudCodes.Success));
        router.Map(ResetPath, (r, c) => Json(r) ?? Reset(r, c));
    }

    private static CloudReply Code(int code, string msg) => CloudReply.Code(code, msg);

    /// <summary>A reply for a body that is not a JSON object, else null.</summary>
    private static CloudReply? Json(CloudRequest request) => request.Json is null ? Code(FormBroken, "body is not a JSON object") : null;

    /// <summary>The account key of the region the app runs in: "email" or "phone".</summary>
    private static string Account(CloudRequest request)
    {
        // A non-empty email wins: email "" with phone "555" gives "555", and with both filled in
        // the phone is ignored.
        string email = request.Str("email");
        return email.Length > 0 ? email : request.Str("phone");
    }

    private static bool Taken(SimulatedCloud cloud, string account) => cloud.Store.FindAccount(account) is not null;

    /// <summary>
    /// The code is kept for the account; the phone is only handed on to SendCode, and is empty when
    /// the request came by SignUpCodePath.
    /// </summary>
    private static CloudReply SendSignUpCode(SimulatedCloud cloud, string account, string phone)
    {
        if (account.Length == 0) return Code(FormBroken, "no account given");
        if (Taken(cloud, account)) return Code(AccountTaken, "account taken");
        cloud.Store.SendCode(CodePurpose.SignUp, account, phone);
        return Code(CodeSent, "code sent");
    }

    private static CloudReply SendResetCode(SimulatedCloud cloud, string account)
    {
        if (!Taken(cloud, account)) return Code(UnknownAccount, "unknown account");
        cloud.Store.SendCode(CodePurpose.Reset, account);
        return Code(CodeSent, "code sent");
    }

    /// <summary>
    /// Does not spend a right code, so the same code still works for the registration or reset that
    /// follows.
    /// </summary>
    private static CloudReply Check(SimulatedCloud cloud, CodePurpose purpose, string account, string code, int success) =>
        cloud.Store.CheckCode(purpose, account, code) ? Code(success, "ok") : Code(CodeWrong, "wrong or expired code");

    private static CloudReply Regist(CloudRequest request, SimulatedCloud cloud)
    {
        string account = Account(request);
        if (!cloud.Store.CheckCode(CodePurpose.SignUp, account, request.Str("verify_code"))) return Code(CodeWrong, "wrong or expired code");
        // Checked again because the account may have been registered after the code was sent.
        if (Taken(cloud, account)) return Code(AccountTaken, "account taken");
        string? password = cloud.Keys.DecryptPassword(request.Str("password"));
        if (password is null) return Code(FormBroken, "password form cannot be decrypted");
        // Spent only after every refusal is past, so a password that fails to decrypt leaves the
        // code usable for another try.
        cloud.Store.UseCode(CodePurpose.SignUp, account);
        var user = cloud.Store.AddUser(account, password);
        return CloudReply.Code(Registered, "ok", CloudJson.Of(user));
    }

    private static CloudReply Reset(CloudRequest request, SimulatedCloud cloud)
    {
        string account = Account(request);
        var user = cloud.Store.FindAccount(account);
        // An unknown account stops here before CheckCode runs, so no guess is counted for it.
        if (user is null || !cloud.Store.CheckCode(CodePurpose.Reset, account, request.Str("verify_code"))) return Code(CodeWrong, "wrong or expired code");
        string? password = cloud.Keys.DecryptPassword(request.Str("new_pwd"));
        if (password is null) return Code(FormBroken, "password form cannot be decrypted");
        cloud.Store.UseCode(CodePurpose.Reset, account);
        user.Password = password;
        // Sessions signed in with the old password end with it.
        user.app_token = CloudStore.NewToken();
        return Code(PasswordReset, "ok");
    }
}
