/*
 * Builds the node trees of the sign-up wizard, the profile fill and the password reset, and stores
 * the nodes that the step handlers later switch, read and write. Layout calls LayoutSignUp,
 * LayoutReset and LayoutFill once it has emptied Buttons and Texts, and the helpers here add to
 * those lists as they build. Each outer plane ends up hidden, with its later steps hidden inside
 * it, so that opening it starts at a first step. The region decides which controls exist: the SMS
 * fields are built only for the English region and stay unset otherwise, which is why other code
 * tests them for null.
 */
using System.Numerics;
using Companion.Foundation;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Account;

/// <summary>The nodes of the sign-up wizard, the profile fill and the password reset.</summary>
public partial class LoginCanvasMainScript
{
    /// <summary>
    /// Anchors a control at the middle of its parent, so step positions are offsets from there with
    /// y growing upwards.
    /// </summary>
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>
    /// Registers the button and its caption in the shared lists; a button made directly with UiKit
    /// has to be added by hand, as GetCodeBtn is.
    /// </summary>
    private Button StepButton(string name, Node parent, string caption, bool primary, Vector2 position, Vector2? size = null)
    {
        var b = UiKit.Button(name, parent, caption, primary, Centre, position, size ?? new Vector2(FormWidth, 96));
        Buttons.Add(b);
        Texts.Add(b.Caption);
        return b;
    }

    /// <summary>
    /// A step's button that does nothing while one of its fields is empty takes a press once each holds
    /// something, and shows switched off until then.
    /// </summary>
    private static void OnceFilled(Button step, params InputField[] fields)
    {
        // Looks at all the fields on every change, not just the edited one: a phone number with an
        // empty code still leaves the step off.
        void Show() => step.Interactable = Array.TrueForAll(fields, field => field.Text.Length > 0);
        foreach (var field in fields) field.OnValueChanged.AddListener(_ => Show());
        // Sets the starting state, since no change has been reported yet and the fields begin
        // empty.
        Show();
    }

    /// <summary>
    /// Fields are 96 tall, so two placed at 224 and 104 leave a gap of 24 between them.
    /// </summary>
    private static InputField StepInput(string name, Node parent, float y, ContentType type = ContentType.Standard, float width = FormWidth, float x = 0) =>
        UiKit.Input(name, parent, Centre, new Vector2(x, y), new Vector2(width, 96), type);

    /// <summary>A plane's own return button at the left of the top bar and its title over the bar's.</summary>
    private void PlaneBar(Node plane, string returnName, string titleName)
    {
        var title = UiKit.Box(titleName + "Bar", plane, Palette.Surface, new Vector2(0.5f, 1), new Vector2(0, -UiKit.TopBarHeight / 2), new Vector2(1000, UiKit.TopBarHeight));
        // The title box lies over the top bar and must not catch presses itself.
        title.GetComponent<Image>()!.RaycastTarget = false;
        Texts.Add(UiKit.Title(titleName, title));
        // Half a touch target in from the margin and half a bar down, which centres the mark
        // vertically in the bar.
        Buttons.Add(UiKit.MarkButton(returnName, plane, Icons.Back, new Vector2(0, 1), new Vector2(UiKit.Margin + UiKit.TouchTarget / 2, -UiKit.TopBarHeight / 2)));
    }

