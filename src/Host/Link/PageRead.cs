namespace Companion.Host.Link;

/// <summary>
/// A page's text message as <see cref="PageText.Read"/> read it: input for the app, a request of the
/// robot panel or the browser showing or hiding the page, or why it is dropped (<see cref="Error"/>), and whose it was.
/// </summary>
public readonly record struct PageRead
{
    private PageRead(PageInput? input, RobotPanelRequest? panel, bool forPanel, string error, bool? shown = null)
    {
        Input = input;
        Panel = panel;
        ForPanel = forPanel;
        Error = error;
        Shown = shown;
    }

    /// <summary>Input for the app; null when it is the panel's or dropped.</summary>
    public PageInput? Input { get; }

    /// <summary>A request of the robot panel; null when it is input or dropped.</summary>
    public RobotPanelRequest? Panel { get; }

    /// <summary>Whether it is the robot panel's (a request, or one it refuses); else the input's.</summary>
    public bool ForPanel { get; }

    /// <summary>Why it is dropped; "" when it was read.</summary>
    public string Error { get; }

    /// <summary>Whether the browser shows the page now (true) or hides it (false); null for other messages.</summary>
    public bool? Shown { get; }

    public static PageRead Of(PageInput input) => new(input, null, false, "");

    public static PageRead Of(RobotPanelRequest request) => new(null, request, true, "");

    /// <summary>The browser shows the page, or hides it.</summary>
    public static PageRead Visibility(bool shown) => new(null, null, false, "", shown);

    /// <summary>A message that is no input the app takes, nor the panel's.</summary>
    public static PageRead Dropped(string why) => new(null, null, false, why);

    /// <summary>A message of the robot panel that does not fit.</summary>
    public static PageRead PanelDropped(string why) => new(null, null, true, why);
}
