using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Account;

/// <summary>One question of the questionnaire: its answer toggles and the one last switched on.</summary>
public class QuestionScript : Behaviour
{
    public List<Toggle> Toggles = new();
    public Toggle? choose;

    protected override void Start()
    {
        Toggles = Node.GetComponentsInChildren<Toggle>(includeInactive: true).ToList();
        foreach (var toggle in Toggles)
        {
            var t = toggle;
            t.OnValueChanged.AddListener(on =>
            {
                // Switching the chosen answer off only dims it: the question stays answered.
                if (Label(t) is { } label) label.Color = label.Color with { A = on ? 1f : 0.5f };
                if (on) choose = t;
            });
        }
        SetNone();
    }

    private static Text? Label(Toggle toggle) => toggle.Node.GetComponentsInChildren<Text>(includeInactive: true).FirstOrDefault();

    public void SetNone()
    {
        foreach (var t in Toggles) t.IsOn = false;
        choose = null;
    }

    public int GetChooseIndex() => choose is null ? -1 : Toggles.IndexOf(choose);
}
