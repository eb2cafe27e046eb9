/*
 * Checks a block program in two forms and writes what it finds to a VadReadReport, changing
 * nothing in the program. UnknownKeys walks the raw JSON, where unmatched keys and malformed ids
 * are still visible, and compares it by reflection with the save classes' fields. UnknownKinds
 * walks the typed data and tests joint and command values.
 */
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Companion.Blocks;

/// <summary>What a block program holds that the app does not know: keys that are no field, kinds out of range, child ids that are no numbers.</summary>
internal static class VadFileCheck
{
    private static readonly string[] ChildLists = { "childIds", "ifChildsId", "elseChildsId" };

    public static void UnknownKeys(JsonObject root, VadReadReport report)
    {
        var fields = FieldsOf(typeof(SaveVisualEditorDatas));
        foreach (var (key, value) in root)
        {
            if (!fields.TryGetValue(key, out var field))
            {
                report.Add($"unknown key \"{key}\"");
                continue;
            }
            var element = ListElement(field.FieldType);
            // Only lists of block models are searched further; for other known fields just the key
            // is checked.
            if (element is null || !typeof(BlockModelBase).IsAssignableFrom(element)) continue;
            if (value is not JsonArray records)
            {
                // A JSON null is passed over without a line; any other value that is not an array
                // is reported.
                if (value is not null) report.Add($"\"{key}\" is not a list, read as none");
                continue;
            }
            var recordFields = FieldsOf(element);
            for (int i = 0; i < records.Count; i++)
            {
                if (records[i] is not JsonObject record)
                {
                    report.Add($"{key}[{i}] is not a record, read as a new block");
                    continue;
                }
                // Child ids must be JSON numbers that fit an int: 3 passes, while "3", 3.5,
                // 3000000000 and null each add a line.
                foreach (var (recordKey, recordValue) in record)
                {
                    string where = $"{key}[{i}]";
                    if (!recordFields.ContainsKey(recordKey)) report.Add($"{where}: unknown key \"{recordKey}\"");
                    else if (Array.IndexOf(ChildLists, recordKey) >= 0 && recordValue is JsonArray ids)
                        foreach (var id in ids)
                            if (id is not JsonValue v || v.GetValueKind() != JsonValueKind.Number || !v.TryGetValue<int>(out _))
                                report.Add($"{where}: child id {id?.ToJsonString() ?? "null"} is not a whole number, read as 0");
                }
            }
        }
    }

    public static void UnknownKinds(SaveVisualEditorDatas sved, VadReadReport report)
    {
        // Null entries are skipped in both loops, and the index in each line is the position in
        // the saved list.
        for (int i = 0; i < sved.ActionChildBmSaveData.Count; i++)
            if (sved.ActionChildBmSaveData[i] is { } joint && !ActionBlockChildUI.IsKnownJoint(joint.jointNum))
                report.Add($"ActionChildBmSaveData[{i}]: unknown joint {(int)joint.jointNum}, kept as it is");
        for (int i = 0; i < sved.CommandBmSaveData.Count; i++)
            if (sved.CommandBmSaveData[i] is { } command && !SingleCommandBlockUI.IsKnownCommand(command.MCommandType))
                report.Add($"CommandBmSaveData[{i}]: unknown command {(int)command.MCommandType}, kept as it is");
    }

    /// <summary>
    /// Only public instance fields count, and names match case-sensitively, so a key that names a
    /// property is reported as unknown.
    /// </summary>
    private static Dictionary<string, FieldInfo> FieldsOf(Type type) =>
        type.GetFields(BindingFlags.Instance | BindingFlags.Public).ToDictionary(f => f.Name);

    private static Type? ListElement(Type t) => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) ? t.GetGenericArguments()[0] : null;
}
