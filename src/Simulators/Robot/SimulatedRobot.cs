using Companion.Platform.Bluetooth;
using Companion.Platform.Data;
using Companion.Platform.Loop;
using Companion.Simulators.Cloud;

namespace Companion.Simulators.Robot;

/// <summary>A frame the robot received, with the loop time it arrived.</summary>
public sealed record ReceivedFrame(double Time, byte Type, byte[] Payload);

/// <summary>
/// The robot as a Bluetooth LE peripheral: advertises a name starting with "X5", carries frames on
/// FFE1 of service FFE0 and answers them as the robot does. Every answer takes loop time (a short
/// reply delay, a move's or an action's duration), and each command that is answered gets exactly
/// one completion signal. Hooks for tests (the hands for the host's robot panel too): moving a free
/// joint by hand, the battery, dropping the link, silence to a type, the cuts of its notifications,
/// garbage, and a record of what it received.
/// </summary>
public sealed partial class SimulatedRobot : ISimulatedPeripheral
{
    public const int JointCount = 24;

    /// <summary>Received frames kept for <see cref="Received"/>; older ones are dropped, so a long host run does not grow without end.</summary>
    public const int RecordLimit = 10_000;
    public const string ServiceId = "0000ffe0-0000-1000-8000-00805f9b34fb";
    public const string BatteryServiceId = "0000180f-0000-1000-8000-00805f9b34fb";
    public const string BatteryLevelId = "00002a19-0000-1000-8000-00805f9b34fb";

    private SimulatedBleCentral? _central;
    private SimulatedLink? _link;
    private readonly List<byte> _inbox = new();
    private readonly List<ReceivedFrame> _received = new();
    private readonly Queue<int> _cuts = new();
    private int _actionNumber;
    private bool _advertising = true;

    public SimulatedRobot(string name = "X5_Robot", string address = "5A:35:00:00:00:01")
    {
        Name = name;
        Address = address;
        for (int j = 0; j < JointCount; j++)
        {
            ZeroPose[j] = (byte)(90 + (j % 4) * 5);
            VehiclePose[j] = (byte)(ZeroPose[j] + (j < 10 ? 40 : -30));
            Joints[j] = ZeroPose[j];
            Locks[j] = true;
        }
    }

    public string Address { get; }
    public string Name { get; set; }

    /// <summary>Advertises while switched on and not connected.</summary>
    public bool Advertising
    {
        get => _advertising && !IsShutDown && _link is null;
        set
        {
            _advertising = value;
            if (Advertising) _central?.AdvertisingChanged(this);
        }
    }

    /// <summary>The id it reports for its data characteristic (tests may use another form).</summary>
    public string CharacteristicId = "0000ffe1-0000-1000-8000-00805f9b34fb";

    public IReadOnlyList<(string Service, string Characteristic)> Gatt =>
        [(BatteryServiceId, BatteryLevelId), (ServiceId, CharacteristicId)];

    // ----- the robot's state -----

    /// <summary>The model byte of its handshake answer.</summary>
    public byte Model = 1;

    /// <summary>The firmware version text of its 247 answer (GB18030).</summary>
    public string FirmwareVersion = "X5:7.08";

    public List<string> UserActionNames = ["Dance", "挥手"];
    public List<string> OfficialActionNames = ["Greet", "俯卧撑"];

    /// <summary>Names its stored actions as a robot sold in the language's region does.</summary>
    public SimulatedRobot NameActionsIn(SampleLanguage language)
    {
        UserActionNames = [.. SampleActions.RobotUser.Select(a => a.Name.In(language))];
        OfficialActionNames = [.. SampleActions.RobotOfficial.Select(a => a.Name.In(language))];
        return this;
    }

    /// <summary>The poses a stored action of that name (in either language) goes through as it plays; none for an action the robot was not sold with.</summary>
    public static IReadOnlyList<int[]> StoredPoses(string name) =>
        SampleActions.RobotUser.Concat(SampleActions.RobotOfficial).FirstOrDefault(a => a.Name.English == name || a.Name.Chinese == name)?.Poses ?? [];

    /// <summary>Seconds a stored action plays, by name; others take <see cref="DefaultActionSeconds"/>.</summary>
    public Dictionary<string, double> ActionSeconds = new();
    public double DefaultActionSeconds = 3.0;

