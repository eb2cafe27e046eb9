using System.Collections;
using System.Numerics;
using Companion.Foundation;
using Companion.Media;
using Companion.Net;
using Companion.Platform.Loop;
using Companion.Platform.Media;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Account;

/// <summary>
/// The profile screen of the signed-in user: account, name, sex, birthday, rank badge and avatar;
/// renaming (forced while the account must pick a new name), sex and birthday, the avatar chooser, the
/// two-step password change and sign-out. It owns the avatar picture other screens show.
/// </summary>
public partial class UserInfoCanvasScript : ScreenBehaviour<UserInfoCanvasScript>
{
    protected override DrawLayer Layer => DrawLayer.Screen;


    public InputField? UserNameInput;
    public Text? AccountText;
    public Text? SexText;
    public Text? BirthDayText;

    /// <summary>The avatar as shown; its picture is the current avatar.</summary>
    public RawImage? UserIcon;

    /// <summary>The default avatar picture; none shows the surface colour.</summary>
    public Texture2D? UserNormalIcon;

    public Texture2D? currentTexture;

    public static readonly Vector2 AvatarSize = new(320, 320);

    private Routine? _avatarRoutine;
    public Node? UserRankImg;
    public Node? SureSignOutPlane;
    public Node? SetNewPwdePlaneObj;
    public InputField? OldPwdInput;
    public InputField? NewPwdInput;

    /// <summary>The password token of a change under way; memory only, never logged or stored.</summary>
    private string TempToken = "";

    /// <summary>Whether the second step of a password change is due.</summary>
    public bool HoldsPwdToken => TempToken.Length > 0;

    protected override void MakeLayout() => Layout();

    protected override void WireButtons() => Wire(Buttons, MBtnsClick);

    protected override void OnDestroyed() => TempToken = "";

    protected override void OnStart()
    {
        UserNameInput?.OnEndEdit.AddListener(UserNameInputEditorEnd);

        var session = AppConfigInfo.UserInfo;
        ShowIcon(UserNormalIcon);
        _avatarRoutine = StartRoutine(LoadAvatar(session));

        if (session.ReName == 1)
        {
            ShowMsgCanvasScript.Instance?.ShowWindowTip("RepeatofUserName", false);
            Open();
        }
    }

    /// <summary>The avatar the session keeps, decoded; without one (or one that is no picture) the one at its address, fetched.</summary>
    private IEnumerator LoadAvatar(UserOnLineInfo session)
    {
        if (session.headImgbytes is { Length: > 0 } bytes)
        {
            var stored = PictureDecode.Start(bytes, AvatarSize, "UserIcon");
            yield return stored;
            if (stored.Texture is { } cached)
            {
                Show(cached);
                yield break;
            }
            Log.Warning("Profile: the avatar picture cannot be read: " + stored.Error);
        }
        if (string.IsNullOrEmpty(session.icon_url)) yield break;
        if (!WebAddress.IsWeb(session.icon_url))
        {
            Log.Warning("Profile: the avatar address is not an http or https address; it is not fetched.");
            yield break;
        }
        yield return HalvexClientNetBase.ConnectAndWait(session.icon_url, null, null, GetUserIcon);
    }

    /// <summary>The downloaded avatar: kept and shown when it is a picture; otherwise the default stays.</summary>
    public void GetUserIcon(RawReply? download)
    {
        if (download is null || download.data.Length == 0) return;
        // The fetch that called is ending; the decode takes its place.
        _avatarRoutine = null;
        PictureDecode.Show(this, ref _avatarRoutine, download.data, AvatarSize, "UserIcon", "Profile: the avatar", picture =>
        {
            AppConfigInfo.UserInfo.headImgbytes = download.data;
            Show(picture);
        });
    }

    /// <summary>Shows a picture as the avatar and keeps it as the current one, in place of one still being fetched or decoded.</summary>
    public void ShowIcon(Texture2D? picture)
    {
        StopRoutine(_avatarRoutine);
        _avatarRoutine = null;
        Show(picture);
    }

    private void Show(Texture2D? picture)
    {
        currentTexture = picture;
        if (UserIcon is null) return;
        UserIcon.Texture = picture;
        UserIcon.Color = picture is null ? Palette.Raised : Color.White;
    }

    /// <summary>The profile counts no usage time.</summary>
    public override UseTimeType? UsageKind => UseTimeType.None;

