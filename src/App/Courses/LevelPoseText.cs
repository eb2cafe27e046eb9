using System.Globalization;
using Companion.Platform.Loop;

namespace Companion.Courses;

/// <summary>
/// A level's pose text: only lines that begin with a space count; each gives one record of 27
/// integers (24 joint offsets, then the preview keyframe's one-step delay, speed and hold).
/// </summary>
public static class LevelPoseText
{
    public const int RecordLength = 27;

    public static List<int[]> Read(string? text, string levelName = "")
    {
        var records = new List<int[]>();
        if (string.IsNullOrEmpty(text)) return records;
        foreach (var line in text.Split('\n'))
        {
            if (line.Length == 0 || line[0] != ' ') continue;
            var fields = line.Split(',');
            var record = new int[RecordLength];
            for (int i = 0; i < RecordLength && i < fields.Length; i++)
            {
                string field = fields[i].Trim();
                if (field.Length == 0) continue;
                if (int.TryParse(field, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value)) record[i] = value;
                else Log.Warning($"Level {levelName}: \"{field}\" is not a whole number; 0 is taken.");
            }
            records.Add(record);
        }
        return records;
    }
}
