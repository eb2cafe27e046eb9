/*
 * Initialises the BlueZ central against buses that are missing, refuse access or have no usable
 * adapter, and checks the message that comes out. Initialize starts the central and runs the
 * harness loop until either outcome arrives; the outcome never comes inside the call. Real bus
 * traffic runs outside the simulated loop, so the tests hand the harness a condition that tells
 * when an answer is still on its way. The last two tests cover the default bus address and the
 * rule that the adapter is switched on only on request.
 */
using Companion.App.Tests.Harness;
using Companion.Platform.Bluetooth.BlueZ;
using Companion.Robot;
using Companion.RobotLink;

namespace Companion.App.Tests.BlueZ;

/// <summary>Initialising the BlueZ central on machines where it cannot work, and choosing the bus and adapter.</summary>
public class BlueZInitTests
{
    /// <summary>
    /// Exactly one of the two callbacks is expected. A null failure together with Ready true means
    /// success; a failure text is what the callback received.
    /// </summary>
    private static (bool Ready, string? Failure) Initialize(AppHarness h, BlueZCentral central, Func<bool>? busy = null)
    {
        bool ready = false;
        string? failure = null;
        central.Initialize(true, false, () => ready = true, e => failure = e);
        Assert.False(ready || failure is not null); // never inside the call
        // While this condition holds, the harness knows that an answer is outstanding, so the 5 s
        // limit below is not used up by simulated time alone.
        if (busy is not null) h.AnswersOnTheirWay.Add(busy);
        h.RunUntil(() => ready || failure is not null, 5, "the initialisation's outcome");
        return (ready, failure);
    }

    [Fact]
    public void Without_a_system_bus_initialising_fails_with_a_clear_message()
    {
        using var h = new AppHarness();
        var socket = Path.Combine(h.DataFolder, "no-bus");
        using var central = new BlueZCentral("unix:path=" + socket);
        // The bus connection fails off the loop's thread; let real time pass for it.
        var (ready, failure) = Initialize(h, central, () => central.PendingCalls > 0);

        Assert.False(ready);
        Assert.StartsWith("Bluetooth is not available: no system bus at unix:path=" + socket, failure);
    }

    /// <summary>
    /// Each row gives a label, what is set up and the start of the expected message. A null error
    /// with the label "no BlueZ" starts no fake at all, an empty one starts it without an adapter,
    /// "off" switches the adapter off, and anything else is the bus error answered.
    /// </summary>
    public static TheoryData<string, string?, string> Refusals => new()
    {
        { "no BlueZ", null, "Bluetooth is not available: BlueZ is not running" },
        { "no adapter", "", "Bluetooth is not available: no Bluetooth adapter" },
        { "access", "org.freedesktop.DBus.Error.AccessDenied", "Bluetooth is not available: this user may not use BlueZ" },
        { "error", FakeBlueZ.Failed, "Bluetooth is not available: BlueZ answered org.bluez.Error.Failed" },
        { "switched off", "off", "Bluetooth is not available: the adapter hci0 is switched off" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_bus_without_a_usable_BlueZ_fails_initialising_with_a_clear_message(string what, string? error, string message)
    {
        using var h = new AppHarness();
        if (error == "off") h.Central.AdapterEnabled = false;
        using var bus = PrivateBus.Start();
        using var fake = what == "no BlueZ" ? null : FakeBlueZ.Start(bus.Address, h.Central, withAdapter: error != "");
        // The fake is present whenever this runs, because the only row without one has a null
        // error.
        if (error is not null and not "" and not "off") fake!.Fail("GetManagedObjects", error, "refused (test)");
        using var central = new BlueZCentral(bus.Address);

        // With a fake its own view of pending work decides; without one the expression falls back
        // to whether the central has calls pending.
        var (ready, failure) = Initialize(h, central, () => fake?.Busy(central) ?? central.PendingCalls > 0);

        Assert.False(ready);
        Assert.StartsWith(message, failure);
    }

    [Fact]
    public void The_hub_over_a_machine_without_Bluetooth_says_so_and_the_app_goes_on()
    {
        using var h = new AppHarness();
        using var central = new BlueZCentral("unix:path=" + Path.Combine(h.DataFolder, "no-bus"));
        // The central must be in place before the main scene starts, as the link hub takes the
        // current one.
        Companion.Platform.Bluetooth.BleCentral.Current = central;
        h.AnswersOnTheirWay.Add(() => central.PendingCalls > 0);
        var errors = new List<string>();
        h.StartMain();
        App2BTCommandControl.ErrorEvent += errors.Add;
        h.Advance(0.5);

        Assert.Contains(h.LogLines, l => l.Contains("Bluetooth is not available: no system bus"));
        h.Tap("ToConnectButton");
        h.Advance(1);
        Assert.Equal(-1, MainScript.Instance!.InitializePhase);
        App2BTCommandControl.Instance!.SendData(BLECommand.CommandType.States, null);
        Assert.Equal("Can't Send", errors.Last());
    }

    [Fact]
    public void The_default_bus_is_the_one_the_environment_names()
    {
        const string name = "DBUS_SYSTEM_BUS_ADDRESS";
        var old = Environment.GetEnvironmentVariable(name);
        try
        {
            Environment.SetEnvironmentVariable(name, "unix:path=/tmp/companion-test-bus");
            Assert.Equal("unix:path=/tmp/companion-test-bus", new BlueZCentral().BusAddress);
        }
        finally
        {
            // The variable belongs to the whole process, so it is put back even if the check
            // fails. An old value of null removes it again.
            Environment.SetEnvironmentVariable(name, old);
        }
    }

    [Fact]
    public void Switching_the_adapter_on_is_done_only_when_asked()
    {
        using var h = new AppHarness();
        h.Central.AdapterEnabled = false;
        using var rig = BlueZRig.Attach(h);
        // The failure is expected first: initialising reports the adapter as switched off and must
        // not have touched it, which the rig confirms before EnableAdapter is called.
        var (_, failure) = Initialize(h, rig.Central);
        Assert.Contains("switched off", failure);
        rig.AssertAdapterUntouched();

        rig.Central.EnableAdapter(true);
        h.RunUntil(() => rig.Fake.Adapter["Powered"] is true, 2, "the adapter switched on");
        Assert.True(h.Central.AdapterEnabled);
    }
}
