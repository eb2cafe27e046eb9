using System.Buffers;
using System.Diagnostics.CodeAnalysis;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Companion.Platform.Loop;

namespace Companion.Platform.Data;

/// <summary>
/// The app's JSON form of plain records (files and web replies) on System.Text.Json.
/// Writing: public fields only, base-class fields first, in declaration order; unset texts as "",
/// unset arrays and lists as []; byte arrays as arrays of numbers; enums as integers; Chinese, "+",
/// "&lt;", "&gt;" and "&amp;" written as they are. Reading is tolerant (see <see cref="FromText{T}"/>).
/// Fields of a type records cannot hold (object, interfaces, char, dates, ...) are a programming error:
/// every method then throws NotSupportedException, naming the type.
/// </summary>
public static class JsonRecords
{
    /// <summary>Deepest nesting written or read; deeper data (or a record that contains itself) is refused.</summary>
    public const int MaxDepth = 64;

    /// <summary>
    /// Options with the same conventions for JsonNode and JsonSerializer users: fields included,
    /// relaxed escaping, indented with two spaces and "\n". Read-only.
    /// </summary>
    public static readonly JsonSerializerOptions Options = CreateOptions();

    /// <summary>
    /// How every reader parses: nesting to <see cref="MaxDepth"/>, and a name given twice in one object
    /// makes the text broken at the parse (a JSON model would otherwise throw only when first read).
    /// </summary>
    public static readonly JsonDocumentOptions DocumentOptions = new() { MaxDepth = MaxDepth, AllowDuplicateProperties = false };

    // The one reader that takes a repeated name (the last value counts) walks it first and says where.
    private static readonly JsonDocumentOptions RepeatsAllowed = new() { MaxDepth = MaxDepth };

    /// <summary>The record as JSON text: compact for files, indented for request bodies.</summary>
    public static string ToText(object record, bool indented = false) =>
        TextEncodings.Utf8NoBom.GetString(Write(record, indented).WrittenSpan);

    /// <summary>The record as UTF-8 JSON, led by the byte-order mark EF BB BF when <paramref name="bom"/> is set.</summary>
    public static byte[] ToBytes(object record, bool bom, bool indented = false)
    {
        var json = Write(record, indented).WrittenSpan;
        if (!bom) return json.ToArray();
        var bytes = new byte[3 + json.Length];
        TextEncodings.Utf8Bom.CopyTo(bytes);
        json.CopyTo(bytes.AsSpan(3));
        return bytes;
    }