    public int Pattern;
    public int Battery = 80;
    public int Volume = 50;
    public int PlayProgress = 100;
    public int Gyros = 1;
    public int Speed;
    public int Charging;
    public int AutoOff;

    /// <summary>Raw joint values now, in joint order.</summary>
    public readonly byte[] Joints = new byte[JointCount];

    /// <summary>The humanoid reference pose reported on entering editor mode.</summary>
    public readonly byte[] ZeroPose = new byte[JointCount];

    /// <summary>The vehicle pose reported on entering editor mode.</summary>
    public readonly byte[] VehiclePose = new byte[JointCount];

    /// <summary>Held joints; a free joint can be moved by hand.</summary>
    public readonly bool[] Locks = new bool[JointCount];

    public bool InEditor { get; private set; }
    public bool UsbMode { get; private set; }
    public bool IsShutDown { get; private set; }
    public bool IsPlaying { get; private set; }
    public string? PlayingAction { get; private set; }
    public byte? LastSound { get; private set; }
    public byte? LastRegularMove { get; private set; }
    public byte? LastWalk { get; private set; }

    // ----- timing, in loop seconds -----

    /// <summary>From a command's arrival to its answer being sent.</summary>
    public double ReplyDelay = 0.01;
    /// <summary>A MoveJoint takes MoveBaseSeconds + largest joint distance / (speed x DegreesPerSecondPerSpeed).</summary>
    public double MoveBaseSeconds = 0.1;
    public double DegreesPerSecondPerSpeed = 2.0;
    public double TransformSeconds = 2.0;
    public double StepSeconds = 0.5;
    public double PhraseSeconds = 1.5;
    public double StatusPushInterval = 0.5;
    public double ShutDownSeconds = 0.3;

    // ----- notification shaping -----

    /// <summary>The most bytes one notification carries.</summary>
    public int NotificationSize = 20;

    /// <summary>Frames of one answer share notifications instead of each starting its own.</summary>
    public bool MergeFrames;

    /// <summary>When set, notifications get random lengths from 1 to <see cref="NotificationSize"/>.</summary>
    public Random? RandomCuts;

    /// <summary>Lengths of the next notifications, taken before any other rule, across answers.</summary>
    public void CutNext(params int[] lengths)
    {
        foreach (var l in lengths) if (l > 0) _cuts.Enqueue(l);
    }

    /// <summary>Types it receives and records but does not answer.</summary>
    public HashSet<byte> SilentTo = new();

    // ----- what it received -----

    public IReadOnlyList<ReceivedFrame> Received => _received;

    public IEnumerable<ReceivedFrame> ReceivedOf(byte type) => _received.Where(f => f.Type == type);

    public int CountOf(byte type) => _received.Count(f => f.Type == type);

    /// <summary>Bytes of writes that made no frame.</summary>
    public int GarbageReceived { get; private set; }

    public bool IsConnected => _link is { IsOpen: true };

    public bool IsSubscribed => _link is { IsOpen: true } l && l.IsSubscribed(CharacteristicId);

    private double Now => _central?.Now ?? 0;

    // ----- test hooks -----

    /// <summary>Moves a free joint as a hand would; a held joint does not move (false).</summary>
    public bool MoveJointByHand(int joint, int value)
    {
        if (joint < 0 || joint >= JointCount || Locks[joint]) return false;
        Joints[joint] = (byte)value;
        return true;
    }

    /// <summary>Ends the link from the robot's side (out of range).</summary>
    public void DropLink() => _link?.Drop();

    /// <summary>Sends bytes as they stand, shaped like any answer.</summary>
    public void SendRaw(params byte[] bytes) => SendBurst([bytes]);

    /// <summary>Sends one frame unasked.</summary>
    public void SendFrame(byte type, params byte[] payload) => SendBurst([RobotWire.Frame(type, payload)]);

    // ----- peripheral -----

    public void Attach(SimulatedBleCentral central) => _central = central;

    public void OnConnected(SimulatedLink link)
    {
        _link = link;
        _inbox.Clear();
        if (ComesBackHeld) Array.Fill(Locks, true);
    }

    public void OnDisconnected()
    {
        _link = null;
        _inbox.Clear();
        InEditor = false;
        StopAction();
    }

