namespace Companion.Platform.Loop;

/// <summary>
/// Runs one callback of the loop on its own: an exception is logged and the frame goes on. A
/// failure that repeats every frame is logged once per place and throw site (the path from the
/// throw to the guard), whatever its message says, so a broken subscriber whose message names a
/// changing value does not fill the log with sixty lines a second.
/// </summary>
public static class Guard
{
    private const int MaxRemembered = 1024;
    private static readonly HashSet<string> Seen = new();
    private static readonly object Gate = new();

    /// <summary>Runs the work; an exception is logged once per place.</summary>
    public static void Run(Action work)
    {
        try { work(); }
        catch (Exception e) { Report(e, work); }
    }

    /// <summary>Runs the work with the argument; an exception is logged once per place.</summary>
    public static void Run<T>(Action<T> work, T arg)
    {
        try { work(arg); }
        catch (Exception e) { Report(e, work); }
    }

    /// <summary>Runs the work with both arguments; an exception is logged once per place.</summary>
    public static void Run<T1, T2>(Action<T1, T2> work, T1 a, T2 b)
    {
        try { work(a, b); }
        catch (Exception e) { Report(e, work); }
    }

    /// <summary>Logs a failure of a delegate, named by the method it calls.</summary>
    public static void Report(Exception e, Delegate work) =>
        Report(e, $"{(work.Target?.GetType() ?? work.Method.DeclaringType)?.FullName}.{work.Method.Name}");

    /// <summary>Logs a failure at a place, unless a failure of the same kind thrown from the same site was logged there before.</summary>
    public static void Report(Exception e, string place)
    {
        string key = $"{place}|{e.GetType().FullName}|{ThrowSite(e)}";
        lock (Gate)
        {
            // Forgetting everything at the cap keeps memory bounded; a failure that still repeats is logged again.
            if (Seen.Count >= MaxRemembered) Seen.Clear();
            if (!Seen.Add(key)) return;
        }
        Log.Error($"In {place}: {e}");
    }

    /// <summary>
    /// The frames the exception passed from its throw to its catch, each as its method and IL offset
    /// (so two throws in one method differ, with or without symbols), as one number. An exception
    /// that was never thrown has no frames: its message is all that tells it apart.
    /// </summary>
    private static string ThrowSite(Exception e)
    {
        var frames = new System.Diagnostics.StackTrace(e, false).GetFrames();
        if (frames.Length == 0) return "message " + e.Message;
        var site = new HashCode();
        foreach (var frame in frames)
        {
            site.Add(frame.GetMethod());
            site.Add(frame.GetILOffset());
        }
        return "site " + site.ToHashCode().ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    internal static void Reset()
    {
        lock (Gate) Seen.Clear();
    }
}
