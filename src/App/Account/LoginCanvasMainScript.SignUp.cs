using System.Text.RegularExpressions;
using Companion.Foundation;
using Companion.Net;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Account;

/// <summary>
/// The sign-up wizard: in the English region by e-mail (or, from the code step, by a code texted to a
/// phone), in the Chinese region by phone number; then the account is made with the encrypted password
/// and the new user fills in a profile (avatar, name, sex, birthday) before entering the app.
/// </summary>
public partial class LoginCanvasMainScript
{
    // Steps and the plane that holds them.
    public Node? SUHold;
    public Node? SUInputAccount;
    public Node? SUInputPhone;
    public Node? SUInputVCode;
    public Node? SUInputPwd;

    public InputField? SUAccountInput;
    public InputField? SUPhoneInput;
    public Dropdown? SUExPhoneDropdown;
    public InputField? PhoneCode;
    public InputField? RVerCode;
    public InputField? RPwd;
    public InputField? RSPwd;

    public Toggle? SUIsUsePhone;
    public Text? UsePhoneTipText;
    public Text? getCodeText;
    public Text? EmailHitText;

    /// <summary>English region: the code of this sign-up was checked on the SMS step.</summary>
    public bool isPhoneCode;

    // The profile fill after sign-up.
    public RawImage? SetHeadIconImg;
    public InputField? SetNameInput;
    public Text? sexText;
    public Text? birthdayText;

    /// <summary>Profile requests sent from the fill and not answered yet.</summary>
    private int _fillRequests;

    /// <summary>"Done" was tapped while requests were under way: enter once the last has answered.</summary>
    private bool _enterWhenAnswered;

    /// <summary>A code was texted once: the code button says "again" from then on.</summary>
    private bool _askedAgain;

    private static readonly Regex NonDigits = new("[^0-9]+", RegexOptions.CultureInvariant);

    /// <summary>Wires the wizard's own fields; called when the screen starts.</summary>
    private void StartSignUp()
    {
        SetNameInput?.OnEndEdit.AddListener(NameInputEndEditor);
        SUIsUsePhone?.OnValueChanged.AddListener(ChangeUsePhoneReciveVerCode);
    }

    /// <summary>True on one of the success codes, else shows the coded message (the request's waiting panel went with it).</summary>
    private static bool Succeeded(ResultInfo? result, int success, int alsoSuccess = int.MinValue)
    {
        if (result is null)
        {
            ShowMsgCanvasScript.OtherNetError(HalvexClientNetBase.NoReplyCode);
            return false;
        }
        if (result.code != success && result.code != alsoSuccess)
        {
            ShowMsgCanvasScript.OtherNetError(result.code);
            return false;
        }
        return true;
    }

    private void Send(string url, byte[] body, Action<ResultInfo?> result)
    {
        ShowMsgCanvasScript.ShowWaitingFor(StartRoutine(HalvexClientNetBase.ConnectAndWait(url, body, result)));
    }

    private bool Consent => PrivacyToggle is { IsOn: true };

    private static void Clear(InputField? field)
    {
        if (field is not null) field.Text = "";
    }

    private static string TextOf(InputField? field) => field?.Text ?? "";

    // ----- opening -----

    private void ToSignUpBtnClick()
    {
        SignInPlane?.SetActive(false);
        SignUpPlane?.SetActive(true);
        if (PrivacyToggle is not null) PrivacyToggle.IsOn = false;
        SUInputVCode?.SetActive(false);
        SUInputPwd?.SetActive(false);
        SUHold?.SetActive(true);
        Clear(SUAccountInput);
        isPhoneCode = false;
        if (Chinese)
        {
            SUInputAccount?.SetActive(false);
            SUInputPhone?.SetActive(true);
            Clear(SUPhoneInput);
        }
        else
        {
            SUInputAccount?.SetActive(true);
            SUInputPhone?.SetActive(false);
        }
    }

    // ----- English, by e-mail -----

    private void SignUpInputAccountNextBtnClick()
    {
        string address = TextOf(SUAccountInput);
        if (!address.Contains('@'))
        {
            ShowMsgCanvasScript.ShowErrorOrMsg("AccountError");
            return;
        }
        Send(NetUrls.CheckEmailUrl, TransmissionInfo.GetVerifyCodeOrCheckEmailTransmissionInfo(address), CheckEmailUrlResult);
    }

