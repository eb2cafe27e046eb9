using Companion.App.Tests.Harness;
using Companion.Platform.Bluetooth;
using Companion.Platform.Bluetooth.BlueZ;
using Companion.Simulators.Robot;

namespace Companion.App.Tests.BlueZ;

/// <summary>
/// The BlueZ road to a simulated robot: a private bus, the fake BlueZ on it in front of a simulated
/// central, and the app's BlueZ central on the same bus as the central the app uses.
/// </summary>
public sealed class BlueZRig : IDisposable
{
    public const string SystemBusVariable = "DBUS_SYSTEM_BUS_ADDRESS";

    public PrivateBus Bus { get; }
    public FakeBlueZ Fake { get; }
    public BlueZCentral Central { get; }

    private BlueZRig(PrivateBus bus, FakeBlueZ fake, BlueZCentral central)
    {
        Bus = bus;
        Fake = fake;
        Central = central;
    }

    /// <summary>Stands BlueZ between the harness's app and its simulated robot; the clock waits for the bus.</summary>
    public static BlueZRig Attach(AppHarness h, bool withAdapter = true)
    {
        var rig = Start(h.Central, withAdapter);
        BleCentral.Current = rig.Central;
        h.AnswersOnTheirWay.Add(rig.Busy);
        return rig;
    }

    /// <summary>The private bus stands in for the system bus the way a user would point at another one.</summary>
    public static BlueZRig Start(SimulatedBleCentral sim, bool withAdapter = true)
    {
        var bus = PrivateBus.Start();
        try
        {
            var fake = FakeBlueZ.Start(bus.Address, sim, withAdapter);
            var old = Environment.GetEnvironmentVariable(SystemBusVariable);
            Environment.SetEnvironmentVariable(SystemBusVariable, bus.Address);
            try { return new BlueZRig(bus, fake, new BlueZCentral()); }
            finally { Environment.SetEnvironmentVariable(SystemBusVariable, old); }
        }
        catch
        {
            bus.Dispose();
            throw;
        }
    }

    /// <summary>The adapter as the user left it: nothing paired, switched on or off, or removed by the app.</summary>
    public void AssertAdapterUntouched()
    {
        Assert.Equal(0, Fake.CountOf("Pair"));
        Assert.Equal(0, Fake.CountOf("SetPowered"));
        Assert.Equal(0, Fake.CountOf("RemoveDevice"));
    }

    /// <summary>Whether an answer is still on its way between the central and the fake.</summary>
    public bool Busy() => Fake.Busy(Central);

    /// <summary>Waits in real time, no longer than the bus needs, until nothing is on its way.</summary>
    public void Settle()
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (Busy() && DateTime.UtcNow < deadline) Thread.Yield();
    }

    public void Dispose()
    {
        Central.Dispose();
        Fake.Dispose();
        Bus.Dispose();
    }
}
