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
    public static bool TryRead(string? text, [NotNullWhen(true)] out ManulDataInfo? record, out string reason) =>
        TryRead(text is null ? null : TextEncodings.EncodeUtf8(text, bom: false), out record, out reason);

    /// <summary>As <see cref="TryRead(string?, out ManulDataInfo?, out string)"/> for UTF-8 bytes, as a file holds them.</summary>
    public static bool TryRead(byte[]? bytes, [NotNullWhen(true)] out ManulDataInfo? record, out string reason)
    {
        record = null;
        var json = bytes.AsMemory();
        if (json.Span.StartsWith(TextEncodings.Utf8Bom)) json = json[3..];
        if (json.Span.Trim(" \t\r\n"u8).IsEmpty)
        {
            reason = "the text is empty";
            return false;
        }
        try
        {
            using var document = JsonDocument.Parse(json, JsonRecords.DocumentOptions);
            reason = Read(document.RootElement, out var read) ?? "";
            if (reason.Length > 0) return false;
            record = read;
            return true;
        }
        catch (JsonException e)
        {
            reason = "not JSON: " + e.Message;
            return false;
        }
    }

    /// <summary>Reads the file at the path without changing it; null with a log line when it is missing or refused.</summary>
    public static ManulDataInfo? ReadFile(string? path)
    {
        if (!FileStore.TryReadBytes(path, out var bytes))
        {
            Log.Warning($"Manual action: cannot read {path}.");
            return null;
        }
        if (TryRead(bytes, out var record, out var reason)) return record;
        Log.Warning($"Manual action: {path} is refused: {reason}.");
        return null;
    }

    /// <summary>One pass over the object: the record by key name, or why a known key's value does not fit.</summary>
    private static string? Read(JsonElement root, out ManulDataInfo record)
    {
        record = new ManulDataInfo();
        if (root.ValueKind != JsonValueKind.Object) return $"the text holds a {root.ValueKind}, not an object";
        foreach (var property in root.EnumerateObject())
        {
            var v = property.Value;
            string? fault = null;
            switch (property.Name)
            {
                case nameof(BgAudioData):
                    if (v.ValueKind != JsonValueKind.Null) fault = Bytes(v, out record.BgAudioData);
                    break;
                case nameof(BgAudioKey):
                    if (v.ValueKind == JsonValueKind.String) record.BgAudioKey = v.GetString()!;
                    else if (v.ValueKind != JsonValueKind.Null) fault = "not a text";
                    break;
                case nameof(CycleIndex):
                    if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int cycle)) record.CycleIndex = cycle;
                    else fault = "not a whole number";
                    break;
                case nameof(ManualSaveInfo):
                    fault = Poses(v, record.ManualSaveInfo);
                    break;
            }
            if (fault is not null) return $"{property.Name}: {fault}";
        }
        return null;
    }

    private static string? Poses(JsonElement v, List<ManualACData> poses)
    {
        if (v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.Array) return "not a list";
        foreach (var item in v.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Object) return $"pose {poses.Count} is not an object";
            var pose = new ManualACData();
            foreach (var field in item.EnumerateObject())
            {
                string? fault = null;
                if (field.Value.ValueKind == JsonValueKind.Null) continue;
                if (field.Name == nameof(ManualACData.JointData)) fault = Ints(field.Value, out pose.JointData);
                else if (field.Name == nameof(ManualACData.PicData)) fault = Bytes(field.Value, out pose.PicData);
                if (fault is not null) return $"pose {poses.Count} {field.Name}: {fault}";
            }
            poses.Add(pose);
        }
        return null;
    }

    private static string? Bytes(JsonElement v, out byte[] bytes)
    {
        bytes = [];
        if (v.ValueKind != JsonValueKind.Array) return "not a list of numbers";
        var read = new byte[v.GetArrayLength()];
        int i = 0;
        foreach (var item in v.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number || !item.TryGetByte(out read[i++])) return $"holds {item.GetRawText()}, not a number in 0…255";
        }
        bytes = read;
        return null;
    }

    private static string? Ints(JsonElement v, out int[] ints)
    {
        ints = [];
        if (v.ValueKind != JsonValueKind.Array) return "not a list of numbers";
        var read = new int[v.GetArrayLength()];
        int i = 0;
        foreach (var item in v.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number || !item.TryGetInt32(out read[i++])) return $"holds {item.GetRawText()}, not a whole number";
        }
        ints = read;
        return null;
    }
}
