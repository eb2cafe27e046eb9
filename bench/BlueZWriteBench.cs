using BenchmarkDotNet.Attributes;
using Companion.App.Tests.BlueZ;
using Companion.Composition;
using Companion.Platform.Bluetooth;
using Companion.Platform.Bluetooth.BlueZ;
using Companion.Platform.Loop;
using Companion.RobotLink;
using Companion.Simulators.Robot;

namespace Companion.Bench;

/// <summary>
/// The longest frame (a 253-byte payload, 258 bytes) from the link hub through the BlueZ central, a
/// private bus and the fake BlueZ to the simulated robot: 13 writes of at most 20 bytes, each sent
/// when the previous one is acknowledged. The loop runs on the real clock without pause until the
/// last write is acknowledged, so the time is 13 bus round trips plus the frames between them.
/// </summary>
[MemoryDiagnoser]
public class BlueZWriteBench
{
    public const int Writes = 13;

    private InstalledApp _app = null!;
    private AppLoop _loop = null!;
    private PrivateBus _bus = null!;
    private FakeBlueZ _fake = null!;
    private BlueZCentral _central = null!;
    private readonly byte[] _payload = Enumerable.Range(0, 253).Select(i => (byte)i).ToArray();

    [GlobalSetup]
    public void Setup()
    {
        // The app as it starts, whatever the benchmarks before left in the process (the link's state among it).
        _app = new AppComposition { Clock = new RealClock() }.Install();
        _loop = _app.Loop;
        _loop.MakeCurrent();
        var sim = new SimulatedBleCentral { LinkDelay = 0, ScanReportDelay = 0 };
        var robot = sim.Add(new SimulatedRobot());
        _bus = PrivateBus.Start();
        _fake = FakeBlueZ.Start(_bus.Address, sim);
        _central = new BlueZCentral(_bus.Address);
        BleCentral.Current = _central;
        App2BTCommandControl.Init();
        var hub = App2BTCommandControl.Instance!;
        App2BTCommandControl.ScanDevice += (address, name) =>
        {
            if (App2BTCommandControl.SelectDevice is not null) return;
            App2BTCommandControl.SelectDevice = new BTDevice(address, name);
            hub.StopScanDevs();
            hub.ConnectDev();
        };
        Run(() => _central.AdapterPath is not null);
        hub.ScanDevs();
        Run(() => hub.IsConnected && robot.IsSubscribed);
    }

    private void Run(Func<bool> until)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (!until())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("the BlueZ link did not come up");
            _loop.Tick();
        }
    }

    [Benchmark]
    public int LongestFrame()
    {
        int before = _fake.Writes.Count;
        // A type the robot does not answer: only the writes are measured.
        App2BTCommandControl.Instance!.SendData(BLECommand.CommandType.NoneUsed, _payload);
        Run(() => _fake.Writes.Count - before == Writes && _central.PendingCalls == 0);
        for (int i = 0; i < 20; i++) _loop.Tick();
        int writes = _fake.Writes.Count - before;
        if (writes != Writes) throw new InvalidOperationException($"a 253-byte payload took {writes} writes, not {Writes}");
        return writes;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _central.Dispose();
        _fake.Dispose();
        _bus.Dispose();
        App2BTCommandControl.Instance = null;
        _app.Dispose();
    }
}
