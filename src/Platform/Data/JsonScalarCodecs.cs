/*
 * Converts single JSON values to and from boxed strings, bools, numbers and enums, one codec per
 * kind of value. Writing replaces null with an empty text, false or 0. Reading never throws for a
 * value of the wrong JSON kind: TryRead reports false with a null value. Numbers and enums first
 * reduce the element to text, then share NumberCodec.Parse, which picks the target type by its
 * TypeCode and enforces the range. Instance fields are set only in constructors, so a codec keeps
 * nothing between calls.
 */
using System.Globalization;
using System.Text.Json;

namespace Companion.Platform.Data;

/// <summary>Texts: an unset text is written as "", a number or bool is read as its text.</summary>
internal sealed class StringCodec : JsonCodec
{
    /// <summary>
    /// A value that is neither null nor a string fails the cast with InvalidCastException; nothing
    /// is converted here.
    /// </summary>
    public override void Write(Utf8JsonWriter writer, object? value) => writer.WriteStringValue((string?)value ?? "");

    /// <summary>
    /// A number keeps its spelling in the JSON, so 1.50 becomes "1.50" and 1e3 stays "1e3". Null,
    /// objects and arrays give false.
    /// </summary>
    public override bool TryRead(JsonElement element, out object? value)
    {
        value = element.ValueKind switch
        {
            JsonValueKind.String => element.GetString(),
            JsonValueKind.Number => element.GetRawText(),
            JsonValueKind.True => "true",
            JsonValueKind.False => "false",
            _ => null,
        };
        return value is not null;
    }

    public override object? Blank() => "";
}

/// <summary>Bools: true/false, also from the texts "true" and "false".</summary>
internal sealed class BoolCodec : JsonCodec
{
    /// <summary>
    /// Boxed once here, so reading a bool allocates no new box.
    /// </summary>
    private static readonly object True = true, False = false;

    public override void Write(Utf8JsonWriter writer, object? value) => writer.WriteBooleanValue(value is true);

    public override bool TryRead(JsonElement element, out object? value)
    {
        // Text is trimmed and lower-cased first, so " TRUE " reads as true; "1" and the number 1
        // are refused.
        value = element.ValueKind switch
        {
            JsonValueKind.True => True,
            JsonValueKind.False => False,
            JsonValueKind.String => element.GetString()!.Trim().ToLowerInvariant() switch { "true" => True, "false" => False, _ => null },
            _ => null,
        };
        return value is not null;
    }

    public override object? Blank() => False;
}

/// <summary>
/// Numbers of every size, also from numeric text (invariant culture). A value out of the field's
/// range, or a fraction for an integer field, cannot be converted. Non-finite floats are written
/// as the texts "NaN", "Infinity" and "-Infinity", which JSON numbers cannot hold, and read back.
/// </summary>
internal sealed class NumberCodec : JsonCodec
{
    private readonly TypeCode _code;
    /// <summary>
    /// The boxed zero has the field's exact numeric type, as unboxing needs.
    /// </summary>
    private readonly object _zero;

    public NumberCodec(Type type)
    {
        _code = Type.GetTypeCode(type);
        _zero = Activator.CreateInstance(type)!;
    }

    /// <summary>
    /// IsPrimitive keeps out enums, which report their underlying type's code. The range starts
    /// after Boolean and Char, and decimal is named separately because it is not a primitive.
    /// </summary>
    public static bool Handles(Type type) => type.IsPrimitive && Type.GetTypeCode(type) is >= TypeCode.SByte and <= TypeCode.Decimal
        || type == typeof(decimal);

    public override void Write(Utf8JsonWriter writer, object? value)
    {
        switch (value)
        {
            case int v: writer.WriteNumberValue(v); break;
            case long v: writer.WriteNumberValue(v); break;
            // The writer throws on NaN and infinities, so the guarded case must stand before the
            // unguarded one, which then receives only those.
            case float v when float.IsFinite(v): writer.WriteNumberValue(v); break;
            case float v: writer.WriteStringValue(v.ToString(CultureInfo.InvariantCulture)); break;
            case double v when double.IsFinite(v): writer.WriteNumberValue(v); break;
            case double v: writer.WriteStringValue(v.ToString(CultureInfo.InvariantCulture)); break;
            case decimal v: writer.WriteNumberValue(v); break;
            case ulong v: writer.WriteNumberValue(v); break;
            case uint v: writer.WriteNumberValue(v); break;
            case short v: writer.WriteNumberValue(v); break;
            case ushort v: writer.WriteNumberValue(v); break;
            case byte v: writer.WriteNumberValue(v); break;
            case sbyte v: writer.WriteNumberValue(v); break;
            // Reached for null and for types not listed above.
            default: writer.WriteNumberValue(0); break;
        }
    }

