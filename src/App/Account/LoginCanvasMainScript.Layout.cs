using System.Numerics;
using Companion.Foundation;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Account;

/// <summary>The sign-in screen's nodes, as the login scene holds them.</summary>
public partial class LoginCanvasMainScript
{
    /// <summary>Height of a remembered-account row.</summary>
    public const float RowHeight = 120;
    public const float PhoneNumListMaxHeight = 3 * RowHeight;
    private const float PhoneNumListTop = 224 - 48 - 8;

    private const float FormWidth = 840;

    /// <summary>
    /// Builds the screen: the top bar with the language drop-down, the sign-in form inside the safe
    /// area, the consent row, the remembered-account suggestions (Chinese region) and the planes of the
    /// sign-up wizard and the password reset. The skip button starts hidden in both regions: the first
    /// entry then checks the version and signs a remembered user in again in the background.
    /// </summary>
    public void Layout(ServicesType region)
    {
        var root = Node;
        root.AddComponent<Image>().Color = Palette.Background;
        Buttons.Clear();
        Texts.Clear();

        var safe = UiKit.Holder("LoginSafeArea", root);
        safe.AddComponent<SafeAreaPlaneScript>();

        // The bar has no way back (this is the first screen), the language drop-down at its right.
        var bar = UiKit.Bar(safe, "LoginTopBar");
        Texts.Add(UiKit.Title("LoginTitleText", bar));
        var language = UiKit.Box("LanguageDropdown", bar, Palette.Raised, new Vector2(1, 0.5f), new Vector2(-UiKit.Margin - 180, 0), new Vector2(360, UiKit.TouchTarget));
        LanguageDropdown = language.AddComponent<Dropdown>();
        LanguageDropdown.CaptionText = UiKit.Label("LanguageDropdownLabel", language, 30, TextAnchor.MiddleCenter);

        LayoutSignIn(safe, region);
        LayoutPrivacy(safe);
        if (region == ServicesType.Chinese) LayoutRememberedAccounts(safe);

        LayoutSignUp(safe, region);
        LayoutReset(safe);
        LayoutFill(safe);

        countryCodeText = AppContent.ReadText(CountryCodeContent);
    }

    private void LayoutSignIn(Node safe, ServicesType region)
    {
        SignInPlane = UiKit.Holder("SignInPlane", safe);
        var centre = new Vector2(0.5f, 0.5f);

        AccountInput = UiKit.Input("AccountInput", SignInPlane, centre, new Vector2(0, 224), new Vector2(FormWidth, 96));
        if (region == ServicesType.Chinese)
        {
            PhoneNumTipBtn = UiKit.IconButton("PhoneNumTipBtn", SignInPlane, Icons.ChevronDown, primary: false, centre, new Vector2(FormWidth / 2 + 60, 224), UiKit.TouchSquare);
        }

        AccountPwdInput = UiKit.Input("AccountPwdInput", SignInPlane, centre, new Vector2(0, 104), new Vector2(FormWidth, 96), ContentType.Password);
        // The field draws its own dots or clear text; this mirror is kept in step for readers of it.
        PwdText = UiKit.Label("PwdText", AccountPwdInput.Node, 30, TextAnchor.MiddleLeft);
        PwdText.Enabled = false;
        var eye = UiKit.IconButton("CheckPasswordBtn", SignInPlane, Icons.Eye, primary: false, centre, new Vector2(FormWidth / 2 + 60, 104), UiKit.TouchSquare);
        Buttons.Add(eye);
        CheckPasswordMark = eye.Node.Find("CheckPasswordBtnMark")!.GetComponent<Image>();
        ShowLettersSprite = CheckPasswordMark!.Sprite;
        HideLettersSprite = Icons.EyeOff.ToTexture();

        var login = UiKit.Button("LoginBtn", SignInPlane, "LoginBtnText", primary: true, centre, new Vector2(0, -32), new Vector2(FormWidth, 96));
        var signUp = UiKit.Button("ToSignUpBtn", SignInPlane, "ToSignUpBtnText", primary: false, centre, new Vector2(-216, -152), new Vector2(408, 96));
        var forgot = UiKit.Button("ForgotpwdBtn", SignInPlane, "ForgotpwdBtnText", primary: false, centre, new Vector2(216, -152), new Vector2(408, 96));
        var skip = UiKit.Button("SkipLoginBtn", SignInPlane, "SkipLoginBtnText", primary: false, centre, new Vector2(0, -272), new Vector2(408, 96));
        skipLoginBtn = skip.Node;
        // Hidden at start in both regions, so that the version check and the background sign-in run;
        // Open() shows it where there is no internet.
        skipLoginBtn.SetActive(false);
        foreach (var b in new[] { login, signUp, forgot, skip })
        {
            Buttons.Add(b);
            Texts.Add(b.Caption);
        }
    }