    /// <summary>Filled from the signed-in user, its sign-out and new-password planes hidden.</summary>
    protected override void OnOpen()
    {
        var s = AppConfigInfo.UserInfo;
        if (AccountText is not null) UiKit.OneLine(AccountText, s.account ?? "");
        if (SexText is not null) SexText.Value = SexWords(s.sex);
        if (BirthDayText is not null) BirthDayText.Value = BirthdayWords(s.birthday);
        if (s.auth_level == 1) UserRankImg?.SetActive(true);
        else if (s.auth_level == 0) UserRankImg?.SetActive(false);
        if (UserNameInput is not null) UserNameInput.Text = s.username ?? "";
        SureSignOutPlane?.SetActive(false);
        SetNewPwdePlaneObj?.SetActive(false);
    }

    /// <summary>The password fields' hints.</summary>
    protected override void OnLocalise()
    {
        if (OldPwdInput is not null) OldPwdInput.Placeholder = I18nTextDatas.GetTextStr("OldPwdInputHint");
        if (NewPwdInput is not null) NewPwdInput.Placeholder = I18nTextDatas.GetTextStr("NewPwdInputHint");
    }

    public static string SexKey(string? sex) => sex switch { "0" => "Secrecy", "1" => "Male", "2" => "Female", _ => "NoSet" };

    /// <summary>A sex as the account screens show it, in the current language.</summary>
    public static string SexWords(string? sex) => I18nTextDatas.GetTextStr(SexKey(sex));

    /// <summary>A birthday as the account screens show it: the date, or "NoSet" without one.</summary>
    public static string BirthdayWords(string? birthday) => string.IsNullOrEmpty(birthday) ? I18nTextDatas.GetTextStr("NoSet") : birthday;

    /// <summary>Back: closes, unless the account must still pick a new name.</summary>
    public void ReturnBtnClick()
    {
        if (AppConfigInfo.UserInfo.ReName == 1)
        {
            ShowMsgCanvasScript.Instance?.ShowWindowTip("RepeatofUserName", false);
            return;
        }
        Close();
    }

    public void MBtnsClick(Button item)
    {
        switch (item.Node.Name)
        {
            case "UserInfoCanvasReturnButton": ReturnBtnClick(); break;
            case "UserIconImage": SetNewIconPlaneScript.Instance?.Open(); break;
            case "SexPlane": ViewToolsCanvasScript.Instance?.OpenAndSelectSex(SexResult, AppConfigInfo.UserInfo.sex); break;
            case "BirthdayPlane": ViewToolsCanvasScript.Instance?.OpenAndSelectDate(BirthdayResult, AppConfigInfo.UserInfo.birthday); break;
            case "ChangePWDPlane": ChangePWDPlaneClick(); break;
            case "SetNewPwdPlaneSureButton": SetNewPwdPlaneSureBtnClick(); break;
            case "SetNewPwdPlaneCloseButton":
                SetNewPwdePlaneObj?.SetActive(false);
                TempToken = "";
                break;
            case "SignOutBtn": SureSignOutPlane?.SetActive(true); break;
            case "SignOutCloseButton": SureSignOutPlane?.SetActive(false); break;
            case "SignOutSureButton": SignOutSureBtnClick(); break;
        }
        Reach.Home.RestartClickSound();
    }

    // ----- rename -----

    public void UserNameInputEditorEnd(string value)
    {
        string name = (value ?? "").Trim();
        if (name.Length == 0)
        {
            RestoreName();
            return;
        }
        if (!AppConfigInfo.OnLine) return;
        if (UserNameInput is not null) UserNameInput.SetTextWithoutNotify(name);
        var s = AppConfigInfo.UserInfo;
        ShowMsgCanvasScript.ShowWaitingFor(StartRoutine(HalvexClientNetBase.ConnectAndWait(NetUrls.SetUserNameUrl, TransmissionInfo.SetNewUserNameTransmissionInfo(s.user_id, s.app_token, name), SetUserName)));
        SetHomeName();
    }

    /// <summary>The session's name back in the field and on the home screen.</summary>
    private void RestoreName()
    {
        if (UserNameInput is not null) UserNameInput.SetTextWithoutNotify(AppConfigInfo.UserInfo.username ?? "");
        SetHomeName();
    }

    private void SetHomeName()
    {
        Reach.Home.ShowUserName(UserNameInput?.Text ?? "");
    }

