using System.Text.Json;

namespace Companion.Host.Link;

/// <summary>
/// The text messages of the page's socket, both ways, as the link knows them: JSON objects whose
/// "type" says what they are (the binary ones are <see cref="PageBinary"/>'s). The link knows no
/// type: each part keeps its messages' types, writers and readers in its own folder, and writes them
/// with <see cref="PageWriting"/>. A page's message is parsed once (<see cref="Read"/>) and handed
/// whole to the owner of its type, the socket or a part, which reads its members with the readers
/// here. A message that is not JSON, not an object, of no type claimed, or whose members do not fit
/// its type is dropped with why (never its content); the socket stays open.
/// </summary>
public static class PageText
{
    /// <summary>The member every message says its type in.</summary>
    public const string TypeName = "type";

    /// <summary>
    /// A page's text message, parsed once: one of a type <paramref name="claimed"/> says someone takes,
    /// handed on whole for its owner to read, or why it is dropped.
    /// </summary>
    public static PageRead Read(ReadOnlyMemory<byte> message, Func<string, bool> claimed)
    {
        try
        {
            using var document = JsonDocument.Parse(message);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return PageRead.Dropped("not a JSON object");
            string? type = StringMember(root, TypeName);
            if (type is not null && !claimed(type)) type = null;
            // A name given twice would leave it to the reader which one counts.
            if (RepeatsAName(root)) return type is null ? PageRead.Dropped("a name given twice") : PageRead.Dropped(type, "a name given twice");
            return type is null ? PageRead.Dropped("unknown message type") : PageRead.Of(type, root.Clone());
        }
        catch (JsonException)
        {
            return PageRead.Dropped("not JSON");
        }
        catch (InvalidOperationException)
        {
            // A string escaping half of a surrogate pair ("\ud800") parses, but is no text.
            return PageRead.Dropped("a string that is not valid Unicode");
        }
    }

    /// <summary>The member's text; null when it is missing or no string. Throws <see cref="InvalidOperationException"/> for half of a surrogate pair, as <see cref="JsonElement.GetString"/> does.</summary>
    public static string? StringMember(JsonElement m, string name) =>
        m.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>The member as a whole number of 32 bits; false when it is missing or no such number.</summary>
    public static bool WholeNumber(JsonElement m, string name, out int value)
    {
        value = 0;
        return m.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out value);
    }

    /// <summary>The member as a finite number no larger than a million either way; false otherwise.</summary>
    public static bool Finite(JsonElement m, string name, out float value)
    {
        value = 0;
        if (!m.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d)) return false;
        if (!double.IsFinite(d) || Math.Abs(d) > 1e6) return false;
        value = (float)d;
        return true;
    }

    /// <summary>The member as true or false; false when it is neither.</summary>
    public static bool TrueOrFalse(JsonElement m, string name, out bool value)
    {
        value = false;
        if (!m.TryGetProperty(name, out var v) || v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return false;
        value = v.GetBoolean();
        return true;
    }

    private static bool RepeatsAName(JsonElement m)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var property in m.EnumerateObject())
            if (!names.Add(property.Name)) return true;
        return false;
    }
}
