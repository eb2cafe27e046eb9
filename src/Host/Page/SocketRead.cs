using Companion.Host.Link;

namespace Companion.Host.Page;

/// <summary>
/// A page's text message as its socket reads it (<see cref="SocketMessages.Read"/>): input for the
/// app, the browser showing or hiding the page, the page's pixels to the app's, a message of a part's type (<see cref="Part"/>, which
/// that part reads), or why it is dropped (<see cref="Error"/>).
/// </summary>
public readonly record struct SocketRead
{
    private SocketRead(PageInput? input, bool? shown, PageRead? part, string error, double? pixels = null)
    {
        Input = input;
        Shown = shown;
        Pixels = pixels;
        Part = part;
        Error = error;
    }

    /// <summary>Input for the app; null for other messages and those dropped.</summary>
    public PageInput? Input { get; }

    /// <summary>Whether the browser shows the page now (true) or hides it (false); null for other messages.</summary>
    public bool? Shown { get; }

    /// <summary>How many of the page's canvas pixels an app pixel takes now; null for other messages.</summary>
    public double? Pixels { get; }

    /// <summary>A message of a part's type, dropped or not, for that part; null for the socket's own messages and those of no type claimed.</summary>
    public PageRead? Part { get; }

    /// <summary>Whether it is a part's message, for that part to read (or say why it is dropped).</summary>
    public bool ForPart => Part is not null;

    /// <summary>Why the socket drops it; "" when it was read, and for a part's message (whose part says).</summary>
    public string Error { get; }

    public static SocketRead Of(PageInput input) => new(input, null, null, "");

    /// <summary>The browser shows the page, or hides it.</summary>
    public static SocketRead Visibility(bool shown) => new(null, shown, null, "");

    /// <summary>The page's canvas pixels to an app pixel.</summary>
    public static SocketRead View(double pixels) => new(null, null, null, "", pixels);

    /// <summary>A message of a part's type, for it to read.</summary>
    public static SocketRead OfPart(PageRead message) => new(null, null, message, "");

    /// <summary>A message that is no input the app takes, nor a part's.</summary>
    public static SocketRead Dropped(string why) => new(null, null, null, why);
}
