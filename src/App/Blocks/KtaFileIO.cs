using System.Globalization;
using Companion.Blocks;
using Companion.Platform.Data;
using Companion.Platform.Loop;
using Companion.RobotLink;
using Torvik;

namespace Companion.Blocks;

/// <summary>
/// Readers of the KTA action text (the text form of the robot's built-in actions: one pose per data
/// line with loop markers, sign masks, speed, hold and a music pair) and its converters into block
/// records and keyframe players. A data line of more than 35 fields ends the read of the KTA text
/// with a <see cref="FormatException"/> for the caller; the other readers give an empty result and a log line.
/// </summary>
public static class KtaFileIO
{
    /// <summary>The most fields a data line may hold.</summary>
    public const int FieldCount = 35;

    /// <summary>Values in one simple row: 24 joints, then OnePiceDelay, Speed, Delay.</summary>
    public const int SimpleRowLength = PosAnimateDirector.RowLength;

    private const int Joints = 24;
    private const int FirstJointField = 7;

    private static readonly string[] TwoSpaces = { "  " };

    /// <summary>One record per data line, in order.</summary>
    /// <exception cref="FormatException">A data line holds more than 35 fields.</exception>
    public static PosData[] KTAFileLoadFromText(string dataText)
    {
        var rows = new List<int[]>();
        int lineNumber = 0;
        foreach (var line in DataLines(dataText))
        {
            lineNumber++;
            var fields = line.Split(TwoSpaces, StringSplitOptions.RemoveEmptyEntries);
            if (fields.Length > FieldCount)
                throw new FormatException($"KTA: data line {lineNumber} holds {fields.Length} fields, more than {FieldCount}; the text is not read.");
            var row = new int[FieldCount];
            for (int i = 0; i < fields.Length; i++)
                row[i] = int.TryParse(fields[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : 0;
            rows.Add(row);
        }
        return ToPoses(rows);
    }

    /// <summary>
    /// The text as block records: per line an action record followed by its 24 joint records; the
    /// lines of a loop follow their loop record and name it as parent. The lines of a loop still open
    /// at the end give no records (a log line says so).
    /// </summary>
    /// <exception cref="FormatException">A data line holds more than 35 fields.</exception>
    public static List<BlockModelBase> KTAFileTranBlockModel(string dataText)
    {
        var lines = KTAFileLoadFromText(dataText);
        var records = new List<BlockModelBase>();
        int n = 0;
        int open = -1;
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            if (open >= 0)
            {
                if (!line.Is_Loop_End) continue;
                var loop = new LoopBlockModel { Id = n, LoopTimes = Text(lines[open].Loop_Time) };
                n++;
                records.Add(loop);
                for (int k = open; k <= i; k++)
                {
                    loop.childIds.Add(n);
                    AddAction(records, lines[k], ref n, parent: loop.Id);
                }
                open = -1;
            }
            else if (line.Is_Loop_Start) open = i;
            else AddAction(records, line, ref n, parent: -1);
        }
        if (open >= 0) Log.Warning($"KTA: the loop opened by data line {open + 1} is never closed; its lines give no blocks.");
        return records;
    }

    private static void AddAction(List<BlockModelBase> records, PosData line, ref int n, int parent)
    {
        var action = new ActionBlockModel { Id = n, ParentBlockId = parent, Speed = Text(line.Speed), Delay = Text(line.Delay) };
        records.Add(action);
        for (int k = 0; k < Joints; k++)
        {
            int id = n + 1 + k;
            records.Add(new ActionBlockChildModel { Id = id, ParentBlockId = n, jointNum = (RobotJointName)k, moveNum = Text(line.Pos[k]) });
            action.childIds.Add(id);
        }
        n += Joints + 1;
    }

    /// <summary>A keyframe player from rows of 27 values: joints 0-23, then OnePiceDelay, Speed, Delay.</summary>
    public static PosAnimateDirector KTAFileLoaderSimple(List<int[]> _data) => PosAnimateDirector.FromRows(_data);

    /// <summary>A keyframe player from the comma-separated rows of the data lines of a UTF-8 text.</summary>
    public static PosAnimateDirector KTAFileLoaderSimple(byte[] buff) => KTAFileLoaderSimple(TextEncodings.DecodeUtf8(buff ?? []));

    /// <summary>A keyframe player from the comma-separated rows (up to 27 integers each) of the data lines of a text.</summary>
    public static PosAnimateDirector KTAFileLoaderSimple(string buff)
    {
        var rows = new List<int[]>();
        foreach (var line in DataLines(buff))
        {
            var fields = line.Split(',');
            var row = new int[SimpleRowLength];
            if (fields.Length > SimpleRowLength || !StrictParse(fields, row))
            {
                Log.Warning($"KTA: a pose row \"{Clip(line)}\" is not up to {SimpleRowLength} whole numbers; the text is not read.");
                return new PosAnimateDirector(Array.Empty<ActionData>());
            }
            rows.Add(row);
        }
        return KTAFileLoaderSimple(rows);
    }

    /// <summary>Data lines of a UTF-8 text whose fields are separated by single spaces.</summary>
    public static PosData[] KTAFileLoader(byte[] buff) => LoadSingleSpaced(TextEncodings.DecodeUtf8(buff ?? []));

    /// <summary>Data lines of a text file whose fields are separated by single spaces; empty when the file cannot be read.</summary>
    public static PosData[] KTAFileLoader(string filepath) =>
        FileStore.TryReadText(filepath, out var text) ? LoadSingleSpaced(text) : [];

    /// <summary>A keyframe player from parsed lines, each loop's lines repeated its count of times.</summary>
    public static PosAnimateDirector GetActions(PosData[] Poses)
    {
        var keys = new List<ActionData>();
        Poses ??= [];
        int open = -1;
        for (int i = 0; i < Poses.Length; i++)
        {
            var line = Poses[i];
            if (open >= 0)
            {
                if (!line.Is_Loop_End) continue;
                for (int r = 0; r < Poses[open].Loop_Time; r++)
                    for (int k = open; k <= i; k++) keys.Add(ToKeyframe(Poses[k]));
                open = -1;
            }
            else if (line.Is_Loop_Start) open = i;
            else keys.Add(ToKeyframe(line));
        }
        if (open >= 0) Log.Warning($"KTA: the loop opened by line {open + 1} is never closed; its lines are not played.");
        return new PosAnimateDirector(keys.ToArray());
    }

    private static ActionData ToKeyframe(PosData line)
    {
        var key = new ActionData { Speed = line.Speed, OnePiceDelay = line.OnePiceDelay, Delay = line.Delay };
        for (int j = 0; j < Joints; j++) key.Data[j] = line.Pos[j];
        return key;
    }

    private static PosData[] LoadSingleSpaced(string text)
    {
        var rows = new List<int[]>();
        foreach (var line in DataLines(text))
        {
            var fields = line.Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            var row = new int[FieldCount];
            if (fields.Length > FieldCount || !StrictParse(fields, row))
            {
                Log.Warning($"KTA: a data line \"{Clip(line)}\" is not up to {FieldCount} whole numbers; the text is not read.");
                return [];
            }
            rows.Add(row);
        }
        return ToPoses(rows);
    }

    // Lines split at each line feed; a data line is not empty and starts with a space.
    private static IEnumerable<string> DataLines(string? text)
    {
        if (string.IsNullOrEmpty(text)) yield break;
        foreach (var line in text.Split('\n'))
            if (line.Length > 0 && line[0] == ' ') yield return line;
    }

    private static PosData[] ToPoses(List<int[]> rows)
    {
        var poses = new PosData[rows.Count];
        int previousMarker = 0;
        for (int i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            var pose = new PosData { number = row[2], Speed = row[31], OnePiceDelay = row[31], Delay = row[32] };
            for (int j = 0; j < Joints; j++)
            {
                int mask = row[4 + j / 8];
                bool negate = ((mask >> (7 - j % 8)) & 1) != 0;
                pose.Pos[j] = negate ? -row[FirstJointField + j] : row[FirstJointField + j];
            }

            int u = row[3];
            bool afterNoLoop = previousMarker <= 128; // a previous marker of 128 or less counts as none
            if (u >= 129) (pose.Loop_Time, pose.Is_Loop_Start) = (u - 128, afterNoLoop);
            else if (u == 128) (pose.Loop_Time, pose.Is_Loop_Start) = (0, afterNoLoop);
            else if (u != 0) (pose.Loop_Time, pose.Is_Loop_Start, pose.Is_Loop_End) = (u, afterNoLoop, true);
            previousMarker = u;

            int a = row[33], b = row[34];
            if (a == 251 && b == 251) (pose.Music_State, pose.Music_Number) = (4, -1);
            else if (a == 252 && b == 252) (pose.Music_State, pose.Music_Number) = (3, -1);
            else if (a is 251 or 252 || b is 251 or 252) (pose.Music_State, pose.Music_Number) = (0, -1);
            else (pose.Music_State, pose.Music_Number) = (2, a * 256 + b);
            poses[i] = pose;
        }
        return poses;
    }

    private static bool StrictParse(string[] fields, int[] into)
    {
        for (int i = 0; i < fields.Length; i++)
            if (!int.TryParse(fields[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out into[i])) return false;
        return true;
    }

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static string Clip(string line) => line.Length <= 40 ? line.Trim() : line[..40].Trim() + "...";
}
