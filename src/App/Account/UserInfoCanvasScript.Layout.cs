/*
 * Builds the profile screen's node tree in code and fills the fields and the Buttons and Texts
 * lists that the rest of the class works with. MakeLayout calls Layout, which places the top bar,
 * avatar and rows, then has two helpers add the sign-out and password planes, both hidden.
 * WireButtons later hands the collected buttons to MBtnsClick, which switches on the node name, so
 * a button renamed here needs the same change there. Values stay blank until OnOpen writes them
 * from the session.
 */
using System.Numerics;
using Companion.Foundation;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Account;

/// <summary>The profile screen's nodes, as the main scene holds them.</summary>
public partial class UserInfoCanvasScript
{
    private const float RowWidth = 1040;
    /// <summary>
    /// The step from one row to the next; the box itself is 16 shorter, which leaves the gap
    /// between rows.
    /// </summary>
    private const float RowHeight = 120;

    /// <summary>
    /// The screen: the top bar, the avatar (a button to the chooser) with its rank badge at the left, the
    /// rows of account, name, sex, birthday and password at the right, sign-out below, and the
    /// confirmation and password planes over it.
    /// </summary>
    public void Layout()
    {
        var root = Node;
        Buttons.Clear();
        Texts.Clear();
        (_, var back, var title) = UiKit.Screen(root, "UserInfoCanvasReturnButton", "UserInfoTitleText");
        Buttons.Add(back);
        Texts.Add(title);

        var content = UiKit.Holder("UserInfoContent", root);
        // The content gives up the bar's height, and the shift down by half of it puts that whole
        // loss at the top.
        content.Rect.SizeDelta = new Vector2(-2 * UiKit.Margin, -UiKit.TopBarHeight);
        content.Rect.AnchoredPosition = new Vector2(0, -UiKit.TopBarHeight / 2);

        var icon = new Node("UserIconImage", content);
        UiKit.Place(icon, new Vector2(0, 1), new Vector2(200, -224), AvatarSize);
        UserIcon = icon.AddComponent<RawImage>();
        UserIcon.Color = Palette.Raised;
        // OnStart shows this first, and it stays when no stored or fetched avatar can be read.
        UserNormalIcon = Icons.Avatar.ToTexture(name: "UserNormalIcon");
        Buttons.Add(icon.AddComponent<Button>());
        UserRankImg = UiKit.IconBox("UserRankImg", icon, Icons.Star, new Vector2(1, 0), new Vector2(-28, 28), new Vector2(56, 56), Palette.Warning);
        UserRankImg.GetComponent<Image>()!.RaycastTarget = false;
        // OnOpen shows the badge for auth_level 1 and hides it for 0; another level leaves it as
        // it was.
        UserRankImg.SetActive(false);

        // Positions are centres: 440 is the rows' left edge, 80 past the avatar, which spans 40 to
        // 360.
        float x = 440 + RowWidth / 2;
        float y = -UiKit.Margin - RowHeight / 2;
        // Adds a row at the shared y, then moves y down a step, so the order of calls is the order
        // on screen. The title spans 24 to 344 and the value 368 to 1008 of the 1040 width. Only
        // the title joins Texts; the returned value label is the caller's to fill.
        Text Row(string name, string titleKey, bool button, out Node row)
        {
            row = UiKit.Box(name, content, Palette.Surface, new Vector2(0, 1), new Vector2(x, y), new Vector2(RowWidth, RowHeight - 16));
            if (button) Buttons.Add(row.AddComponent<Button>());
            Texts.Add(UiKit.PlacedLabel(titleKey, row, 30, TextAnchor.MiddleLeft, new Vector2(0, 0.5f), new Vector2(24 + 160, 0), new Vector2(320, UiKit.TouchTarget), Palette.TextSecondary));
            y -= RowHeight;
            return UiKit.PlacedLabel(name + "Value", row, 30, TextAnchor.MiddleLeft, new Vector2(0, 0.5f), new Vector2(368 + 320, 0), new Vector2(640, UiKit.TouchTarget));
        }
        AccountText = Row("AccountRow", "AccountTitleText", button: false, out _);
        // The value label is left empty because the input field takes exactly its place.
        Row("NameRow", "NameTitleText", button: false, out var nameRow).Value = "";
        UserNameInput = UiKit.Input("UserNameInput", nameRow, new Vector2(0, 0.5f), new Vector2(368 + 320, 0), new Vector2(640, UiKit.TouchTarget));
        UserNameInput.CharacterLimit = 40;
        SexText = Row("SexPlane", "SexTitleText", button: true, out _);
        BirthDayText = Row("BirthdayPlane", "BirthdayTitleText", button: true, out _);
        // The row opens the password plane: a chevron at its end says so.
        Row("ChangePWDPlane", "ChangePWDText", button: true, out var changePassword).Value = "";
        UiKit.IconBox("ChangePWDChevron", changePassword, Icons.ChevronRight, new Vector2(1, 0.5f), new Vector2(-24 - 24, 0), new Vector2(48, 48), Palette.TextSecondary)
            .GetComponent<Image>()!.RaycastTarget = false;

        // Five rows have moved y to where a sixth would be centred; 24 lower, the button's top
        // sits 44 below the last row.
        var signOut = UiKit.Button("SignOutBtn", content, "SignOutBtnText", primary: false, new Vector2(0, 1), new Vector2(x, y - 24), new Vector2(480, 96));
        signOut.Caption.Color = Palette.Danger;
        Buttons.Add(signOut);
        Texts.Add(signOut.Caption);

        LayoutSignOutPlane(root);
        LayoutPasswordPlane(root);
    }

