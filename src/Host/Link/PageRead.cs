using System.Text.Json;

namespace Companion.Host.Link;

/// <summary>
/// A page's text message as <see cref="PageText.Read"/> read it: input for the app, the browser
/// showing or hiding the page, a message of a part's type (<see cref="PartType"/>, which that part
/// reads from <see cref="Message"/>), or why it is dropped (<see cref="Error"/>).
/// </summary>
public readonly record struct PageRead
{
    private PageRead(PageInput? input, string error, bool? shown = null, string? partType = null, JsonElement message = default)
    {
        Input = input;
        Error = error;
        Shown = shown;
        PartType = partType;
        Message = message;
    }

    /// <summary>Input for the app; null for other messages and those dropped.</summary>
    public PageInput? Input { get; }

    /// <summary>Why it is dropped; "" when it was read.</summary>
    public string Error { get; }

    /// <summary>Whether the browser shows the page now (true) or hides it (false); null for other messages.</summary>
    public bool? Shown { get; }

    /// <summary>The type of a message a part takes, dropped or not; null for the host's own messages and those of no known type.</summary>
    public string? PartType { get; }

    /// <summary>Whether it is a part's message, for that part to read (or say why it is dropped); else the input's.</summary>
    public bool ForPart => PartType is not null;

    /// <summary>A part's message as it came, for the part to read its members; kept beyond the read.</summary>
    public JsonElement Message { get; }

    public static PageRead Of(PageInput input) => new(input, "");

    /// <summary>The browser shows the page, or hides it.</summary>
    public static PageRead Visibility(bool shown) => new(null, "", shown);

    /// <summary>A message of a part's type, for it to read.</summary>
    public static PageRead OfPart(string type, JsonElement message) => new(null, "", partType: type, message: message);

    /// <summary>A message that is no input the app takes, nor a part's.</summary>
    public static PageRead Dropped(string why) => new(null, why);

    /// <summary>A message of a part's type that does not fit.</summary>
    public static PageRead PartDropped(string type, string why) => new(null, why, partType: type);
}