    /// <summary>
    /// The record's compact JSON written straight into the stream as it is made, led by EF BB BF when
    /// <paramref name="bom"/> is set: for records too large to hold as one text.
    /// </summary>
    public static void WriteTo(Stream stream, object record, bool bom)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentNullException.ThrowIfNull(record);
        var codec = JsonCodec.For(record.GetType());
        if (bom) stream.Write(TextEncodings.Utf8Bom);
        using var writer = new Utf8JsonWriter(stream, WriterOptions(indented: false));
        codec.Write(writer, record);
    }

    /// <summary>
    /// A new record filled from the JSON text, or null (with a log line) when the text is empty, not JSON,
    /// or not a JSON object. A leading byte-order mark is skipped. Keys match field names exactly;
    /// unknown keys are skipped; absent keys keep the record's initial values; a JSON null gives an empty
    /// list, array or dictionary and leaves other fields alone; a number is read as text where text is
    /// expected; numeric text is read as a number (invariant culture) and "true"/"false" as a bool;
    /// a value that still does not fit leaves its field at the initial value and the rest is read.
    /// </summary>
    public static T? FromText<T>(string? text) where T : class => TryFromText<T>(text, out var record) ? record : null;

    /// <summary>As <see cref="FromText{T}"/>, with false in place of null.</summary>
    public static bool TryFromText<T>(string? text, [NotNullWhen(true)] out T? record) where T : class
    {
        var codec = JsonCodec.For(typeof(T));
        record = null;
        if (string.IsNullOrWhiteSpace(text) || text == "\uFEFF")
        {
            Log.Warning($"JSON: no text to read as {typeof(T).Name}.");
            return false;
        }
        try
        {
            using var document = JsonDocument.Parse(text.AsMemory(text[0] == '\uFEFF' ? 1 : 0), DocumentOptions);
            return Fill(codec, document, out record);
        }
        catch (Exception e) when (IsBadInput(e))
        {
            Log.Warning($"JSON: cannot read {typeof(T).Name}: {e.Message}");
            return false;
        }
    }

    /// <summary>As <see cref="FromText{T}"/> for UTF-8 bytes with or without a byte-order mark.</summary>
    public static T? FromBytes<T>(byte[]? bytes) where T : class => TryFromBytes<T>(bytes, out var record) ? record : null;

    /// <summary>As <see cref="FromBytes{T}"/>, with false in place of null.</summary>
    public static bool TryFromBytes<T>(byte[]? bytes, [NotNullWhen(true)] out T? record) where T : class
    {
        var codec = JsonCodec.For(typeof(T));
        record = null;
        var json = bytes.AsMemory();
        if (json.Span.StartsWith(TextEncodings.Utf8Bom)) json = json[3..];
        if (json.IsEmpty)
        {
            Log.Warning($"JSON: no bytes to read as {typeof(T).Name}.");
            return false;
        }
        try
        {
            using var document = JsonDocument.Parse(json, DocumentOptions);
            return Fill(codec, document, out record);
        }
        catch (Exception e) when (IsBadInput(e))
        {
            Log.Warning($"JSON: cannot read {typeof(T).Name}: {e.Message}");
            return false;
        }
    }

    /// <summary>A JSON object or array model as text, relaxed escaping; indented (the request-body form) by default.</summary>
    public static string NodeToText(JsonNode node, bool indented = true) =>
        TextEncodings.Utf8NoBom.GetString(WriteNode(node, indented).WrittenSpan);

    /// <summary>A JSON model as UTF-8 bytes without a byte-order mark; indented by default.</summary>
    public static byte[] NodeToBytes(JsonNode node, bool indented = true) => WriteNode(node, indented).WrittenSpan.ToArray();

    /// <summary>
    /// The JSON model of the text (a leading byte-order mark skipped), or null with a log line when it is
    /// not JSON or an object names a key twice.
    /// </summary>
    public static JsonNode? ParseNode(string? text) => Parse(text, null);

    /// <summary>
    /// As <see cref="ParseNode(string?)"/>, except that a key named twice in one object does not break the
    /// text: its last value counts, at the place of its first, and where it stands ("a[0].b") is added
    /// to <paramref name="repeated"/> once per object.
    /// </summary>
    public static JsonNode? ParseNode(string? text, List<string> repeated)
    {
        ArgumentNullException.ThrowIfNull(repeated);
        return Parse(text, repeated);
    }

    private static JsonNode? Parse(string? text, List<string>? repeated)
    {
        if (string.IsNullOrWhiteSpace(text) || text == "\uFEFF")
        {
            Log.Warning("JSON: no text to parse.");
            return null;
        }
        try
        {
            if (repeated is null) return JsonNode.Parse(text[0] == '\uFEFF' ? text[1..] : text, documentOptions: DocumentOptions);
            using var document = JsonDocument.Parse(text.AsMemory(text[0] == '\uFEFF' ? 1 : 0), RepeatsAllowed);
            var root = document.RootElement;
            return FindRepeats(root, "", repeated) ? LastValues(root) : Model(root.Clone());
        }
        catch (Exception e) when (IsBadInput(e))
        {
            Log.Warning($"JSON: cannot parse: {e.Message}");
            return null;
        }
    }

    /// <summary>A new record filled from a JSON model as <see cref="FromText{T}"/> fills it from text.</summary>
    public static T? FromNode<T>(JsonNode? node) where T : class
    {
        if (node is null) return null;
        using var document = JsonDocument.Parse(NodeToBytes(node, indented: false), DocumentOptions);
        return Fill<T>(JsonCodec.For(typeof(T)), document, out var record) ? record : null;
    }

    /// <summary>Whether a key repeats anywhere in the element; each repeat's place is added to <paramref name="into"/> when given.</summary>
    private static bool FindRepeats(JsonElement element, string path, List<string>? into)
    {
        bool any = false;
        if (element.ValueKind == JsonValueKind.Object)
        {
            HashSet<string>? seen = null, told = null;
            foreach (var property in element.EnumerateObject())
            {
                seen ??= new HashSet<string>(StringComparer.Ordinal);
                bool again = !seen.Add(property.Name);
                bool nested = property.Value.ValueKind is JsonValueKind.Object or JsonValueKind.Array;
                if (again && into is null) return true;
                if (!again && !nested) continue;
                string place = path.Length == 0 ? property.Name : path + "." + property.Name;
                if (again)
                {
                    any = true;
                    if ((told ??= new HashSet<string>(StringComparer.Ordinal)).Add(property.Name)) into!.Add(place);
                }
                if (nested && FindRepeats(property.Value, place, into))
                {
                    any = true;
                    if (into is null) return true;
                }
            }
        }
        else if (element.ValueKind == JsonValueKind.Array)
        {
            int i = 0;
            foreach (var item in element.EnumerateArray())
            {
                if (item.ValueKind is JsonValueKind.Object or JsonValueKind.Array && FindRepeats(item, $"{path}[{i}]", into))
                {
                    any = true;
                    if (into is null) return true;
                }
                i++;
            }
        }
        return any;
    }

    /// <summary>The model of an element in which keys repeat: rebuilt where they do, the last value kept; the rest left as parsed.</summary>
    private static JsonNode? LastValues(JsonElement element)
    {
        if (!FindRepeats(element, "", null)) return Model(element.Clone());
        if (element.ValueKind == JsonValueKind.Object)
        {
            var model = new JsonObject();
            foreach (var property in element.EnumerateObject()) model[property.Name] = LastValues(property.Value);
            return model;
        }
        var list = new JsonArray();
        foreach (var item in element.EnumerateArray()) list.Add(LastValues(item));
        return list;
    }

    private static JsonNode? Model(JsonElement element) => element.ValueKind switch
    {
        JsonValueKind.Object => JsonObject.Create(element),
        JsonValueKind.Array => JsonArray.Create(element),
        JsonValueKind.Null or JsonValueKind.Undefined => null,
        _ => JsonValue.Create(element),
    };

    private static bool Fill<T>(JsonCodec codec, JsonDocument document, [NotNullWhen(true)] out T? record) where T : class
    {
        record = codec.TryRead(document.RootElement, out var value) ? value as T : null;
        if (record is null) Log.Warning($"JSON: the text holds a {document.RootElement.ValueKind}, not a {typeof(T).Name}.");
        return record is not null;
    }

    private static ArrayBufferWriter<byte> Write(object record, bool indented)
    {
        ArgumentNullException.ThrowIfNull(record);
        var codec = JsonCodec.For(record.GetType());
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions(indented))) codec.Write(writer, record);
        return buffer;
    }

    private static ArrayBufferWriter<byte> WriteNode(JsonNode node, bool indented)
    {
        ArgumentNullException.ThrowIfNull(node);
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions(indented))) node.WriteTo(writer, Options);
        return buffer;
    }

    private static JsonWriterOptions WriterOptions(bool indented) => new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Indented = indented,
        NewLine = "\n",
        MaxDepth = MaxDepth,
    };

    private static JsonSerializerOptions CreateOptions()
    {
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            WriteIndented = true,
            NewLine = "\n",
            MaxDepth = MaxDepth,
        };
        options.MakeReadOnly(populateMissingResolver: true);
        return options;
    }

    // Malformed JSON, invalid UTF-8 inside strings, or nesting beyond MaxDepth.
    private static bool IsBadInput(Exception e) => e is JsonException or InvalidOperationException or ArgumentException or FormatException;
}
