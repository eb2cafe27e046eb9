using Companion.Platform.Bluetooth;
using Companion.Platform.Loop;

namespace Companion.RobotLink;

/// <summary>
/// The app's only road to the robot: scans, connects, subscribes to FFE1, writes frames in pieces of
/// at most 20 bytes and turns the robot's frames into typed events. One hub per process; it and its
/// link survive scene changes. Everything runs on the main thread.
/// </summary>
public sealed class App2BTCommandControl
{
    public const string ServiceShort = "FFE0";
    public const string CharacteristicShort = "FFE1";
    public const string ServiceFull = "0000FFE0-0000-1000-8000-00805f9b34fb";
    public const string CharacteristicFull = "0000FFE1-0000-1000-8000-00805f9b34fb";

    /// <summary>The most bytes one write carries (no larger transfer unit is negotiated).</summary>
    public const int WritePieceSize = 20;

    public static App2BTCommandControl? Instance;

    /// <summary>The robot chosen on the connect screen; kept after the link drops.</summary>
    public static BTDevice? SelectDevice;

    public static event Action<string, string>? ScanDevice;
    public static event Action? ConnectBegin;
    public static event Action? SubscribeBegin;
    public static event Action? ConnectDone;
    public static event Action? ConnectCut;
    public static event Action<int>? ReciveHandShake;
    public static event Action<byte[]>? UserActionNameRecive;
    public static event Action<byte[]>? OffActionNameRecive;
    public static event Action<byte[]>? ActionNameReciveDone;
    public static event Action<RobotStateMSG>? RobotStates;
    public static event Action? RobotTransformDone;
    public static event Action? ReciveFailureCommand;
    public static event Action<byte[]>? RobotVersion;
    public static event Action<BLECommand>? InEditorStart;
    public static event Action<byte[]>? MoveJointDone;
    public static event Action<BLECommand>? RobotUpJointData;
    public static event Action<byte[]>? NoTypeCommand;
    public static event Action<string>? ErrorEvent;

    private readonly IBleCentral _central;
    private readonly Queue<byte[]> _writeQueue = new();
    private bool _writing;
    // Every connection attempt gets a number; callbacks of an earlier link change nothing.
    private int _link;
    // The address of the attempt or link now open, until its disconnect report.
    private string? _linkAddress;

    /// <summary>The transport is up: from the confirmed subscription of FFE1 until the disconnect report.</summary>
    public bool IsConnected { get; private set; }

    /// <summary>A scan started by the hub is running.</summary>
    public bool inScan;

    private App2BTCommandControl(IBleCentral central)
    {
        _central = central;
        // A ready adapter is a status, not an error: it is logged, and only failures reach ErrorEvent.
        _central.Initialize(true, false,
            () => Log.Info("Bluetooth LE Powered ON"),
            error => RaiseError(error));
        _central.SetScanMode(BleScanMode.LowLatency);
        BLEProtocol.CommandRecive += Dispatch;
        AppLoop.Current.Routines.Start(WatchStalledFrames());
    }

    /// <summary>Each frame, lets the decoder drop a false header that holds later frames back.</summary>
    private static System.Collections.IEnumerator WatchStalledFrames()
    {
        while (true)
        {
            yield return null;
            BLEProtocol.DropStalledFrame();
        }
    }

    /// <summary>Creates the hub over the chosen central (once per process) and publishes it.</summary>
    public static void Init()
    {
        if (Instance is not null)
        {
            Log.Warning("App2BTCommandControl.Init: the hub exists already.");
            return;
        }
        Instance = new App2BTCommandControl(BleCentral.Current);
    }

    /// <summary>Asks the system to switch Bluetooth on.</summary>
    public static void OpenBluetooth()
    {
        var central = Instance?._central ?? BleCentral.Current;
        central.EnableAdapter(true);
    }

    public void ScanDevs()
    {
        if (inScan)
        {
            RaiseError(" Can't ScanDevs");
            return;
        }
        inScan = true;
        _central.ScanForPeripherals(null, (address, name) =>
        {
            if (inScan) Events.Raise(ScanDevice, address, name);
        });
    }

    /// <summary>Stops the hub's scan; with none running there is nothing to stop (the connect screen closes either way).</summary>
    public void StopScanDevs()
    {
        if (!inScan) return;
        _central.StopScan();
        inScan = false;
    }

    /// <summary>Starts a connection to <see cref="SelectDevice"/>; false when none is selected.</summary>
    public bool ConnectDev()
    {
        BLEProtocol.ClearBuffer();
        var device = SelectDevice;
        if (device is null)
        {
            RaiseError(" Can't Connect");
            return false;
        }
        // A link still open is closed and dropped as a lost link, so that nothing waits on it; an
        // attempt that never linked is only let go of: nothing was up, so nothing is reported lost.
        if (_linkAddress is { } open)
        {
            _central.DisconnectPeripheral(open, null);
            if (IsConnected) LinkLost(open);
            else Log.Info($"Bluetooth LE attempt dropped: {open}");
        }
        int link = ++_link;
        Events.Raise(ConnectBegin);
        string address = device.address;
        _linkAddress = address;
        _central.ConnectToPeripheral(address,
            a => Log.Info($"Bluetooth LE connected: {a}"),
            (a, service) => Log.Info($"Bluetooth LE service found: {a} {service}"),
            (a, service, characteristic) => OnCharacteristic(link, address, characteristic),
            a => OnDisconnected(link, a));
        return true;
    }

