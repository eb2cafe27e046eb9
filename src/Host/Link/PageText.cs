using System.Buffers;
using System.Collections.Frozen;
using System.Text.Json;
using Companion.Platform.Ui;

namespace Companion.Host.Link;

/// <summary>
/// The text messages of the page's socket, both ways: JSON objects whose "type" says what they are
/// (the binary ones are <see cref="PageBinary"/>'s). Every type's writer and reader is here; the host
/// writes them with one writer, and parses a page's message once (<see cref="Read"/>), reading its
/// own types (input, visibility) by their table and handing a part's on whole for the part to read
/// with its reader (the robot panel's, <see cref="ReadRobotPanel"/>). Positions are screen pixels from the top-left, as the page draws; angles
/// are whole degrees from the robot's rest pose.
/// <list type="bullet">
/// <item>Host to page: a changed screen, {"type":"frame","seq":3,"frame":120,"clock":2.016,"ui":{...}}
/// (its number in the push sequence, the loop's frame and time, the UI snapshot); the phone's
/// {"type":"open","url":"https://..."} and {"type":"share","text":"..."}; the lent devices'
/// {"type":"camera","start":1,"on":true,"width":640,"height":480,"rate":30,"texture":17,"send":0} (the
/// texture the pictures go into, which the page shows from its own camera where the screen shows it,
/// and the rate it sends pictures at after the first; with "photo":true, the page's viewfinder, which
/// sends one picture at its shutter), {"type":"cameraRate","start":1,"rate":30} as that rate changes,
/// {"type":"microphone","start":1,"on":true,"rate":16000} and, to stop, {"type":"camera","start":1,"on":false};
/// the robot panel's offer, the socket's first message, {"type":"robotPanel","joints":[{"name":"LeftHip","min":-90,"max":165},...]},
/// and the robot's angles, {"type":"robotJoints","angles":[...],"held":[...]}; the gallery's picker,
/// {"type":"gallery","pick":1,"open":true,"kind":"video","items":[{"name":"a.mp4","album":"Halvex","date":"2026-12-19T05:02:17Z"},...]}
/// (each item the page fetches as "/gallery/1/0", by its place), and {"type":"gallery","pick":1,"open":false} to close it.</item>
/// <item>Page to host: input, {"type":"pointer","id":1,"phase":"down","x":10,"y":20} (down, move, up
/// or cancel), {"type":"text","text":"abc"}, {"type":"paste","text":"abc"} and
/// {"type":"key","key":"Backspace"} (a <see cref="Key"/> by name); the browser showing the page or
/// hiding it (another tab in front), {"type":"visibility","visible":true}; the robot panel's
/// {"type":"robotPanel","open":true}, {"type":"robotJoint","joint":11,"angle":45} and {"type":"robotRest"};
/// and the gallery picker's answer, {"type":"galleryPick","pick":1,"item":0} or {"type":"galleryPick","pick":1,"cancel":true}.</item>
/// </list>
/// A message that is not JSON, not an object, of no known type, or whose members do not fit its type
/// is dropped with why (never its content); the socket stays open.
/// </summary>
public static class PageText
{
    /// <summary>The messages' types.</summary>
    public static class Types
    {
        public const string Frame = "frame";
        public const string Open = "open";
        public const string Share = "share";
        public const string Camera = "camera";
        public const string CameraRate = "cameraRate";
        public const string Microphone = "microphone";
        public const string RobotPanel = "robotPanel";
        public const string RobotJoints = "robotJoints";
        public const string Pointer = "pointer";
        public const string Text = "text";
        public const string Paste = "paste";
        public const string Key = "key";
        public const string Visibility = "visibility";
        public const string RobotJoint = "robotJoint";
        public const string RobotRest = "robotRest";
        public const string Gallery = "gallery";
        public const string GalleryPick = "galleryPick";
    }

    /// <summary>Why the host closes a page's socket when the app stops; the page then says so and does not connect again.</summary>
    public const string AppStopped = "the app stopped";

    /// <summary>Reads a page's message of one of the host's own types.</summary>
    private delegate PageRead Reader(JsonElement message);

    /// <summary>The host's own types, each with its reader: the input, and the page shown or hidden.</summary>
    private static readonly FrozenDictionary<string, Reader> Readers = new Dictionary<string, Reader>
    {
        [Types.Pointer] = ReadPointer,
        [Types.Text] = m => ReadText(m, PageInputKind.Text),
        [Types.Paste] = m => ReadText(m, PageInputKind.Paste),
        [Types.Key] = ReadKey,
        [Types.Visibility] = ReadVisibility,
    }.ToFrozenDictionary(StringComparer.Ordinal);

