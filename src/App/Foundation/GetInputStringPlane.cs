using System.Numerics;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Foundation;

/// <summary>
/// The text-input pop-up that names and renames action files: an input field, a confirm button that
/// hands the text without any space characters to the callback, and a cancel button. The field shows
/// the name as it will be used: a space goes as it is typed or pasted, so none vanishes unseen at the
/// confirm, and a line under it says so. The plane destroys itself either way; cancelling calls nothing.
/// </summary>
public class GetInputStringPlane : PlaneBehaviour
{
    public const string CancelButton = "InputStringPlaneCancelButton";
    public const string ConfirmButton = "InputStringPlaneConfirmButton";

    public InputField? StringInputField;

    /// <summary>Receives the entered text.</summary>
    public Action<string>? ReturnString;

    protected override void Awake() => StringInputField?.OnValueChanged.AddListener(ShowNameAsUsed);

    /// <summary>Keeps the callback, puts the initial text into the field and localises the plane's texts.</summary>
    public void Open(Action<string>? callback, string? initialText)
    {
        ReturnString = callback;
        if (StringInputField is not null) StringInputField.Text = WithoutSpaces(initialText ?? "");
        Localise();
    }

    protected override void OnButton(Button button)
    {
        switch (button.Node.Name)
        {
            case CancelButton:
                Node.Destroy(Node);
                break;
            case ConfirmButton:
                var callback = ReturnString;
                ReturnString = null;
                callback?.Invoke(WithoutSpaces(StringInputField?.Text ?? ""));
                Node.Destroy(Node);
                break;
        }
    }

    private void ShowNameAsUsed(string text)
    {
        if (StringInputField is not { } field || !text.Contains(' ', StringComparison.Ordinal)) return;
        int caret = field.CaretPosition;
        int kept = WithoutSpaces(text[..caret]).Length;
        field.SetTextWithoutNotify(WithoutSpaces(text));
        field.CaretPosition = kept;
    }

    /// <summary>The text with every U+0020 removed; tabs and other white space stay.</summary>
    public static string WithoutSpaces(string text) => text.Replace(" ", "", StringComparison.Ordinal);

    protected override void OnDestroy() => ReturnString = null;

    /// <summary>Builds the plane's template: a centred panel over a dimming layer.</summary>
    public static Node BuildTemplate(Node parent)
    {
        var (root, panel) = UiKit.Panel("GetInputStringPlane", parent, new Vector2(1200, 560));
        var plane = root.AddComponent<GetInputStringPlane>();
        var title = UiKit.PlacedLabel("InputStringPlaneTitleText", panel, 36, TextAnchor.MiddleCenter, new Vector2(0.5f, 1), new Vector2(0, -72), new Vector2(1104, 96));
        plane.StringInputField = UiKit.Input("StringInputField", panel, new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(1008, 96));
        // Says before the first space is typed that names take none.
        var noSpace = UiKit.PlacedLabel("InputStringPlaneNoSpaceText", panel, 24, TextAnchor.MiddleLeft, new Vector2(0.5f, 0.5f), new Vector2(0, -48), new Vector2(1008, 48), Palette.TextSecondary);
        var cancel = UiKit.Button(CancelButton, panel, "InputStringPlaneCancelText", primary: false, new Vector2(0.5f, 0), new Vector2(-288, 96), new Vector2(480, 96));
        var confirm = UiKit.Button(ConfirmButton, panel, "InputStringPlaneConfirmText", primary: true, new Vector2(0.5f, 0), new Vector2(288, 96), new Vector2(480, 96));
        plane.Buttons = new List<Button> { cancel, confirm };
        plane.Texts = new List<Text>
        {
            title,
            noSpace,
            cancel.Caption,
            confirm.Caption,
        };
        return root;
    }
}