    private void OnCharacteristic(int link, string address, string characteristic)
    {
        if (link != _link || !BleUuid.Same(characteristic, CharacteristicShort)) return;
        Events.Raise(SubscribeBegin);
        _central.SubscribeCharacteristic(address, ServiceShort, CharacteristicShort,
            (a, c) =>
            {
                if (link != _link) return;
                IsConnected = true;
                Events.Raise(ConnectDone);
            },
            (a, c, bytes) =>
            {
                if (link != _link || bytes is null) return;
                if (Log.Enabled) Log.Info("Bluetooth LE received: " + string.Join(' ', bytes));
                BLEProtocol.CommandPicsAddInBuff(bytes);
            });
    }

    private void OnDisconnected(int link, string address)
    {
        if (link == _link) LinkLost(address);
    }

    private void LinkLost(string address)
    {
        // A later attempt gets a new number; until then nothing of this link may act.
        _link++;
        _linkAddress = null;
        IsConnected = false;
        BLEProtocol.ClearBuffer();
        DropWrites();
        Log.Info($"Bluetooth LE disconnected: {address}");
        Events.Raise(ConnectCut);
    }

    public void DisConnect()
    {
        if (!IsConnected || SelectDevice is null)
        {
            RaiseError("Can't DisConnect");
            return;
        }
        _central.DisconnectPeripheral(SelectDevice.address, a => Log.Info($"Bluetooth LE disconnect done: {a}"));
    }

    /// <summary>The one send of the screens: through the hub once it is made, else logged and not sent.</summary>
    public static void Send(BLECommand.CommandType commandType, byte[]? datas)
    {
        if (Instance is { } hub) hub.SendData(commandType, datas);
        else Log.Info($"No link hub yet: {commandType} not sent.");
    }

    /// <summary>
    /// Sends one message while the link is up. Frames of every call go through one queue, in call
    /// order, one write of at most 20 bytes in flight at a time; the queue is dropped with the link.
    /// </summary>
    public void SendData(BLECommand.CommandType commandType, byte[]? datas)
    {
        if (!IsConnected || SelectDevice is null)
        {
            RaiseError("Can't Send");
            return;
        }
        var command = new BLECommand(commandType, datas);
        byte[] bytes;
        if (commandType == BLECommand.CommandType.NonType) bytes = command.Data;
        else if (command.Data.Length > BLEProtocol.MaxPayload)
        {
            RaiseError($"Can't Send: a {commandType} payload of {command.Data.Length} bytes is over {BLEProtocol.MaxPayload}");
            return;
        }
        else bytes = BLEProtocol.TransferCommandToData(command);
        if (bytes.Length == 0) return;

        for (int at = 0; at < bytes.Length; at += WritePieceSize)
            _writeQueue.Enqueue(bytes.AsSpan(at, Math.Min(WritePieceSize, bytes.Length - at)).ToArray());
        if (!_writing) WriteNext(_link);
    }

    private void WriteNext(int link)
    {
        if (link != _link || !IsConnected || SelectDevice is null || _writeQueue.Count == 0)
        {
            if (link == _link) _writing = false;
            return;
        }
        _writing = true;
        var piece = _writeQueue.Dequeue();
        _central.WriteCharacteristic(SelectDevice.address, ServiceFull, CharacteristicFull, piece, piece.Length, true,
            _ => WriteNext(link));
    }

    private void DropWrites()
    {
        _writeQueue.Clear();
        _writing = false;
    }

    /// <summary>Removes every subscriber of all eighteen events.</summary>
    public static void EventClear()
    {
        ScanDevice = null;
        ConnectBegin = null;
        SubscribeBegin = null;
        ConnectDone = null;
        ConnectCut = null;
        ReciveHandShake = null;
        UserActionNameRecive = null;
        OffActionNameRecive = null;
        ActionNameReciveDone = null;
        RobotStates = null;
        RobotTransformDone = null;
        ReciveFailureCommand = null;
        RobotVersion = null;
        InEditorStart = null;
        MoveJointDone = null;
        RobotUpJointData = null;
        NoTypeCommand = null;
        ErrorEvent = null;
    }

    /// <summary>Raises the events of one notification's messages, in order.</summary>
    private void Dispatch(IReadOnlyList<BLECommand> messages)
    {
        for (int i = 0; i < messages.Count; i++)
        {
            var m = messages[i];
            switch (m.Type)
            {
                case BLECommand.CommandType.Transform: Events.Raise(RobotTransformDone); break;
                case BLECommand.CommandType.HandShake: Events.Raise(ReciveHandShake, m.Data.Length > 0 ? m.Data[0] : 0); break;
                case BLECommand.CommandType.States:
                    if (RobotStates is not null) Events.Raise(RobotStates, RobotStateMSG.FromPayload(m.Data));
                    break;
                case BLECommand.CommandType.GetUserActionName: Events.Raise(UserActionNameRecive, m.Data); break;
                case BLECommand.CommandType.GetOffActionName: Events.Raise(OffActionNameRecive, m.Data); break;
                case BLECommand.CommandType.GetNameDoneOrRobotShutDown: Events.Raise(ActionNameReciveDone, m.Data); break;
                case BLECommand.CommandType.InEditor: Events.Raise(InEditorStart, m); break;
                case BLECommand.CommandType.MoveJoint: Events.Raise(MoveJointDone, m.Data); break;
                case BLECommand.CommandType.RobotUpJoint: Events.Raise(RobotUpJointData, m); break;
                case BLECommand.CommandType.GetRobotVersion: Events.Raise(RobotVersion, m.Data); break;
                case BLECommand.CommandType.NonType: Events.Raise(NoTypeCommand, m.Data); break;
                case BLECommand.CommandType.FailureCommand: Events.Raise(ReciveFailureCommand); break;
            }
        }
    }

    private static void RaiseError(string text) => Events.Raise(ErrorEvent, text);

    internal static void ResetStatics()
    {
        EventClear();
        Instance = null;
        SelectDevice = null;
    }
}
