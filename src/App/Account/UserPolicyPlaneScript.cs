/*
 * Shows the user agreement and privacy policy in a scrolling panel over a half-transparent layer.
 * BuildTemplate makes the plane and loads the texts; Open then picks the text by language index
 * and fits the scroll content to it. A tap on the close button reaches OnButton, is recognised by
 * node name, and destroys the plane.
 */
using System.Numerics;
using Companion.Foundation;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Account;

/// <summary>The policy plane: the user agreement and privacy policy of the current language, scrolled from the top.</summary>
public class UserPolicyPlaneScript : PlaneBehaviour
{
    public const string CloseButtonName = "UserPolicyPlaneCloseButton";

    /// <summary>The four policy texts: simplified Chinese, English, Japanese, traditional Chinese.</summary>
    public List<string> UserPolicyTextList = new();
    public ScrollRect? PolicyShowRect;
    public Text? PolicyText;

    protected override void OnButton(Button button)
    {
        if (button.Node.Name == CloseButtonName) Close();
    }

    public void Open()
    {
        int index = QAControl.AssetIndex(UserSettingCanvasScript.LanguageIndex);
        Localise();
        if (PolicyText is null) return;
        // An index past the end of the list shows an empty text instead of throwing.
        PolicyText.Value = index < UserPolicyTextList.Count ? UserPolicyTextList[index] : "";
        if (PolicyShowRect?.Content is { } content)
        {
            // PreferredHeight is read only now because it depends on the text just set; the extra
            // 200 leaves room below the last line.
            content.SizeDelta = content.SizeDelta with { Y = PolicyText.PreferredHeight + 200 };
            content.AnchoredPosition = Vector2.Zero;
        }
    }

    /// <summary>
    /// Destroys the plane rather than hiding it, so showing it again takes a new instance.
    /// </summary>
    public void Close() => Node.Destroy(Node);

    /// <summary>The plane's template: a panel with the scrolling text and the close button, texts from the app's content.</summary>
    public static Node BuildTemplate(Node parent)
    {
        var plane = UiKit.Layer("UserPolicyPlane", parent, new Platform.Media.Color(0, 0, 0, 0.5f));
        var script = plane.AddComponent<UserPolicyPlaneScript>();
        // An unreadable file still adds an empty string, so the later texts keep their index.
        for (int i = 0; i < 4; i++) script.UserPolicyTextList.Add(AppContent.ReadText($"Settings/Policy_{i}.txt") ?? "");
        var panel = UiKit.Box("UserPolicyPanel", plane, Palette.Surface, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1200, 800));
        var list = UiKit.VerticalList("PolicyShowRect", panel, Placement.At(new Vector2(0.5f, 1), new Vector2(0, -UiKit.WideGap - 280), new Vector2(1200 - 2 * UiKit.WideGap, 560)), 560, contentName: "PolicyContent");
        script.PolicyShowRect = list.Scroll;
        var content = list.Content;
        script.PolicyText = UiKit.Label("PolicyText", content, 30, TextAnchor.UpperLeft);
        script.PolicyText.RaycastTarget = false;
        var close = UiKit.Button(CloseButtonName, panel, "UserPolicyPlaneCloseButtonText", primary: true, new Vector2(0.5f, 0), new Vector2(0, UiKit.WideGap + 96 / 2), new Vector2(480, 96));
        script.Buttons.Add(close);
        script.Texts.Add(close.Caption);
        return plane;
    }
}