    public void CheckEmailUrlResult(ResultInfo? result)
    {
        if (!Succeeded(result, HalvexClientNetBase.CheckEmailSUCCESS)) return;
        if (Consent) GetSignUpVerCodeUseEmail();
        else ShowMsgCanvasScript.Instance?.ShowWindowTip("PrivacyHint", false);
    }

    public void GetSignUpVerCodeUseEmail()
    {
        string address = TextOf(SUAccountInput);
        if (!CodeMayBeAsked(address)) return;
        Send(NetUrls.GetRegisterCodeUrl, TransmissionInfo.GetVerifyCodeOrCheckEmailTransmissionInfo(address), SignUpEmailCodeResult);
    }

    /// <summary>The account must pass its rule and consent be given before a code is asked for.</summary>
    private bool CodeMayBeAsked(string account)
    {
        if (!CheckAccount(account))
        {
            ShowMsgCanvasScript.ShowErrorOrMsg("AccountError");
            return false;
        }
        if (!Consent)
        {
            ShowMsgCanvasScript.Instance?.ShowWindowTip("PrivacyHint", false);
            return false;
        }
        return true;
    }

    public void SignUpEmailCodeResult(ResultInfo? result)
    {
        if (!Succeeded(result, HalvexClientNetBase.VERCODGetSUCCESS)) return;
        ShowMsgCanvasScript.ShowErrorOrMsg("SuccessfulVerificationCode");
        SUInputPhone?.SetActive(false);
        PrivacyToggleObj?.SetActive(false);
        SUInputAccount?.SetActive(false);
        SUInputVCode?.SetActive(true);
        Clear(RVerCode);
        // The address is put in as it stands; it is never read as a format.
        if (EmailHitText is not null) UiKit.OneLine(EmailHitText, TextOf(SUAccountInput), I18nTextDatas.GetTextStr("EmailHint"));
    }

    private void SignUpInputVarCodeNextBtnClick()
    {
        string code = TextOf(RVerCode);
        if (code.Length == 0) return;
        isPhoneCode = false;
        if (Chinese)
            Send(NetUrls.CheckVerCodeUrl, TransmissionInfo.CheckVerifyCodeTransmissionInfo(TextOf(SUPhoneInput), code), CheckVerCodeUrlResult);
        else
            Send(NetUrls.CheckEnglishVerCodeUrl, TransmissionInfo.CheckEnglishCodeTransmissionInfo(TextOf(SUAccountInput), code), CheckVerCodeUrlResult);
    }

    public void CheckVerCodeUrlResult(ResultInfo? result)
    {
        if (!Succeeded(result, HalvexClientNetBase.URLResultSUCCESS, HalvexClientNetBase.CheckVerCodeSUCCESS)) return;
        SUInputVCode?.SetActive(false);
        SUInputPhone?.SetActive(false);
        SUInputPwd?.SetActive(true);
        Clear(RPwd);
        Clear(RSPwd);
    }

    // ----- English, by SMS -----

    private void ChangeUsePhoneReciveVerCode()
    {
        SUInputVCode?.SetActive(false);
        SUInputPhone?.SetActive(true);
        Clear(SUPhoneInput);
        if (SUExPhoneDropdown is not null)
        {
            SUExPhoneDropdown.Value = 0;
            SUExPhoneDropdown.RefreshShownValue();
        }
        if (SUIsUsePhone is not null) SUIsUsePhone.IsOn = true;
        if (UsePhoneTipText is not null) UsePhoneTipText.Value = I18nTextDatas.GetTextStr("InputPhoneTip1");
    }

    /// <summary>The SMS step's toggle only switches its tip.</summary>
    public void ChangeUsePhoneReciveVerCode(bool value)
    {
        if (UsePhoneTipText is not null) UsePhoneTipText.Value = I18nTextDatas.GetTextStr(value ? "InputPhoneTip1" : "InputPhoneTip2");
    }

    private void GetSignUpVerCodeUsePhone()
    {
        string country = "";
        if (SUExPhoneDropdown is { } d && d.Value >= 0 && d.Value < d.Options.Count) country = NonDigits.Replace(d.Options[d.Value].Text, "");
        string phone = country + TextOf(SUPhoneInput);
        string address = TextOf(SUAccountInput);
        if (!CodeMayBeAsked(address)) return;
        Send(NetUrls.GetRegisterCodeUsePhoneUrl, TransmissionInfo.GetVerifyCodeUsePhoneAndEmailTransmissionInfo(address, phone), SignUpVerCodeResult);
    }

