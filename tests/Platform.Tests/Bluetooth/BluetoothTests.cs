/*
 * Checks how Bluetooth ids compare, and that the fallback central answers its callers with
 * failures through callbacks on a later engine frame.
 */
using Companion.Platform.Bluetooth;

namespace Companion.Platform.Tests.Bluetooth;

public class BluetoothTests
{
    /// <summary>
    /// A short id equals a full one only on the base ending in 34fb; 34fc makes it another id,
    /// while case and outer spaces do not count.
    /// </summary>
    [Theory]
    [InlineData("FFE1", "0000ffe1-0000-1000-8000-00805f9b34fb", true)]
    [InlineData("ffe1", "0000FFE1-0000-1000-8000-00805F9B34FB", true)]
    [InlineData(" FFE1 ", "FFE1", true)]
    [InlineData("0000FFE1", "ffe1", true)]
    [InlineData("FFE1", "FFE0", false)]
    [InlineData("FFE1", "0000ffe1-0000-1000-8000-00805f9b34fc", false)]
    public void Ids_compare_in_short_or_full_form_whatever_the_case(string a, string b, bool same) =>
        Assert.Equal(same, BleUuid.Same(a, b));

    [Fact]
    public void Without_a_central_the_app_gets_one_that_fails_openly()
    {
        using var engine = new EngineFixture();
        // The current central is static, so one left by an earlier test would otherwise answer
        // here.
        BleCentral.Reset();
        var central = BleCentral.Current;
        Assert.IsType<UnavailableBleCentral>(central);
        string? failure = null, disconnected = null, written = null;
        bool ready = false;
        central.Initialize(true, false, () => ready = true, e => failure = e);
        central.ConnectToPeripheral("AA", null, null, null, a => disconnected = a);
        central.WriteCharacteristic("AA", "FFE0", "FFE1", [1], 1, true, s => written = s);
        Assert.Null(failure); // never inside the call
        // The queued callbacks run in this frame; before it the values below are still unset.
        engine.Frame();
        Assert.False(ready);
        Assert.Equal(UnavailableBleCentral.FailureText, failure);
        Assert.Equal("AA", disconnected);
        Assert.StartsWith("Error", written);
        BleCentral.Reset();
    }
}
