using System.Globalization;
using Companion.Foundation;
using Companion.Net;
using Companion.Platform.Device;
using Companion.Platform.Loop;
using Companion.Platform.Media;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Account;

/// <summary>
/// The sign-in screen of a login scene: the sign-in form with its account and password rules and the
/// encrypted password, the background sign-in from the stored session on the first entry of the
/// process, skipping sign-in, the remembered accounts of the Chinese region and the country list.
/// Every way in ends by releasing the held main-scene load of the logo component. Its sign-up and
/// password-reset planes are filled in by their own part of this class.
/// </summary>
public partial class LoginCanvasMainScript : ScreenBehaviour<LoginCanvasMainScript>, IUpdate
{
    protected override DrawLayer Layer => DrawLayer.Base;

    /// <summary>The shortest password.</summary>
    public const int pwdMinNum = 8;

    public const string CountryCodeContent = "Account/CountryCodes.txt";


    public Node? SignInPlane;
    public Node? SignUpPlane;
    public Node? ForgetPwdPlane;
    public Node? SignUpAfterSetUserInfosPlane;
    public Node? PrivacyToggleObj;
    public Toggle? PrivacyToggle;

    public InputField? AccountInput;
    public InputField? AccountPwdInput;

    /// <summary>Mirrors the password, masked or clear, as the show-password button leaves it.</summary>
    public Text? PwdText;

    /// <summary>The eye's mark: an eye while the letters are hidden, struck through while they show.</summary>
    public Image? CheckPasswordMark;
    public Texture2D? ShowLettersSprite;
    public Texture2D? HideLettersSprite;

    public Node? skipLoginBtn;

    // Remembered accounts (Chinese region).
    public Node? PhoneNumObj;
    public ScrollRect? PhoneNumScrollRect;
    public Node? PhoneNumRectPre;
    public List<Node> PhoneNumObjs = new();

    /// <summary>Says so in the list when no number is remembered.</summary>
    public Text? PhoneNumEmptyText;

    /// <summary>The control of the form that opens the remembered-account suggestions.</summary>
    public Button? PhoneNumTipBtn;

    /// <summary>The country list, one entry per line, and the drop-down it fills.</summary>
    public string? countryCodeText;
    public Dropdown? dropDown;

    /// <summary>The login scene's language drop-down, handed to the localisation component by the scene.</summary>
    public Dropdown? LanguageDropdown;

    /// <summary>The remembered accounts, read from "/phoneNum.spv" once and rewritten whole after each change.</summary>
    public PhoneNumber phoneNumberData => RememberedAccounts.Data;

    /// <summary>The sign-in form is the login scene's, before home is there.</summary>
    public override bool KeepsHomeBusy => false;

    protected override void MakeLayout() => Layout(AppConfigInfo.NowServices);

    /// <summary>The scene's localisation, awake before it, fills and follows its language drop-down from its start.</summary>
    protected override void OnAwake()
    {
        if (InternationalizationControl.Instance is { } localisation) localisation.mDropdown = LanguageDropdown;
    }

    protected override void WireButtons() => Wire(Buttons, OnBtnClick);

    protected override void OnStart()
    {
        PhoneNumTipBtn?.OnClick.AddListener(PhoneNumTipBtnClick);
        StartSignUp();

        if (countryCodeText is not null && dropDown is not null) dropDown.AddOptions(countryCodeText.Split('\n'));

        if (AppConfigInfo.appIsOpening)
        {
            Open();
            return;
        }
        CheckUseWebAPI();
        BackgroundSignIn();
    }

    public void Update()
    {
        // The list lies over the password field: once a field takes the typing, it goes.
        if (PhoneNumObj is { ActiveSelf: true } && Input.InputFieldFocused) PhoneNumObj.SetActive(false);
    }

    private bool SkipShowing => skipLoginBtn is { ActiveSelf: true };

    private static bool Chinese => AppConfigInfo.NowServices == ServicesType.Chinese;

    // ----- start-up -----

    /// <summary>The app-version check of the first entry; only while the skip button exists and is hidden.</summary>
    public void CheckUseWebAPI()
    {
        if (skipLoginBtn is null || skipLoginBtn.ActiveSelf) return;
        VersionCheck.Start(this);
    }

