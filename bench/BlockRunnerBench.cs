using BenchmarkDotNet.Attributes;
using Companion.Blocks;
using Companion.Platform.Loop;
using Companion.Platform.Scene;
using Companion.Platform.Ui;
using Companion.RobotLink;

namespace Companion.Bench;

/// <summary>
/// Running a 2,000-block program (actions with joints, every command, loops, built-in actions) with
/// every command answered at once, on the manual clock; beside it, as many idle frames of the same
/// editor, so that the runner's own cost per block is the difference of the two over 2,000.
/// </summary>
[MemoryDiagnoser]
public class BlockRunnerBench
{
    public const int Blocks = 2000;

    private ManualClock _clock = null!;
    private AppLoop _loop = null!;
    private VisualEditorCanvasControl _editor = null!;
    private int _frames;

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
        _editor = VisualEditorCanvasControl.Instance!;
        var manager = BlockManager.Instance!;
        manager.ShowSaveDataOnView(Program());
        for (int i = 0; i < 10; i++) Frame();
        if (manager.AllBlockUI.Count - 1 != Blocks) throw new InvalidOperationException($"{manager.AllBlockUI.Count - 1} blocks, not {Blocks}.");
        _frames = RunOnce();
    }

    [GlobalCleanup]
    public void Cleanup() => _loop.Shutdown();

    [Benchmark(OperationsPerInvoke = Blocks)]
    public int Run() => RunOnce();

    [Benchmark(OperationsPerInvoke = Blocks)]
    public void IdleFrames()
    {
        for (int i = 0; i < _frames; i++) Frame();
    }

    /// <summary>One run to its end; the robot's done signal comes before every frame.</summary>
    private int RunOnce()
    {
        _editor.ExeListBeginRun();
        int frames = 0;
        while (_editor.IsRunning)
        {
            _editor.App2BTCommandControl_MoveJointDone([]);
            Frame();
            frames++;
        }
        return frames;
    }

    private void Frame()
    {
        _clock.Advance(1.0 / 60);
        _loop.Tick();
    }

    /// <summary><paramref name="blocks"/> blocks in repeats of: an action with two joints, the ten commands, a loop once round an action with one joint, a built-in action (17 blocks).</summary>
    public static SaveVisualEditorDatas Program(int blocks = Blocks)
    {
        var p = new SaveVisualEditorDatas();
        var start = new StartBlockModel { Id = 0 };
        p.startBmSaveData.Add(start);
        int id = 1;
        int count = 0;
        T Add<T>(T m, List<T> list, int parent, List<int> siblings) where T : BlockModelBase
        {
            m.Id = id++;
            m.ParentBlockId = parent;
            list.Add(m);
            siblings.Add(m.Id);
            count++;
            return m;
        }
        ActionBlockModel Action(int parent, List<int> siblings, int joints)
        {
            var a = Add(new ActionBlockModel(), p.ActionBmSaveData, parent, siblings);
            for (int j = 0; j < joints && count < blocks; j++)
                Add(new ActionBlockChildModel { jointNum = (Companion.RobotLink.RobotJointName)(j * 7), moveNum = "10" }, p.ActionChildBmSaveData, a.Id, a.childIds);
            return a;
        }
        while (count < blocks)
        {
            Action(0, start.childIds, 2);
            for (int c = 0; c < 10 && count < blocks; c++)
                Add(new SingleCommandModel { MCommandType = (CommandType)c, UseTime = c <= 7, Duration = "1" }, p.CommandBmSaveData, 0, start.childIds);
            if (count + 3 <= blocks)
            {
                var loop = Add(new LoopBlockModel { LoopTimes = "1" }, p.LoopBmSaveData, 0, start.childIds);
                Action(loop.Id, loop.childIds, 1);
            }
            if (count < blocks) Add(new SpecialBlockModel { ActionKey = "Bow" }, p.SpecialBmSaveData, 0, start.childIds);
        }
        return p;
    }
}
