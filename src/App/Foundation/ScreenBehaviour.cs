using Companion.Platform.Ui;

namespace Companion.Foundation;

/// <summary>
/// The life every screen shares: it is published as <c>Instance</c>, lays itself out in code when its
/// scene gave it no canvas, wires its buttons at start to its one handler, which switches on the
/// button object's name, and stays hidden until opened. Its opening shows it through <see cref="Show"/>
/// (the canvas on, the screen among the <see cref="OpenScreens"/>, its texts localised) and its closing
/// hides it through <see cref="Hide"/>; a language chosen while it is open localises its texts again.
/// What a screen does beyond that goes in <see cref="OnStart"/>, <see cref="OnLocalise"/> and the hooks
/// of <see cref="SceneSingleton{T}"/>.
/// </summary>
public abstract class ScreenBehaviour<T> : SceneSingleton<T>, IScreen where T : ScreenBehaviour<T>
{
    /// <summary>The screen's canvas: the screen shows while it is enabled.</summary>
    public Canvas? mCanvas;

    /// <summary>The texts named after their keys: each shows its key's text in the current language.</summary>
    public List<Text> Texts = new();

    /// <summary>Whether the screen shows.</summary>
    public bool IsOpen => mCanvas is { Enabled: true };

    /// <summary>
    /// Whether home counts as busy while this screen is open (its polling waits, its usage time stops).
    /// False for what lies over or under the screens (home itself, pop-ups, the login scene's screens)
    /// and for a screen that only opens over one that keeps home busy already.
    /// </summary>
    public virtual bool KeepsHomeBusy => true;

    /// <summary>
    /// Whether the start hides the canvas, so the screen stays hidden until opened; false where a screen
    /// shows from the start, decides at its start, or hides itself already at its wake.
    /// </summary>
    protected virtual bool HidesAtStart => true;

    /// <summary>Builds the screen in code: at its wake, when the scene gave it no canvas.</summary>
    protected abstract void MakeLayout();

    /// <summary>Wires the screen's buttons to its handler (<see cref="Wire"/>), first thing at start.</summary>
    protected virtual void WireButtons() { }

    /// <summary>What the screen does at start, once its buttons are wired and its canvas hidden.</summary>
    protected virtual void OnStart() { }

    /// <summary>
    /// What the screen shows in the current language beyond <see cref="Texts"/> (a placeholder, a text
    /// filled in from a template, rows made once), after those are localised.
    /// </summary>
    protected virtual void OnLocalise() { }

    private protected sealed override void Prepare()
    {
        if (mCanvas is null) MakeLayout();
    }

    private protected sealed override void Release() => OpenScreens.Remove(this);

    protected sealed override void Start()
    {
        WireButtons();
        if (HidesAtStart) Hide();
        OnStart();
    }

    /// <summary>Shows the screen as it stands: its canvas on, among the open screens, its texts localised.</summary>
    public void Show()
    {
        if (mCanvas is not null)
        {
            mCanvas.Enabled = true;
            OpenScreens.Add(this);
        }
        Localise();
    }

    /// <summary>Hides the screen as it stands: its canvas off, no longer among the open screens.</summary>
    public void Hide()
    {
        if (mCanvas is not null) mCanvas.Enabled = false;
        OpenScreens.Remove(this);
    }

    /// <summary>Every text of <see cref="Texts"/> takes its key's text, then the screen's own (<see cref="OnLocalise"/>).</summary>
    public void Localise()
    {
        I18nTextDatas.Localise(Texts);
        OnLocalise();
    }

    /// <summary>Each button's click calls the handler with the button itself.</summary>
    protected static void Wire(IEnumerable<Button> buttons, Action<Button> handler)
    {
        foreach (var button in buttons) button.OnClick.AddListener(() => handler(button));
    }
}