    /// <summary>
    /// Reads the stored session: without one, opens the guide, the consent plane (Chinese region) and
    /// the form; with a remembered one (and the skip button hidden), signs in again in the background;
    /// otherwise opens the form. The consent plane also opens while consent is missing.
    /// </summary>
    public void BackgroundSignIn()
    {
        if (!AppConfigInfo.GetInfoFromFile())
        {
            GuideCanvasScript.Instance?.Open();
            if (Chinese) ViewToolsCanvasScript.Instance?.OpenPermissionListPlane();
            Open();
            if (PrivacyToggle is not null) PrivacyToggle.IsOn = false;
            skipLoginBtn?.SetActive(false);
            return;
        }
        var session = AppConfigInfo.UserInfo;
        if (!session.isRemember || SkipShowing)
        {
            Open();
        }
        else
        {
            var body = TransmissionInfo.BackLoginTransmissionInfo(session.user_id ?? "", session.app_token ?? "");
            ShowMsgCanvasScript.ShowWaitingFor(StartRoutine(HalvexClientNetBase.ConnectAndWait(NetUrls.LOGINUrl, body, BackLoginResult)));
        }
        if (Chinese && !session.AgreePolicy) ViewToolsCanvasScript.Instance?.OpenPermissionListPlane();
    }

    /// <summary>
    /// The background sign-in's answer. On success the session is renewed (the stored user id kept);
    /// the app is entered here when the logo video has already ended, otherwise by the logo's own end.
    /// </summary>
    public void BackLoginResult(ResultInfo? result)
    {
        if (result is null)
        {
            Open();
            ShowMsgCanvasScript.OtherNetError(HalvexClientNetBase.NoReplyCode);
            return;
        }
        if (result.code != HalvexClientNetBase.URLResultSUCCESS)
        {
            Open();
            ShowMsgCanvasScript.OtherNetError(result.code);
            return;
        }
        AppConfigInfo.OnLine = true;
        TakeSignInReply(result, takeUserId: false);
        if (LogoControlScript.Instance is not { } logo || logo.LogoVideoEnded) EnterApp();
    }

    // ----- the form -----

    /// <summary>The form counts no usage time.</summary>
    public override UseTimeType? UsageKind => UseTimeType.None;

    /// <summary>The sign-in form (from anywhere in the screen's planes) with empty fields.</summary>
    protected override void OnOpen()
    {
        SignInPlane?.SetActive(true);
        PrivacyToggleObj?.SetActive(true);
        SignUpPlane?.SetActive(false);
        ForgetPwdPlane?.SetActive(false);
        SignUpAfterSetUserInfosPlane?.SetActive(false);
        PhoneNumObj?.SetActive(false);

        if (!DeviceServices.InternetReachable)
        {
            skipLoginBtn?.SetActive(true);
            AppConfigInfo.isCheckUseWebAPIVersion = true;
        }
        else if (Chinese)
        {
            skipLoginBtn?.SetActive(false);
        }

        if (AccountInput is not null) AccountInput.Text = "";
        if (AccountPwdInput is not null) AccountPwdInput.Text = "";
        if (PwdText is not null) PwdText.Value = "";
        InternationalizationControl.Instance?.RefreshLanguage();
    }

    /// <summary>The fields' hints.</summary>
    protected override void OnLocalise()
    {
        if (AccountInput is not null) AccountInput.Placeholder = I18nTextDatas.GetTextStr(Chinese ? "PhoneInputHint" : "EmailInputHint");
        if (AccountPwdInput is not null) AccountPwdInput.Placeholder = I18nTextDatas.GetTextStr("PwdInputHint");
        SetStepHints();
    }

    /// <summary>The dispatcher of every button of the screen, by the button's name.</summary>
    public void OnBtnClick(Button sender)
    {
        switch (sender.Node.Name)
        {
            case "LoginBtn": LoginBtnClick(); break;
            case "SkipLoginBtn": SkipLoginBtnClick(); break;
            case "CheckPasswordBtn": CheckPasswordBtnClick(); break;
            case "PrivacyButton": AppConfigInfo.ShowPolicy(); break;
            case "ToSignInButton": Open(); break;
            case "FillDoneToNextBtn": FillDoneToNextBtnClick(); break;
            case "ToSignUpBtn": ToSignUpBtnClick(); break;
            case "SignUpInputAccountNextBtn": SignUpInputAccountNextBtnClick(); break;
            case "SMSBtn": ChangeUsePhoneReciveVerCode(); break;
            case "GetCodeBtn": GetSignUpVerCodeUsePhone(); break;
            case "SignUpInputPhoneNextBtn": SignUpInputPhoneNextBtnClick(); break;
            case "SignUpInputVarCodeNextBtn": SignUpInputVarCodeNextBtnClick(); break;
            case "SignUpingBtn": SignUpingBtnClick(); break;
            case "SignUpPlaneReturnBtn": SignUpPlaneReturnBtnClick(); break;
            case "SexPlane": SexPlaneClick(); break;
            case "BirthdayPlane": BirthdayPlaneClick(); break;
            case "ForgotpwdBtn": ToForgotPwdBtnClicl(); break;
            case "ToNextAndGetVCodeButton": GetForgetVerCode(); break;
            case "ToNextAndResetPwdButton": ToNextAndResetPwdBtnClick(); break;
            case "ResetPwdBtn": ResetPwdBtnClick(); break;
            case "RorgetPwdPlaneReturnBtn": RorgetPwdPlaneReturnBtnClick(); break;
        }
    }

