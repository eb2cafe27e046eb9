using System.Collections.Concurrent;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Companion.Platform.Data;

/// <summary>
/// How one type is written to and read from JSON in the app's record form. One codec per type, cached.
/// Readers never throw for a value of the wrong kind: they answer false and the caller keeps what it had.
/// </summary>
internal abstract class JsonCodec
{
    /// <summary>Pending output beyond which a writer is flushed between values, so a large record streams out.</summary>
    protected const int FlushBytes = 1 << 20;

    public abstract void Write(Utf8JsonWriter writer, object? value);

    /// <summary>Converts the element; false when it cannot be (the field then keeps its value).</summary>
    public abstract bool TryRead(JsonElement element, out object? value);

    /// <summary>What an element of a list that cannot be converted becomes.</summary>
    public abstract object? Blank();

    private static readonly ConcurrentDictionary<Type, JsonCodec> Done = new();
    private static readonly object BuildGate = new();
    // Codecs of the build in progress; a record reached again through its own fields finds itself here.
    private static Dictionary<Type, JsonCodec>? _building;

    /// <summary>The codec of the type. Throws NotSupportedException for a type records cannot hold (a programming error).</summary>
    public static JsonCodec For(Type type)
    {
        if (Done.TryGetValue(type, out var codec)) return codec;
        lock (BuildGate)
        {
            if (Done.TryGetValue(type, out codec)) return codec;
            if (_building is not null && _building.TryGetValue(type, out codec)) return codec;
            bool outermost = _building is null;
            _building ??= new Dictionary<Type, JsonCodec>();
            try
            {
                codec = Build(type);
                _building[type] = codec;
                if (outermost)
                    foreach (var (built, builtCodec) in _building) Done[built] = builtCodec;
                return codec;
            }
            finally
            {
                if (outermost) _building = null;
            }
        }
    }

    private static JsonCodec Build(Type type)
    {
        if (type == typeof(string)) return new StringCodec();
        if (type == typeof(bool)) return new BoolCodec();
        if (type == typeof(byte[])) return new ByteArrayCodec();
        if (type.IsEnum) return new EnumCodec(type);
        if (NumberCodec.Handles(type)) return new NumberCodec(type);

        if (Nullable.GetUnderlyingType(type) is { } inner) return new NullableCodec(For(inner));
        if (type.IsArray)
        {
            if (type.GetArrayRank() != 1) throw Unsupported(type, "only one-dimensional arrays");
            return new ArrayCodec(type.GetElementType()!, For(type.GetElementType()!));
        }
        if (type.IsGenericType)
        {
            var definition = type.GetGenericTypeDefinition();
            var arguments = type.GetGenericArguments();
            if (definition == typeof(List<>)) return new ListCodec(type, For(arguments[0]));
            if (definition == typeof(Dictionary<,>))
            {
                if (arguments[0] != typeof(string)) throw Unsupported(type, "dictionaries need text keys");
                return new DictionaryCodec(type, For(arguments[1]));
            }
        }

        if (type.IsInterface || type.IsAbstract || type.IsPointer || type.IsByRef || type.ContainsGenericParameters
            || typeof(Delegate).IsAssignableFrom(type) || type.Assembly == typeof(object).Assembly)
            throw Unsupported(type, "not a plain record");
        if (type.IsClass && type.GetConstructor(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic
                | System.Reflection.BindingFlags.Instance, Type.EmptyTypes) is null)
            throw Unsupported(type, "a record needs a constructor without arguments");

        var record = new RecordCodec(type);
        _building![type] = record; // before its fields, which may lead back to it
        record.Fields = RecordCodec.CollectFields(type);
        return record;
    }

    internal static NotSupportedException Unsupported(Type type, string why) =>
        new($"JSON records cannot hold {type.FullName}: {why}.");

    internal static bool IsIgnored(System.Reflection.FieldInfo field) =>
        field.IsInitOnly || field.IsLiteral || field.IsDefined(typeof(NonSerializedAttribute), inherit: false) || field.IsDefined(typeof(JsonIgnoreAttribute), inherit: false);
}