    public void SetUserName(ResultInfo? result)
    {
        if (result?.code == HalvexClientNetBase.URLResultSUCCESS)
        {
            var s = AppConfigInfo.UserInfo;
            if (!string.IsNullOrEmpty(UserNameInput?.Text)) s.username = UserNameInput.Text;
            s.ReName = 0;
            AppConfigInfo.InfoInFile();
            return;
        }
        // Whatever else came back, the name stays the one the service holds.
        RestoreName();
        if (result is null) ShowMsgCanvasScript.OtherNetError(HalvexClientNetBase.NoReplyCode);
        else if (result.code == HalvexClientNetBase.UploadNameRepeat) ShowMsgCanvasScript.Instance?.ShowWindowTip("RepeatofUserName", false);
        else ShowMsgCanvasScript.OtherNetError(result.code);
    }

    // ----- sex and birthday -----

    public void SexResult(int index, string value)
    {
        if (index is < 0 or > 2) return;
        var s = AppConfigInfo.UserInfo;
        s.sex = index.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (SexText is not null) SexText.Value = SexWords(s.sex);
        SendProfile(TransmissionInfo.SetNewSexTransmissionInfo(s.user_id, s.app_token, s.sex));
    }

    public void BirthdayResult(string date)
    {
        var s = AppConfigInfo.UserInfo;
        s.birthday = date;
        if (BirthDayText is not null) BirthDayText.Value = date;
        SendProfile(TransmissionInfo.SetNewBirthdayTransmissionInfo(s.user_id, s.app_token, date));
    }

    private void SendProfile(byte[] body)
    {
        ShowMsgCanvasScript.ShowWaitingFor(StartRoutine(HalvexClientNetBase.ConnectAndWait(NetUrls.SetProfileUrl, body, SetUserProfile)));
    }

    public void SetUserProfile(ResultInfo? result)
    {
        if (result is null) ShowMsgCanvasScript.OtherNetError(HalvexClientNetBase.NoReplyCode);
        else if (result.code != HalvexClientNetBase.SETUSERMSGSUCCESS) ShowMsgCanvasScript.OtherNetError(result.code);
    }

    // ----- password change -----

    public void ChangePWDPlaneClick()
    {
        SetNewPwdePlaneObj?.SetActive(true);
        OldPwdInput?.Node.SetActive(true);
        NewPwdInput?.Node.SetActive(false);
        TempToken = "";
        if (OldPwdInput is not null) OldPwdInput.Text = "";
        if (NewPwdInput is not null) NewPwdInput.Text = "";
    }

    public void SetNewPwdPlaneSureBtnClick()
    {
        bool second = HoldsPwdToken;
        string password = (second ? NewPwdInput?.Text : OldPwdInput?.Text) ?? "";
        string? form = LoginCanvasMainScript.CheckPwd(password) ? LoginCanvasMainScript.PwdToRSA(password) : null;
        if (form is null)
        {
            ShowMsgCanvasScript.ShowErrorOrMsg("PwdError");
            return;
        }
        var s = AppConfigInfo.UserInfo;
        var body = second
            ? TransmissionInfo.SetNewPwdTransmissionInfo(s.user_id, s.app_token, TempToken, form)
            : TransmissionInfo.CheckCurrentPwdTransmissionInfo(s.user_id, s.app_token, form);
        ShowMsgCanvasScript.ShowWaitingFor(StartRoutine(HalvexClientNetBase.ConnectAndWait(NetUrls.SetNewPwdOnLineUrl, body, second ? SetNewPwdResult : GetPwdTokenFormSetNewPwd)));
    }

    private static bool Succeeded(ResultInfo? result, int success)
    {
        if (result is null) ShowMsgCanvasScript.OtherNetError(HalvexClientNetBase.NoReplyCode);
        else if (result.code != success) ShowMsgCanvasScript.OtherNetError(result.code);
        else return true;
        return false;
    }

    public void GetPwdTokenFormSetNewPwd(ResultInfo? result)
    {
        if (!Succeeded(result, HalvexClientNetBase.GETPWDTOKEN)) return;
        TempToken = result!.pwd_token ?? "";
        OldPwdInput?.Node.SetActive(false);
        NewPwdInput?.Node.SetActive(true);
    }

    public void SetNewPwdResult(ResultInfo? result)
    {
        if (!Succeeded(result, HalvexClientNetBase.RESETPWDSUCCESS)) return;
        TempToken = "";
        SetNewPwdePlaneObj?.SetActive(false);
    }

    // ----- sign-out -----

    /// <summary>Signs out (which also drops a due rename, so the close cannot refuse) and loads the region's login scene.</summary>
    public void SignOutSureBtnClick()
    {
        AppConfigInfo.OnLine = false;
        AppConfigInfo.ClearUserDataAndLoginOut();
        Close();
        AppLoop.Current.Scenes.Load(AppConfigInfo.LoginSceneName);
    }
}