    public void SignUpVerCodeResult(ResultInfo? result)
    {
        if (!Succeeded(result, HalvexClientNetBase.VERCODGetSUCCESS)) return;
        ShowMsgCanvasScript.ShowErrorOrMsg("SuccessfulVerificationCode");
        if (Chinese)
        {
            SUInputPhone?.SetActive(false);
            PrivacyToggleObj?.SetActive(false);
            SUInputVCode?.SetActive(true);
            Clear(RVerCode);
        }
        else
        {
            _askedAgain = true;
            if (getCodeText is not null) getCodeText.Value = I18nTextDatas.GetTextStr("AskAgain");
        }
    }

    private void SignUpInputPhoneNextBtnClick()
    {
        if (Chinese)
        {
            GetSignUpVerCodeUsePhoneInChineseServices();
            return;
        }
        if (TextOf(SUPhoneInput).Length == 0) return;
        SignUpInputPhoneCodeNextBtnClick();
    }

    public void SignUpInputPhoneCodeNextBtnClick()
    {
        string code = TextOf(PhoneCode);
        if (code.Length == 0) return;
        isPhoneCode = true;
        Send(NetUrls.CheckEnglishVerCodeUrl, TransmissionInfo.CheckEnglishCodeTransmissionInfo(TextOf(SUAccountInput), code), CheckVerCodeUrlResult);
    }

    // ----- Chinese, by phone -----

    public void GetSignUpVerCodeUsePhoneInChineseServices()
    {
        string number = TextOf(SUPhoneInput);
        if (!CodeMayBeAsked(number)) return;
        Send(NetUrls.GetRegisterCodeUrl, TransmissionInfo.GetVerifyCodeOrCheckEmailTransmissionInfo(number), SignUpVerCodeResult);
    }

    // ----- the account -----

    private void SignUpingBtnClick()
    {
        string password = TextOf(RPwd);
        if (password != TextOf(RSPwd))
        {
            ShowMsgCanvasScript.ShowErrorOrMsg("TwoPwdError");
            return;
        }
        string account = Chinese ? TextOf(SUPhoneInput) : TextOf(SUAccountInput);
        string code = !Chinese && isPhoneCode ? TextOf(PhoneCode) : TextOf(RVerCode);
        if (code.Length == 0)
        {
            ShowMsgCanvasScript.ShowErrorOrMsg("NoVerificationCode");
            return;
        }
        // Each broken rule gets its own message; a password the key cannot take, the general one. Nothing is sent.
        string? broken = BrokenRule(account, password);
        string? form = broken is null ? PwdToRSA(password) : null;
        if (form is null)
        {
            ShowMsgCanvasScript.ShowErrorOrMsg(broken ?? "AccountOrPwdError");
            return;
        }
        Send(NetUrls.RegisterUrl, TransmissionInfo.SignUpTransmissionInfo(account, form, code), SignUpResult);
    }

    public void SignUpResult(ResultInfo? result)
    {
        if (!Succeeded(result, HalvexClientNetBase.REGISTERSUCCESS)) return;
        AppConfigInfo.OnLine = true;
        // The new account's avatar is the reply's, never one left from an earlier session.
        TakeSignInReply(result!, takeUserId: true);
        ShowMsgCanvasScript.ShowErrorOrMsg("SUCCESS");
        SUInputPwd?.SetActive(false);
        SUHold?.SetActive(false);
        SignUpAfterSetUserInfosPlane?.SetActive(true);
        Clear(SetNameInput);
        // The new account's own values, in the words its profile uses.
        if (sexText is not null) sexText.Value = UserInfoCanvasScript.SexWords(AppConfigInfo.UserInfo.sex);
        if (birthdayText is not null) birthdayText.Value = UserInfoCanvasScript.BirthdayWords(AppConfigInfo.UserInfo.birthday);
        SetNewIconPlaneScript.Instance?.LoginOpen();
    }

    // ----- back -----

    private void SignUpPlaneReturnBtnClick()
    {
        PrivacyToggleObj?.SetActive(true);
        if (PrivacyToggle is not null) PrivacyToggle.IsOn = false;
        if (Chinese)
            WizardBack.Go(Open,
                new(SUInputPwd, SUInputVCode),
                new(SUInputVCode, SUInputPhone, () => Clear(SUPhoneInput)));
        else
            WizardBack.Go(Open,
                new(SUInputPwd, isPhoneCode ? SUInputPhone : SUInputVCode),
                new(SUInputVCode, SUInputAccount, () => Clear(SUAccountInput)),
                // The code step shows no consent row.
                new(SUInputPhone, SUInputVCode, () =>
                {
                    PrivacyToggleObj?.SetActive(false);
                    Clear(PhoneCode);
                }));
    }