    /// <summary>Signs in with the form's account and password when both pass their rules and consent is given.</summary>
    public void LoginBtnClick()
    {
        string account = AccountInput?.Text ?? "";
        string password = AccountPwdInput?.Text ?? "";
        // A field left empty is named; a filled one that breaks its rule gets the rules' message.
        if (account.Length == 0 || password.Length == 0)
        {
            ShowMsgCanvasScript.ShowErrorOrMsg(account.Length > 0 ? "NoPwdTip" : Chinese ? "NoPhoneTip" : "NoEmailTip");
            return;
        }
        bool valid = CheckAccount(account) && CheckPwd(password);
        if (!valid)
        {
            ShowMsgCanvasScript.ShowErrorOrMsg("AccountOrPwdError");
            return;
        }
        if (PrivacyToggle is not { IsOn: true })
        {
            ShowMsgCanvasScript.Instance?.ShowWindowTip("PrivacyHint", false);
            return;
        }
        string? form = PwdToRSA(password);
        if (form is null)
        {
            // No key, or a password too long for it: nothing can be sent.
            ShowMsgCanvasScript.ShowErrorOrMsg("AccountOrPwdError");
            return;
        }
        ShowMsgCanvasScript.ShowWaitingFor(StartRoutine(HalvexClientNetBase.ConnectAndWait(NetUrls.LOGINUrl, TransmissionInfo.LoginTransmissionInfo(account, form), LoginResult)));
    }

    /// <summary>The sign-in's answer: on success the session is taken from the reply and the app entered.</summary>
    public void LoginResult(ResultInfo? result)
    {
        if (result is null)
        {
            ShowMsgCanvasScript.OtherNetError(HalvexClientNetBase.NoReplyCode);
            return;
        }
        if (result.code != HalvexClientNetBase.URLResultSUCCESS)
        {
            ShowMsgCanvasScript.OtherNetError(result.code);
            return;
        }
        AppConfigInfo.OnLine = true;
        TakeSignInReply(result, takeUserId: true);
        EnterApp();
    }

    /// <summary>Enters the app without signing in.</summary>
    public void SkipLoginBtnClick()
    {
        AppConfigInfo.UserInfo.username = "";
        AppConfigInfo.UserInfo.icon_url = "";
        HoldUntilEntered();
        EnterAppHeld();
    }

    /// <summary>Switches the password field between dots and clear text.</summary>
    public void CheckPasswordBtnClick()
    {
        if (AccountPwdInput is null) return;
        string password = AccountPwdInput.Text;
        if (AccountPwdInput.IsPassword)
        {
            AccountPwdInput.ContentType = ContentType.Standard;
            if (PwdText is not null) PwdText.Value = password;
        }
        else
        {
            AccountPwdInput.ContentType = ContentType.Password;
            if (PwdText is not null) PwdText.Value = new string('*', password.Length);
        }
        if (CheckPasswordMark is not null) CheckPasswordMark.Sprite = AccountPwdInput.IsPassword ? ShowLettersSprite : HideLettersSprite;
    }

    /// <summary>Releases the held main-scene load; false, with a log line, without one.</summary>
    public static bool EnterApp()
    {
        if (LogoControlScript.Instance?.ToMianScene() == true) return true;
        Log.Warning("Login: no main scene load is held; the app is not entered.");
        return false;
    }

    // The waiting panel from a tap that enters the app: the scene's change takes it with the screen,
    // and it is closed when the app cannot be entered.
    private ShowMsgCanvasScript.Waiting? _enterWait;

    private void HoldUntilEntered()
    {
        if (_enterWait is not { IsOpen: true }) _enterWait = ShowMsgCanvasScript.Instance?.ShowWaiting();
    }

    private void EnterAppHeld()
    {
        if (EnterApp()) return;
        _enterWait?.Close();
        _enterWait = null;
    }

    /// <summary>
    /// Takes a successful sign-in reply into the session (the user id only from a typed sign-in),
    /// marks it remembered and saves it, then takes the avatar address and drops the cached avatar.
    /// </summary>
    public static void TakeSignInReply(ResultInfo reply, bool takeUserId)
    {
        var session = AppConfigInfo.UserInfo;
        if (takeUserId) session.user_id = reply.user_id ?? "";
        session.app_token = reply.app_token ?? "";
        session.username = reply.username ?? "";
        session.phone = reply.phone ?? "";
        session.email = reply.email ?? "";
        session.account = reply.account ?? "";
        session.sex = reply.sex ?? "";
        session.birthday = reply.birthday ?? "";
        session.auth_level = reply.auth_level;
        session.vip_level = reply.vip_level;
        session.ReName = reply.ReName;
        session.course_open = reply.course_open;
        session.isRemember = true;
        AppConfigInfo.InfoInFile();
        session.icon_url = reply.icon_url ?? "";
        session.headImgbytes = null;
    }

