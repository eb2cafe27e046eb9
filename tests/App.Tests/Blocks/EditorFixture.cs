/*
 * Opens the block editor against a simulated robot for one test and builds the programs shown in
 * it. The constructor starts the harness, sets the robot's poses, runs the test's callback and
 * then opens the editor, or only connects the robot when the test wants to open it itself. A Prog
 * collects linked save records, which Show hands to the block manager directly and which a test
 * can also write to a file and open with Load. Run and RunToEnd start the program, and Sent reads
 * back what the robot received. Disposing the fixture disposes the harness.
 */
using Companion.Actions;
using Companion.App.Tests.Harness;
using Companion.Blocks;
using Companion.Foundation;
using Companion.Platform.Ui;
using Companion.RobotLink;
using Companion.Simulators.Robot;

namespace Companion.App.Tests.Blocks;

/// <summary>The block editor opened from the home screen on a connected robot, and programs to put on it.</summary>
public sealed class EditorFixture : IDisposable
{
    public AppHarness H { get; }
    public VisualEditorCanvasControl E { get; private set; } = null!;
    public BlockManager M => BlockManager.Instance!;

    public EditorFixture(Action<AppHarness>? before = null, bool open = true)
    {
        H = new AppHarness();
        // Gives each joint its own value in each pose, so a mix-up shows: joint 3 gets 103 and 53,
        // and the ranges 100 to 123 and 50 to 73 do not overlap.
        for (int j = 0; j < 24; j++)
        {
            H.Robot.ZeroPose[j] = (byte)(100 + j);
            H.Robot.VehiclePose[j] = (byte)(50 + j);
        }
        // Runs before the robot is connected, so a test can plant files or silence the robot in
        // time for the opening.
        before?.Invoke(H);
        if (open) E = H.OpenBlockEditor();
        else
        {
            H.ConnectRobot();
            E = VisualEditorCanvasControl.Instance!;
        }
    }

    /// <summary>The robot answers every pose and move at once (its link delay aside).</summary>
    public void RobotAnswersAtOnce()
    {
        H.Robot.MoveBaseSeconds = 0;
        H.Robot.DegreesPerSecondPerSpeed = 1e9;
        H.Robot.StepSeconds = 0;
    }

    /// <summary>
    /// No file is involved, so the program counts as changed and unsaved. Ten frames pass before
    /// the caller looks at the blocks.
    /// </summary>
    public void Show(Prog program)
    {
        M.ShowSaveDataOnView(program.D);
        H.Advance(10 * AppHarness.FrameSeconds);
    }

    /// <summary>The editor's Load button, and the stored program of that name tapped in its picker.</summary>
    public void Load(string name)
    {
        H.Tap("LoadDatabtn");
        H.Advance(0.3);
        // Destroyed pickers are skipped, since one from an earlier opening may still be among the
        // children. Single throws if no picker, or more than one, is open.
        var picker = ViewToolsCanvasScript.Instance!.Node.Children.Single(c => c.Name == "SelectActionPlane" && !c.IsDestroyed).GetComponent<SelectActionPlaneScript>()!;
        var entry = picker.visualActionBtnList.Select(n => n.GetComponent<MOrGActionBtnRect>()!).Single(e => e.ActionNameText!.Value == name);
        Assert.True(UiQuery.TryTap(entry.MainButton!.Node, out var why), why);
        H.Advance(0.3);
    }

    /// <summary>
    /// The time is compared inclusively, and the default of 0 returns the frames from the start of
    /// the test.
    /// </summary>
    public List<ReceivedFrame> Sent(T type, double since = 0) => H.Robot.ReceivedOf(type).Where(f => f.Time >= since).ToList();

    /// <summary>
    /// Only for a stopped program: the same button stops a running one, and the assert would then
    /// fail.
    /// </summary>
    public void Run()
    {
        H.Tap("ExeVisualEditorBtn");
        Assert.True(E.IsRunning);
    }

    public void RunToEnd(double limit = 30)
    {
        Run();
        H.RunUntil(() => !E.IsRunning, limit, "the program's end");
    }

    public void Dispose() => H.Dispose();
}

/// <summary>A block program written as records, children in the order added.</summary>
public sealed class Prog
{
    public SaveVisualEditorDatas D { get; } = new();
    /// <summary>
    /// Finds a parent by id, so that a new block can be entered in its list of children.
    /// </summary>
    private readonly Dictionary<int, BlockModelBase> _byId = new();
    private int _next = 1;

    public Prog()
    {
        var start = new StartBlockModel { Id = 0 };
        D.startBmSaveData.Add(start);
        _byId[0] = start;
    }

    /// <summary>
    /// Links both ways: the child stores its parent's id and the parent lists the child. A negative
    /// parent makes a free block that no list names, and an id not yet added throws. A parent of a
    /// kind missing from the switch, such as a command, gets no entry. The caller puts the record
    /// into its list in D.
    /// </summary>
    private int Add(BlockModelBase m, int parent)
    {
        m.Id = _next++;
        m.ParentBlockId = parent;
        _byId[m.Id] = m;
        if (parent >= 0)
            switch (_byId[parent])
            {
                case StartBlockModel s: s.childIds.Add(m.Id); break;
                case ActionBlockModel a: a.childIds.Add(m.Id); break;
                case LoopBlockModel l: l.childIds.Add(m.Id); break;
                case IfBlockModel i: i.ifChildsId.Add(m.Id); break;
            }
        return m.Id;
    }

    /// <summary>
    /// Joints take ids from the same counter: in a new Prog, an action with two joints gets 1, its
    /// joints 2 and 3, and the next block 4. The action's id is returned, for use as a parent.
    /// </summary>
    public int Action(int parent = 0, string speed = "30", string delay = "0", params (RobotJointName Joint, int Value)[] joints)
    {
        var a = new ActionBlockModel { Speed = speed, Delay = delay };
        D.ActionBmSaveData.Add(a);
        int id = Add(a, parent);
        foreach (var (joint, value) in joints)
        {
            var c = new ActionBlockChildModel { jointNum = joint, moveNum = value.ToString(System.Globalization.CultureInfo.InvariantCulture) };
            D.ActionChildBmSaveData.Add(c);
            Add(c, id);
        }
        return id;
    }

    public int Command(CommandType type, string duration = "2", int parent = 0)
    {
        // UseTime follows the enum's number, so reordering CommandType changes which commands get
        // it. The duration is stored either way.
        var c = new SingleCommandModel { MCommandType = type, Duration = duration, UseTime = (int)type <= 7 };
        D.CommandBmSaveData.Add(c);
        return Add(c, parent);
    }

    /// <summary>
    /// The count is kept as text and not checked, so a test can also store one that is no number.
    /// </summary>
    public int Loop(string times, int parent = 0)
    {
        var l = new LoopBlockModel { LoopTimes = times };
        D.LoopBmSaveData.Add(l);
        return Add(l, parent);
    }

    public int Special(string key, int parent = 0)
    {
        var s = new SpecialBlockModel { ActionKey = key };
        D.SpecialBmSaveData.Add(s);
        return Add(s, parent);
    }

    public int If(int parent = 0)
    {
        var i = new IfBlockModel();
        D.IfBmSaveData.Add(i);
        return Add(i, parent);
    }
}
