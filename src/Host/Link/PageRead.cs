using System.Text.Json;

namespace Companion.Host.Link;

/// <summary>
/// A page's text message as <see cref="PageText.Read"/> read it: a message of a type claimed (by a
/// part or the socket), for its owner to read from <see cref="Message"/>, or why it is dropped
/// (<see cref="Error"/>), of a type claimed or of none.
/// </summary>
public readonly record struct PageRead
{
    private PageRead(string? type, JsonElement message, string error)
    {
        Type = type;
        Message = message;
        Error = error;
    }

    /// <summary>The message's type when it is one claimed, dropped or not; null for a message of no claimed type and one that does not parse.</summary>
    public string? Type { get; }

    /// <summary>The message as it came, for its owner to read its members; kept beyond the read. Undefined when it is dropped.</summary>
    public JsonElement Message { get; }

    /// <summary>Why it is dropped; "" when it was read.</summary>
    public string Error { get; }

    /// <summary>A message of a type claimed, for its owner to read.</summary>
    public static PageRead Of(string type, JsonElement message) => new(type, message, "");

    /// <summary>A message of no type claimed, or that is no message at all.</summary>
    public static PageRead Dropped(string why) => new(null, default, why);

    /// <summary>A message of a type claimed that does not fit.</summary>
    public static PageRead Dropped(string type, string why) => new(type, default, why);
}
