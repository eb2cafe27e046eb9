namespace Companion.Platform.Loop;

/// <summary>The current loop's time, for code that asks "how long since" the way phone engines offer it.</summary>
public static class Time
{
    public static double Now => AppLoop.Current.Time;
    public static double DeltaTime => AppLoop.Current.DeltaTime;
    public static double FixedDeltaTime => AppLoop.Current.FixedDeltaTime;
    public static int FrameCount => AppLoop.Current.FrameCount;
}
