using Companion.Platform.Data;
using Companion.Platform.Loop;

namespace Companion.Blocks;

/// <summary>
/// Whether a pupil's block program is the same as a lesson's reference: both are walked from their
/// start blocks, in order, by kind and values. Positions, parent ids, free blocks and music do not
/// count; the order of children does; an if block never matches.
/// </summary>
public static class BlockProgramMatch
{
    /// <summary>Deeper than this, the links are taken as broken (a loop or a runaway nesting): no verdict.</summary>
    public const int MaxDepth = 1000;

    /// <summary>A program text read as a program; null (logged) when it is not one.</summary>
    public static SaveVisualEditorDatas? Read(byte[]? bytes, string what)
    {
        if (bytes is null || bytes.Length == 0)
        {
            Log.Info($"Block lesson: no {what} program to compare.");
            return null;
        }
        var program = JsonRecords.FromBytes<SaveVisualEditorDatas>(bytes);
        if (program is null) Log.Warning($"Block lesson: the {what} program does not parse; no verdict.");
        return program;
    }

    public static SaveVisualEditorDatas? Read(string? text, string what)
    {
        var program = string.IsNullOrWhiteSpace(text) ? null : JsonRecords.FromText<SaveVisualEditorDatas>(text);
        if (program is null) Log.Warning($"Block lesson: the {what} program does not parse; no verdict.");
        return program;
    }

    /// <summary>The records a program's links can reach, in lookup order (start and if records are not in it).</summary>
    public static List<BlockModelBase> LookupList(SaveVisualEditorDatas program)
    {
        var list = new List<BlockModelBase>();
        list.AddRange(program.LoopBmSaveData ?? []);
        list.AddRange(program.ActionBmSaveData ?? []);
        list.AddRange(program.ActionChildBmSaveData ?? []);
        list.AddRange(program.SpecialBmSaveData ?? []);
        list.AddRange(program.CommandBmSaveData ?? []);
        list.RemoveAll(r => r is null);
        return list;
    }

    /// <summary>
    /// The verdict on two programs: true when the same, false when not, null when there is none
    /// (a reference without a start block, or links that loop or nest too deep; logged).
    /// </summary>
    public static bool? Compare(SaveVisualEditorDatas reference, SaveVisualEditorDatas current)
    {
        var s = reference.startBmSaveData?.FirstOrDefault();
        if (s is null)
        {
            Log.Warning("Block lesson: the reference program has no start block; no verdict.");
            return null;
        }
        try
        {
            return IsSameAs(LookupList(reference), LookupList(current), s, current.startBmSaveData?.FirstOrDefault());
        }
        catch (LinksTooDeepException)
        {
            Log.Warning($"Block lesson: the program's links loop or nest deeper than {MaxDepth}; no verdict.");
            return null;
        }
    }

    /// <summary>The comparison of two records and everything under them.</summary>
    public static bool IsSameAs(List<BlockModelBase> stageModData, List<BlockModelBase> CurrentModData, BlockModelBase? StageActionStart, BlockModelBase? CurrentActionStart) =>
        Same(ById(stageModData), ById(CurrentModData), StageActionStart, CurrentActionStart, 0);

    // A link names the first record of its id, as the lists are searched in order.
    private static Dictionary<int, BlockModelBase> ById(List<BlockModelBase> records)
    {
        var map = new Dictionary<int, BlockModelBase>(records.Count);
        foreach (var r in records) if (r is not null) map.TryAdd(r.Id, r);
        return map;
    }

    private static bool Same(Dictionary<int, BlockModelBase> S, Dictionary<int, BlockModelBase> C, BlockModelBase? s, BlockModelBase? c, int depth)
    {
        if (depth > MaxDepth) throw new LinksTooDeepException();
        if (s is null || c is null || s.GetType() != c.GetType()) return false;
        return s switch
        {
            StartBlockModel start => Children(S, C, start.childIds, ((StartBlockModel)c).childIds, depth),
            LoopBlockModel loop => loop.LoopTimes == ((LoopBlockModel)c).LoopTimes
                && Children(S, C, loop.childIds, ((LoopBlockModel)c).childIds, depth),
            ActionBlockModel action => action.Speed == ((ActionBlockModel)c).Speed && action.Delay == ((ActionBlockModel)c).Delay
                && Children(S, C, action.childIds, ((ActionBlockModel)c).childIds, depth),
            ActionBlockChildModel joint => joint.jointNum == ((ActionBlockChildModel)c).jointNum && joint.moveNum == ((ActionBlockChildModel)c).moveNum,
            SpecialBlockModel special => special.ActionKey == ((SpecialBlockModel)c).ActionKey,
            SingleCommandModel command => command.MCommandType == ((SingleCommandModel)c).MCommandType
                && command.UseTime == ((SingleCommandModel)c).UseTime
                && (command.Duration ?? "").Trim() == (((SingleCommandModel)c).Duration ?? "").Trim(),
            _ => false,
        };
    }

    private static bool Children(Dictionary<int, BlockModelBase> S, Dictionary<int, BlockModelBase> C, List<int>? sIds, List<int>? cIds, int depth)
    {
        sIds ??= [];
        cIds ??= [];
        if (sIds.Count != cIds.Count) return false;
        for (int i = 0; i < sIds.Count; i++)
        {
            if (!S.TryGetValue(sIds[i], out var sChild) || !C.TryGetValue(cIds[i], out var cChild)) return false;
            if (!Same(S, C, sChild, cChild, depth + 1)) return false;
        }
        return true;
    }

    private sealed class LinksTooDeepException : Exception { }
}