    public void OnWrite(string characteristic, byte[] data)
    {
        if (!BleUuid.Same(characteristic, CharacteristicId)) return;
        _inbox.AddRange(data);
        var frames = RobotWire.TakeFrames(_inbox, out int garbage);
        foreach (var (type, payload) in frames)
        {
            if (_received.Count >= RecordLimit) _received.RemoveRange(0, _received.Count - RecordLimit + 1);
            _received.Add(new ReceivedFrame(Now, type, payload));
            if (!SilentTo.Contains(type)) Answer(type, payload);
        }
        GarbageReceived += garbage;
    }

    private void Answer(byte type, byte[] p)
    {
        switch (type)
        {
            case RobotWire.HandShake:
                Reply(RobotWire.Frame(RobotWire.HandShake, [Model]));
                break;
            case RobotWire.GetUserActionName:
                var names = new List<byte[]>();
                foreach (var n in UserActionNames) names.Add(RobotWire.Frame(RobotWire.GetUserActionName, Text(n)));
                foreach (var n in OfficialActionNames) names.Add(RobotWire.Frame(RobotWire.GetOffActionName, Text(n)));
                names.Add(RobotWire.Frame(RobotWire.ShutDownOrNamesDone, [RobotWire.NamesDoneMark]));
                Reply(names.ToArray());
                break;
            case RobotWire.States:
                Reply(StatusFrame());
                break;
            case RobotWire.GetRobotVersion:
                Reply(RobotWire.Frame(RobotWire.GetRobotVersion, Text(FirmwareVersion)));
                break;
            case RobotWire.InEditor:
                InEditor = true;
                Reply(EditorAnswerFrames());
                break;
            case RobotWire.ExitEditor:
                InEditor = false;
                break;
            case RobotWire.RobotUpJoint:
                Reply(RobotWire.Frame(RobotWire.RobotUpJoint, Joints));
                break;
            case RobotWire.MoveJoint:
                MoveJoint(p);
                break;
            case RobotWire.UnLockAllJoint:
                Array.Fill(Locks, false);
                break;
            case RobotWire.LockAllJoint:
                Array.Fill(Locks, true);
                break;
            case RobotWire.JointLockControl:
                for (int j = 0; j < JointCount && j < p.Length; j++) Locks[j] = p[j] != 0;
                break;
            case RobotWire.InstructMoves:
                Play(TextEncodings.GB18030.GetString(p));
                break;
            case RobotWire.StopMove:
                StopAction();
                LastWalk = null;
                break;
            case RobotWire.Transform:
                After(TransformSeconds, () =>
                {
                    Pattern = Pattern == 0 ? 1 : 0;
                    Send(RobotWire.Frame(RobotWire.Transform, [(byte)Pattern]));
                });
                break;
            case RobotWire.OfficialMoves:
                After(PhraseSeconds, () => Send(HandShakeFrame()));
                break;
            case >= RobotWire.FirstStep and <= RobotWire.LastStep:
                int steps = p.Length >= 4 ? BitConverter.ToInt32(p, 0) : p.Length >= 1 ? p[0] : 1;
                After(Math.Clamp(steps, 0, 1000) * StepSeconds, () => Send(HandShakeFrame()));
                break;
            case >= 1 and <= 8:
                LastWalk = type;
                break;
            case RobotWire.RegularMoves:
                if (p.Length > 0 && p[0] == 3) Speed = Speed == 0 ? 1 : 0;
                else if (p.Length > 0) LastRegularMove = p[0];
                break;
            case RobotWire.VoiceControl:
                if (p.Length > 0) Volume = p[0];
                break;
            case RobotWire.GyrosOfforOn:
                if (p.Length > 0) Gyros = p[0] != 0 ? 1 : 0;
                break;
            case RobotWire.RobotAutoOff:
                if (p.Length > 0) AutoOff = p[0] != 0 ? 1 : 0;
                break;
            case RobotWire.PlayAudioControl:
                if (p.Length > 0) LastSound = p[0];
                break;
            case RobotWire.RobotOnUSBMode:
                UsbMode = true;
                break;
            case RobotWire.ShutDownOrNamesDone:
                After(ShutDownSeconds, () =>
                {
                    IsShutDown = true;
                    DropLink();
                });
                break;
        }
    }

    private void MoveJoint(byte[] p)
    {
        if (p.Length < JointCount + 1)
        {
            Log.Warning($"Simulated robot: MoveJoint with {p.Length} bytes ignored.");
            return;
        }
        int distance = 0;
        for (int j = 0; j < JointCount; j++) distance = Math.Max(distance, Math.Abs(p[j] - Joints[j]));
        int speed = Math.Max(1, (int)p[JointCount]);
        var target = p.AsSpan(0, JointCount).ToArray();
        After(MoveSeconds(distance, speed), () =>
        {
            target.CopyTo(Joints, 0);
            Send(RobotWire.Frame(RobotWire.MoveJoint, []));
        });
    }