    // ----- the profile fill -----

    public void NameInputEndEditor(string value)
    {
        if (string.IsNullOrWhiteSpace(value))
        {
            Clear(SetNameInput);
            return;
        }
        if (!AppConfigInfo.OnLine) return;
        var s = AppConfigInfo.UserInfo;
        SendProfile(TransmissionInfo.SetNewUserNameTransmissionInfo(s.user_id, s.app_token, value), nameRequest: true);
    }

    private void SexPlaneClick() => ViewToolsCanvasScript.Instance?.OpenAndSelectSex(SexSelectResult, AppConfigInfo.UserInfo.sex);

    private void BirthdayPlaneClick() => ViewToolsCanvasScript.Instance?.OpenAndSelectDate(DateResult, AppConfigInfo.UserInfo.birthday);

    public void SexSelectResult(int index, string label)
    {
        if (index is < 0 or > 2) return;
        string[] keys = ["Secrecy", "Male", "Female"];
        var s = AppConfigInfo.UserInfo;
        s.sex = index.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (sexText is not null) sexText.Value = I18nTextDatas.GetTextStr(keys[index]);
        SendProfile(TransmissionInfo.SetNewSexTransmissionInfo(s.user_id, s.app_token, s.sex), nameRequest: false);
    }

    public void DateResult(string date)
    {
        var s = AppConfigInfo.UserInfo;
        s.birthday = date;
        if (birthdayText is not null) birthdayText.Value = date;
        SendProfile(TransmissionInfo.SetNewBirthdayTransmissionInfo(s.user_id, s.app_token, date), nameRequest: false);
    }

    private void SendProfile(byte[] body, bool nameRequest)
    {
        _fillRequests++;
        var request = StartRoutine(HalvexClientNetBase.ConnectAndWait(NetUrls.SetProfileUrl, body, reply =>
        {
            _fillRequests--;
            SetUserProfile(reply, nameRequest);
            EnterWhenAnswered();
        }));
        // The name goes when its edit ends, mostly by the finger coming down on "Done".
        if (nameRequest) WaitingAfterEdit.Show(this, request);
        else ShowMsgCanvasScript.ShowWaitingFor(request);
    }

    /// <summary>A profile field's answer; only the name request's success takes the name field into the session.</summary>
    public void SetUserProfile(ResultInfo? result, bool nameRequest)
    {
        switch (result?.code)
        {
            case null:
                ShowMsgCanvasScript.OtherNetError(HalvexClientNetBase.NoReplyCode);
                break;
            case HalvexClientNetBase.UploadNameRepeat:
                Clear(SetNameInput);
                ShowMsgCanvasScript.Instance?.ShowWindowTip("811", false);
                break;
            case HalvexClientNetBase.UploadNameError:
                Clear(SetNameInput);
                ShowMsgCanvasScript.OtherNetError(HalvexClientNetBase.UploadNameError);
                break;
            case HalvexClientNetBase.SETUSERMSGSUCCESS:
                if (nameRequest && TextOf(SetNameInput).Length > 0) AppConfigInfo.UserInfo.username = TextOf(SetNameInput);
                AppConfigInfo.InfoInFile();
                break;
            default:
                ShowMsgCanvasScript.OtherNetError(result.code);
                break;
        }
    }

    private bool FillBusy => _fillRequests > 0 || SetNewIconPlaneScript.Instance is { Uploading: true };

    /// <summary>The end of the profile fill: enters the app, after the answers still awaited.</summary>
    public void FillDoneToNextBtnClick()
    {
        if (!FillBusy)
        {
            EnterApp();
            return;
        }
        _enterWhenAnswered = true;
        HoldUntilEntered();
        if (SetNewIconPlaneScript.Instance is { } chooser) chooser.UploadAnswered += EnterWhenAnswered;
    }

    private void EnterWhenAnswered()
    {
        if (!_enterWhenAnswered || FillBusy) return;
        _enterWhenAnswered = false;
        if (SetNewIconPlaneScript.Instance is { } chooser) chooser.UploadAnswered -= EnterWhenAnswered;
        EnterAppHeld();
    }
}
