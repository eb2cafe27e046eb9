using Companion.Host.Link;
using Companion.Platform.Loop;
using Companion.RobotLink;
using Companion.Simulators.Robot;

namespace Companion.Host.Robot;

/// <summary>
/// Hands on the simulated robot, for the pages: the page's robot panel bends its joints and shows
/// its angles. It is the simulator's, not the app's: it reaches the robot through the host, never
/// through the app's screens, and the robot decides what moves (a joint it holds does not). The
/// robot lives on the loop's thread, so moves are posted there, and its angles are read there at the
/// end of each frame, sent only to pages whose panel is open and only when they changed.
/// </summary>
public sealed class RobotPanel : IPagePart
{
    private readonly SimulatedRobot _robot;
    private readonly Func<Action, bool> _postToLoop;
    private readonly byte[] _rest;
    private readonly object _gate = new();
    private readonly List<RobotPanelPage> _pages = new();
    private int _openPages;
    private int _watching;

    // The loop thread's own: the angles last seen, and their number.
    private readonly int[] _angles = new int[SimulatedRobot.JointCount];
    private readonly bool[] _held = new bool[SimulatedRobot.JointCount];
    private long _version;
    private byte[]? _message;

    /// <summary>Made before the loop runs: the robot's rest pose is read once, as it was switched on.</summary>
    public RobotPanel(SimulatedRobot robot, Func<Action, bool> postToLoop)
    {
        _robot = robot;
        _postToLoop = postToLoop;
        _rest = robot.ZeroPose.ToArray();
        Joints = Enumerable.Range(0, SimulatedRobot.JointCount)
            .Select(j => new JointRange(((RobotJointName)j).ToString(), -_rest[j], byte.MaxValue - _rest[j]))
            .ToArray();
        Offer = RobotPanelMessages.Offer(Joints);
    }

    /// <summary>The joints in the app's order, by the app's names, and how far each bends from rest.</summary>
    public IReadOnlyList<JointRange> Joints { get; }

    internal byte[] Offer { get; }

    /// <summary>The panel's messages, by their types.</summary>
    IReadOnlyCollection<string> IPagePart.TextTypes => RobotPanelMessages.Types;

    /// <summary>A page connected: its panel, left when the page goes.</summary>
    IPageSession IPagePart.Join(PageConnection page)
    {
        var panel = new RobotPanelPage(this);
        lock (_gate) _pages.Add(panel);
        return panel;
    }

    internal void Leave(RobotPanelPage page)
    {
        lock (_gate)
        {
            if (_pages.Remove(page) && page.Open) _openPages--;
        }
    }

    /// <summary>A page's panel opened (it gets the angles at the next frame's end) or closed.</summary>
    internal void SetOpen(RobotPanelPage page, bool open)
    {
        lock (_gate)
        {
            if (page.Open == open) return;
            page.Open = open;
            page.SentVersion = -1;
            _openPages += open ? 1 : -1;
        }
        if (open) Watch();
    }

    /// <summary>Bends a joint as a hand would; a held joint stays, and the page is told the angles again.</summary>
    internal void Move(RobotPanelPage page, int joint, int angle) =>
        _postToLoop(() =>
        {
            if (!_robot.MoveJointByHand(joint, _rest[joint] + angle)) Resend(page);
        });

    /// <summary>Every joint the robot does not hold back to its rest pose.</summary>
    internal void Rest() => _postToLoop(() => _robot.PoseByHand(new int[SimulatedRobot.JointCount]));

    /// <summary>The page's sliders may no longer show the robot: its next angles go out even unchanged.</summary>
    internal void Resend(RobotPanelPage page)
    {
        lock (_gate) page.SentVersion = -1;
    }

    private void Watch()
    {
        if (Interlocked.Exchange(ref _watching, 1) == 1) return;
        // Without a loop yet, the next opening tries again.
        if (!_postToLoop(() => AppLoop.Current.FrameEnded += OnFrameEnded)) Volatile.Write(ref _watching, 0);
    }

    /// <summary>On the loop thread, each frame: nothing unless a panel is open; new angles go to the open panels.</summary>
    private void OnFrameEnded()
    {
        if (Volatile.Read(ref _openPages) == 0) return;
        var joints = _robot.Joints;
        var locks = _robot.Locks;
        bool changed = _version == 0;
        for (int j = 0; j < _angles.Length; j++)
        {
            int angle = joints[j] - _rest[j];
            if (angle == _angles[j] && locks[j] == _held[j]) continue;
            _angles[j] = angle;
            _held[j] = locks[j];
            changed = true;
        }
        if (changed)
        {
            _version++;
            _message = null;
        }
        lock (_gate)
        {
            foreach (var page in _pages)
            {
                if (!page.Open || page.SentVersion == _version) continue;
                page.Send(_message ??= RobotPanelMessages.Angles(_angles, _held));
                page.SentVersion = _version;
            }
        }
    }
}
