/*
 * Builds a contact row in code and answers taps on its copy button. Build creates the row node,
 * attaches the script, hands it the value and the button, and returns it. Start then hooks the
 * button to Copy, so CopyBtn has to be set before Start runs; while it is null, nothing is hooked.
 */
using System.Numerics;
using Companion.Foundation;
using Companion.Platform.Device;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Account;

/// <summary>A contact row: a way to reach us and, when it has a copy button, its text to the clipboard.</summary>
public class OneContactRectScript : Behaviour
{
    public string CopyString = "";
    public Button? CopyBtn;

    protected override void Start() => CopyBtn?.OnClick.AddListener(Copy);

    /// <summary>
    /// Takes CopyString as it stands at the tap, so a value changed after Build is the one copied.
    /// </summary>
    private void Copy()
    {
        DeviceServices.ClipboardText = CopyString;
        ShowMsgCanvasScript.ShowErrorOrMsg("CopyDone");
        Reach.Home.RestartClickSound();
    }

    /// <summary>A row with its title (a text key), the value and a copy button.</summary>
    public static OneContactRectScript Build(Node parent, int index, string titleKey, string value, List<Text> texts, float width, float y)
    {
        var row = UiKit.Box("ContactRow" + index, parent, Palette.Surface, new Vector2(0.5f, 1), new Vector2(0, y), new Vector2(width, 104));
        var script = row.AddComponent<OneContactRectScript>();
        script.CopyString = value;
        var columns = UiKit.Row(new Vector2(0, 0.5f), new Vector2(UiKit.Gap, 0));
        var title = UiKit.PlacedLabel(titleKey, row, 30, TextAnchor.MiddleLeft, columns.Anchor, columns.Next(360), new Vector2(360, UiKit.TouchTarget), Palette.TextSecondary);
        // The value label stays out of this list, because its text is the given value and not a
        // text key.
        texts.Add(title);
        UiKit.PlacedLabel("ContactValue" + index, row, 30, TextAnchor.MiddleLeft, columns.Anchor, columns.Next(560), new Vector2(560, UiKit.TouchTarget)).Value = value;
        // 120 is half of the 240 width: with a centred pivot the button ends one Gap inside the
        // row's right edge.
        var copy = UiKit.Button("ContactCopyButton" + index, row, "ContactCopyButtonText", primary: false, new Vector2(1, 0.5f), new Vector2(-UiKit.Gap - 120, 0), new Vector2(240, UiKit.TouchTarget));
        texts.Add(copy.Caption);
        script.CopyBtn = copy;
        return script;
    }
}
