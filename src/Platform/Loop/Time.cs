namespace Companion.Platform.Loop;

/// <summary>The current loop's time, for code that asks "how long since" the way phone engines offer it.</summary>
public static class Time
{
    /// <summary>Seconds of loop time at the start of the current frame.</summary>
    public static double Now => AppLoop.Current.Time;
    /// <summary>Seconds between the previous frame and this one.</summary>
    public static double DeltaTime => AppLoop.Current.DeltaTime;
    /// <summary>Seconds per fixed step.</summary>
    public static double FixedDeltaTime => AppLoop.Current.FixedDeltaTime;
    /// <summary>The number of the frame now running; the first frame is 1.</summary>
    public static int FrameCount => AppLoop.Current.FrameCount;
}
