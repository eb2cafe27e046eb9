/*
 * Hosts the block editor in a small scene of its own, saves a generated program to a temporary
 * file and has the block manager load it again and again. Setup does one rebuild itself and checks
 * the number of views, so a program that is not fully rebuilt is never timed. The generator makes
 * the blocks first, then numbers them, then links parents and children by number, and last fills
 * the lists by kind. That order matters, since links copy the ids.
 */
using BenchmarkDotNet.Attributes;
using Companion.Blocks;
using Companion.Platform.Data;
using Companion.Platform.Loop;
using Companion.Platform.Scene;
using Companion.Platform.Ui;
using Companion.RobotLink;

namespace Companion.Bench;

/// <summary>
/// Rebuilding a 500-block program on the block workspace: from the load call to the end of the frame
/// that lays it out (nine frames later); and cloning one block view.
/// </summary>
[MemoryDiagnoser]
public class BlockRebuildBench
{
    private ManualClock _clock = null!;
    private AppLoop _loop = null!;
    private BlockManager _manager = null!;
    private string _path = null!;

    [GlobalSetup]
    public void Setup()
    {
        _clock = new ManualClock();
        _loop = new AppLoop(_clock);
        _loop.AddSystem(new UiSystem(_loop));
        _loop.MakeCurrent();
        _loop.Scenes.Register("Bench", _ => new Node("VisualEditorCanvas").AddComponent<VisualEditorCanvasControl>());
        _loop.Scenes.Load("Bench");
        Frame();
        _manager = BlockManager.Instance!;
        _path = Path.Combine(Path.GetTempPath(), $"bench-{Guid.NewGuid():N}.vad");
        File.WriteAllBytes(_path, JsonRecords.ToBytes(FiveHundredBlocks(), bom: true));
        Rebuild();
        // The 500 include the start block, which has a view of its own beside the 499 generated
        // blocks.
        if (_manager.AllBlockUI.Count != 500) throw new InvalidOperationException($"{_manager.AllBlockUI.Count} blocks rebuilt, not 500.");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _loop.Shutdown();
        File.Delete(_path);
    }

    [Benchmark]
    public void Rebuild()
    {
        _manager.LoadAndShowBlockFromFile(_path, null);
        // The load is spread over later frames, so the ticks belong to the measured work; without
        // them the layout would not be timed.
        for (int i = 0; i < 9; i++) Frame();
    }

    [Benchmark]
    public void CloneOneView()
    {
        var view = _manager.CreatBlockUI(BlockType.ActionBlock)!;
        Node.Destroy(view.Node);
        // The tick after the destroy call lets the view's removal finish before the next
        // invocation, and its cost is part of the result.
        Frame();
    }

    private void Frame()
    {
        _clock.Advance(1.0 / 60);
        _loop.Tick();
    }

