using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using Companion.Platform.Data;
using Companion.Platform.Loop;

namespace Companion.Actions;

/// <summary>
/// A manual action, the content of a ".mad" file: the background track, the loop count and the poses.
/// Its text form is the compact JSON of its fields in this order.
/// </summary>
public class ManulDataInfo
{
    /// <summary>The whole WAV file of a recorded track; unset (written as []) for a built-in track or none.</summary>
    public byte[]? BgAudioData;

    /// <summary>The built-in track's key or the recording's name; empty without music.</summary>
    public string BgAudioKey = "";

    public int CycleIndex = 1;

    public List<ManualACData> ManualSaveInfo = new();

    /// <summary>The ".mad" text of the record.</summary>
    public string ToText() => JsonRecords.ToText(this);

    /// <summary>
    /// Reads a ".mad" text (with or without a byte-order mark). Refused, with the reason, when it is not
    /// JSON, not an object, cut short, or a known key holds a value of the wrong kind; unknown keys are
    /// skipped and absent ones keep their values at creation. Never throws.
    /// </summary>
    public static bool TryRead(string? text, [NotNullWhen(true)] out ManulDataInfo? record, out string reason)
    {
        record = null;
        if (string.IsNullOrWhiteSpace(text) || text == "\uFEFF")
        {
            reason = "the text is empty";
            return false;
        }
        var json = text.AsMemory(text[0] == '\uFEFF' ? 1 : 0);
        try
        {
            using var document = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = JsonRecords.MaxDepth });
            reason = Check(document.RootElement) ?? "";
            if (reason.Length > 0) return false;
        }
        catch (JsonException e)
        {
            reason = "not JSON: " + e.Message;
            return false;
        }
        if (!JsonRecords.TryFromText(text, out record))
        {
            reason = "the record cannot be read";
            return false;
        }
        return true;
    }

    /// <summary>As <see cref="TryRead"/> for a file's bytes.</summary>
    public static bool TryRead(byte[]? bytes, [NotNullWhen(true)] out ManulDataInfo? record, out string reason)
    {
        record = null;
        if (bytes is null)
        {
            reason = "no bytes";
            return false;
        }
        return TryRead(TextEncodings.DecodeUtf8(bytes), out record, out reason);
    }

    /// <summary>Reads the file at the path without changing it; null with a log line when it is missing or refused.</summary>
    public static ManulDataInfo? ReadFile(string? path)
    {
        if (!FileStore.TryReadText(path, out var text))
        {
            Log.Warning($"Manual action: cannot read {path}.");
            return null;
        }
        if (TryRead(text, out var record, out var reason)) return record;
        Log.Warning($"Manual action: {path} is refused: {reason}.");
        return null;
    }

    private static string? Check(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object) return $"the text holds a {root.ValueKind}, not an object";
        foreach (var property in root.EnumerateObject())
        {
            var v = property.Value;
            string? fault = property.Name switch
            {
                nameof(BgAudioData) => v.ValueKind == JsonValueKind.Null ? null : Numbers(v, 0, 255),
                nameof(BgAudioKey) => v.ValueKind is JsonValueKind.String or JsonValueKind.Null ? null : "not a text",
                nameof(CycleIndex) => v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out _) ? null : "not a whole number",
                nameof(ManualSaveInfo) => Poses(v),
                _ => null,
            };
            if (fault is not null) return $"{property.Name}: {fault}";
        }
        return null;
    }

    private static string? Poses(JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.Array) return "not a list";
        int k = 0;
        foreach (var pose in v.EnumerateArray())
        {
            if (pose.ValueKind != JsonValueKind.Object) return $"pose {k} is not an object";
            foreach (var property in pose.EnumerateObject())
            {
                string? fault = property.Name switch
                {
                    nameof(ManualACData.JointData) => property.Value.ValueKind == JsonValueKind.Null ? null : Numbers(property.Value, int.MinValue, int.MaxValue),
                    nameof(ManualACData.PicData) => property.Value.ValueKind == JsonValueKind.Null ? null : Numbers(property.Value, 0, 255),
                    _ => null,
                };
                if (fault is not null) return $"pose {k} {property.Name}: {fault}";
            }
            k++;
        }
        return null;
    }

    private static string? Numbers(JsonElement v, long min, long max)
    {
        if (v.ValueKind != JsonValueKind.Array) return "not a list of numbers";
        foreach (var item in v.EnumerateArray())
            if (item.ValueKind != JsonValueKind.Number || !item.TryGetInt64(out long n) || n < min || n > max)
                return $"holds {item.GetRawText()}, not a number in {min}…{max}";
        return null;
    }
}
