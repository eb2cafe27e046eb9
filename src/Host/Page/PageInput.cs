using System.Numerics;
using System.Text.Json;
using Companion.Platform.Ui;

namespace Companion.Host.Page;

public enum PageInputKind { Pointer, Text, Key, Paste }

/// <summary>
/// One input message from the page: a pointer going down, moving, up or cancelled at a position in screen
/// pixels from the top-left (as the page draws the snapshot), typed text, text pasted from the page's
/// clipboard, or a key. Messages look like {"type":"pointer","id":1,"phase":"down","x":10,"y":20},
/// {"type":"text","text":"abc"}, {"type":"paste","text":"abc"} and {"type":"key","key":"Backspace"}
/// (a <see cref="Key"/> by name).
/// </summary>
public sealed class PageInput
{
    /// <summary>The longest text one message passes on: what a field can hold. Longer texts are cut.</summary>
    public const int MaxTextLength = InputField.MaxCharacters;

    public PageInputKind Kind { get; private init; }
    public int PointerId { get; private init; }
    public PointerPhase Phase { get; private init; }
    public float X { get; private init; }
    public float Y { get; private init; }
    public string Text { get; private init; } = "";
    public Key Key { get; private init; }

    /// <summary>Reads a message; null with <paramref name="error"/> when it is not one (its content is never echoed).</summary>
    public static PageInput? Parse(string message, out string error)
    {
        try
        {
            using var doc = JsonDocument.Parse(message);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return Fail("not a JSON object", out error);
            string? type = Str(root, "type");
            switch (type)
            {
                case "pointer":
                    if (!root.TryGetProperty("id", out var id) || !id.TryGetInt32(out int pointerId)) return Fail("pointer without a whole-number id", out error);
                    PointerPhase? phase = Str(root, "phase") switch
                    {
                        "down" => PointerPhase.Down,
                        "move" => PointerPhase.Move,
                        "up" => PointerPhase.Up,
                        "cancel" => PointerPhase.Cancel,
                        _ => null,
                    };
                    if (phase is null) return Fail("pointer phase is not down, move, up or cancel", out error);
                    if (!Finite(root, "x", out float x) || !Finite(root, "y", out float y)) return Fail("pointer position is not two finite numbers", out error);
                    error = "";
                    return new PageInput { Kind = PageInputKind.Pointer, PointerId = pointerId, Phase = phase.Value, X = x, Y = y };
                case "text":
                case "paste":
                    string? text = Str(root, "text");
                    if (string.IsNullOrEmpty(text)) return Fail(type + " message without text", out error);
                    if (text.Length > MaxTextLength) text = text[..(char.IsHighSurrogate(text[MaxTextLength - 1]) ? MaxTextLength - 1 : MaxTextLength)];
                    error = "";
                    return new PageInput { Kind = type == "paste" ? PageInputKind.Paste : PageInputKind.Text, Text = text };
                case "key":
                    string? name = Str(root, "key");
                    // By name only: a number would name a key by its value.
                    if (name is null || !Enum.GetNames<Key>().Contains(name, StringComparer.Ordinal)) return Fail("key is not one the app knows", out error);
                    error = "";
                    return new PageInput { Kind = PageInputKind.Key, Key = Enum.Parse<Key>(name) };
                default:
                    return Fail("unknown message type", out error);
            }
        }
        catch (JsonException)
        {
            return Fail("not JSON", out error);
        }
        catch (InvalidOperationException)
        {
            // A string escaping half of a surrogate pair ("\ud800") parses, but is no text.
            return Fail("a string that is not valid Unicode", out error);
        }
    }

    /// <summary>The same pointer input under another pointer id.</summary>
    public PageInput WithPointer(int pointerId) => new() { Kind = Kind, PointerId = pointerId, Phase = Phase, X = X, Y = Y };

    /// <summary>The same pointer input in another phase.</summary>
    public PageInput WithPhase(PointerPhase phase) => new() { Kind = Kind, PointerId = PointerId, Phase = phase, X = X, Y = Y };

    /// <summary>Hands the input to the engine; on the loop thread. Pointer positions turn to bottom-left origin.</summary>
    public void Apply()
    {
        switch (Kind)
        {
            case PageInputKind.Pointer:
                Input.PostPointer(PointerId, Phase, new Vector2(X, Screen.Height - Y));
                break;
            case PageInputKind.Text:
                Input.PostText(Text);
                break;
            case PageInputKind.Paste:
                Input.PostPaste(Text);
                break;
            case PageInputKind.Key:
                Input.PostKey(Key);
                break;
        }
    }

    private static PageInput? Fail(string why, out string error)
    {
        error = why;
        return null;
    }

    private static string? Str(JsonElement root, string name) =>
        root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private static bool Finite(JsonElement root, string name, out float value)
    {
        value = 0;
        if (!root.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d)) return false;
        if (!double.IsFinite(d) || Math.Abs(d) > 1e6) return false;
        value = (float)d;
        return true;
    }
}
