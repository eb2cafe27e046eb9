namespace Companion.Platform.Loop;

/// <summary>
/// Raises an event with every handler on its own: a handler that throws is logged and the rest
/// still run, so one faulty subscriber cannot cut off the others or the frame that raised it.
/// </summary>
public static class Events
{
    /// <summary>Calls every handler on its own.</summary>
    public static void Raise(Action? handlers)
    {
        if (handlers is null) return;
        if (handlers.HasSingleTarget) { Guard.Run(handlers); return; }
        foreach (var d in handlers.GetInvocationList()) Guard.Run((Action)d);
    }

    /// <summary>Calls every handler on its own with the argument.</summary>
    public static void Raise<T>(Action<T>? handlers, T arg)
    {
        if (handlers is null) return;
        if (handlers.HasSingleTarget) { Guard.Run(handlers, arg); return; }
        foreach (var d in handlers.GetInvocationList()) Guard.Run((Action<T>)d, arg);
    }

    /// <summary>Calls every handler on its own with both arguments.</summary>
    public static void Raise<T1, T2>(Action<T1, T2>? handlers, T1 a, T2 b)
    {
        if (handlers is null) return;
        if (handlers.HasSingleTarget) { Guard.Run(handlers, a, b); return; }
        foreach (var d in handlers.GetInvocationList()) Guard.Run((Action<T1, T2>)d, a, b);
    }
}