    private void LayoutSignUp(Node safe, ServicesType region)
    {
        SignUpPlane = UiKit.Holder("SignUpPlane", safe);
        PlaneBar(SignUpPlane, "SignUpPlaneReturnBtn", "SignUpTitleText");
        SUHold = UiKit.Holder("SUHold", SignUpPlane);

        SUInputAccount = UiKit.Holder("SUInputAccount", SUHold);
        SUAccountInput = StepInput("SUAccountInput", SUInputAccount, 160);
        StepButton("SignUpInputAccountNextBtn", SUInputAccount, "NextStepText", primary: true, new Vector2(0, 16));

        SUInputPhone = UiKit.Holder("SUInputPhone", SUHold);
        // With a FormWidth of 840 the English number field is 408 wide around 216, spanning 12 to
        // 420; the country box spans -420 to -20, so the two share the row without touching. The
        // Chinese region has no country box and the field takes the full width.
        SUPhoneInput = StepInput("SUPhoneInput", SUInputPhone, 160, x: region == ServicesType.English ? 216 : 0, width: region == ServicesType.English ? FormWidth - 432 : FormWidth);
        if (region == ServicesType.English)
        {
            // The SMS step: the country, the number, a code button, the texted code and the tip toggle.
            var countries = UiKit.Box("SUExPhoneDropdown", SUInputPhone, Palette.Surface, Centre, new Vector2(-FormWidth / 2 + 200, 160), new Vector2(400, 96));
            SUExPhoneDropdown = countries.AddComponent<Dropdown>();
            SUExPhoneDropdown.CaptionText = UiKit.Label("SUExPhoneDropdownLabel", countries, 30, TextAnchor.MiddleLeft);
            // Both names refer to the same component, so a change through one shows through the
            // other.
            dropDown = SUExPhoneDropdown;
            PhoneCode = StepInput("PhoneCode", SUInputPhone, 40, width: FormWidth - 432, x: -216);
            var getCode = UiKit.Button("GetCodeBtn", SUInputPhone, "GetCodeBtnText", primary: false, Centre, new Vector2(FormWidth / 2 - 200, 40), new Vector2(400, 96));
            // Only the button is registered, not its caption: SetStepHints writes that text, which
            // depends on whether a code was already texted.
            Buttons.Add(getCode);
            getCodeText = getCode.Caption;
            // The tip says where the code goes and what the account stays: two lines in most languages.
            SUIsUsePhone = UiKit.Toggle("SUIsUsePhone", SUInputPhone, Centre, new Vector2(-FormWidth / 2 + 48, -80), "UsePhoneTipText", FormWidth - 128, labelLines: 2);
            // The lookup goes by the label name given to the toggle above; the two strings must
            // stay equal or nothing is found.
            UsePhoneTipText = SUIsUsePhone.Node.Find("UsePhoneTipText")!.GetComponent<Text>();
            // Needs both the number and the texted code, the same two fields its press handler
            // refuses to go on without.
            OnceFilled(StepButton("SignUpInputPhoneNextBtn", SUInputPhone, "NextStepText", primary: true, new Vector2(0, -200)), SUPhoneInput, PhoneCode);
        }
        else
        {
            // Same button name as in the English region but another caption, because here the
            // press asks for the code instead of checking one.
            StepButton("SignUpInputPhoneNextBtn", SUInputPhone, "GetCodeBtnText", primary: true, new Vector2(0, 16));
        }

        SUInputVCode = UiKit.Holder("SUInputVCode", SUHold);
        EmailHitText = UiKit.PlacedLabel("EmailHitText", SUInputVCode, 30, TextAnchor.MiddleCenter, Centre, new Vector2(0, 264), new Vector2(FormWidth + 240, UiKit.TouchTarget), Palette.TextSecondary);
        RVerCode = StepInput("RVerCode", SUInputVCode, 160);
        OnceFilled(StepButton("SignUpInputVarCodeNextBtn", SUInputVCode, "NextStepText", primary: true, new Vector2(0, 16)), RVerCode);
        // Leads to the SMS step, whose controls exist only in the English region.
        if (region == ServicesType.English) StepButton("SMSBtn", SUInputVCode, "SMSBtnText", primary: false, new Vector2(0, -104));

        SUInputPwd = UiKit.Holder("SUInputPwd", SUHold);
        RPwd = StepInput("RPwd", SUInputPwd, 224, ContentType.Password);
        RSPwd = StepInput("RSPwd", SUInputPwd, 104, ContentType.Password);
        StepButton("SignUpingBtn", SUInputPwd, "SignUpingBtnText", primary: true, new Vector2(0, -32));

        // SUInputAccount is left on; ToSignUpBtnClick chooses between it and SUInputPhone by
        // region on opening.
        foreach (var step in new[] { SUInputPhone, SUInputVCode, SUInputPwd }) step.SetActive(false);
        SignUpPlane.SetActive(false);
    }

