/*
 * Checks the guards on the loop's timing settings through a fresh engine for each case. A refused
 * value must throw and leave the earlier value in force, so every refusal test reads the setting
 * back after the throw. The last test shows that ordinary values do get through.
 */
using Companion.Platform.Loop;

namespace Companion.Platform.Tests.Loop;

public class LoopSettingsTests : IDisposable
{
    private readonly EngineFixture _e = new();
    public void Dispose() => _e.Dispose();

    [Theory]
    [InlineData(0.0)]
    [InlineData(-0.02)]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    [InlineData(1e-7)]
    public void A_fixed_step_that_would_hang_or_spin_a_frame_is_refused(double step)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => _e.Loop.FixedDeltaTime = step);
        // The step must be checked before it is stored, or a caller that catches the exception
        // would go on with a bad one.
        Assert.Equal(0.02, _e.Loop.FixedDeltaTime);
        // Runs a frame after the refusal, since a bad step would show up as a frame that never
        // returns.
        _e.Frame();
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(-1.0)]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    public void A_frame_length_cap_that_is_not_a_positive_time_is_refused(double max)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => _e.Loop.MaxDeltaTime = max);
        Assert.Equal(0.5, _e.Loop.MaxDeltaTime);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-60)]
    [InlineData(100_000)]
    public void A_frame_rate_that_would_spin_or_stall_the_host_is_refused(int rate)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => _e.Loop.TargetFrameRate = rate);
        Assert.Equal(60, _e.Loop.TargetFrameRate);
    }

    [Fact]
    public void Sound_settings_are_taken()
    {
        _e.Loop.FixedDeltaTime = 0.01;
        _e.Loop.MaxDeltaTime = 0.25;
        _e.Loop.TargetFrameRate = 30;

        Assert.Equal((0.01, 0.25, 30), (_e.Loop.FixedDeltaTime, _e.Loop.MaxDeltaTime, _e.Loop.TargetFrameRate));
    }
}
