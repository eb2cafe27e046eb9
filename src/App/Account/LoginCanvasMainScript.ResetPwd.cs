/*
 * Walks the user through a password reset on three planes shown one after another: account, code,
 * new password. Each press handler reads its fields, stops on bad input or sends a request, and
 * the matching result method opens the next plane only if Succeeded accepts the reply. No step
 * copies the typed values: the account and the code stay in FPhone and FVerCode and are read again
 * for the final request, so neither may be cleared between steps. LayoutReset must have built the
 * planes and fields first.
 */
using Companion.Foundation;
using Companion.Net;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Account;

/// <summary>
/// The password reset: a code for the account, its check, and the new password; success signs the
/// stored session out and returns to the sign-in form.
/// </summary>
public partial class LoginCanvasMainScript
{
    public Node? InputAccountPlane;
    public Node? InputVerCodePlane;
    public Node? InputNewPwdPlane;

    /// <summary>The code step's line naming where the code went.</summary>
    public Text? ForgetCodeHintText;

    /// <summary>
    /// Holds the account for the whole reset; SetStepHints asks for a phone number in the Chinese
    /// region and an e-mail address otherwise.
    /// </summary>
    public InputField? FPhone;
    public InputField? FVerCode;
    public InputField? FPwd;
    public InputField? FSPwd;

    /// <summary>
    /// Sets each step plane explicitly, because BackToSignIn hides only the outer plane and leaves
    /// the steps and their texts as they were.
    /// </summary>
    private void ToForgotPwdBtnClicl()
    {
        SignInPlane?.SetActive(false);
        PrivacyToggleObj?.SetActive(false);
        ForgetPwdPlane?.SetActive(true);
        InputAccountPlane?.SetActive(true);
        InputVerCodePlane?.SetActive(false);
        InputNewPwdPlane?.SetActive(false);
        Clear(FPhone);
        Clear(FVerCode);
        Clear(FPwd);
        Clear(FSPwd);
    }

    private void GetForgetVerCode()
    {
        string account = TextOf(FPhone);
        if (!CheckAccount(account))
        {
            ShowMsgCanvasScript.ShowErrorOrMsg("AccountError");
            return;
        }
        Send(NetUrls.GetChangeCodeVCUrl, TransmissionInfo.GetVerifyCodeOrCheckEmailTransmissionInfo(account), ForgetVerCodeResult);
    }

    public void ForgetVerCodeResult(ResultInfo? result)
    {
        // Succeeded has already shown the message for a missing or refused reply, so returning
        // leaves the user on the same step to try again.
        if (!Succeeded(result, HalvexClientNetBase.VERCODGetSUCCESS)) return;
        ShowMsgCanvasScript.ShowErrorOrMsg("SuccessfulVerificationCode");
        InputAccountPlane?.SetActive(false);
        InputVerCodePlane?.SetActive(true);
        Clear(FVerCode);
        if (ForgetCodeHintText is not null) UiKit.OneLine(ForgetCodeHintText, TextOf(FPhone), I18nTextDatas.GetTextStr("EmailHint"));
    }

    private void ToNextAndResetPwdBtnClick()
    {
        string code = TextOf(FVerCode);
        if (code.Length == 0) return;
        Send(NetUrls.CheckForgetPwdCheckCodeUrl, TransmissionInfo.CheckEnglishCodeTransmissionInfo(TextOf(FPhone), code), ForgetPwdCodeResult);
    }

    public void ForgetPwdCodeResult(ResultInfo? result)
    {
        if (!Succeeded(result, HalvexClientNetBase.URLResultSUCCESS, HalvexClientNetBase.VERCODGetSUCCESS)) return;
        InputVerCodePlane?.SetActive(false);
        InputNewPwdPlane?.SetActive(true);
        Clear(FPwd);
        Clear(FSPwd);
    }

    private void ResetPwdBtnClick()
    {
        string password = TextOf(FPwd);
        if (password != TextOf(FSPwd))
        {
            ShowMsgCanvasScript.ShowErrorOrMsg("TwoPwdError");
            return;
        }
        string code = TextOf(FVerCode);
        if (code.Length == 0)
        {
            ShowMsgCanvasScript.ShowErrorOrMsg("NoVerificationCode");
            return;
        }
        string account = TextOf(FPhone);
        // PwdToRSA runs only when no rule is broken, so a null form means either a broken rule,
        // whose own message is shown, or a password that could not be encrypted, which gets the
        // general one.
        string? broken = BrokenRule(account, password);
        string? form = broken is null ? PwdToRSA(password) : null;
        if (form is null)
        {
            ShowMsgCanvasScript.ShowErrorOrMsg(broken ?? "AccountOrPwdError");
            return;
        }
        Send(NetUrls.ForgetPwdAndSetNewPwdUrl, TransmissionInfo.ForgetPwdAndSetNewPwdTransmissionInfo(account, form, code), ResetPwdResult);
    }

    public void ResetPwdResult(ResultInfo? result)
    {
        if (!Succeeded(result, HalvexClientNetBase.RESETPWDSUCCESS)) return;
        AppConfigInfo.ClearUserDataAndLoginOut();
        ShowMsgCanvasScript.ShowErrorOrMsg("SUCCESS");
        // Taken before Open() resets the screen, so the line after it does not depend on what the
        // fields hold by then.
        string account = TextOf(FPhone);
        Open();
        // The account just reset waits in the form for its new password.
        if (AccountInput is not null) AccountInput.Text = account;
    }

    /// <summary>
    /// Lists the steps from last to first, each plane with the one before it; going back from the
    /// code to the account also empties FPhone.
    /// </summary>
    private void RorgetPwdPlaneReturnBtnClick() =>
        WizardBack.Go(BackToSignIn,
            new(InputNewPwdPlane, InputVerCodePlane),
            new(InputVerCodePlane, InputAccountPlane, () => Clear(FPhone)));

    private void BackToSignIn()
    {
        ForgetPwdPlane?.SetActive(false);
        PrivacyToggleObj?.SetActive(true);
        SignInPlane?.SetActive(true);
    }
}
