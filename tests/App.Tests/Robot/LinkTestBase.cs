/*
 * Gives link tests a complete app without screens: a simulated robot behind a simulated central,
 * driven by a clock the test moves by hand. The constructor resets static state, installs the app
 * and takes its loop; a test then calls InitHub or Connect and steps time with Advance or
 * RunUntil, which tick the loop. The hub's events are static, so RecordEvents must run before the
 * actions whose events a test wants to see. HeldWritesCentral can be put between hub and central
 * through WrapCentral.
 */
using Companion.App.Tests.Harness;
using Companion.Composition;
using Companion.Platform.Bluetooth;
using Companion.Platform.Loop;
using Companion.RobotLink;
using Companion.Simulators.Robot;

namespace Companion.App.Tests.Robot;

/// <summary>The link hub over a simulated central and robot on the manual clock, without any screen.</summary>
public abstract class LinkTestBase : IDisposable
{
    protected readonly ManualClock Clock = new();
    protected readonly AppLoop Loop;
    protected readonly SimulatedBleCentral Central = new();
    protected readonly SimulatedRobot Robot;
    protected readonly List<string> Events = new();
    /// <summary>
    /// Appended under a lock on the list itself, because lines may be logged from another thread
    /// than the test's.
    /// </summary>
    protected readonly List<string> LogLines = new();
    private readonly InstalledApp _app;

    protected LinkTestBase()
    {
        // Static hub state outlives a test, so it is reset before the app is installed and again
        // in Dispose. Connect relies on this when it takes a null Instance to mean that no hub
        // exists yet.
        StaticReset.ResetScreens();
        Robot = Central.Add(new SimulatedRobot());
        // WrapCentral is virtual and called from here, before the body of any derived constructor
        // has run, so an override must not depend on what such a body sets up.
        _app = new AppComposition
        {
            Clock = Clock,
            LogSink = line => { lock (LogLines) LogLines.Add(line); },
            Central = WrapCentral(Central),
        }.Install();
        Loop = _app.Loop.MakeCurrent();
    }

    /// <summary>What the hub gets as its central; a test may put a recorder in between.</summary>
    protected virtual IBleCentral WrapCentral(SimulatedBleCentral central) => central;

    protected void Advance(double seconds)
    {
        // Time moves in frames of 1/60 s, each followed by a tick, and the last one is cut to end
        // on the requested time: 0.02 s is one frame of 0.0167 and one of 0.0033. The 1e-9 keeps a
        // rounding remainder from causing an extra tick.
        double end = Clock.Now + seconds;
        while (Clock.Now < end - 1e-9)
        {
            Clock.Advance(Math.Min(1.0 / 60, end - Clock.Now));
            Loop.Tick();
        }
    }

    protected void RunUntil(Func<bool> condition, double limit = 10)
    {
        // The limit is counted in simulated seconds. The condition is checked before time moves,
        // so one that already holds costs no tick, and one met on the way is noticed at the end of
        // a full frame.
        double end = Clock.Now + limit;
        while (!condition())
        {
            if (Clock.Now >= end) throw new TimeoutException($"Condition not met within {limit} s.");
            Clock.Advance(1.0 / 60);
            Loop.Tick();
        }
    }

    /// <summary>
    /// Null until Init has run, so InitHub or Connect has to come first.
    /// </summary>
    protected static App2BTCommandControl Hub => App2BTCommandControl.Instance!;

