using System.Collections.Frozen;
using System.Text.Json;
using Companion.Host.Link;
using Companion.Platform.Ui;

namespace Companion.Host.Page;

/// <summary>
/// The socket's own text messages, those of no part (<see cref="PageText"/> has the envelope):
/// <list type="bullet">
/// <item>Host to page: a changed screen, {"type":"frame","seq":3,"frame":120,"clock":2.016,"ui":{...}}
/// (its number in the push sequence, the loop's frame and time, the UI snapshot), which
/// <see cref="FrameChanges"/> may send as its changes instead; the page's input the app has taken,
/// {"type":"handled","inputs":12,"seq":40} (<see cref="HandledInputs"/>).</item>
/// <item>Page to host: input, {"type":"pointer","id":1,"phase":"down","x":10,"y":20} (down, move, up
/// or cancel; positions are screen pixels from the top-left, as the page draws), {"type":"text","text":"abc"},
/// {"type":"paste","text":"abc"} and {"type":"key","key":"Backspace"} (a <see cref="Key"/> by name);
/// the browser showing the page or hiding it (another tab in front), {"type":"visibility","visible":true};
/// and how many of its canvas's pixels an app pixel takes as it draws the screen, {"type":"view","pixels":0.64}.</item>
/// </list>
/// The socket claims the page's types on the link (<see cref="PageLink.ClaimForSocket"/>), so that no part takes one.
/// </summary>
public static class SocketMessages
{
    public const string Frame = "frame";
    public const string Handled = "handled";
    public const string Pointer = "pointer";
    public const string Text = "text";
    public const string Paste = "paste";
    public const string Key = "key";
    public const string Visibility = "visibility";
    public const string View = "view";

    /// <summary>Who claims the socket's own types, as a refusal names it.</summary>
    public const string Owner = "the page's socket";

    /// <summary>Why the host closes a page's socket when the app stops; the page then says so and does not connect again.</summary>
    public const string AppStopped = "the app stopped";

    /// <summary>The most a frame's message takes beyond its UI snapshot.</summary>
    public const int FrameHeadRoom = 128;

    /// <summary>Reads a page's message of one of the socket's own types.</summary>
    private delegate SocketRead Reader(JsonElement message);

    /// <summary>The page's types, each with its reader: the input, the page shown or hidden, and its pixels.</summary>
    private static readonly FrozenDictionary<string, Reader> Readers = new Dictionary<string, Reader>
    {
        [Pointer] = ReadPointer,
        [Text] = m => ReadText(m, PageInputKind.Text),
        [Paste] = m => ReadText(m, PageInputKind.Paste),
        [Key] = ReadKey,
        [Visibility] = ReadVisibility,
        [View] = ReadView,
    }.ToFrozenDictionary(StringComparer.Ordinal);

    private static readonly FrozenSet<string> KeyNames = Enum.GetNames<Key>().ToFrozenSet(StringComparer.Ordinal);

    /// <summary>The types of the page's messages the socket reads itself.</summary>
    public static IReadOnlyCollection<string> Types => Readers.Keys;

    /// <summary>
    /// A page's text message, parsed once and read by its type: input for the app, the page shown or
    /// hidden, a message of a type a part takes (<paramref name="partTakes"/>; without, there is none),
    /// handed on whole for the part to read, or why it is dropped.
    /// </summary>
    public static SocketRead Read(ReadOnlyMemory<byte> message, Func<string, bool>? partTakes = null)
    {
        var read = PageText.Read(message, type => Readers.ContainsKey(type) || partTakes?.Invoke(type) == true);
        if (read.Type is not { } type) return SocketRead.Dropped(read.Error);
        if (!Readers.TryGetValue(type, out var reader)) return SocketRead.OfPart(read);
        if (read.Error.Length > 0) return SocketRead.Dropped(read.Error);
        try { return reader(read.Message); }
        catch (InvalidOperationException)
        {
            // A string escaping half of a surrogate pair ("\ud800") parses, but is no text.
            return SocketRead.Dropped("a string that is not valid Unicode");
        }
    }

    /// <summary>
    /// A changed screen: its number in the push sequence, the loop's frame and time (to the millisecond),
    /// and the UI snapshot's JSON, written into <paramref name="message"/> (<see cref="FrameHeadRoom"/>
    /// more than the snapshot's length at least); the message's length.
    /// </summary>
    public static int FrameMessage(long sequence, int loopFrame, double clock, ReadOnlySpan<byte> ui, Span<byte> message)
    {
        var m = new PageWriting(Frame);
        m.Json.WriteNumber("seq", sequence);
        m.Json.WriteNumber("frame", loopFrame);
        m.Json.WriteNumber("clock", Math.Round(clock, 3));
        return m.DoneWithJson("ui", ui, message);
    }

    /// <summary>So many of the page's input messages taken by the app, and the newest frame published once it had.</summary>
    public static byte[] HandledMessage(long inputs, long sequence)
    {
        var m = new PageWriting(Handled);
        m.Json.WriteNumber("inputs", inputs);
        m.Json.WriteNumber("seq", sequence);
        return m.Done();
    }

    private static SocketRead ReadPointer(JsonElement m)
    {
        if (!PageText.WholeNumber(m, "id", out int pointerId)) return SocketRead.Dropped("pointer without a whole-number id");
        PointerPhase? phase = PageText.StringMember(m, "phase") switch
        {
            "down" => PointerPhase.Down,
            "move" => PointerPhase.Move,
            "up" => PointerPhase.Up,
            "cancel" => PointerPhase.Cancel,
            _ => null,
        };
        if (phase is null) return SocketRead.Dropped("pointer phase is not down, move, up or cancel");
        if (!PageText.Finite(m, "x", out float x) || !PageText.Finite(m, "y", out float y)) return SocketRead.Dropped("pointer position is not two finite numbers");
        return SocketRead.Of(PageInput.Pointer(pointerId, phase.Value, x, y));
    }

    private static SocketRead ReadText(JsonElement m, PageInputKind kind)
    {
        string? text = PageText.StringMember(m, "text");
        if (string.IsNullOrEmpty(text)) return SocketRead.Dropped((kind == PageInputKind.Paste ? Paste : Text) + " message without text");
        return SocketRead.Of(PageInput.Typed(kind, text));
    }

    private static SocketRead ReadKey(JsonElement m)
    {
        string? name = PageText.StringMember(m, "key");
        // By name only: a number would name a key by its value.
        if (name is null || !KeyNames.Contains(name)) return SocketRead.Dropped("key is not one the app knows");
        return SocketRead.Of(PageInput.Pressed(Enum.Parse<Key>(name)));
    }

    private static SocketRead ReadVisibility(JsonElement m) =>
        PageText.TrueOrFalse(m, "visible", out bool visible)
            ? SocketRead.Visibility(visible)
            : SocketRead.Dropped("visibility without visible true or false");

    private static SocketRead ReadView(JsonElement m) =>
        PageText.Finite(m, "pixels", out float pixels) && pixels > 0
            ? SocketRead.View(pixels)
            : SocketRead.Dropped("view without a number of pixels above 0");
}
