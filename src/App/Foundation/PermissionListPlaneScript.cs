/*
 * Asks for consent to the licence and privacy policy and holds the guide screen informed while the
 * question is up. BuildTemplate lays out the panel and fills the inherited Buttons list; the base
 * class wires that list at start, so each tap reaches OnButton, which picks the action by node
 * name. Awake and OnDestroy bracket the plane's life with a call to the guide, if there is one.
 * Consent itself lives in AppConfigInfo, not here.
 */
using System.Numerics;
using Companion.Platform.Device;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Foundation;

/// <summary>
/// The consent plane of the Chinese region: the user licence and the privacy policy to read, a
/// consent toggle, agree and disagree. Agreeing with the toggle on stores the consent and removes
/// the plane; disagreeing quits the app; nothing else closes it. Its texts are fixed (no lookup).
/// </summary>
public class PermissionListPlaneScript : PlaneBehaviour
{
    /// <summary>
    /// These strings are both the node names given in BuildTemplate and the case labels in
    /// OnButton, so one constant has to serve both places.
    /// </summary>
    public const string UserAgreementButton = "TEXT_VTC_PLP_004";
    public const string PrivacyPolicyButton = "TEXT_VTC_PLP_006";
    public const string AgreeButton = "AgreeButton";
    public const string DisagreeButton = "DisagreeButton";

    /// <summary>Shown, as it stands, when agreeing without the toggle on.</summary>
    public const string ReadAndAgreeHint = "请阅读并同意《用户协议》和《隐私政策》";

    public Toggle? UserToggle;

    protected override void Awake() => GuideCanvasScript.Instance?.ConsentOver(true);

    /// <summary>
    /// Also runs after a successful agree, because that branch destroys the node; the guide needs
    /// no separate call there.
    /// </summary>
    protected override void OnDestroy() => GuideCanvasScript.Instance?.ConsentOver(false);

    protected override void OnButton(Button button)
    {
        switch (button.Node.Name)
        {
            case UserAgreementButton:
                AppConfigInfo.ShowUserAgreement();
                break;
            case PrivacyPolicyButton:
                AppConfigInfo.ShowPolicy();
                break;
            case AgreeButton:
                // The pattern fails for a missing toggle as well as one that is off, so without a
                // toggle consent is refused and the plane stays.
                if (UserToggle is not { IsOn: true })
                {
                    ShowMsgCanvasScript.Instance?.ShowWindowTip(ReadAndAgreeHint, true);
                    break;
                }
                // Set before InfoInFile, so that the call finds the flag already true.
                AppConfigInfo.UserInfo.AgreePolicy = true;
                AppConfigInfo.InfoInFile();
                Node.Destroy(Node);
                break;
            case DisagreeButton:
                DeviceServices.Quit();
                break;
        }
    }

    /// <summary>Builds the plane's template with its fixed texts.</summary>
    public static Node BuildTemplate(Node parent)
    {
        var (root, panel) = UiKit.Panel("PermissionListPlane", parent, new Vector2(1200, 800));
        var plane = root.AddComponent<PermissionListPlaneScript>();

        var title = UiKit.PlacedLabel("TEXT_VTC_PLP_001", panel, 48, TextAnchor.MiddleCenter, new Vector2(0.5f, 1), new Vector2(0, -72), new Vector2(1104, 96));
        title.Value = "用户协议与隐私政策";
        var body = UiKit.PlacedLabel("TEXT_VTC_PLP_002", panel, 30, TextAnchor.UpperLeft, new Vector2(0.5f, 1), new Vector2(0, -264), new Vector2(1104, 240));
        body.Value = "感谢您使用本应用。我们依据法律法规收集和使用您的个人信息。请您在使用前仔细阅读《用户协议》和《隐私政策》，"
            + "了解我们如何收集、使用、存储和保护您的信息，以及您享有的权利。";

        var read = UiKit.PlacedLabel("TEXT_VTC_PLP_003", panel, 30, TextAnchor.MiddleLeft, new Vector2(0.5f, 1), new Vector2(-432, -456), new Vector2(240, UiKit.TouchTarget));
        read.Value = "请阅读";
        // Licence and policy sit 368 apart and are 288 wide, which leaves 80 between them, exactly
        // the width of the joining label.
        var licence = UiKit.Button(UserAgreementButton, panel, "TEXT_VTC_PLP_004_Text", primary: false, new Vector2(0.5f, 1), new Vector2(-144, -456), new Vector2(288, UiKit.TouchTarget));
        var and = UiKit.PlacedLabel("TEXT_VTC_PLP_005", panel, 30, TextAnchor.MiddleCenter, new Vector2(0.5f, 1), new Vector2(40, -456), new Vector2(80, UiKit.TouchTarget));
        and.Value = "和";
        var policy = UiKit.Button(PrivacyPolicyButton, panel, "TEXT_VTC_PLP_006_Text", primary: false, new Vector2(0.5f, 1), new Vector2(224, -456), new Vector2(288, UiKit.TouchTarget));
        licence.Caption.Value = "《用户协议》";
        policy.Caption.Value = "《隐私政策》";

        plane.UserToggle = UiKit.Toggle("UserToggle", panel, new Vector2(0.5f, 1), new Vector2(-504, -568), "TEXT_VTC_PLP_007", 960);
        plane.UserToggle.IsOn = false;
        // Looks the label up by the name passed to UiKit.Toggle above; changing only one of the
        // two makes this line throw.
        var toggleText = plane.UserToggle.Node.Find("TEXT_VTC_PLP_007")!.GetComponent<Text>()!;
        toggleText.Value = "我已阅读并同意《用户协议》和《隐私政策》";

        var disagree = UiKit.Button(DisagreeButton, panel, "DisagreeButtonText", primary: false, new Vector2(0.5f, 0), new Vector2(-288, 96), new Vector2(480, 96));
        var agree = UiKit.Button(AgreeButton, panel, "AgreeButtonText", primary: true, new Vector2(0.5f, 0), new Vector2(288, 96), new Vector2(480, 96));
        disagree.Caption.Value = "不同意并退出";
        agree.Caption.Value = "同意";

        // Must be complete before the plane starts, as listeners are added only once, then; a
        // button left out would not reach OnButton.
        plane.Buttons = new List<Button> { licence, policy, agree, disagree };
        plane.Texts = new List<Text> { title, body, read, and, toggleText };
        return root;
    }
}
