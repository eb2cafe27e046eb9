using Companion.Platform.Device;

namespace Companion.App.Tests.Harness;

/// <summary>Dates that follow the manual clock.</summary>
public sealed partial class AppHarness
{
    private DateTimeOffset? _fixedDates;

    /// <summary>From now on the device's date and time is <paramref name="start"/> plus the clock's time since this call.</summary>
    public AppHarness UseClockDates(DateTimeOffset start)
    {
        double origin = Loop.Time;
        DeviceServices.UtcClock = () => start + TimeSpan.FromSeconds(Loop.Time - origin);
        return this;
    }

    /// <summary>
    /// The phone's date and the service's (its store's and its dictation's) at <paramref name="start"/>
    /// plus the manual clock's reading, from now on and across restarts, as one phone's clock goes on
    /// through its app's restarts: a walk shows and sends the same dates in every run.
    /// </summary>
    public AppHarness UseFixedDates(DateTimeOffset start)
    {
        _fixedDates = start;
        ApplyDates();
        return this;
    }

    private void ApplyDates()
    {
        if (_fixedDates is not { } start) return;
        Func<DateTimeOffset> now = () => start + TimeSpan.FromSeconds(Clock.Now);
        DeviceServices.UtcClock = now;
        Cloud.Store.Clock = now;
        Cloud.Dictation.Clock = now;
        // The codes it sends too: the same walk types the same code.
        int sent = 0;
        Cloud.Store.CodeNumbers = () => 100_000 + 7_919 * ++sent % 900_000;
    }
}