    /// <summary>
    /// 40 actions with three joints, 20 chains of loops four deep around three commands, 100 commands,
    /// 50 built-in actions, an if with ten blocks in each branch, and 28 free commands.
    /// </summary>
    public static SaveVisualEditorDatas FiveHundredBlocks()
    {
        // The count is 40 actions, 120 joints, 80 loops, 60 commands in loops, 100 single
        // commands, 50 specials, the if with its 20 children, 28 free commands and the start
        // block: 500.
        var p = new SaveVisualEditorDatas();
        var start = new StartBlockModel { LocalPosY = 160 };
        p.startBmSaveData.Add(start);
        var top = new List<BlockModelBase>();
        var actions = new List<(ActionBlockModel, ActionBlockChildModel[])>();
        for (int i = 0; i < 40; i++)
        {
            // Each action moves joints 0, 5 and 10.
            var joints = Enumerable.Range(0, 3).Select(j => new ActionBlockChildModel { jointNum = (Companion.RobotLink.RobotJointName)(j * 5), moveNum = "10" }).ToArray();
            var a = new ActionBlockModel();
            actions.Add((a, joints));
            top.Add(a);
        }
        var chains = new List<(LoopBlockModel[], SingleCommandModel[])>();
        for (int i = 0; i < 20; i++)
        {
            var loops = Enumerable.Range(0, 4).Select(_ => new LoopBlockModel()).ToArray();
            var commands = Enumerable.Range(0, 3).Select(c => new SingleCommandModel { MCommandType = (CommandType)c, UseTime = true }).ToArray();
            chains.Add((loops, commands));
            // Only the outermost loop of a chain stands at the top level; the inner ones are
            // reached through their parents.
            top.Add(loops[0]);
        }
        var singles = Enumerable.Range(0, 100).Select(c => new SingleCommandModel { MCommandType = (CommandType)(c % 10) }).ToList();
        var specials = Enumerable.Range(0, 50).Select(c => new SpecialBlockModel { ActionKey = c % 2 == 0 ? "Bow" : "Cheer" }).ToList();
        var ifBlock = new IfBlockModel();
        var ifCommands = Enumerable.Range(0, 10).Select(_ => new SingleCommandModel()).ToList();
        var elseSpecials = Enumerable.Range(0, 10).Select(_ => new SpecialBlockModel { ActionKey = "Squat" }).ToList();
        // These lie in a row from x 1500 to 1770 and stay out of the top list, so no block names
        // them as a child.
        var free = Enumerable.Range(0, 28).Select(c => new SingleCommandModel { LocalPosX = 1500 + c * 10, LocalPosY = -500 }).ToList();
        top.AddRange(singles);
        top.AddRange(specials);
        top.Add(ifBlock);

        // Ids in the reader's kind order, as the writer numbers them.
        int id = 1;
        // Actions get 1 to 40, joints 41 to 160, loops 161 to 240, specials 241 to 300, commands
        // 301 to 498 and the if 499. The lists filled at the end keep this same order within each
        // kind.
        foreach (var (a, _) in actions) a.Id = id++;
        foreach (var (_, joints) in actions) foreach (var j in joints) j.Id = id++;
        foreach (var (loops, _) in chains) foreach (var l in loops) l.Id = id++;
        foreach (var s in specials.Concat(elseSpecials)) s.Id = id++;
        foreach (var c in chains.SelectMany(ch => ch.Item2).Concat(singles).Concat(ifCommands).Concat(free)) c.Id = id++;
        ifBlock.Id = id++;

        start.Id = 0;
        // Child ids follow the order of the top list: actions, loop chains, single commands,
        // specials, then the if.
        foreach (var b in top) { b.ParentBlockId = 0; start.childIds.Add(b.Id); }
        foreach (var (a, joints) in actions)
            foreach (var j in joints) { j.ParentBlockId = a.Id; a.childIds.Add(j.Id); }
        foreach (var (loops, commands) in chains)
        {
            // Each loop holds the next one, and the innermost holds the commands. In the first
            // chain 161 holds 162, that holds 163, that holds 164, and 164 holds 301 to 303.
            for (int i = 1; i < loops.Length; i++) { loops[i].ParentBlockId = loops[i - 1].Id; loops[i - 1].childIds.Add(loops[i].Id); }
            foreach (var c in commands) { c.ParentBlockId = loops[^1].Id; loops[^1].childIds.Add(c.Id); }
        }
        // Children of both branches carry the same parent id, so only the list that names a child
        // tells its branch.
        foreach (var c in ifCommands) { c.ParentBlockId = ifBlock.Id; ifBlock.ifChildsId.Add(c.Id); }
        foreach (var s in elseSpecials) { s.ParentBlockId = ifBlock.Id; ifBlock.elseChildsId.Add(s.Id); }

        p.ActionBmSaveData.AddRange(actions.Select(a => a.Item1));
        p.ActionChildBmSaveData.AddRange(actions.SelectMany(a => a.Item2));
        p.LoopBmSaveData.AddRange(chains.SelectMany(c => c.Item1));
        p.SpecialBmSaveData.AddRange(specials.Concat(elseSpecials));
        p.CommandBmSaveData.AddRange(chains.SelectMany(ch => ch.Item2).Concat(singles).Concat(ifCommands).Concat(free));
        p.IfBmSaveData.Add(ifBlock);
        return p;
    }
}