    private void LayoutPrivacy(Node safe)
    {
        PrivacyToggleObj = new Node("PrivacyToggleObj", safe);
        UiKit.Place(PrivacyToggleObj, new Vector2(0.5f, 0), new Vector2(0, 96), new Vector2(FormWidth + 240, UiKit.TouchTarget));
        PrivacyToggle = UiKit.Toggle("PrivacyToggle", PrivacyToggleObj, new Vector2(0, 0.5f), new Vector2(48, 0), "PrivacyToggleText", 560);
        // Whoever reaches the form with a session agreed to sign in before: a start without one and the
        // sign-up switch it off, so only a new user is asked.
        PrivacyToggle.IsOn = true;
        Texts.Add(PrivacyToggle.Node.Find("PrivacyToggleText")!.GetComponent<Text>()!);
        var policy = UiKit.Button("PrivacyButton", PrivacyToggleObj, "PrivacyButtonText", primary: false, new Vector2(1, 0.5f), new Vector2(-204, 0), new Vector2(360, UiKit.TouchTarget));
        Buttons.Add(policy);
        Texts.Add(policy.Caption);
    }

    private void LayoutRememberedAccounts(Node safe)
    {
        // Hangs under the account field, as tall as its rows (at most three rows, then it scrolls).
        PhoneNumObj = UiKit.Box("PhoneNumObj", safe, Palette.Raised, new Vector2(0.5f, 0.5f), new Vector2(0, PhoneNumListTop), new Vector2(FormWidth, PhoneNumListMaxHeight));
        PhoneNumObj.Rect.Pivot = new Vector2(0.5f, 1);
        PhoneNumEmptyText = UiKit.PlacedLabel("PhoneNumEmptyText", PhoneNumObj, 30, TextAnchor.MiddleCenter, new Vector2(0.5f, 1), new Vector2(0, -RowHeight / 2),
            new Vector2(FormWidth - 48, RowHeight), Palette.TextSecondary);
        PhoneNumScrollRect = UiKit.VerticalList("PhoneNumScrollRect", PhoneNumObj, Placement.Fill, contentName: "PhoneNumContent").Scroll;

        var templates = new Node("PhoneNumTemplates", PhoneNumObj);
        templates.SetActive(false);
        var row = new Node("PhoneNumRect", templates);
        row.Rect.AnchorMin = new Vector2(0, 1);
        row.Rect.AnchorMax = new Vector2(1, 1);
        row.Rect.SizeDelta = new Vector2(0, RowHeight);
        var rowScript = row.AddComponent<PhoneNumRectScript>();
        var pick = UiKit.Box("PhoneNumMainBtn", row, Palette.Surface, new Vector2(0.5f, 0.5f), new Vector2(-56, 0), new Vector2(FormWidth - 112 - 24, 104));
        rowScript.mainBtn = pick.AddComponent<Button>();
        rowScript.phoneNum = UiKit.Label("PhoneNumText", pick, 30, TextAnchor.MiddleLeft);
        rowScript.deleteBtn = UiKit.IconButton("PhoneNumDeleteBtn", row, Icons.Close, primary: false, new Vector2(1, 0.5f), new Vector2(-56, 0), UiKit.TouchSquare);
        PhoneNumRectPre = row;
        PhoneNumObj.SetActive(false);
    }
}
