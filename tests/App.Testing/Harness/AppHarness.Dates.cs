using Companion.Platform.Device;

namespace Companion.App.Tests.Harness;

/// <summary>Dates that follow the manual clock.</summary>
public sealed partial class AppHarness
{
    /// <summary>From now on the device's date and time is <paramref name="start"/> plus the clock's time since this call.</summary>
    public AppHarness UseClockDates(DateTimeOffset start)
    {
        double origin = Loop.Time;
        DeviceServices.UtcClock = () => start + TimeSpan.FromSeconds(Loop.Time - origin);
        return this;
    }
}
