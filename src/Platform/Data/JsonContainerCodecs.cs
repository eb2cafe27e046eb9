using System.Collections;
using System.Reflection;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Companion.Platform.Data;

/// <summary>
/// A plain record: its public fields, base-class fields first, each class's in declaration order.
/// Read-only fields and fields marked [NonSerialized] or [JsonIgnore] are left out. Reading fills a
/// new record: unknown keys are skipped, absent keys and values that cannot be converted keep the
/// value the record has after creation.
/// </summary>
internal sealed class RecordCodec(Type type) : JsonCodec
{
    internal sealed record Field(FieldInfo Info, JsonEncodedText Name, JsonCodec Codec);

    private Field[] _fields = [];
    private Dictionary<string, Field> _byName = new(StringComparer.Ordinal);

    public Field[] Fields
    {
        get => _fields;
        set
        {
            _fields = value;
            _byName = value.ToDictionary(f => f.Info.Name, StringComparer.Ordinal);
        }
    }

    public static Field[] CollectFields(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t is not null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType) chain.Add(t);
        chain.Reverse();

        var fields = new List<Field>();
        foreach (var declaring in chain)
        {
            // Metadata order is declaration order; GetFields alone does not promise an order.
            foreach (var info in declaring.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
                         .OrderBy(f => f.MetadataToken))
            {
                if (IsIgnored(info)) continue;
                fields.RemoveAll(f => f.Info.Name == info.Name); // a field hidden by "new" gives way to the derived one
                fields.Add(new Field(info, JsonEncodedText.Encode(info.Name, JavaScriptEncoder.UnsafeRelaxedJsonEscaping), For(info.FieldType)));
            }
        }
        return [.. fields];
    }

    public override void Write(Utf8JsonWriter writer, object? value)
    {
        if (value is null)
        {
            writer.WriteNullValue();
            return;
        }
        writer.WriteStartObject();
        foreach (var field in _fields)
        {
            writer.WritePropertyName(field.Name);
            field.Codec.Write(writer, field.Info.GetValue(value));
            if (writer.BytesPending > FlushBytes) writer.Flush();
        }
        writer.WriteEndObject();
    }

    public override bool TryRead(JsonElement element, out object? value)
    {
        value = null;
        if (element.ValueKind != JsonValueKind.Object) return false;
        object record = Create();
        foreach (var property in element.EnumerateObject())
        {
            if (_byName.TryGetValue(property.Name, out var field) && field.Codec.TryRead(property.Value, out var fieldValue))
                field.Info.SetValue(record, fieldValue);
        }
        value = record;
        return true;
    }

    public override object? Blank() => Create();

    private object Create() => Activator.CreateInstance(type, nonPublic: true)!;
}

/// <summary>Byte arrays as arrays of decimal numbers 0-255 (not Base64); unset is written as [].</summary>
internal sealed class ByteArrayCodec : JsonCodec
{
    public override void Write(Utf8JsonWriter writer, object? value)
    {
        writer.WriteStartArray();
        if (value is byte[] bytes)
        {
            for (int i = 0; i < bytes.Length; i++)
            {
                writer.WriteNumberValue(bytes[i]);
                // A writer over a stream holds everything until flushed: a long recording goes out as it is made.
                if ((i & 0xFFFF) == 0xFFFF && writer.BytesPending > FlushBytes) writer.Flush();
            }
        }
        writer.WriteEndArray();
    }

    public override bool TryRead(JsonElement element, out object? value)
    {
        value = null;
        if (element.ValueKind == JsonValueKind.Null) value = Array.Empty<byte>();
        else if (element.ValueKind == JsonValueKind.Array)
        {
            var bytes = new byte[element.GetArrayLength()];
            int i = 0;
            foreach (var item in element.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.Number || !item.TryGetByte(out bytes[i]))
                    bytes[i] = NumberCodec.Parse(item.ValueKind == JsonValueKind.String ? item.GetString()! : item.GetRawText(), TypeCode.Byte) as byte? ?? 0;
                i++;
            }
            value = bytes;
        }
        return value is not null;
    }

    public override object? Blank() => Array.Empty<byte>();
}

