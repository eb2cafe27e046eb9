using Companion.Platform.Ui;

namespace Companion.Foundation;

/// <summary>
/// The start every screen shares: it is published as <c>Instance</c>, lays itself out in code when its
/// scene gave it no canvas, wires its buttons at start to its one handler, which switches on the
/// button object's name, and stays hidden until opened (its canvas enabled by <c>Open</c>, disabled
/// by <c>Close</c>). What a screen does beyond that goes in <see cref="OnStart"/> and the hooks of
/// <see cref="SceneSingleton{T}"/>.
/// </summary>
public abstract class ScreenBehaviour<T> : SceneSingleton<T> where T : ScreenBehaviour<T>
{
    /// <summary>The screen's canvas: the screen shows while it is enabled.</summary>
    public Canvas? mCanvas;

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

    private protected sealed override void Prepare()
    {
        if (mCanvas is null) MakeLayout();
    }

    protected sealed override void Start()
    {
        WireButtons();
        if (HidesAtStart && mCanvas is not null) mCanvas.Enabled = false;
        OnStart();
    }

    /// <summary>Each button's click calls the handler with the button itself.</summary>
    protected static void Wire(IEnumerable<Button> buttons, Action<Button> handler)
    {
        foreach (var button in buttons) button.OnClick.AddListener(() => handler(button));
    }
}
