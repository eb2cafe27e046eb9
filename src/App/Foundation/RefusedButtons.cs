using Companion.Platform.Ui;

namespace Companion.Foundation;

/// <summary>
/// A screen's buttons that it refuses in some state (while it waits for the robot's answer, while a
/// program or an action plays): each shows switched off for as long as its press would do nothing,
/// so the screen shows that it waits instead of letting a press go unanswered. The handlers keep
/// their own refusal; this only shows it.
/// </summary>
public sealed class RefusedButtons
{
    private readonly List<(Button Button, Func<bool> Refused)> _buttons = new();

    /// <summary>The buttons of <paramref name="buttons"/> named in <paramref name="names"/>, refused while <paramref name="refused"/> holds.</summary>
    public RefusedButtons While(Func<bool> refused, IEnumerable<Button> buttons, params string[] names)
    {
        foreach (var button in buttons)
            if (Array.IndexOf(names, button.Node.Name) >= 0) _buttons.Add((button, refused));
        return this;
    }

    /// <summary>Each button switched off while it is refused and on again after; once a frame.</summary>
    public void Show()
    {
        foreach (var (button, refused) in _buttons)
        {
            bool on = !refused();
            if (button.Interactable != on) button.Interactable = on;
        }
    }
}