/// <summary>One-dimensional arrays; unset is written as [], a JSON null reads as an empty array.</summary>
internal sealed class ArrayCodec(Type elementType, JsonCodec element) : JsonCodec
{
    public override void Write(Utf8JsonWriter writer, object? value)
    {
        writer.WriteStartArray();
        if (value is Array array)
            foreach (var item in array) element.Write(writer, item);
        writer.WriteEndArray();
    }

    public override bool TryRead(JsonElement json, out object? value)
    {
        value = null;
        if (json.ValueKind == JsonValueKind.Null) value = Array.CreateInstance(elementType, 0);
        else if (json.ValueKind == JsonValueKind.Array)
        {
            var array = Array.CreateInstance(elementType, json.GetArrayLength());
            int i = 0;
            foreach (var item in json.EnumerateArray())
                array.SetValue(element.TryRead(item, out var v) ? v : element.Blank(), i++);
            value = array;
        }
        return value is not null;
    }

    public override object? Blank() => Array.CreateInstance(elementType, 0);
}

/// <summary>List&lt;T&gt;; unset is written as [], a JSON null reads as an empty list.</summary>
internal sealed class ListCodec(Type listType, JsonCodec element) : JsonCodec
{
    public override void Write(Utf8JsonWriter writer, object? value)
    {
        writer.WriteStartArray();
        if (value is IList list)
            foreach (var item in list) element.Write(writer, item);
        writer.WriteEndArray();
    }

    public override bool TryRead(JsonElement json, out object? value)
    {
        value = null;
        if (json.ValueKind == JsonValueKind.Null) value = Blank();
        else if (json.ValueKind == JsonValueKind.Array)
        {
            var list = (IList)Blank()!;
            foreach (var item in json.EnumerateArray())
                list.Add(element.TryRead(item, out var v) ? v : element.Blank());
            value = list;
        }
        return value is not null;
    }

    public override object? Blank() => Activator.CreateInstance(listType);
}

/// <summary>Dictionary&lt;string, T&gt; as a JSON object; unset is written as {}, a JSON null reads as empty.</summary>
internal sealed class DictionaryCodec(Type dictionaryType, JsonCodec element) : JsonCodec
{
    public override void Write(Utf8JsonWriter writer, object? value)
    {
        writer.WriteStartObject();
        if (value is IDictionary dictionary)
            foreach (DictionaryEntry entry in dictionary)
            {
                writer.WritePropertyName((string)entry.Key);
                element.Write(writer, entry.Value);
            }
        writer.WriteEndObject();
    }

    public override bool TryRead(JsonElement json, out object? value)
    {
        value = null;
        if (json.ValueKind == JsonValueKind.Null) value = Blank();
        else if (json.ValueKind == JsonValueKind.Object)
        {
            var dictionary = (IDictionary)Blank()!;
            foreach (var property in json.EnumerateObject())
                dictionary[property.Name] = element.TryRead(property.Value, out var v) ? v : element.Blank();
            value = dictionary;
        }
        return value is not null;
    }

    public override object? Blank() => Activator.CreateInstance(dictionaryType);
}

/// <summary>Nullable values: null is written and read as JSON null.</summary>
internal sealed class NullableCodec(JsonCodec inner) : JsonCodec
{
    public override void Write(Utf8JsonWriter writer, object? value)
    {
        if (value is null) writer.WriteNullValue();
        else inner.Write(writer, value);
    }

    public override bool TryRead(JsonElement element, out object? value)
    {
        if (element.ValueKind == JsonValueKind.Null)
        {
            value = null;
            return true;
        }
        return inner.TryRead(element, out value);
    }

    public override object? Blank() => null;
}
