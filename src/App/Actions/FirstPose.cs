using System.Text.Json;
using Companion.Platform.Data;
using Companion.Platform.Loop;

namespace Companion.Actions;

/// <summary>
/// The picture of a posed action's first pose, as its ".mad" file holds it: read without taking in the
/// rest (a recorded track, thousands of poses), so a list of actions can show each by its first pose.
/// </summary>
public static class FirstPose
{
    /// <summary>The picture bytes of the file's first pose; null for a file without one or that cannot be read (logged). Off the loop.</summary>
    public static byte[]? Read(string path)
    {
        byte[] file;
        try { file = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Action list: {path} could not be read for its first pose: {e.Message}");
            return null;
        }
        return PngOf(file);
    }

    /// <summary>The picture bytes of the first pose in a ".mad" text; null when it holds none or is no such text.</summary>
    public static byte[]? PngOf(ReadOnlySpan<byte> file)
    {
        if (file.StartsWith(TextEncodings.Utf8Bom)) file = file[3..];
        var reader = new Utf8JsonReader(file, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip });
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return null;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                bool poses = reader.ValueTextEquals("ManualSaveInfo");
                if (!reader.Read()) return null;
                if (!poses)
                {
                    reader.Skip();
                    continue;
                }
                if (reader.TokenType != JsonTokenType.StartArray || !reader.Read() || reader.TokenType != JsonTokenType.StartObject) return null;
                while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
                {
                    bool picture = reader.ValueTextEquals("PicData");
                    if (!reader.Read()) return null;
                    if (picture) return Bytes(ref reader);
                    reader.Skip();
                }
                return null;
            }
        }
        catch (JsonException) { }
        return null;
    }

    // The picture is written as a list of numbers, one per byte.
    private static byte[]? Bytes(ref Utf8JsonReader reader)
    {
        if (reader.TokenType != JsonTokenType.StartArray) return null;
        var bytes = new List<byte>();
        while (reader.Read() && reader.TokenType == JsonTokenType.Number)
        {
            if (!reader.TryGetByte(out byte b)) return null;
            bytes.Add(b);
        }
        return reader.TokenType == JsonTokenType.EndArray ? bytes.ToArray() : null;
    }
}
