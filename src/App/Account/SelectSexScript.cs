using System.Numerics;
using Companion.Foundation;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Account;

/// <summary>
/// The sex picker: three exclusive toggles (secrecy 0, male 1, female 2; all may be off), opening on
/// the stored choice. Confirming hands the first toggle that is on, with its caption, to the
/// callback; with none on it closes without a result. The plane destroys itself either way.
/// </summary>
public class SelectSexScript : PlaneBehaviour
{
    public const string ConfirmButton = "SetSexConfirmButton";

    public Action<int, string>? ChoseBtnClick;
    public Toggle? MaleToggle;
    public Toggle? FemaleToggle;
    public Toggle? SecrecyToggle;

    /// <summary>Opens with the toggle of <paramref name="stored"/> ("0", "1" or "2", the session's value) on; any other value shows none.</summary>
    public void Open(Action<int, string>? callback, string? stored = null)
    {
        Localise();
        ChoseBtnClick = callback;
        var toggles = new[] { MaleToggle, FemaleToggle, SecrecyToggle };
        foreach (var t in toggles)
        {
            if (t is null) continue;
            t.OnValueChanged.RemoveAllListeners();
            t.IsOn = false;
        }
        MaleToggle?.OnValueChanged.AddListener(MaleChange);
        FemaleToggle?.OnValueChanged.AddListener(FemaleChange);
        SecrecyToggle?.OnValueChanged.AddListener(SecrecyChange);
        var chosen = stored switch { "0" => SecrecyToggle, "1" => MaleToggle, "2" => FemaleToggle, _ => null };
        if (chosen is not null) chosen.IsOn = true;
    }

    private void MaleChange(bool on) => OthersOff(on, FemaleToggle, SecrecyToggle);
    private void FemaleChange(bool on) => OthersOff(on, MaleToggle, SecrecyToggle);
    private void SecrecyChange(bool on) => OthersOff(on, MaleToggle, FemaleToggle);

    private static void OthersOff(bool on, Toggle? a, Toggle? b)
    {
        if (!on) return;
        if (a is not null) a.IsOn = false;
        if (b is not null) b.IsOn = false;
    }

    protected override void OnButton(Button button)
    {
        if (button.Node.Name == ConfirmButton) SetSexConfirmBtnClick();
    }

    public void SetSexConfirmBtnClick()
    {
        var callback = ChoseBtnClick;
        ChoseBtnClick = null;
        if (SecrecyToggle is { IsOn: true }) callback?.Invoke(0, I18nTextDatas.GetTextStr("Secrecy"));
        else if (MaleToggle is { IsOn: true }) callback?.Invoke(1, I18nTextDatas.GetTextStr("Male"));
        else if (FemaleToggle is { IsOn: true }) callback?.Invoke(2, I18nTextDatas.GetTextStr("Female"));
        Node.Destroy(Node);
    }

    protected override void OnDestroy() => ChoseBtnClick = null;

    /// <summary>The plane's template: a panel with the three choices in a column and the confirm button.</summary>
    public static Node BuildTemplate(Node parent)
    {
        var (root, panel) = UiKit.Panel("SelectSexPlane", parent, new Vector2(840, 640));
        var plane = root.AddComponent<SelectSexScript>();
        plane.Texts.Add(UiKit.PlacedLabel("SelectSexTitleText", panel, 36, TextAnchor.MiddleCenter, new Vector2(0.5f, 1), new Vector2(0, -72), new Vector2(744, 96)));
        Toggle Choice(string name, string key, float y)
        {
            var toggle = UiKit.Toggle(name, panel, new Vector2(0.5f, 0.5f), new Vector2(-200, y), key, 400);
            plane.Texts.Add(toggle.Node.Find(key)!.GetComponent<Text>()!);
            return toggle;
        }
        plane.SecrecyToggle = Choice("SecrecyToggle", "Secrecy", 136);
        plane.MaleToggle = Choice("MaleToggle", "Male", 24);
        plane.FemaleToggle = Choice("FemaleToggle", "Female", -88);
        var confirm = UiKit.Button(ConfirmButton, panel, "SetSexConfirmButtonText", primary: true, new Vector2(0.5f, 0), new Vector2(0, 96), new Vector2(480, 96));
        plane.Buttons.Add(confirm);
        plane.Texts.Add(confirm.Caption);
        return root;
    }
}
