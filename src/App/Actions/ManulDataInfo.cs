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
    /// UTF-8, not JSON (a repeated name included), not an object or cut short. Unknown keys are skipped and
    /// absent ones keep their values at creation; so does a known key whose value is of the wrong kind, and
    /// the rest is read (<see cref="TryRead(byte[], out ManulDataInfo?, out string, out List{string})"/> says
    /// which). Never throws.
    /// </summary>
    public static bool TryRead(string? text, [NotNullWhen(true)] out ManulDataInfo? record, out string reason) =>
        TryRead(text is null ? null : TextEncodings.EncodeUtf8(text, bom: false), out record, out reason);

    /// <summary>As <see cref="TryRead(string?, out ManulDataInfo?, out string)"/> for UTF-8 bytes, as a file holds them.</summary>
    public static bool TryRead(byte[]? bytes, [NotNullWhen(true)] out ManulDataInfo? record, out string reason) =>
        TryRead(bytes, out record, out reason, out _);

    /// <summary>As the other readers; <paramref name="skipped"/> names each value that did not fit and was left at its value at creation.</summary>
    public static bool TryRead(byte[]? bytes, [NotNullWhen(true)] out ManulDataInfo? record, out string reason, out List<string> skipped)
    {
        record = null;
        skipped = new List<string>();
        var json = bytes.AsMemory();
        if (json.Span.StartsWith(TextEncodings.Utf8Bom)) json = json[3..];
        if (json.Span.Trim(" \t\r\n"u8).IsEmpty)
        {
            reason = "the text is empty";
            return false;
        }
        // Checked whole first: the parser leaves texts undecoded until they are read.
        if (!System.Text.Unicode.Utf8.IsValid(json.Span))
        {
            reason = "the text is not UTF-8";
            return false;
        }
        try
        {
            using var document = JsonDocument.Parse(json, JsonRecords.DocumentOptions);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                reason = $"the text holds a {document.RootElement.ValueKind}, not an object";
                return false;
            }
            record = Read(document.RootElement, skipped);
            reason = "";
            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            reason = "not JSON: " + e.Message;
            return false;
        }
    }

    /// <summary>
    /// Reads the file at the path without changing it; null with a log line when it is missing or refused.
    /// Each value left at its value at creation gets a log line naming its field.
    /// </summary>
    public static ManulDataInfo? ReadFile(string? path) => ReadFile(path, out _);

    public static ManulDataInfo? ReadFile(string? path, out List<string> skipped)
    {
        skipped = new List<string>();
        if (!FileStore.TryReadBytes(path, out var bytes))
        {
            Log.Warning($"Manual action: cannot read {path}.");
            return null;
        }
        if (!TryRead(bytes, out var record, out var reason, out skipped))
        {
            Log.Warning($"Manual action: {path} is refused: {reason}.");
            return null;
        }
        foreach (var line in skipped) Log.Warning($"Manual action: {path}: {line}.");
        return record;
    }

    /// <summary>The record by key name; a value of the wrong kind keeps its field at its value at creation and is noted.</summary>
    private static ManulDataInfo Read(JsonElement root, List<string> skipped)
    {
        var record = new ManulDataInfo();
        foreach (var property in root.EnumerateObject())
        {
            var v = property.Value;
            string? fault = null;
            switch (property.Name)
            {
                case nameof(BgAudioData):
                    if (v.ValueKind != JsonValueKind.Null && (fault = Bytes(v, out var audio)) is null) record.BgAudioData = audio;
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
                    record.ManualSaveInfo = Poses(v, skipped);
                    break;
            }
            if (fault is not null) skipped.Add($"{property.Name} {fault}; it keeps its value at creation");
        }
        return record;
    }

    private static List<ManualACData> Poses(JsonElement v, List<string> skipped)
    {
        var poses = new List<ManualACData>();
        if (v.ValueKind == JsonValueKind.Null) return poses;
        if (v.ValueKind != JsonValueKind.Array)
        {
            skipped.Add($"{nameof(ManualSaveInfo)} is not a list; no poses are read");
            return poses;
        }
        int index = 0;
        foreach (var item in v.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Object)
            {
                skipped.Add($"{nameof(ManualSaveInfo)} item {index++} is not a pose; it is left out");
                continue;
            }
            var pose = new ManualACData();
            foreach (var field in item.EnumerateObject())
            {
                string? fault = null;
                if (field.Value.ValueKind == JsonValueKind.Null) continue;
                if (field.Name == nameof(ManualACData.JointData) && (fault = Ints(field.Value, out var joints)) is null) pose.JointData = joints!;
                else if (field.Name == nameof(ManualACData.PicData) && (fault = Bytes(field.Value, out var picture)) is null) pose.PicData = picture!;
                if (fault is not null) skipped.Add($"pose {index} {field.Name} {fault}; it keeps its value at creation");
            }
            poses.Add(pose);
            index++;
        }
        return poses;
    }

    /// <summary>The array's bytes, or (null) the fault.</summary>
    private static string? Bytes(JsonElement v, out byte[]? bytes)
    {
        bytes = null;
        if (v.ValueKind != JsonValueKind.Array) return "is not a list of numbers";
        var read = new byte[v.GetArrayLength()];
        int i = 0;
        foreach (var item in v.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number || !item.TryGetByte(out read[i++])) return "holds a value that is not a number in 0…255";
        }
        bytes = read;
        return null;
    }

    private static string? Ints(JsonElement v, out int[]? ints)
    {
        ints = null;
        if (v.ValueKind != JsonValueKind.Array) return "is not a list of numbers";
        var read = new int[v.GetArrayLength()];
        int i = 0;
        foreach (var item in v.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number || !item.TryGetInt32(out read[i++])) return "holds a value that is not a whole number";
        }
        ints = read;
        return null;
    }
}
