using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Foundation;

/// <summary>
/// The life every pop-up plane shares, the tools canvas's (<see cref="ViewToolsCanvasScript.CreatePlane{T}"/>)
/// and an overlay a screen holds: its <see cref="Buttons"/>, which its template fills, are wired at start
/// to its one handler, <see cref="OnButton"/>, which switches on the button object's name; its
/// <see cref="Texts"/> take their keys' texts in the current language as its opening asks (<see cref="Localise"/>).
/// A plane is no screen: it is not one of a kind nor listed as open, and goes by its own close.
/// </summary>
public abstract class PlaneBehaviour : Behaviour
{
    /// <summary>The buttons the plane's handler answers, wired at start.</summary>
    public List<Button> Buttons { get; protected set; } = new();

    /// <summary>The texts named after their keys, which its opening localises.</summary>
    public List<Text> Texts { get; protected set; } = new();

    /// <summary>What a tap on one of <see cref="Buttons"/> does.</summary>
    protected abstract void OnButton(Button button);

    /// <summary>What the plane does at start, once its buttons are wired.</summary>
    protected virtual void OnStart() { }

    protected sealed override void Start()
    {
        foreach (var button in Buttons) button.OnClick.AddListener(() => OnButton(button));
        OnStart();
    }

    /// <summary>Every text of <see cref="Texts"/> takes its key's text.</summary>
    protected void Localise() => I18nTextDatas.Localise(Texts);
}