    public override bool TryRead(JsonElement element, out object? value)
    {
        // The raw text is taken so that JSON numbers and numeric strings pass through the same
        // parsing and range checks.
        string? text = element.ValueKind switch
        {
            JsonValueKind.Number => element.GetRawText(),
            JsonValueKind.String => element.GetString(),
            _ => null,
        };
        value = text is null ? null : Parse(text, _code);
        return value is not null;
    }

    public override object? Blank() => _zero;

    /// <summary>The text as a number of the type code, or null when it is not one or does not fit.</summary>
    internal static object? Parse(string text, TypeCode code)
    {
        var invariant = CultureInfo.InvariantCulture;
        switch (code)
        {
            case TypeCode.Single: return float.TryParse(text, NumberStyles.Float, invariant, out var f) ? f : null;
            case TypeCode.Double: return double.TryParse(text, NumberStyles.Float, invariant, out var d) ? d : null;
            case TypeCode.Decimal: return decimal.TryParse(text, NumberStyles.Float, invariant, out var m) ? m : null;
        }

        // Int128 spans both long and ulong, so one parse serves all eight integer types and the
        // narrowing below decides whether the value fits.
        Int128 whole;
        if (!Int128.TryParse(text, NumberStyles.Integer, invariant, out whole))
        {
            // "3.0" or "1e3" are whole numbers too; "2.5" is not.
            if (!decimal.TryParse(text, NumberStyles.Float, invariant, out var m) || m != decimal.Truncate(m)) return null;
            // Cannot overflow, which matters outside the try: decimal's largest value, about
            // 7.9e28, is well within Int128.
            whole = (Int128)m;
        }
        try
        {
            // Each arm is boxed as its own type, so a byte field gets a boxed byte. The checked
            // casts turn a misfit into an exception, and so into null: 300 for a byte, or -1 for a
            // uint.
            return code switch
            {
                TypeCode.Int32 => checked((int)whole),
                TypeCode.Int64 => checked((long)whole),
                TypeCode.Byte => checked((byte)whole),
                TypeCode.SByte => checked((sbyte)whole),
                TypeCode.Int16 => checked((short)whole),
                TypeCode.UInt16 => checked((ushort)whole),
                TypeCode.UInt32 => checked((uint)whole),
                TypeCode.UInt64 => checked((ulong)whole),
                _ => null,
            };
        }
        catch (OverflowException)
        {
            return null;
        }
    }
}

/// <summary>Enumerations as their integer values; read from a number, numeric text or a member's name.</summary>
internal sealed class EnumCodec : JsonCodec
{
    private readonly Type _type;
    private readonly TypeCode _underlying;

    public EnumCodec(Type type)
    {
        _type = type;
        // Parsing by the underlying type refuses numbers the enum cannot store, such as 256 for a
        // byte enum.
        _underlying = Type.GetTypeCode(Enum.GetUnderlyingType(type));
    }

    public override void Write(Utf8JsonWriter writer, object? value)
    {
        // Values above long.MaxValue would overflow ToInt64, hence the separate ulong branch.
        if (value is null) writer.WriteNumberValue(0);
        else if (_underlying == TypeCode.UInt64) writer.WriteNumberValue(Convert.ToUInt64(value, CultureInfo.InvariantCulture));
        else writer.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
    }

    public override bool TryRead(JsonElement element, out object? value)
    {
        value = null;
        string? text = element.ValueKind switch
        {
            JsonValueKind.Number => element.GetRawText(),
            JsonValueKind.String => element.GetString(),
            _ => null,
        };
        if (text is null) return false;
        // Numbers come first and need not match a defined member: 99 is kept as it is. Other text
        // must match member names with exact case, though a comma-separated list of names is
        // combined.
        if (NumberCodec.Parse(text, _underlying) is { } number) value = Enum.ToObject(_type, number);
        else if (element.ValueKind == JsonValueKind.String && Enum.TryParse(_type, text, ignoreCase: false, out var named)) value = named;
        return value is not null;
    }

    /// <summary>
    /// Gives the enum's zero value, even when no member is defined as 0.
    /// </summary>
    public override object? Blank() => Activator.CreateInstance(_type);
}