    /// <summary>Records every hub event by name (and argument) into <see cref="Events"/>.</summary>
    protected void RecordEvents()
    {
        // Adds handlers to static events, so a second call in one test would record everything
        // twice. Several entries keep only part of the argument, such as the name of a device, the
        // battery of a state or the length of a payload.
        App2BTCommandControl.ScanDevice += (a, n) => Events.Add($"ScanDevice {n}");
        App2BTCommandControl.ConnectBegin += () => Events.Add("ConnectBegin");
        App2BTCommandControl.SubscribeBegin += () => Events.Add("SubscribeBegin");
        App2BTCommandControl.ConnectDone += () => Events.Add("ConnectDone");
        App2BTCommandControl.ConnectCut += () => Events.Add("ConnectCut");
        App2BTCommandControl.ReciveHandShake += m => Events.Add($"ReciveHandShake {m}");
        App2BTCommandControl.UserActionNameRecive += d => Events.Add($"UserActionNameRecive {Hex.S(d)}");
        App2BTCommandControl.OffActionNameRecive += d => Events.Add($"OffActionNameRecive {Hex.S(d)}");
        App2BTCommandControl.ActionNameReciveDone += d => Events.Add($"ActionNameReciveDone {Hex.S(d)}");
        App2BTCommandControl.RobotStates += s => Events.Add($"RobotStates {s.battery}");
        App2BTCommandControl.RobotTransformDone += () => Events.Add("RobotTransformDone");
        App2BTCommandControl.ReciveFailureCommand += () => Events.Add("ReciveFailureCommand");
        App2BTCommandControl.RobotVersion += d => Events.Add($"RobotVersion {Hex.S(d)}");
        App2BTCommandControl.InEditorStart += c => Events.Add($"InEditorStart {c.Data.Length}");
        App2BTCommandControl.MoveJointDone += d => Events.Add("MoveJointDone");
        App2BTCommandControl.RobotUpJointData += c => Events.Add($"RobotUpJointData {c.Data.Length}");
        App2BTCommandControl.NoTypeCommand += d => Events.Add($"NoTypeCommand {Hex.S(d)}");
        App2BTCommandControl.ErrorEvent += e => Events.Add($"ErrorEvent {e}");
    }

    /// <summary>Creates the hub and lets the central report itself ready.</summary>
    protected void InitHub()
    {
        App2BTCommandControl.Init();
        Advance(0.1);
    }

    /// <summary>Creates the hub, selects the robot and connects; returns once the subscription is confirmed.</summary>
    protected void Connect()
    {
        // Only the first call creates the hub, so a test can connect again after a cut.
        if (App2BTCommandControl.Instance is null) InitHub();
        App2BTCommandControl.SelectDevice = new BTDevice(Robot.Address, Robot.Name);
        // True only means that the attempt has begun; the connection stands after the wait below.
        Assert.True(Hub.ConnectDev());
        RunUntil(() => Hub.IsConnected);
    }

    public virtual void Dispose()
    {
        // The app goes first, so that nothing of it still runs when the static state is reset.
        _app.Dispose();
        StaticReset.ResetScreens();
        GC.SuppressFinalize(this);
    }
}

/// <summary>A central in front of another that records each write and holds its completion until released.</summary>
public sealed class HeldWritesCentral : IBleCentral
{
    private readonly IBleCentral _inner;
    /// <summary>
    /// Entries stay in the list after their release, in the order written. Calling Release twice
    /// would report the same write as completed twice.
    /// </summary>
    public readonly List<(byte[] Bytes, Action Release)> Writes = new();

    public HeldWritesCentral(IBleCentral inner) => _inner = inner;

    /// <summary>
    /// Everything but writing is passed straight on, so scans, connections and notifications behave
    /// as in the inner central.
    /// </summary>
    public void Initialize(bool asCentral, bool asPeripheral, Action ready, Action<string> failed) => _inner.Initialize(asCentral, asPeripheral, ready, failed);
    public void EnableAdapter(bool enable) => _inner.EnableAdapter(enable);
    public void SetScanMode(BleScanMode mode) => _inner.SetScanMode(mode);
    public void ScanForPeripherals(IReadOnlyList<string>? serviceFilter, Action<string, string> found) => _inner.ScanForPeripherals(serviceFilter, found);
    public void StopScan() => _inner.StopScan();
    public void ConnectToPeripheral(string address, Action<string>? connected, Action<string, string>? serviceFound,
        Action<string, string, string>? characteristicFound, Action<string>? disconnected) =>
        _inner.ConnectToPeripheral(address, connected, serviceFound, characteristicFound, disconnected);
    public void SubscribeCharacteristic(string address, string service, string characteristic, Action<string, string>? subscribed,
        Action<string, string, byte[]> notified) => _inner.SubscribeCharacteristic(address, service, characteristic, subscribed, notified);
    public void DisconnectPeripheral(string address, Action<string>? completed) => _inner.DisconnectPeripheral(address, completed);

    public void WriteCharacteristic(string address, string service, string characteristic, byte[] data, int length,
        bool withResponse, Action<string>? completed)
    {
        // Copies the first length bytes, so the record stays right even if the caller reuses its
        // array.
        var bytes = data.AsSpan(0, length).ToArray();
        // The write is not handed to the inner central: the robot never sees it, and Release
        // reports "Success" even after the link has dropped.
        Writes.Add((bytes, () => completed?.Invoke("Success")));
    }
}