    /// <summary>
    /// Registers the button as well as placing it; a name without a case in MBtnsClick would only
    /// make the click sound.
    /// </summary>
    private KitButton PanelButton(string name, Node panel, string caption, bool primary, float x)
    {
        // 400 wide at 224 from the middle: 48 between the two, 76 to the panel's sides.
        var b = UiKit.Button(name, panel, caption, primary, new Vector2(0.5f, 0), new Vector2(x, 96), new Vector2(400, 96));
        Buttons.Add(b);
        Texts.Add(b.Caption);
        return b;
    }

    private void LayoutSignOutPlane(Node root)
    {
        var (dim, panel) = UiKit.Panel("SureSignOutPlane", root, new Vector2(1000, 480));
        // The outer node is kept, not the panel, so switching it takes the dimming and the panel
        // together.
        SureSignOutPlane = dim;
        Texts.Add(UiKit.PlacedLabel("SureSignOutTipText", panel, 36, TextAnchor.MiddleCenter, new Vector2(0.5f, 0.5f), new Vector2(0, 72), new Vector2(904, 160)));
        PanelButton("SignOutCloseButton", panel, "SignOutCloseButtonText", primary: false, -224);
        PanelButton("SignOutSureButton", panel, "SignOutSureButtonText", primary: true, 224);
        dim.SetActive(false);
    }

    private void LayoutPasswordPlane(Node root)
    {
        var (dim, panel) = UiKit.Panel("SetNewPwdePlaneObj", root, new Vector2(1000, 560));
        SetNewPwdePlaneObj = dim;
        Texts.Add(UiKit.PlacedLabel("SetNewPwdTitleText", panel, 36, TextAnchor.MiddleCenter, new Vector2(0.5f, 1), new Vector2(0, -72), new Vector2(904, 96)));
        OldPwdInput = UiKit.Input("OldPwdInput", panel, new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(840, 96), ContentType.Password);
        // Both inputs share one spot, so only one may be active: ChangePWDPlaneClick shows the old
        // password's, and GetPwdTokenFormSetNewPwd swaps them once the service has accepted it.
        NewPwdInput = UiKit.Input("NewPwdInput", panel, new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(840, 96), ContentType.Password);
        NewPwdInput.Node.SetActive(false);
        PanelButton("SetNewPwdPlaneCloseButton", panel, "SetNewPwdPlaneCloseButtonText", primary: false, -224);
        PanelButton("SetNewPwdPlaneSureButton", panel, "SetNewPwdPlaneSureButtonText", primary: true, 224);
        dim.SetActive(false);
    }
}