    // ----- rules and the password form -----

    /// <summary>English region: longer than 5 characters; Chinese region: exactly 11.</summary>
    public static bool CheckAccount(string? account)
    {
        int length = account?.Length ?? 0;
        return AppConfigInfo.NowServices == ServicesType.English ? length > 5 : length == 11;
    }

    /// <summary>At least 8 characters, and not a whole 64-bit number (signs and surrounding spaces allowed).</summary>
    public static bool CheckPwd(string? pwd)
    {
        if (pwd is null || pwd.Length < pwdMinNum) return false;
        return !long.TryParse(pwd, NumberStyles.Integer, CultureInfo.InvariantCulture, out _);
    }

    /// <summary>The message key naming the rule a new account and password break ("AccountError", "PwdError"), or null when both hold.</summary>
    public static string? BrokenRule(string? account, string? password) =>
        !CheckAccount(account) ? "AccountError" : !CheckPwd(password) ? "PwdError" : null;

    /// <summary>The password as the web API takes it (RSA, PKCS#1 v1.5, Base64); null when it cannot be encrypted.</summary>
    public static string? PwdToRSA(string pwd) => RSATools.EncryptPassword(pwd ?? "");

    // ----- remembered accounts -----

    private void PhoneNumTipBtnClick()
    {
        if (PhoneNumObj is null) return;
        if (PhoneNumObj.ActiveSelf)
        {
            PhoneNumObj.SetActive(false);
            return;
        }
        PhoneNumObj.SetActive(true);
        InitPhoneNumTipRect();
    }

    /// <summary>Fills the suggestions with one row per stored, non-empty account, in the order stored.</summary>
    public void InitPhoneNumTipRect()
    {
        foreach (var row in PhoneNumObjs) Node.Destroy(row);
        PhoneNumObjs.Clear();
        var content = PhoneNumScrollRect?.Content;
        if (PhoneNumRectPre is null || content is null) return;
        foreach (var account in phoneNumberData.data)
        {
            if (string.IsNullOrEmpty(account)) continue;
            var row = Node.Instantiate(PhoneNumRectPre, content.Node);
            row.SetActive(true);
            row.Rect.AnchoredPosition = new System.Numerics.Vector2(0, -RowHeight * (PhoneNumObjs.Count + 0.5f));
            PhoneNumObjs.Add(row);
            row.GetComponent<PhoneNumRectScript>()?.InitRect(account, this);
        }
        content.SizeDelta = new System.Numerics.Vector2(content.SizeDelta.X, RowHeight * PhoneNumObjs.Count);
        ShowRowsOrNone();
    }

    // The list as tall as its rows; with none, one line that says so and takes no tap, so the field below it does.
    private void ShowRowsOrNone()
    {
        if (PhoneNumObj is null) return;
        int rows = PhoneNumObjs.Count;
        var size = PhoneNumObj.Rect.SizeDelta;
        PhoneNumObj.Rect.SizeDelta = new System.Numerics.Vector2(size.X, Math.Min(PhoneNumListMaxHeight, RowHeight * Math.Max(1, rows)));
        if (PhoneNumObj.GetComponent<Image>() is { } panel) panel.RaycastTarget = rows > 0;
        if (PhoneNumScrollRect is not null) PhoneNumScrollRect.Enabled = rows > 0;
        if (PhoneNumEmptyText is null) return;
        PhoneNumEmptyText.Node.SetActive(rows == 0);
        PhoneNumEmptyText.Value = I18nTextDatas.GetTextStr("NoRememberedAccount");
    }

    /// <summary>A suggestion picked: its account goes into the account field.</summary>
    public void PickRememberedAccount(PhoneNumRectScript row)
    {
        if (AccountInput is not null) AccountInput.Text = row.Account;
        PhoneNumObj?.SetActive(false);
    }

    /// <summary>A suggestion forgotten: the row goes and the account leaves the stored list.</summary>
    public void ForgetRememberedAccount(PhoneNumRectScript row)
    {
        PhoneNumObj?.SetActive(false);
        PhoneNumObjs.Remove(row.Node);
        Node.Destroy(row.Node);
        ShowRowsOrNone();
        if (!RememberedAccounts.Remove(row.Account)) Log.Info("Login: the forgotten account was not in the stored list.");
    }
}
