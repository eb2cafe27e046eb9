using Companion.Platform.Ui;

namespace Companion.Foundation;

/// <summary>
/// The life every screen shares. It is published as <c>Instance</c>, makes its canvas on its draw
/// layer and lays itself out at its wake, closed; wires its <see cref="Buttons"/> at start to its one
/// handler, which switches on the button object's name. <see cref="IsOpen"/> is its stored state, which
/// the canvas and the list of open screens follow. <see cref="Open"/> and <see cref="Close"/> are the
/// one way in and out: opening runs <see cref="OnOpening"/>, shows it, localises its texts, runs
/// <see cref="OnOpen"/> and counts its usage kind; closing runs <see cref="OnClose"/>, hides it and hands the count back to the screen in
/// front. A screen opened with arguments keeps them, then calls <see cref="Open"/>. A language chosen
/// while it is open localises its texts again.
/// </summary>
public abstract class ScreenBehaviour<T> : SceneSingleton<T>, IScreen where T : ScreenBehaviour<T>
{
    private Canvas? _canvas;
    private bool _isOpen;

    /// <summary>The buttons the screen's handler answers, wired at start (<see cref="WireButtons"/>).</summary>
    public List<Button> Buttons { get; protected set; } = new();

    /// <summary>The texts named after their keys: each shows its key's text in the current language.</summary>
    public List<Text> Texts { get; protected set; } = new();

    /// <summary>Whether the screen shows.</summary>
    public bool IsOpen
    {
        get => _isOpen;
        private set
        {
            if (_isOpen == value) return;
            _isOpen = value;
            if (_canvas is not null) _canvas.Enabled = value;
            IsOpenChanged?.Invoke(this, EventArgs.Empty);
        }
    }

    /// <summary>Raised when <see cref="IsOpen"/> changes, after the canvas followed it.</summary>
    public event EventHandler? IsOpenChanged;

    /// <summary>Where the screen draws among the others (the one table is <see cref="DrawLayer"/>).</summary>
    protected abstract DrawLayer Layer { get; }

    /// <summary>
    /// Whether home counts as busy while this screen is open (its polling waits, its usage time stops).
    /// False for what lies over or under the screens (home itself, pop-ups, the login scene's screens)
    /// and for a screen that only opens over one that keeps home busy already.
    /// </summary>
    public virtual bool KeepsHomeBusy => true;

    /// <summary>The kind of page its time counts as while it is in front; null, the default: none of its own, the count stays as it was.</summary>
    public virtual UseTimeType? UsageKind => null;

    /// <summary>Whether closing leaves the count on its kind rather than handing it to the screen in front.</summary>
    protected virtual bool KeepsUsageAfterClosing => false;

    /// <summary>The screen's canvas, for a part that works on it (the avatar cutter, a drag plane); shown only through <see cref="Open"/>.</summary>
    protected Canvas Canvas => _canvas!;

    /// <summary>Builds the screen in code, at its wake, on its node, whose canvas is made.</summary>
    protected abstract void MakeLayout();

    /// <summary>Wires the screen's buttons to its handler (<see cref="Wire"/>), first thing at start.</summary>
    protected virtual void WireButtons() { }

    /// <summary>What the screen does at start, once its buttons are wired.</summary>
    protected virtual void OnStart() { }

    /// <summary>What the screen makes ready before it shows, so its texts are localised once over it (a workspace built).</summary>
    protected virtual void OnOpening() { }

    /// <summary>What the screen does as it opens, once it shows with its texts localised.</summary>
    protected virtual void OnOpen() { }

    /// <summary>What the screen lets go of as it closes, while it still shows.</summary>
    protected virtual void OnClose() { }

    /// <summary>
    /// What the screen shows in the current language beyond <see cref="Texts"/> (a placeholder, a text
    /// filled in from a template, rows made once), after those are localised.
    /// </summary>
    protected virtual void OnLocalise() { }

    private protected sealed override void Prepare()
    {
        _canvas = UiKit.CanvasNode(Node, (int)Layer);
        _canvas.Enabled = false;
        MakeLayout();
        OpenScreens.Follow(this);
    }

    private protected sealed override void Release() => OpenScreens.Forget(this);

    protected sealed override void Start()
    {
        WireButtons();
        OnStart();
    }

    /// <summary>
    /// Opens the screen: what it makes ready first (<see cref="OnOpening"/>), then it shows, its texts are
    /// localised, what it adds runs (<see cref="OnOpen"/>) and its usage kind is counted. Again while
    /// open, all of it again.
    /// </summary>
    public void Open()
    {
        OnOpening();
        IsOpen = true;
        Localise();
        OnOpen();
        UsageTime.Opened(this);
    }

    /// <summary>Closes the screen: what it lets go of (<see cref="OnClose"/>), then it hides and, when it showed, the usage count goes back to the screen in front.</summary>
    public void Close()
    {
        bool wasOpen = IsOpen;
        OnClose();
        IsOpen = false;
        if (wasOpen) UsageTime.Closed(this, KeepsUsageAfterClosing);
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
