using BenchmarkDotNet.Attributes;
using Companion.Blocks;
using Companion.Platform.Data;

namespace Companion.Bench;

/// <summary>
/// The block lesson's verdict after a run: both program texts parsed and compared, for two equal
/// programs of 2,000 blocks (500 loops, each with an action, its joint and a command). Target: under 5 ms.
/// </summary>
[MemoryDiagnoser]
public class LessonCheckBench
{
    private byte[] _reference = null!;
    private string _current = null!;

    [GlobalSetup]
    public void Setup()
    {
        _reference = JsonRecords.ToBytes(TwoThousandBlocks(0), bom: false); // the stage file as it arrived
        _current = JsonRecords.ToText(TwoThousandBlocks(25));
        if (ParseAndCompare() != true) throw new InvalidOperationException("The two programs do not match.");
    }

    [Benchmark]
    public bool? ParseAndCompare()
    {
        var reference = BlockProgramMatch.Read(_reference, "reference")!;
        var current = BlockProgramMatch.Read(_current, "pupil's")!;
        return BlockProgramMatch.Compare(reference, current);
    }

    // The same program laid out elsewhere: positions differ, the verdict does not.
    private static SaveVisualEditorDatas TwoThousandBlocks(float offset)
    {
        var p = new SaveVisualEditorDatas();
        var start = new StartBlockModel { Id = 0 };
        p.startBmSaveData.Add(start);
        int id = 1;
        for (int i = 0; i < 500; i++)
        {
            var loop = new LoopBlockModel { Id = id++, LoopTimes = "2", LocalPosX = offset, LocalPosY = -i * 100 };
            var action = new ActionBlockModel { Id = id++, Speed = "30", Delay = "0" };
            var joint = new ActionBlockChildModel { Id = id++, moveNum = (i % 90).ToString(System.Globalization.CultureInfo.InvariantCulture) };
            var command = new SingleCommandModel { Id = id++, Duration = "2" };
            action.childIds.Add(joint.Id);
            loop.childIds.AddRange([action.Id, command.Id]);
            start.childIds.Add(loop.Id);
            p.LoopBmSaveData.Add(loop);
            p.ActionBmSaveData.Add(action);
            p.ActionChildBmSaveData.Add(joint);
            p.CommandBmSaveData.Add(command);
        }
        return p;
    }
}
