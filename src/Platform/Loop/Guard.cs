namespace Companion.Platform.Loop;

/// <summary>
/// Runs one callback of the loop on its own: an exception is logged and the frame goes on. A
/// failure that repeats every frame is logged once per place and kind of failure, so a broken
/// subscriber does not fill the log with sixty lines a second.
/// </summary>
public static class Guard
{
    private const int MaxRemembered = 1024;
    private static readonly HashSet<string> Seen = new();
    private static readonly object Gate = new();

    public static void Run(Action work)
    {
        try { work(); }
        catch (Exception e) { Report(e, work); }
    }

    public static void Run<T>(Action<T> work, T arg)
    {
        try { work(arg); }
        catch (Exception e) { Report(e, work); }
    }

    public static void Run<T1, T2>(Action<T1, T2> work, T1 a, T2 b)
    {
        try { work(a, b); }
        catch (Exception e) { Report(e, work); }
    }

    /// <summary>Logs a failure of a delegate, named by the method it calls.</summary>
    public static void Report(Exception e, Delegate work) =>
        Report(e, $"{(work.Target?.GetType() ?? work.Method.DeclaringType)?.FullName}.{work.Method.Name}");

    /// <summary>Logs a failure at a place, unless the same failure at the same place was logged before.</summary>
    public static void Report(Exception e, string place)
    {
        string key = $"{place}|{e.GetType().FullName}|{e.Message}";
        lock (Gate)
        {
            // Forgetting everything at the cap keeps memory bounded; a failure that still repeats is logged again.
            if (Seen.Count >= MaxRemembered) Seen.Clear();
            if (!Seen.Add(key)) return;
        }
        Log.Error($"In {place}: {e}");
    }

    internal static void Reset()
    {
        lock (Gate) Seen.Clear();
    }
}