    /// <summary>How long a move over the largest joint distance (degrees) takes at a speed.</summary>
    public double MoveSeconds(int distance, int speed) => MoveBaseSeconds + distance / (Math.Max(1, speed) * DegreesPerSecondPerSpeed);

    private void Play(string name)
    {
        StopAction();
        if (!UserActionNames.Contains(name) && !OfficialActionNames.Contains(name))
        {
            // Nothing to play: done at once.
            Reply(HandShakeFrame());
            return;
        }
        int number = ++_actionNumber;
        double seconds = ActionSeconds.TryGetValue(name, out var s) ? s : DefaultActionSeconds;
        IsPlaying = true;
        PlayingAction = name;
        PlayProgress = 0;
        double started = Now;
        // The joints go through the action's poses evenly over its length; one stopped stays where it got to.
        var poses = StoredPoses(name);
        for (int i = 0; i < poses.Count; i++)
        {
            var pose = poses[i];
            After(seconds * i / poses.Count, () =>
            {
                if (number != _actionNumber || !IsPlaying) return;
                for (int j = 0; j < JointCount && j < pose.Length; j++) Joints[j] = (byte)((ZeroPose[j] + pose[j]) & 0xFF);
            });
        }
        void Tick()
        {
            if (number != _actionNumber || !IsPlaying) return;
            double done = seconds <= 0 ? 1 : (Now - started) / seconds;
            if (done >= 1 - 1e-9)
            {
                PlayProgress = 100;
                IsPlaying = false;
                PlayingAction = null;
                Send(StatusFrame(), HandShakeFrame());
                return;
            }
            PlayProgress = Math.Clamp((int)(done * 100), 0, 99);
            Send(StatusFrame());
            After(Math.Min(StatusPushInterval, started + seconds - Now), Tick);
        }
        After(Math.Min(StatusPushInterval, seconds), Tick);
    }

    private void StopAction()
    {
        // A stopped action did not finish: it sends no completion.
        _actionNumber++;
        IsPlaying = false;
        PlayingAction = null;
    }

    private byte[] HandShakeFrame() => RobotWire.Frame(RobotWire.HandShake, [Model]);

    private byte[] StatusFrame() => RobotWire.Frame(RobotWire.States,
        [(byte)Pattern, (byte)Battery, (byte)Volume, (byte)PlayProgress, (byte)Gyros, (byte)Speed, (byte)Charging, (byte)AutoOff]);

    private static byte[] Text(string s)
    {
        var bytes = TextEncodings.GB18030.GetBytes(s);
        return bytes.Length > 253 ? bytes[..253] : bytes;
    }

    private void After(double seconds, Action work)
    {
        var link = _link;
        if (_central is null || link is null) return;
        // Answers belong to the link they were asked on.
        _central.After(seconds, () => { if (_link == link && link.IsOpen) work(); });
    }

    private void Reply(params byte[][] frames) => After(ReplyDelay, () => SendBurst(frames));

    private void Send(params byte[][] frames) => SendBurst(frames);

    private void SendBurst(byte[][] frames)
    {
        if (_link is not { IsOpen: true } link) return;
        foreach (var piece in Shape(frames)) link.Notify(CharacteristicId, piece);
    }

    private List<byte[]> Shape(byte[][] frames)
    {
        var pieces = new List<byte[]>();
        int size = Math.Max(1, NotificationSize);
        if (_cuts.Count == 0 && RandomCuts is null && !MergeFrames)
        {
            foreach (var f in frames)
                for (int at = 0; at < f.Length; at += size) pieces.Add(f[at..Math.Min(f.Length, at + size)]);
            return pieces;
        }
        var all = frames.SelectMany(f => f).ToArray();
        int pos = 0;
        while (pos < all.Length)
        {
            int n = _cuts.Count > 0 ? _cuts.Dequeue() : RandomCuts is not null ? RandomCuts.Next(1, size + 1) : size;
            n = Math.Min(n, all.Length - pos);
            pieces.Add(all[pos..(pos + n)]);
            pos += n;
        }
        return pieces;
    }
}