    /// <summary>Reads a robot panel's message of one type, against its joints; null with why when it does not fit.</summary>
    private delegate RobotPanelRequest? PanelReader(JsonElement message, IReadOnlyList<JointRange> joints, out string error);

    /// <summary>The robot panel's types, each with its reader.</summary>
    private static readonly FrozenDictionary<string, PanelReader> PanelReaders = new Dictionary<string, PanelReader>
    {
        [Types.RobotPanel] = ReadRobotPanelOpen,
        [Types.RobotJoint] = ReadRobotJoint,
        [Types.RobotRest] = (JsonElement _, IReadOnlyList<JointRange> _, out string error) =>
        {
            error = "";
            return new RobotPanelRequest(RobotPanelRequestKind.Rest);
        },
    }.ToFrozenDictionary(StringComparer.Ordinal);

    private static readonly FrozenSet<string> KeyNames = Enum.GetNames<Key>().ToFrozenSet(StringComparer.Ordinal);

    /// <summary>
    /// A page's text message, parsed once and read by its type: input for the app, the page shown or
    /// hidden, a message of a type a part takes (<paramref name="partTakes"/>; without, there is none),
    /// handed on whole for the part to read, or why it is dropped.
    /// </summary>
    public static PageRead Read(ReadOnlyMemory<byte> message, Func<string, bool>? partTakes = null)
    {
        try
        {
            using var document = JsonDocument.Parse(message);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return PageRead.Dropped("not a JSON object");
            string? type = StringMember(root, "type");
            bool own = type is not null && Readers.ContainsKey(type);
            string? part = type is not null && !own && partTakes?.Invoke(type) == true ? type : null;
            // A name given twice would leave it to the reader which one counts.
            if (RepeatsAName(root)) return part is null ? PageRead.Dropped("a name given twice") : PageRead.PartDropped(part, "a name given twice");
            if (own) return Readers[type!](root);
            return part is null ? PageRead.Dropped("unknown message type") : PageRead.OfPart(part, root.Clone());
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

    /// <summary>
    /// A message of the robot panel's (<see cref="RobotPanelRequest.IsPanelType"/>) read against its
    /// joints: the request, or null with <paramref name="error"/> when it is dropped, either already
    /// (<see cref="PageRead.Error"/>) or now (its content never echoed).
    /// </summary>
    public static RobotPanelRequest? ReadRobotPanel(PageRead message, IReadOnlyList<JointRange> joints, out string error)
    {
        error = message.Error;
        if (error.Length > 0) return null;
        if (message.PartType is not { } type || !PanelReaders.TryGetValue(type, out var reader))
        {
            error = "not a message of the robot panel";
            return null;
        }
        return reader(message.Message, joints, out error);
    }

    /// <summary>
    /// The gallery picker's answer (<see cref="Types.GalleryPick"/>): the pick it answers and the item's
    /// place chosen, or none for its Cancel; null with <paramref name="error"/> when it is dropped,
    /// either already (<see cref="PageRead.Error"/>) or now (its content never echoed).
    /// </summary>
    public static GalleryAnswer? ReadGalleryPick(PageRead message, out string error)
    {
        error = message.Error;
        if (error.Length > 0) return null;
        if (message.PartType != Types.GalleryPick)
        {
            error = "not a message of the gallery's picker";
            return null;
        }
        var m = message.Message;
        if (!m.TryGetProperty("pick", out var pick) || pick.ValueKind != JsonValueKind.Number || !pick.TryGetUInt32(out uint number))
        {
            error = "galleryPick without the pick's number";
            return null;
        }
        // One or the other: an item's place, or cancel true.
        bool hasCancel = m.TryGetProperty("cancel", out var cancel);
        bool hasItem = m.TryGetProperty("item", out _);
        if (hasCancel && !hasItem && cancel.ValueKind == JsonValueKind.True) return new GalleryAnswer(number, null);
        if (hasItem && !hasCancel && WholeNumber(m, "item", out int item) && item >= 0) return new GalleryAnswer(number, item);
        error = "galleryPick without either an item's place or cancel true";
        return null;
    }

    /// <summary>Show the gallery's picker for the pick: its items, newest first, each fetched by its place.</summary>
    public static byte[] GalleryOpen(uint pick, bool videos, IEnumerable<(string Name, string Album, DateTime WrittenUtc)> items)
    {
        var m = new Writing(Types.Gallery);
        m.Json.WriteNumber("pick", pick);
        m.Json.WriteBoolean("open", true);
        m.Json.WriteString("kind", videos ? "video" : "image");
        m.Json.WriteStartArray("items");
        foreach (var (name, album, written) in items)
        {
            m.Json.WriteStartObject();
            m.Json.WriteString("name", name);
            m.Json.WriteString("album", album);
            m.Json.WriteString("date", written.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", System.Globalization.CultureInfo.InvariantCulture));
            m.Json.WriteEndObject();
        }
        m.Json.WriteEndArray();
        return m.Done();
    }

    /// <summary>Close the gallery's picker of the pick.</summary>
    public static byte[] GalleryClosed(uint pick)
    {
        var m = new Writing(Types.Gallery);
        m.Json.WriteNumber("pick", pick);
        m.Json.WriteBoolean("open", false);
        return m.Done();
    }

    /// <summary>The most a frame's message takes beyond its UI snapshot.</summary>
    public const int FrameHeadRoom = 128;

    /// <summary>
    /// A changed screen: its number in the push sequence, the loop's frame and time (to the millisecond),
    /// and the UI snapshot's JSON, written into <paramref name="message"/> (<see cref="FrameHeadRoom"/>
    /// more than the snapshot's length at least); the message's length.
    /// </summary>
    public static int Frame(long sequence, int loopFrame, double clock, ReadOnlySpan<byte> ui, Span<byte> message)
    {
        var m = new Writing(Types.Frame);
        m.Json.WriteNumber("seq", sequence);
        m.Json.WriteNumber("frame", loopFrame);
        m.Json.WriteNumber("clock", Math.Round(clock, 3));
        return m.DoneWithJson("ui", ui, message);
    }

    /// <summary>Open the address in a new tab.</summary>
    public static byte[] Open(string url)
    {
        var m = new Writing(Types.Open);
        m.Json.WriteString("url", url);
        return m.Done();
    }

    /// <summary>Put the text on the clipboard.</summary>
    public static byte[] Share(string text)
    {
        var m = new Writing(Types.Share);
        m.Json.WriteString("text", text);
        return m.Done();
    }

    /// <summary>
    /// Film at that size and rate for the texture, answering with the start's number: the first
    /// picture, then <paramref name="send"/> pictures a second (none while nothing uses them); for a
    /// <paramref name="photo"/>, show the camera's live picture with a shutter instead and send the one
    /// picture taken at it.
    /// </summary>
    public static byte[] CameraOn(uint start, int width, int height, double rate, int texture, double send, bool photo = false)
    {
        var m = Lending(Types.Camera, start, on: true);
        m.Json.WriteNumber("width", width);
        m.Json.WriteNumber("height", height);
        m.Json.WriteNumber("rate", rate);
        m.Json.WriteNumber("texture", texture);
        m.Json.WriteNumber("send", send);
        if (photo) m.Json.WriteBoolean("photo", true);
        return m.Done();
    }

    /// <summary>Send the pictures of the camera's start of that number at this rate from now on (0: none).</summary>
    public static byte[] CameraRate(uint start, double rate)
    {
        var m = new Writing(Types.CameraRate);
        m.Json.WriteNumber("start", start);
        m.Json.WriteNumber("rate", rate);
        return m.Done();
    }

    /// <summary>Hear at that rate, answering with the start's number.</summary>
    public static byte[] MicrophoneOn(uint start, int rate)
    {
        var m = Lending(Types.Microphone, start, on: true);
        m.Json.WriteNumber("rate", rate);
        return m.Done();
    }

    /// <summary>Stop what the start of that number asked of the device (<see cref="Types.Camera"/> or <see cref="Types.Microphone"/>).</summary>
    public static byte[] LendingOff(string device, uint start) => Lending(device, start, on: false).Done();

    /// <summary>The offer a page gets on connecting when the robot is the simulated one: its joints, named and ranged.</summary>
    public static byte[] RobotPanelOffer(IReadOnlyList<JointRange> joints)
    {
        var m = new Writing(Types.RobotPanel);
        m.Json.WriteStartArray("joints");
        foreach (var j in joints)
        {
            m.Json.WriteStartObject();
            m.Json.WriteString("name", j.Name);
            m.Json.WriteNumber("min", j.Min);
            m.Json.WriteNumber("max", j.Max);
            m.Json.WriteEndObject();
        }
        m.Json.WriteEndArray();
        return m.Done();
    }

    /// <summary>The robot's angles now, and which joints it holds.</summary>
    public static byte[] RobotJoints(ReadOnlySpan<int> angles, ReadOnlySpan<bool> held)
    {
        var m = new Writing(Types.RobotJoints);
        m.Json.WriteStartArray("angles");
        foreach (var v in angles) m.Json.WriteNumberValue(v);
        m.Json.WriteEndArray();
        m.Json.WriteStartArray("held");
        foreach (var v in held) m.Json.WriteBooleanValue(v);
        m.Json.WriteEndArray();
        return m.Done();
    }

    private static Writing Lending(string device, uint start, bool on)
    {
        var m = new Writing(device);
        m.Json.WriteNumber("start", start);
        m.Json.WriteBoolean("on", on);
        return m;
    }

    private static PageRead ReadPointer(JsonElement m)
    {
        if (!WholeNumber(m, "id", out int pointerId)) return PageRead.Dropped("pointer without a whole-number id");
        PointerPhase? phase = StringMember(m, "phase") switch
        {
            "down" => PointerPhase.Down,
            "move" => PointerPhase.Move,
            "up" => PointerPhase.Up,
            "cancel" => PointerPhase.Cancel,
            _ => null,
        };
        if (phase is null) return PageRead.Dropped("pointer phase is not down, move, up or cancel");
        if (!Finite(m, "x", out float x) || !Finite(m, "y", out float y)) return PageRead.Dropped("pointer position is not two finite numbers");
        return PageRead.Of(PageInput.Pointer(pointerId, phase.Value, x, y));
    }

    private static PageRead ReadText(JsonElement m, PageInputKind kind)
    {
        string? text = StringMember(m, "text");
        if (string.IsNullOrEmpty(text)) return PageRead.Dropped((kind == PageInputKind.Paste ? Types.Paste : Types.Text) + " message without text");
        return PageRead.Of(PageInput.Typed(kind, text));
    }

    private static PageRead ReadKey(JsonElement m)
    {
        string? name = StringMember(m, "key");
        // By name only: a number would name a key by its value.
        if (name is null || !KeyNames.Contains(name)) return PageRead.Dropped("key is not one the app knows");
        return PageRead.Of(PageInput.Pressed(Enum.Parse<Key>(name)));
    }

    private static PageRead ReadVisibility(JsonElement m) =>
        m.TryGetProperty("visible", out var visible) && visible.ValueKind is JsonValueKind.True or JsonValueKind.False
            ? PageRead.Visibility(visible.GetBoolean())
            : PageRead.Dropped("visibility without visible true or false");

    private static RobotPanelRequest? ReadRobotPanelOpen(JsonElement m, IReadOnlyList<JointRange> joints, out string error)
    {
        error = "";
        if (m.TryGetProperty("open", out var open) && open.ValueKind is JsonValueKind.True or JsonValueKind.False)
            return new RobotPanelRequest(open.GetBoolean() ? RobotPanelRequestKind.Open : RobotPanelRequestKind.Close);
        error = "robotPanel without open true or false";
        return null;
    }

    private static RobotPanelRequest? ReadRobotJoint(JsonElement m, IReadOnlyList<JointRange> joints, out string error)
    {
        error = "";
        if (!WholeNumber(m, "joint", out int joint) || joint < 0 || joint >= joints.Count)
        {
            error = $"robotJoint without a joint from 0 to {joints.Count - 1}";
            return null;
        }
        var range = joints[joint];
        if (!WholeNumber(m, "angle", out int angle) || angle < range.Min || angle > range.Max)
        {
            error = $"robotJoint without an angle {range.Name} reaches ({range.Min} to {range.Max})";
            return null;
        }
        return new RobotPanelRequest(RobotPanelRequestKind.Joint, joint, angle);
    }

    private static bool RepeatsAName(JsonElement m)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var property in m.EnumerateObject())
            if (!names.Add(property.Name)) return true;
        return false;
    }

    private static string? StringMember(JsonElement m, string name) =>
        m.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private static bool Finite(JsonElement m, string name, out float value)
    {
        value = 0;
        if (!m.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d)) return false;
        if (!double.IsFinite(d) || Math.Abs(d) > 1e6) return false;
        value = (float)d;
        return true;
    }

    private static bool WholeNumber(JsonElement m, string name, out int value)
    {
        value = 0;
        return m.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out value);
    }

    /// <summary>One message being written: its type first, then its members.</summary>
    private sealed class Writing
    {
        private readonly ArrayBufferWriter<byte> _buffer = new(256);

        public Writing(string type)
        {
            Json = new Utf8JsonWriter(_buffer);
            Json.WriteStartObject();
            Json.WriteString("type", type);
        }

        public Utf8JsonWriter Json { get; }

        public byte[] Done()
        {
            Json.WriteEndObject();
            Json.Dispose();
            return _buffer.WrittenSpan.ToArray();
        }

        /// <summary>
        /// Ends the message with a member whose value is JSON already (a large one: the UI snapshot),
        /// copied in as it stands, not read again, into <paramref name="message"/>; its length.
        /// </summary>
        public int DoneWithJson(string name, ReadOnlySpan<byte> json, Span<byte> message)
        {
            Json.WritePropertyName(name);
            Json.Dispose();
            var head = _buffer.WrittenSpan;
            head.CopyTo(message);
            json.CopyTo(message[head.Length..]);
            message[head.Length + json.Length] = (byte)'}';
            return head.Length + json.Length + 1;
        }
    }
}