    private void LayoutFill(Node safe)
    {
        SignUpAfterSetUserInfosPlane = UiKit.Holder("SignUpAfterSetUserInfosPlane", safe);
        var plane = SignUpAfterSetUserInfosPlane;
        // Built without PlaneBar, so this plane has no return button: the account already exists
        // by now and the way on is the "Done" button.
        var bar = UiKit.Box("FillUserInfoTitleBar", plane, Palette.Surface, new Vector2(0.5f, 1), new Vector2(0, -UiKit.TopBarHeight / 2), new Vector2(1000, UiKit.TopBarHeight));
        bar.GetComponent<Image>()!.RaycastTarget = false;
        Texts.Add(UiKit.Label("FillUserInfoTitleText", bar, 48, TextAnchor.MiddleCenter));

        var head = new Node("SetHeadIconImg", plane);
        UiKit.Place(head, Centre, new Vector2(0, 250), new Vector2(200, 200));
        SetHeadIconImg = head.AddComponent<RawImage>();
        SetHeadIconImg.Texture = Icons.Avatar.ToTexture();
        SetHeadIconImg.RaycastTarget = false;

        SetNameInput = StepInput("SetNameInput", plane, 88);
        SetNameInput.CharacterLimit = 40;
        // Makes a pressable row and returns its value label. The title goes into Texts, the value
        // does not, as it shows the user's own sex or birthday. The value label spans 348 to 828,
        // inside the 840 wide row.
        Text Choice(string name, string titleKey, float y)
        {
            var row = UiKit.Box(name, plane, Palette.Surface, Centre, new Vector2(0, y), new Vector2(FormWidth, 96));
            Buttons.Add(row.AddComponent<Button>());
            Texts.Add(UiKit.PlacedLabel(titleKey, row, 30, TextAnchor.MiddleLeft, new Vector2(0, 0.5f), new Vector2(UiKit.Gap + 150, 0), new Vector2(300, UiKit.TouchTarget), Palette.TextSecondary));
            return UiKit.PlacedLabel(name + "Value", row, 30, TextAnchor.MiddleLeft, new Vector2(0, 0.5f), new Vector2(348 + 240, 0), new Vector2(480, UiKit.TouchTarget));
        }
        sexText = Choice("SexPlane", "SexTitleText", -24);
        birthdayText = Choice("BirthdayPlane", "BirthdayTitleText", -136);
        StepButton("FillDoneToNextBtn", plane, "FillDoneToNextBtnText", primary: true, new Vector2(0, -264));
        plane.SetActive(false);
    }

    private void LayoutReset(Node safe)
    {
        ForgetPwdPlane = UiKit.Holder("ForgetPwdPlane", safe);
        PlaneBar(ForgetPwdPlane, "RorgetPwdPlaneReturnBtn", "ForgetPwdTitleText");

        InputAccountPlane = UiKit.Holder("InputAccountPlane", ForgetPwdPlane);
        FPhone = StepInput("FPhone", InputAccountPlane, 160);
        StepButton("ToNextAndGetVCodeButton", InputAccountPlane, "GetCodeBtnText", primary: true, new Vector2(0, 16));

        InputVerCodePlane = UiKit.Holder("InputVerCodePlane", ForgetPwdPlane);
        ForgetCodeHintText = UiKit.PlacedLabel("ForgetCodeHintText", InputVerCodePlane, 30, TextAnchor.MiddleCenter, Centre, new Vector2(0, 264), new Vector2(FormWidth + 240, UiKit.TouchTarget), Palette.TextSecondary);
        FVerCode = StepInput("FVerCode", InputVerCodePlane, 160);
        // Stays off while the code is empty, matching the handler, which returns without a message
        // in that case.
        OnceFilled(StepButton("ToNextAndResetPwdButton", InputVerCodePlane, "NextStepText", primary: true, new Vector2(0, 16)), FVerCode);

        InputNewPwdPlane = UiKit.Holder("InputNewPwdPlane", ForgetPwdPlane);
        FPwd = StepInput("FPwd", InputNewPwdPlane, 224, ContentType.Password);
        FSPwd = StepInput("FSPwd", InputNewPwdPlane, 104, ContentType.Password);
        StepButton("ResetPwdBtn", InputNewPwdPlane, "ResetPwdBtnText", primary: true, new Vector2(0, -32));

        // Leaves InputAccountPlane as the one step switched on inside the hidden reset plane.
        InputVerCodePlane.SetActive(false);
        InputNewPwdPlane.SetActive(false);
        ForgetPwdPlane.SetActive(false);
    }

    /// <summary>The placeholders of the wizard's and the reset's fields, and the SMS step's code button.</summary>
    private void SetStepHints()
    {
        void Hint(InputField? field, string key)
        {
            // Skips fields the region does not have, such as PhoneCode in the Chinese one.
            if (field is not null) field.Placeholder = I18nTextDatas.GetTextStr(key);
        }
        Hint(SUAccountInput, "EmailInputHint");
        Hint(SUPhoneInput, "PhoneInputHint");
        Hint(PhoneCode, "VerCodeInputHint");
        Hint(RVerCode, "VerCodeInputHint");
        Hint(RPwd, "PwdInputHint");
        Hint(RSPwd, "RepeatPwdInputHint");
        Hint(SetNameInput, "NameInputHint");
        Hint(FPhone, Chinese ? "PhoneInputHint" : "EmailInputHint");
        Hint(FVerCode, "VerCodeInputHint");
        Hint(FPwd, "NewPwdInputHint");
        Hint(FSPwd, "RepeatPwdInputHint");
        // Keeps the "again" wording when the hints are written anew after a code was texted.
        if (getCodeText is not null) getCodeText.Value = I18nTextDatas.GetTextStr(_askedAgain ? "AskAgain" : "GetCodeBtnText");
    }
}
